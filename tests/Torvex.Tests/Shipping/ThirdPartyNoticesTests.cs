/*
 * Checks the third-party notices from two sides. The committed document must list each centrally
 * set package version and must equal what NoticesGenerator writes from the packages restored on
 * this machine. The generator itself is then run on small made-up repositories, which Fixture
 * writes into a temporary folder as package folders and restore records. The first kind needs a
 * real restore, which is started here if a record is missing, while the made-up repositories need
 * neither the network nor the real packages.
 */
using System.Text.Json;
using System.Xml.Linq;
using Torvex.Notices;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Shipping;

/// <summary>THIRD-PARTY-NOTICES.md names every library the build uses, and is what the generator writes from the restored packages.</summary>
public sealed class ThirdPartyNoticesTests
{
    private static string Notices => File.ReadAllText(RepositoryFolder.File(NoticesGenerator.FileName));

    /// <summary>
    /// Reads the central package list itself, so a newly added package becomes a case of its own.
    /// An entry without an Include or Version attribute throws here.
    /// </summary>
    public static TheoryData<string, string> CentralPackages()
    {
        var data = new TheoryData<string, string>();
        foreach (var p in XDocument.Load(RepositoryFolder.File("Directory.Packages.props")).Descendants("PackageVersion"))
            data.Add(p.Attribute("Include")!.Value, p.Attribute("Version")!.Value);
        return data;
    }

    [Theory]
    [MemberData(nameof(CentralPackages))]
    public void EveryPackageTheBuildNames_IsInTheNotices_WithItsVersion(string package, string version)
    {
        // Matches the start of a table row, so the name and the version must stand in neighbouring
        // columns, in that order and with this spacing.
        Assert.Contains($"| {package} | {version} |", Notices);
    }

    /// <summary>
    /// Lazy runs the restore at most once in a test run. It also keeps a failure, so later reads of
    /// Value throw the same exception instead of starting dotnet again.
    /// </summary>
    private static readonly Lazy<bool> Restored = new(RestoreWhatIsMissing);

    // Running this project alone restores only what it references; the notices also need the game's, the window
    // tests' and the bench's records. CI restores the whole solution first, so this runs only in such a loop.
    private static bool RestoreWhatIsMissing()
    {
        // Looks only for the presence of each project's record, not at whether it is up to date.
        if (NoticesGenerator.ProjectFolders.All(p => File.Exists(RepositoryFolder.File(Path.Combine(p, "obj", "project.assets.json")))))
            return true;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", ["restore", RepositoryFolder.File("Torvex.sln")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var restore = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full pipe could block dotnet and the wait would run to its time limit.
        var output = restore.StandardOutput.ReadToEndAsync();
        var error = restore.StandardError.ReadToEndAsync();
        if (!restore.WaitForExit(TimeSpan.FromMinutes(5)))
            restore.Kill(entireProcessTree: true);
        // Kill returns before the process is gone, and ExitCode can be read only after it has
        // exited, so this second wait is needed. A killed restore then fails the assertion below.
        restore.WaitForExit();
        Assert.True(restore.ExitCode == 0, $"dotnet restore failed:\n{output.Result}\n{error.Result}");
        return true;
    }

    [Fact]
    public void Notices_AreWhatTheGeneratorWritesFromTheRestoredPackages()
    {
        Assert.True(Restored.Value);
        // Fails when a package, a version or a licence changed and the notices were not written again.
        string generated = NoticesGenerator.Generate(RepositoryFolder.Root);
        // Compares the whole text, so a difference in a single space or line ending fails too.
        Assert.True(generated == Notices, $"{NoticesGenerator.FileName} is out of date: run build/notices.sh.");
        // The native library comes inside another package, so its row cannot come from a package
        // entry of its own.
        Assert.Contains("| raylib (native, inside Raylib-cs) | 5.5 | Zlib |", generated);
        Assert.Contains("DejaVu Sans", generated);
    }

    // A repository of the five projects' restore records, over a package folder of its own.
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Restore writes a record for each of these, even for a project with no packages, because
        /// the generator refuses a repository where a project's record is missing.
        /// </summary>
        private static readonly string[] Projects = ["src/Torvex.Desktop", "tools/Torvex.Author", "tests/Torvex.Tests", "tests/Torvex.Desktop.Tests", "bench/Torvex.Bench"];
        private readonly TempFolder folder = new();

        public string Root => folder.Path;

        public void Dispose() => folder.Dispose();

