using Torvex.Tooling;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Torvex.Bench;

/// <summary>
/// Start-up time of the real program in a window: spawns the built Torvex.dll with --report-startup several times
/// and reads the milliseconds it reports from process start to the first frame that takes input. All runs share one
/// data folder: the first is a first launch (cold), the others a returning player's, with the settings and the
/// start-up compile record the earlier runs left; the figure is the median of those. Beside them, as many runs of a
/// bare Raylib window of the same size give the floor that the runtime and the window alone cost, and the ratio of
/// our first frame to it. Uses DISPLAY when set, else starts its own Xvfb.
/// </summary>
public static partial class StartupSuite
{
    public const double TargetMs = 1500;

    /// <summary>Our first frame may take at most this many times the bare window's.</summary>
    public const double TargetFirstFrameRatio = 1.5;

    /// <param name="args">[RUNS] [--program PATH]: how many runs (6 by default), and a Torvex.dll other than this build's, such as a published one.</param>
    public static int Run(string[] args)
    {
        int runs = 6;
        string? program = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--program" && i + 1 < args.Length)
                program = Path.GetFullPath(args[++i]);
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 2)
                runs = n;
            else
            {
                Console.Error.WriteLine($"startup: \"{args[i]}\" is neither a number of runs (2 or more) nor --program PATH.");
                return 2;
            }
        }
        try
        {
            program ??= LocateProgram();
            if (!File.Exists(program))
                throw new FileNotFoundException($"There is no program at {program}.");
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"startup: {e.Message}");
            return 1;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Process? server = null;
        if (string.IsNullOrEmpty(display) && (display = StartXvfb(out server, out var problem)) == null)
        {
            Console.Error.WriteLine($"startup: {problem}");
            return 3;
        }
        try
        {
            return Measure(program, display, runs);
        }
        finally
        {
            XvfbServer.Stop(server);
        }
    }

    private static int Measure(string program, string display, int runs)
    {
        Console.WriteLine($"# {program} on display {display}");
        var reports = new List<Dictionary<string, double>>();
        var data = Path.Combine(Path.GetTempPath(), "torvex-startup-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            for (int i = 0; i < runs; i++)
            {
                var report = RunOnce(program, display, data, out var failure);
                if (report == null)
                {
                    Console.Error.WriteLine($"startup: run {i + 1} failed: {failure}");
                    return 1;
                }
                reports.Add(report);
                Console.WriteLine(FormattableString.Invariant(
                    $"# run {i + 1}{(i == 0 ? " (cold)" : "")}: {string.Join(" ", report.Select(kv => $"{kv.Key}={kv.Value:0}"))}"));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
        // The bare window's runs follow the game's on the same display, so both meet about the same load.
        var bare = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var ms = RunBare(display, out var bareFailure);
            if (ms == null)
            {
                Console.Error.WriteLine($"startup: bare window run {i + 1} failed: {bareFailure}");
                return 1;
            }
            bare.Add(ms.Value);
            Console.WriteLine(FormattableString.Invariant($"# bare window run {i + 1}: first_frame_ms={ms.Value:0}"));
        }
        var warm = reports.Skip(1).ToList();
        foreach (var name in reports[0].Keys.Where(k => k != "first_input_ms"))
            Console.WriteLine(FormattableString.Invariant($"startup.{name}: {Median(warm.Select(r => r.GetValueOrDefault(name)))}"));
        Console.WriteLine(FormattableString.Invariant($"startup.cold_first_input_ms: {reports[0]["first_input_ms"]:0}"));
        double median = Median(warm.Select(r => r["first_input_ms"]));
        Console.WriteLine(FormattableString.Invariant($"startup.first_input_ms: {median:0}"));
        if (median > TargetMs)
            Console.WriteLine(FormattableString.Invariant($"# above the {TargetMs:0} ms target"));
        double bareMs = Math.Max(1, Median(bare.Skip(1)));
        // Our first frame on screen is the title cover drawn while the scene is still being joined (a build from
        // before the cover has only its first scene frame); the first scene frame's ratio is printed beside it.
        double shown = Median(warm.Select(r => r.TryGetValue("cover_ms", out var c) ? c : r.GetValueOrDefault("first_frame_ms")));
        double ratio = shown / bareMs;
        double sceneRatio = Median(warm.Select(r => r.GetValueOrDefault("first_frame_ms"))) / bareMs;
        Console.WriteLine(FormattableString.Invariant($"startup.bare_window_ms: {bareMs:0}"));
        Console.WriteLine(FormattableString.Invariant($"startup.first_frame_ratio: {ratio:0.00}"));
        Console.WriteLine(FormattableString.Invariant($"startup.first_scene_frame_ratio: {sceneRatio:0.00}"));
        if (ratio > TargetFirstFrameRatio)
            Console.WriteLine(FormattableString.Invariant($"# first frame above {TargetFirstFrameRatio:0.0} times the bare window's"));
        return 0;
    }

    // This bench started again as the bare window; the first of its runs warms the disk cache as the game's first does.
    private static double? RunBare(string display, out string failure)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(StartupSuite).Assembly.Location);
        psi.ArgumentList.Add(BareWindow.SuiteName);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            failure = "no frame within a minute";
            return null;
        }
        p.WaitForExit();
        var line = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith("bare: ", StringComparison.Ordinal));
        var m = line == null ? null : Figure().Match(line);
        if (p.ExitCode != 0 || m is not { Success: true })
        {
            failure = $"exit code {p.ExitCode}, no bare line; errors:\n{errors.Result}";
            return null;
        }
        failure = "";
        return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    // A private X server on a free display number, for machines with no display of their own.
    private static string? StartXvfb(out Process? server, out string problem)
    {
        server = null;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            problem = "there is no display and Xvfb is not installed (apt-get install xvfb), or set DISPLAY.";
            return null;
        }
        server = XvfbServer.TryStart(xvfb, 120, 219, out var display);
        problem = server == null ? "Xvfb did not start on any display number from :120 to :219." : "";
        return server == null ? null : display;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static Dictionary<string, double>? RunOnce(string program, string display, string data, out string failure)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(program);
        psi.ArgumentList.Add("--report-startup");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            failure = "no report within two minutes";
            return null;
        }
        p.WaitForExit();
        var line = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith("startup: ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
        {
            failure = $"exit code {p.ExitCode}, no startup line; errors:\n{errors.Result}";
            return null;
        }
        var report = new Dictionary<string, double>();
        foreach (Match m in Figure().Matches(line))
            report[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        failure = "";
        return report.ContainsKey("first_input_ms") ? report : null;
    }

    // The program of the same configuration as this bench, from its own build folder.
    private static string LocateProgram()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = here.Parent?.Name ?? "Release";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Torvex.sln")))
                continue;
            var path = Path.Combine(dir.FullName, "src", "Torvex.Desktop", "bin", configuration, "net10.0", "Torvex.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"The program is not built at {path}; build it first.");
        }
        throw new DirectoryNotFoundException($"No Torvex.sln above {AppContext.BaseDirectory}.");
    }

    [GeneratedRegex(@"(\w+_ms|frames)=(\d+(?:\.\d+)?)")]
    private static partial Regex Figure();
}
