/*
 * Starts the real program twice in one temporary folder, checking its whole output for --version
 * and then the first line of a five-frame headless run.
 */
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Desktop.Tests;

/// <summary>The program names its build: on asking, and first thing in every run's log.</summary>
public class ProgramVersionTests
{
    [Fact]
    public void VersionOption_PrintsTheBuildsVersion_AndARunsLogOpensWithIt()
    {
        using var dir = new TempDir();
        using (var asked = TorvexProcess.Start(null, dir.Path, "--version"))
        {
            Assert.Equal((int)ExitCode.Ok, asked.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Equal([BuildInfo.Version], asked.Output);
        }
        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--frames", "5");
        Assert.Equal((int)ExitCode.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        // The space after the version ends the match there, so a log naming 1.20 would not pass
        // for 1.2.
        Assert.StartsWith($"torvex {BuildInfo.Version} ", run.Output.First());
    }
}
