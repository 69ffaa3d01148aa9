using System.Diagnostics;
using Torvex.Platform;

namespace Torvex.Desktop.Tests;

/// <summary>
/// The player's Linux archive, made once by build/package.sh into a folder of its own and unpacked beside it, and
/// a way to run what is in it with no .NET anywhere in sight.
/// </summary>
public sealed class LinuxArchive : IDisposable
{
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(15);

    public LinuxArchive()
    {
        pathWithoutDotnet = new(MirrorPathWithoutDotnet);
        var repository = RepositoryRoot();
        var output = Path.Combine(WorkPath, "artifacts");
        var (code, log) = Run("bash", [Path.Combine(repository, "build", "package.sh"), "linux-x64", "--out", output], repository, BuildEnvironment(), BuildTimeout);
        if (code != 0)
            throw new InvalidOperationException($"build/package.sh failed ({code}):\n{log}");
        ArchivePath = Path.Combine(output, $"torvex-{BuildInfo.Version}-linux-x64.tar.gz");
        if (!File.Exists(ArchivePath))
            throw new FileNotFoundException($"build/package.sh made no {Path.GetFileName(ArchivePath)}:\n{log}");

        var unpacked = Path.Combine(WorkPath, "unpacked");
        Directory.CreateDirectory(unpacked);
        var (tarCode, tarLog) = Run("tar", ["-xzf", ArchivePath, "-C", unpacked], unpacked, null, TimeSpan.FromMinutes(2));
        if (tarCode != 0)
            throw new InvalidOperationException($"tar failed ({tarCode}): {tarLog}");
        Folder = Path.Combine(unpacked, $"torvex-{BuildInfo.Version}-linux-x64");
        // The build's own object folders are not needed past this point; they are most of the space.
        Directory.Delete(Path.Combine(output, ".build"), recursive: true);
    }

    private readonly TempDir work = new();
    private readonly Lazy<string> pathWithoutDotnet;

    /// <summary>A folder for the tests' own homes and files, removed with the archive.</summary>
    public string WorkPath => work.Path;
    public string ArchivePath { get; }

    /// <summary>The archive's one top folder, as a player finds it after unpacking.</summary>
    public string Folder { get; }

    public void Dispose() => work.Dispose();

    /// <summary>
    /// An environment a player without .NET has: no dotnet on PATH, DOTNET_ROOT pointing nowhere, no other DOTNET_
    /// or MSBuild setting, and a home of its own.
    /// </summary>
    public Dictionary<string, string?> PlayerEnvironment(string home)
    {
        var env = new Dictionary<string, string?>();
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>())
        {
            if (key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase))
                env[key] = null;
        }
        env["PATH"] = pathWithoutDotnet.Value;
        env["DOTNET_ROOT"] = "/nonexistent/dotnet";
        env["HOME"] = home;
        env["XDG_CONFIG_HOME"] = null;
        env["XDG_CACHE_HOME"] = null;
        env["XDG_DATA_HOME"] = null;
        env["DISPLAY"] = null;
        env["WAYLAND_DISPLAY"] = null;
        return env;
    }

    // A folder on PATH that holds dotnet (here /usr/bin does) is stood in for by a folder of links to all else in it,
    // so the shell tools stay and dotnet is gone.
    private string MirrorPathWithoutDotnet()
    {
        var dirs = new List<string>();
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Where(d => d.Length > 0).Distinct())
        {
            if (!Directory.Exists(dir))
                continue;
            if (!File.Exists(Path.Combine(dir, "dotnet")))
            {
                dirs.Add(dir);
                continue;
            }
            var mirror = Path.Combine(WorkPath, "path", dirs.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(mirror);
            foreach (var file in Directory.EnumerateFiles(dir).Where(f => Path.GetFileName(f) != "dotnet"))
                File.CreateSymbolicLink(Path.Combine(mirror, Path.GetFileName(file)), file);
            dirs.Add(mirror);
        }
        return string.Join(':', dirs);
    }

    public static (int code, string output) Run(string program, IEnumerable<string> args, string workingDirectory,
                                                Dictionary<string, string?>? environment, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? [])
        {
            if (value == null)
                psi.Environment.Remove(key);
            else
                psi.Environment[key] = value;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', psi.ArgumentList)} did not finish within {timeout.TotalMinutes:0} min:\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // The publish runs in its own process tree: the test host's MSBuild settings must not steer it.
    private static Dictionary<string, string?> BuildEnvironment() =>
        Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(k => k, _ => (string?)null);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Torvex.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No Torvex.sln above {AppContext.BaseDirectory}.");
    }
}
