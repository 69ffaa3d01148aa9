using Torvex.Content;

namespace Torvex.Desktop.Tests;

/// <summary>Replays in the real program: recorded in the window or headless, played in the other, to the same end.</summary>
[Collection(WindowCollection.Name)]
public class ReplayWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay display;

    public ReplayWindowTests(XvfbDisplay display) => this.display = display;

    private static bool Card((byte r, byte g, byte b) c) => c.r > 240 && c.g > 240 && c.b > 240;

    private static string Result(TorvexProcess run) =>
        Assert.Single(run.Output, l => l.StartsWith("result:", StringComparison.Ordinal));

    [Fact]
    public void AHeadlessGame_PlaysInTheWindow_ToTheRecordedResult_AndTheWonCard()
    {
        using var dir = new TempDir();
        var replay = Path.Combine(dir.Path, "rope.json");
        var shot = Path.Combine(dir.Path, "end.png");
        // Level 12 hangs from a rope; the bot clears it near frame 230.
        using var recorded = TorvexProcess.Start(null, dir.Path, "--headless", "--autoplay", "--level", "12", "--record", replay);
        Assert.Equal((int)ExitCode.Ok, recorded.WaitForExit(Patience));

        using var played = TorvexProcess.Start(display.Name, dir.Path, "--replay", replay, "--frames", "420", "--screenshot", shot,
            "--data-dir", dir.Path);
        Assert.Equal((int)ExitCode.Ok, played.WaitForExit(Patience));

        Assert.Equal(Result(recorded), Result(played));
        Assert.Contains("replay: played as recorded.", played.Output);
        double card = new Screenshot(shot).Share(0.12, 0.33, 0.2, 0.6, Card);
        Assert.True(card > 0.9, $"only {card:P0} of the won card's place is the card");
        // Watching is not playing: nothing is kept of it.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, ReplayStore.FolderName)));
    }

    [Fact]
    public void AWindowGame_IsRecorded_AndPlaysHeadlessToTheSameResult()
    {
        using var dir = new TempDir();
        var replay = Path.Combine(dir.Path, "window.json");
        using var window = TorvexProcess.Start(display.Name, dir.Path, "--autoplay", "--level", "5", "--record", replay, "--frames", "320",
            "--data-dir", dir.Path);
        Assert.Equal((int)ExitCode.Ok, window.WaitForExit(Patience));
        Assert.Contains($"replay: {replay}", window.Output);
        // With a data folder, the bot's clear is kept as the level's best too.
        Assert.True(File.Exists(ReplayStore.In(dir.Path).BestPath(5)));

        using var headless = TorvexProcess.Start(null, dir.Path, "--headless", "--replay", replay);
        Assert.Equal((int)ExitCode.Ok, headless.WaitForExit(Patience));

        Assert.Equal(Result(window), Result(headless));
        Assert.Contains("replay: played as recorded.", headless.Output);
    }
}
