using System.Diagnostics;
using Torvex.Tooling;

namespace Torvex.Desktop.Tests;

/// <summary>The private X server the window tests start, on a machine where earlier runs were killed.</summary>
public class XvfbServerTests
{
    [Fact]
    public void ALockLeftByAKilledServer_IsTakenOver_AndAStoppedServerLeavesNoLock()
    {
        var xvfb = Tools.Find("Xvfb");
        Assert.NotNull(xvfb);
        int n = Enumerable.Range(230, 40).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        // The lock of a server that is gone: its process has exited.
        using (var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            File.WriteAllText($"/tmp/.X{n}-lock", $"{gone.Id,10}\n");
        }

        var server = XvfbServer.TryStart(xvfb!, n, n, out var display);
        try
        {
            Assert.NotNull(server);
            Assert.Equal($":{n}", display);
        }
        finally
        {
            XvfbServer.Stop(server);
        }
        Assert.False(File.Exists($"/tmp/.X{n}-lock"), "the stopped server left its lock behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), "the stopped server left its socket behind");
    }
}
