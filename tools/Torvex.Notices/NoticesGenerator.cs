using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Torvex.Notices;

/// <summary>
/// Builds THIRD-PARTY-NOTICES.md from what restore wrote: each project's obj/project.assets.json names the packages
/// it uses, down to the transitive ones, and each package's .nuspec its licence. Nothing is listed by hand but what
/// no package says: the raylib inside Raylib-cs, the .NET runtime a self-contained build carries, and the system fonts.
/// </summary>
public static partial class NoticesGenerator
{
    public const string FileName = "THIRD-PARTY-NOTICES.md";

    // The projects whose packages go out to players, and the program each becomes.
    private static readonly (string Folder, string Program)[] Shipped =
    [
        ("src/Torvex.Desktop", "Torvex"),
        ("tools/Torvex.Author", "torvex-author"),
    ];

    private static readonly string[] Development = ["tests/Torvex.Tests", "tests/Torvex.Desktop.Tests", "bench/Torvex.Bench"];

    // Packages whose metadata declares no licence, with the licence their project states and where.
    private static readonly Dictionary<string, (string Licence, string Where)> Undeclared = new(StringComparer.OrdinalIgnoreCase)
    {
        ["StbImageWriteSharp"] = ("Public domain", "its project's README states it; the package declares none"),
    };

    /// <summary>The projects whose restore records the notices are written from, relative to the repository.</summary>
    public static IEnumerable<string> ProjectFolders => Shipped.Select(s => s.Folder).Concat(Development);

    public static string Generate(string repositoryRoot)
    {
        var shipped = new SortedDictionary<string, Package>(StringComparer.OrdinalIgnoreCase);
        foreach (var (folder, program) in Shipped)
            Collect(repositoryRoot, folder, program, shipped);
        var development = new SortedDictionary<string, Package>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in Development)
            Collect(repositoryRoot, folder, Path.GetFileName(folder), development);
        foreach (var name in shipped.Keys)
            development.Remove(name);

        foreach (var p in shipped.Values)
        {
            if (p.Licence == null)
                throw new NoticesException($"{p.Name} {p.Version} declares no licence; find the one it is under and add it to the generator's table of undeclared licences.");
        }

