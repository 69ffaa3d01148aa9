using System.Diagnostics;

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
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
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

    /// <summary>Stops a server started by <see cref="TryStart"/>.</summary>
    public static void Stop(Process? server)
    {
        if (server == null)
            return;
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }
}
