using System.Diagnostics;

namespace Torvex.Desktop.Tests;

/// <summary>
/// The X display the window tests use: the one in DISPLAY when there is one, else an Xvfb server started here
/// on a free display number and stopped when the tests end. A missing Xvfb fails the tests, saying what to install.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    public const string InstallHint = "apt-get install xvfb xauth xdotool";

    private readonly Process? server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        var xvfb = Tools.Find("Xvfb")
                   ?? throw new InvalidOperationException($"There is no display and Xvfb is not installed; the window tests need it: {InstallHint}");
        for (int n = 91; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                server = p;
                Name = $":{n}";
                return;
            }
            // Another server took the number between our check and its start: try the next one.
            if (!p.HasExited)
                p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any display number from :91 to :199.");
    }

    /// <summary>The DISPLAY value for the program and for xdotool.</summary>
    public string Name { get; }

    public void Dispose()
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