        var raylib = shipped.TryGetValue("Raylib-cs", out var raylibCs) ? RaylibVersion(raylibCs) : null;
        return Write(shipped.Values.ToList(), development.Values.ToList(), raylib, RuntimeVersion(repositoryRoot));
    }

    private static void Collect(string root, string projectFolder, string usedBy, SortedDictionary<string, Package> into)
    {
        var assets = Path.Combine(root, projectFolder, "obj", "project.assets.json");
        if (!File.Exists(assets))
            throw new NoticesException($"{assets} is missing: restore the solution first (dotnet restore Torvex.sln).");
        using var document = JsonDocument.Parse(File.ReadAllText(assets));
        var json = document.RootElement;
        var packageFolders = json.GetProperty("packageFolders").EnumerateObject().Select(f => f.Name).ToList();
        var libraries = json.GetProperty("libraries");

        // Build-time helpers the SDK adds on its own (the trimmer's tasks) never reach the output.
        var buildOnly = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var framework in json.GetProperty("project").GetProperty("frameworks").EnumerateObject())
        {
            if (!framework.Value.TryGetProperty("dependencies", out var dependencies))
                continue;
            foreach (var d in dependencies.EnumerateObject())
            {
                if (d.Value.TryGetProperty("suppressParent", out var s) && s.GetString() == "All"
                    && d.Value.TryGetProperty("autoReferenced", out var auto) && auto.GetBoolean())
                    buildOnly.Add(d.Name);
            }
        }

        // The framework's own target, not a runtime-specific one that a publish may have added beside it.
        var target = json.GetProperty("targets").EnumerateObject().First(t => !t.Name.Contains('/')).Value;
        foreach (var entry in target.EnumerateObject())
        {
            if (entry.Value.GetProperty("type").GetString() != "package")
                continue;
            var (name, version) = (entry.Name[..entry.Name.IndexOf('/')], entry.Name[(entry.Name.IndexOf('/') + 1)..]);
            if (buildOnly.Contains(name))
                continue;
            if (!into.TryGetValue(name, out var package))
            {
                var path = libraries.GetProperty(entry.Name).GetProperty("path").GetString()!;
                var folder = packageFolders.Select(f => Path.Combine(f, path)).FirstOrDefault(Directory.Exists)
                             ?? throw new NoticesException($"{name} {version} is not in the package folders ({string.Join(", ", packageFolders)}): restore the solution first.");
                package = Package.Read(name, version, folder);
                into[name] = package;
            }
            package.UsedBy.Add(usedBy);
        }
    }

    // The runtime a self-contained build carries is the newest patch of the game's target framework.
    private static string RuntimeVersion(string root)
    {
        var assets = Path.Combine(root, Shipped[0].Folder, "obj", "project.assets.json");
        using var document = JsonDocument.Parse(File.ReadAllText(assets));
        var framework = document.RootElement.GetProperty("project").GetProperty("frameworks").EnumerateObject().First().Name;
        return framework.StartsWith("net", StringComparison.Ordinal) ? framework[3..] : framework;
    }

    private static string RaylibVersion(Package raylibCs)
    {
        var readme = Path.Combine(raylibCs.Folder, "README.md");
        var match = File.Exists(readme) ? RaylibRelease().Match(File.ReadAllText(readme)) : Match.Empty;
        if (!match.Success)
            throw new NoticesException($"cannot tell which raylib Raylib-cs {raylibCs.Version} carries: its README names no release.");
        return match.Groups[1].Value;
    }

    [GeneratedRegex(@"official (\d+\.\d+(?:\.\d+)?) release")]
    private static partial Regex RaylibRelease();

    private static string Write(List<Package> shipped, List<Package> development, string? raylib, string runtime)
    {
        var md = new StringBuilder();
        md.Append("# Third-party notices\n\n");
        md.Append("Torvex (the game) and torvex-author (its authoring tool) are built with the libraries below. This file is\n");
        md.Append("written by `build/notices.sh` from the restored packages and their own metadata; do not edit it by hand.\n\n");

        md.Append("## Shipped with the game and the tool\n\n");
        md.Append("| Library | Version | Licence | Used by | Home |\n|---|---|---|---|---|\n");
        foreach (var p in shipped)
            md.Append($"| {p.Name} | {p.Version} | {p.Licence} | {string.Join(", ", p.UsedBy.Order(StringComparer.Ordinal))} | {p.ProjectUrl ?? ""} |\n");
        if (raylib != null)
            md.Append($"| raylib (native, inside Raylib-cs) | {raylib} | Zlib | Torvex | https://www.raylib.com/ |\n");
        md.Append($"| .NET runtime (Microsoft.NETCore.App, inside the self-contained builds) | {runtime} (the log's first line names the patch release) | MIT | Torvex | https://dot.net/ |\n\n");

        md.Append("## Fonts the game takes from the system\n\n");
        md.Append("No font ships with the game. It draws its text in the first of these it finds, and in raylib's built-in\n");
        md.Append("font when it finds none:\n\n");
        md.Append("- DejaVu Sans and DejaVu Sans Bold, from `/usr/share/fonts/truetype/dejavu/` (Debian and Ubuntu:\n");
        md.Append("  the fonts-dejavu-core package) or `/usr/share/fonts/TTF/` (Arch, Fedora and others), under the DejaVu\n");
        md.Append("  fonts licence (the Bitstream Vera licence, with the DejaVu changes in the public domain).\n");
        md.Append("- On macOS, Arial and Arial Bold from `/System/Library/Fonts/Supplemental/`; on Windows, Segoe UI (or\n");
        md.Append("  Arial) from `C:\\Windows\\Fonts\\`, each under the licence of the system that installed it.\n\n");

        md.Append("## Used only to build, test and measure (not shipped)\n\n");
        md.Append("| Library | Version | Licence | Used by |\n|---|---|---|---|\n");
        foreach (var p in development)
            md.Append($"| {p.Name} | {p.Version} | {p.Licence ?? "not declared"} | {string.Join(", ", p.UsedBy.Order(StringComparer.Ordinal))} |\n");
        md.Append('\n');

        md.Append("## Licence texts of what ships\n");
        foreach (var p in shipped)
        {
            md.Append($"\n### {p.Name} {p.Version}\n\n");
            if (p.LicenceText is { } text)
                Block(md, text);
            else if (Standard(p.Licence!, p.Holder) is { } standard)
                Block(md, standard);
            else
                md.Append($"{p.Licence}{(p.LicenceNote is { } note ? $" ({note})" : "")}.\n");
            foreach (var (file, notice) in p.Notices)
            {
                md.Append($"\nIts {file}:\n\n");
                Block(md, notice);
            }
        }
        if (raylib != null)
        {
            md.Append($"\n### raylib {raylib}\n\n");
            Block(md, Standard("Zlib", "2013-2024 Ramon Santamaria (@raysan5)")!);
            md.Append("\nraylib builds in libraries of its own (GLFW, under the zlib licence; miniaudio, the stb and dr_* headers,\n");
            md.Append("cgltf and others, under public-domain or MIT-style terms): their notices are in raylib's src/external folder.\n");
        }
        md.Append("\n### .NET runtime\n\n");
        Block(md, Standard("MIT", ".NET Foundation and Contributors")!);
        md.Append("\nThe runtime's own third-party notices: https://github.com/dotnet/runtime/blob/main/THIRD-PARTY-NOTICES.TXT\n");
        return md.ToString();
    }

    private static void Block(StringBuilder md, string text) => md.Append("```text\n").Append(text.TrimEnd()).Append("\n```\n");

    // The text of a licence a package names only by its identifier. For a choice ("A OR B") the MIT one is taken.
    private static string? Standard(string expression, string holder)
    {
        var choices = expression.Split(" OR ", StringSplitOptions.TrimEntries);
        if (choices.Contains("MIT"))
            return $"""
                {(choices.Length > 1 ? $"Used under the MIT licence, one of the choices it offers ({expression}).\n\n" : "")}MIT License

                Copyright (c) {holder}

                Permission is hereby granted, free of charge, to any person obtaining a copy of this software and
                associated documentation files (the "Software"), to deal in the Software without restriction,
                including without limitation the rights to use, copy, modify, merge, publish, distribute, sublicense,
                and/or sell copies of the Software, and to permit persons to whom the Software is furnished to do so,
                subject to the following conditions:

                The above copyright notice and this permission notice shall be included in all copies or substantial
                portions of the Software.

                THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT
                LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO
                EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER
                IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR
                THE USE OR OTHER DEALINGS IN THE SOFTWARE.
                """;
        if (choices.Contains("Zlib"))
            return $"""
                zlib License

                Copyright (c) {holder}

                This software is provided 'as-is', without any express or implied warranty. In no event will the
                authors be held liable for any damages arising from the use of this software.

                Permission is granted to anyone to use this software for any purpose, including commercial
                applications, and to alter it and redistribute it freely, subject to the following restrictions:

                1. The origin of this software must not be misrepresented; you must not claim that you wrote the
                   original software. If you use this software in a product, an acknowledgment in the product
                   documentation would be appreciated but is not required.
                2. Altered source versions must be plainly marked as such, and must not be misrepresented as being
                   the original software.
                3. This notice may not be removed or altered from any source distribution.
                """;
        return null;
    }

    private sealed class Package
    {
        public required string Name { get; init; }
        public required string Version { get; init; }
        public required string Folder { get; init; }
        public string? Licence { get; private set; }
        public string? LicenceNote { get; private set; }
        public string? LicenceText { get; private set; }
        public string? ProjectUrl { get; private set; }

        /// <summary>Who the copyright line names: the package's own copyright statement, else its authors.</summary>
        public string Holder { get; private set; } = "";
        public List<(string File, string Text)> Notices { get; } = [];
        public SortedSet<string> UsedBy { get; } = new(StringComparer.Ordinal);

        public static Package Read(string name, string version, string folder)
        {
            var p = new Package { Name = name, Version = version, Folder = folder };
            var nuspec = Directory.EnumerateFiles(folder, "*.nuspec").FirstOrDefault()
                         ?? throw new NoticesException($"{name} {version} has no .nuspec in {folder}.");
            var metadata = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
            string? Value(string element) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == element)?.Value.Trim() is { Length: > 0 } v ? v : null;

            p.ProjectUrl = Value("projectUrl");
            var copyright = Value("copyright")?.Replace("©", "").Replace("Copyright", "", StringComparison.OrdinalIgnoreCase).Replace("(c)", "", StringComparison.OrdinalIgnoreCase).Trim();
            var authors = Value("authors");
            p.Holder = copyright ?? (authors == null || authors.Equals(name, StringComparison.OrdinalIgnoreCase) ? $"the {name} authors" : $"the {name} authors ({authors})");

            var licence = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
            var url = Value("licenseUrl");
            if (licence?.Attribute("type")?.Value == "expression")
            {
                p.Licence = licence.Value.Trim();
            }
            else if (licence?.Attribute("type")?.Value == "file")
            {
                var file = licence.Value.Trim();
                var path = Path.Combine(folder, file);
                if (!File.Exists(path))
                    throw new NoticesException($"{name} {version} names its licence file {file}, which is not in {folder}.");
                p.LicenceText = Normalise(File.ReadAllText(path));
                var first = p.LicenceText.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "";
                p.Licence = first.Contains("MIT License", StringComparison.OrdinalIgnoreCase) ? $"MIT ({file}, below)" : $"{file}, below";
            }
            else if (Undeclared.TryGetValue(name, out var known))
            {
                (p.Licence, p.LicenceNote) = known;
            }
            else if (url != null)
            {
                p.Licence = $"as at {url}";
            }

            // Notices a package carries for code it took from others travel on with it.
            foreach (var notice in Directory.EnumerateFiles(folder).Where(f => Path.GetFileName(f).StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase)
                                                                              || Path.GetFileName(f).StartsWith("NOTICE", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
                p.Notices.Add((Path.GetFileName(notice), Normalise(File.ReadAllText(notice))));
            return p;
        }

        private static string Normalise(string text) => text.Replace("\r\n", "\n").TrimEnd();
    }
}
