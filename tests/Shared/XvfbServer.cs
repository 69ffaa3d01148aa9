using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Torvex.Tooling;

/// <summary>
/// Starts a private Xvfb server on a free display number, for the window tests and the window benchmarks on
/// machines with no display of their own. Compiled into both projects from this one file.
/// </summary>
internal static class XvfbServer
{
    /// <summary>
    /// Tries display numbers <paramref name="first"/> to <paramref name="last"/> in turn; returns the running server
    /// and its DISPLAY value, or null when none could be started.
    /// </summary>
    public static Process? TryStart(string xvfb, int first, int last, out string display)
    {
        display = "";
        for (int n = first; n <= last; n++)
        {
            if (Taken(n))
                continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Drained so the server never blocks on a full pipe.
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                display = $":{n}";
                return p;
            }
            // Another server took the number between the check and the start: try the next.
            if (!p.HasExited)
                p.Kill();
            p.Dispose();
        }
        return null;
    }

    // A display is free when no live process holds its lock. A lock left by a server that was killed (a run
    // stopped by hand, a timeout) is cleared with its socket, or such runs would use up every number in time.
    private static bool Taken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile))
            return File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}"))
                return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Stops a server started by <see cref="TryStart"/>, asking first so that it takes its lock and socket away.</summary>
    public static void Stop(Process? server)
    {
        if (server == null)
            return;
        if (!server.HasExited)
        {
            const int Terminate = 15;
            if (kill(server.Id, Terminate) != 0 || !server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        server.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
