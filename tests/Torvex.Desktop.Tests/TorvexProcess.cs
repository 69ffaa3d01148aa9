/*
 * Runs the built program under dotnet as a child process for the window tests. The constructor
 * starts it with a controlled environment and attaches two asynchronous readers, which append
 * lines to a pair of thread-safe queues. WaitForLine polls the output queue while the child runs,
 * WaitForExit returns the exit code once the readers have finished, and Dispose kills a child that
 * is still alive. The program's path is found once, by walking up from the test build folder to
 * the solution file.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Torvex.Desktop.Tests;

/// <summary>The real program (the built Torvex.dll) run as a child process, its output collected line by line.</summary>
internal sealed class TorvexProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> stdout = new();
    private readonly ConcurrentQueue<string> stderr = new();

    private TorvexProcess(string? display, string dataDir, IEnumerable<string> args, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? dataDir,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // The child inherits the test runner's environment, so both display variables are removed
        // first; a null display then really means none, and a Wayland session cannot be picked
        // instead of the X display under test.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
            psi.Environment["DISPLAY"] = display;
        // Anything looked up through the XDG config and cache variables lands in the data folder,
        // not in the user's home.
        psi.Environment["XDG_CONFIG_HOME"] = dataDir;
        psi.Environment["XDG_CACHE_HOME"] = dataDir;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) stdout.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Torvex.dll in the program's own build folder, of the same configuration as these tests.</summary>
    public static string ProgramPath { get; } = LocateProgram();

    public IReadOnlyCollection<string> Output => stdout;
    public string Errors => string.Join("\n", stderr);

    /// <param name="display">The X display, or null to run with no display at all.</param>
    public static TorvexProcess Start(string? display, string dataDir, params string[] args) => new(display, dataDir, args);

    /// <summary>As <see cref="Start"/>, from another working directory than the data folder.</summary>
    public static TorvexProcess StartIn(string workingDirectory, string? display, string dataDir, params string[] args) =>
        new(display, dataDir, args, workingDirectory);

    /// <summary>Waits for a line of standard output that starts with <paramref name="prefix"/>.</summary>
    public string WaitForLine(string prefix, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // The search restarts at the oldest line on each pass, so a line printed before the
            // call counts, and a second call with the same prefix returns the same line again.
            var line = stdout.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line != null)
                return line;
            // An exited child ends the wait before the timeout, with the same exception.
            if (process.HasExited)
                break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"No line starting \"{prefix}\" within {timeout.TotalSeconds:0} s. Output:\n{string.Join("\n", stdout)}\nErrors:\n{Errors}");
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not exit within {timeout.TotalSeconds:0} s. Output:\n{string.Join("\n", stdout)}\nErrors:\n{Errors}");
        }
        // The timed wait can return before the asynchronous readers have delivered their last
        // lines; the wait without a timeout also waits for them, so Output and Errors are complete
        // afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle and leaves the child running, so it is
        // killed first, along with its own children.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>The folder holding Torvex.sln, above the tests' build folder.</summary>
    public static string RepositoryRoot => root ??= LocateRoot();

    private static string? root;

    private static string LocateRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Torvex.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No Torvex.sln above {AppContext.BaseDirectory}.");
    }

    private static string LocateProgram()
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";   // .../bin/<configuration>/net10.0/
        var path = Path.Combine(RepositoryRoot, "src", "Torvex.Desktop", "bin", configuration, "net10.0", "Torvex.dll");
        if (!File.Exists(path))
            throw new FileNotFoundException($"The program is not built at {path}; build the solution first.");
        return path;
    }
}
