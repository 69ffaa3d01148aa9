using System.Diagnostics;
using Torvex.Tooling;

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
        server = XvfbServer.TryStart(xvfb, 91, 199, out var display)
                 ?? throw new InvalidOperationException("Xvfb did not start on any display number from :91 to :199.");
        Name = display;
    }

    /// <summary>The DISPLAY value for the program and for xdotool.</summary>
    public string Name { get; }

    public void Dispose() => XvfbServer.Stop(server);
}
