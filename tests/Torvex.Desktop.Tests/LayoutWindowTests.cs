using System.Collections.Concurrent;

namespace Torvex.Desktop.Tests;

/// <summary>
/// Every screen of the game, walked to with the hidden --screen option, at the window sizes a player is likely to
/// use: the program checks its own last frame with the real fonts (type at least 14 px, nothing outside the window,
/// nothing on top of anything else) and says whether the developer corner is there.
/// </summary>
[Collection(WindowCollection.Name)]
public class LayoutWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private static readonly string[] ScreenNames =
        ["start", "game", "won", "lost", "tutorial", "settings", "characters", "records", "awards", "reward", "levels", "pause"];

    private readonly XvfbDisplay display;

    public LayoutWindowTests(XvfbDisplay display) => this.display = display;

    [Theory]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    [InlineData("720x1280")]
    [InlineData("800x600")]
    [InlineData("600x800")] // the squarest portrait window: the least room along the long side
    public void EveryScreen_KeepsTheLayoutRules_WithoutTheDeveloperCorner(string size)
    {
        var problems = new ConcurrentBag<string>();
        // A few programs at a time: each spends most of its run waiting for its level to be built.
        Parallel.ForEach(ScreenNames, new ParallelOptions { MaxDegreeOfParallelism = 4 }, screen =>
        {
            using var dir = new TempDir();
            using var run = TorvexProcess.Start(display.Name, dir.Path, "--screen", screen, "--size", size, "--frames", "240",
                "--check-layout", "--data-dir", dir.Path);
            int code = run.WaitForExit(Patience);
            var lines = run.Output.Where(l => l.StartsWith("layout: ", StringComparison.Ordinal)).ToList();
            if (code != 0 || lines.Count == 0)
                problems.Add($"{screen}: exit {code}, no layout report. {run.Errors}");
            foreach (var line in lines.Where(l => !l.EndsWith(" 0 problems at " + size, StringComparison.Ordinal)
                                                  && !l.StartsWith("layout: developer corner absent", StringComparison.Ordinal)))
                problems.Add($"{screen}: {line}");
        });
        Assert.True(problems.IsEmpty, $"at {size}:\n" + string.Join("\n", problems.OrderBy(p => p)));
    }

    [Fact]
    public void DevOption_ShowsTheDeveloperCorner()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--dev", "--size", "800x600", "--frames", "120", "--check-layout",
            "--data-dir", dir.Path);
        Assert.Equal(0, run.WaitForExit(Patience));
        Assert.Contains("layout: developer corner shown", run.Output);
    }
}