        /// <summary>
        /// The licence element goes into the nuspec as raw XML, so an empty string makes a package
        /// that declares no licence. Folder names are lower-cased as in NuGet's package folder, and
        /// the extra files land beside the nuspec.
        /// </summary>
        public void Package(string name, string version, string licenceElement, params (string file, string text)[] files)
        {
            folder.Write($"packages/{name.ToLowerInvariant()}/{version}/{name.ToLowerInvariant()}.nuspec",
                $"<?xml version=\"1.0\"?><package xmlns=\"http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd\"><metadata><id>{name}</id><version>{version}</version><authors>Someone</authors>{licenceElement}</metadata></package>");
            foreach (var (file, text) in files)
                folder.Write($"packages/{name.ToLowerInvariant()}/{version}/{file}", text);
        }

        /// <summary>Writes every project's record; <paramref name="uses"/> gives a project's packages as name/version.</summary>
        public void Restore(Dictionary<string, string[]> uses, string? skip = null)
        {
            // Skipping a project only leaves its record unwritten. A record from an earlier call
            // stays on disk, so a test that wants it gone must delete it.
            foreach (var project in Projects.Where(p => p != skip))
            {
                var packages = uses.GetValueOrDefault(project, []);
                // Holds just a few parts of a real project.assets.json. The library path is
                // lower-cased to match the folder that Package wrote: Physics/1.2.3 is found under
                // physics/1.2.3.
                var json = new Dictionary<string, object>
                {
                    ["targets"] = new Dictionary<string, object> { ["net10.0"] = packages.ToDictionary(p => p, _ => new { type = "package" }) },
                    ["libraries"] = packages.ToDictionary(p => p, p => new { path = p.ToLowerInvariant() }),
                    ["packageFolders"] = new Dictionary<string, object> { [Path.Combine(Root, "packages") + "/"] = new { } },
                    ["project"] = new { frameworks = new Dictionary<string, object> { ["net10.0"] = new { } } },
                };
                folder.Write($"{project}/obj/project.assets.json", JsonSerializer.Serialize(json));
            }
        }
    }

    [Fact]
    public void Generator_CarriesAPackagesOwnLicenceAndNoticeFiles_AndSortsTestOnlyPackagesApart()
    {
        using var repo = new Fixture();
        // Physics names a licence file with Windows line endings and brings a notice file, so the
        // output must carry both texts without any carriage return. Checker has only a licence
        // expression, so it gets a table row but no section of its own.
        repo.Package("Physics", "1.2.3", "<license type=\"file\">LICENSE.txt</license>",
            ("LICENSE.txt", "MIT License\r\n\r\nCopyright (c) The Physics People\r\n"), ("THIRD-PARTY-NOTICES.txt", "Adapted from Elsewhere, (c) Them"));
        repo.Package("Checker", "4.0.0", "<license type=\"expression\">Apache-2.0</license>");
        // Physics is used by the game and by the tests, Checker by the tests alone. The last
        // column of the table must therefore say Torvex for the first and Torvex.Tests for the
        // second.
        repo.Restore(new()
        {
            ["src/Torvex.Desktop"] = ["Physics/1.2.3"],
            ["tests/Torvex.Tests"] = ["Physics/1.2.3", "Checker/4.0.0"],
        });

        var text = NoticesGenerator.Generate(repo.Root);

        Assert.Contains("| Physics | 1.2.3 | MIT (LICENSE.txt, below) | Torvex |", text);
        Assert.Contains("Copyright (c) The Physics People", text);
        Assert.Contains("Adapted from Elsewhere, (c) Them", text);
        Assert.DoesNotContain("\r", text);
        // Used by the game too, so it is listed once, as shipped.
        Assert.Single(text.Split('\n'), l => l.StartsWith("| Physics |", StringComparison.Ordinal));
        Assert.Contains("| Checker | 4.0.0 | Apache-2.0 | Torvex.Tests |", text);
        Assert.DoesNotContain("### Checker", text);
    }

    [Fact]
    public void Generator_RefusesAShippedPackageThatNamesNoLicence_AndAProjectNotRestored()
    {
        using var repo = new Fixture();
        repo.Package("Mystery", "0.1.0", "");
        // The package is used by the authoring tool, not by a test project, so it counts as
        // shipped and must have a licence.
        repo.Restore(new() { ["tools/Torvex.Author"] = ["Mystery/0.1.0"] });
        var unlicensed = Assert.Throws<NoticesException>(() => NoticesGenerator.Generate(repo.Root));
        Assert.Contains("Mystery 0.1.0 declares no licence", unlicensed.Message);

        // Writing empty records first takes Mystery out of use. Otherwise its missing licence
        // could be reported again in place of the missing record.
        repo.Restore(new(), skip: "bench/Torvex.Bench");
        File.Delete(Path.Combine(repo.Root, "bench/Torvex.Bench/obj/project.assets.json"));
        var unrestored = Assert.Throws<NoticesException>(() => NoticesGenerator.Generate(repo.Root));
        Assert.Contains("restore the solution first", unrestored.Message);
    }
}
