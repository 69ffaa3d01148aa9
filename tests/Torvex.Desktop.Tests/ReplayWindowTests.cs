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
    public void TheReplayMark_LeavesTheHangingObjectInView()
    {
        using var dir = new TempDir();
        var replay = Path.Combine(dir.Path, "rope.json");
        using var recorded = TorvexProcess.Start(null, dir.Path, "--headless", "--autoplay", "--level", "12", "--record", replay);
        Assert.Equal((int)ExitCode.Ok, recorded.WaitForExit(Patience));

        // Before the first shot: the object hangs high in the middle, where the mark once stood across its top.
        using var played = TorvexProcess.Start(display.Name, dir.Path, "--replay", replay, "--frames", "30", "--check-layout",
            "--data-dir", dir.Path);
        Assert.Equal((int)ExitCode.Ok, played.WaitForExit(Patience));
        // The replay keeps the window size it was recorded at: the headless game's portrait one.
        var layout = played.Output.Where(l => l.StartsWith("layout: ", StringComparison.Ordinal) && !l.Contains("developer corner")).ToList();
        Assert.Equal(["layout: 0 problems at 540x960"], layout);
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

    // Three drags up from the waiting ball, each once the turn is open again, until the level is decided.
    private static void Shoot(XvfbDisplay display, TorvexProcess run, int x, int y, int decided)
    {
        for (int shot = 0; shot < 3; shot++)
        {
            // A level already decided takes no more shots: a drag would only fall on its card.
            if (run.Output.Count(l => l.StartsWith("replay: ", StringComparison.Ordinal)) >= decided)
                return;
            int dx = (shot - 1) * 12;
            Tools.Xdotool(display.Name, $"mousemove {x + 270} {y + 780} mousedown 1 sleep 0.1 mousemove {x + 272 + dx} {y + 700} sleep 0.1 " +
                                        $"mousemove {x + 274 + 2 * dx} {y + 600} sleep 0.1 mousemove {x + 278 + 3 * dx} {y + 470} sleep 0.15 mouseup 1");
            Thread.Sleep(4500);
        }
    }

    private static void PlaysHeadlessAsRecorded(string dataDir, string replay)
    {
        Assert.True(ReplayFile.TryLoad(replay, out var recorded, out var problem), problem);
        using var headless = TorvexProcess.Start(null, dataDir, "--headless", "--replay", replay);
        Assert.Equal((int)ExitCode.Ok, headless.WaitForExit(Patience));
        Assert.Contains("replay: played as recorded.", headless.Output);
        Assert.Equal(recorded!.Outcome.Result, Result(headless));
    }

    [Fact]
    public void GamesPlayedWithTheMouse_AndItsKeys_ReplayHeadlessExactly_EachLevelOnItsOwn()
    {
        using var dir = new TempDir();
        var replay = Path.Combine(dir.Path, "played.json");
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--level", "1", "--record", replay, "--log-game", "--frames", "9000",
            "--data-dir", dir.Path);
        run.WaitForLine("game: state=FinishPreparing", Patience);
        var (x, y) = new WindowInputTests(display).WindowOrigin();
        // Play, then the first run's tutorial and its button, as a player taps them.
        Tools.Xdotool(display.Name, $"mousemove {x + 270} {y + 960 - 236} mousedown 1 sleep 0.15 mouseup 1");
        Thread.Sleep(3000);
        Tools.Xdotool(display.Name, $"mousemove {x + 270} {y + 226} mousedown 1 sleep 0.15 mouseup 1");
        run.WaitForLine("game: state=Playing", Patience);
        // A pause and a resume by key, at whatever frames they land on.
        Tools.Xdotool(display.Name, "keydown Escape sleep 0.15 keyup Escape");
        run.WaitForLine("game: state=Paused", Patience);
        Tools.Xdotool(display.Name, "keydown Escape sleep 0.15 keyup Escape sleep 0.5");
        Shoot(display, run, x, y, decided: 1);
        run.WaitForLine("replay: " + replay, Patience);
        Assert.True(ReplayFile.TryLoad(replay, out var first, out var problem), problem);
        Assert.False(first!.PressPlay);
        Assert.Contains(first.Keys, k => k.Key == ReplayKey.Back);
        Assert.True(first.Steps.Count > 20, "the window's frames were all alike");

        // Enter presses the card's main button: the next level if it was won, the same one again if not.
        Tools.Xdotool(display.Name, "keydown Return sleep 0.15 keyup Return");
        Thread.Sleep(3000);
        Shoot(display, run, x, y, decided: 2);
        WaitForCount(run, "replay: " + replay, 2);
        Assert.True(ReplayFile.TryLoad(replay, out var second, out problem), problem);
        // The next attempt starts from a game built afresh: its replay holds it alone.
        Assert.Equal(first.Outcome.Won ? 2 : 1, second!.StartLevel);
        Assert.Single(second.Levels);
        Assert.Equal(new ReplayKeyPress(0, ReplayKey.Play), second.Keys[0]);
        Assert.True(second.Outcome.From < 200, $"play of the second attempt began at frame {second.Outcome.From}");

        var kept = ReplayStore.In(dir.Path);
        Assert.Equal(first.Outcome.Won ? 1 : 2, kept.Recent(1).Count);
        PlaysHeadlessAsRecorded(dir.Path, kept.Recent(1)[0]);
        PlaysHeadlessAsRecorded(dir.Path, replay);
    }

    // The bot's window goes on in the same scene: the next level is played in a world that kept engine bodies from
    // the collapse before it, in a process whose engine has numbered all of them. Opened later in a new process, the
    // kept replay must still play as recorded.
    [Fact]
    public void ALevelPlayedOnAfterTheBotsLevel_InTheSameWindow_ReplaysHeadlessAsRecorded()
    {
        using var dir = new TempDir();
        var replay = Path.Combine(dir.Path, "session.json");
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--autoplay", "--level", "29", "--record", replay, "--log-game",
            "--frames", "12000", "--data-dir", dir.Path);
        run.WaitForLine("replay: " + replay, Patience);
        var (x, y) = new WindowInputTests(display).WindowOrigin();
        Thread.Sleep(1500);
        // Enter presses the card's main button: NEXT LEVEL, as the bot clears level 29.
        Tools.Xdotool(display.Name, "keydown Return sleep 0.15 keyup Return");
        run.WaitForLine("game: state=Playing level=30", Patience);
        Shoot(display, run, x, y, decided: 2);
        WaitForCount(run, "replay: " + replay, 2);

        Assert.True(ReplayFile.TryLoad(replay, out var session, out var problem), problem);
        Assert.Equal([29, 30], session!.Levels.Select(l => l.Number));
        Assert.Contains(session.Keys, k => k.Key == ReplayKey.Confirm);
        PlaysHeadlessAsRecorded(dir.Path, replay);
        PlaysHeadlessAsRecorded(dir.Path, Assert.Single(ReplayStore.In(dir.Path).Recent(30)));
    }

    private static void WaitForCount(TorvexProcess run, string line, int count)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (run.Output.Count(l => l == line) < count)
        {
            Assert.True(clock.Elapsed < Patience, $"waited for {line} x{count}:\n{string.Join("\n", run.Output)}");
            Thread.Sleep(50);
        }
    }
}
