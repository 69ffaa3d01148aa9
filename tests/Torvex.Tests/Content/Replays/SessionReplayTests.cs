using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content.Replays;

/// <summary>
/// A level played after others in the same process replays as recorded when opened on its own later. The physics
/// world keeps engine bodies from one level for the next, and the engine numbers bodies and shapes from a counter
/// the whole process shares, so a level's start must not depend on what was played before it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SessionReplayTests : IDisposable
{
    private const int FramesPerLevel = 4000;
    private readonly FreshSettings settings = new();

    public void Dispose() => settings.Dispose();

    private sealed record Session(Replay Replay, DigestTrail Trail, string Summary, int LevelsDecided, int KeptAtLastStart);

    // The bot's window: one scene for the whole session, NEXT LEVEL (or TRY AGAIN) pressed on each card, so the
    // world that plays the last level has kept what the ones before it left. Stepped on worker threads as there.
    private static Session PlayInOneScene(int first, int levels, int seed)
    {
        SettingsStore.Current = SettingsStore.InMemory();
        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: seed, physics: PhysicsSettings.Desktop);
        using var recorder = new ReplayRecorder(host.Scene, seed, pressPlay: true, SettingsStore.Current);
        Replay? last = null;
        int decided = 0;
        recorder.Completed += r =>
        {
            last = r;
            decided++;
        };
        host.Scene.Services.Register(ContentResources.Shipped);
        host.Load(Scenes.Game);
        var trail = new DigestTrail();
        GameRun? run = null;
        int kept = 0;
        try
        {
            for (int level = 0; level < levels; level++)
            {
                // What the world kept from the levels before, for the one that starts now.
                kept = host.Scene.PhysicsWorld!.SpareEngineBodies;
                run = new GameRun(host.Scene, level == 0 ? first : null);
                run.PlayWithBot(host.Touch);
                for (int i = 0; i < FramesPerLevel && !run.Decided; i++)
                {
                    trail.Record(host.Scene);
                    float dt = recorder.FrameTime(host.FrameTime);
                    run.BeforeStep();
                    recorder.BeforeStep();
                    host.Scene.Step(dt);
                    recorder.AfterStep();
                    Assert.Null(run.AfterStep());
                }
                Assert.True(run.Decided, $"level {first + level} of the session was not decided in {FramesPerLevel} frames");
                var summary = run.Summary!;
                run.Dispose();
                run = null;
                if (level == levels - 1)
                {
                    Assert.Null(recorder.Stopped);
                    Assert.NotNull(last);
                    return new Session(Through(last!), trail, summary, decided, kept);
                }
                // The card's main button until it takes (it shows a moment after the level is decided): the next
                // level when this one was won, TRY AGAIN when not.
                for (int i = 0; i < 600 && GameManager.Instance?.GameState == GameState.Finish; i++)
                {
                    trail.Record(host.Scene);
                    float dt = recorder.FrameTime(host.FrameTime);
                    if (host.Scene.FindObjectOfType<GameKeys>()?.Confirm() is { } said && said.StartsWith("pressed", StringComparison.Ordinal))
                        recorder.Key(ReplayKey.Confirm);
                    recorder.BeforeStep();
                    host.Scene.Step(dt);
                    recorder.AfterStep();
                }
                Assert.NotEqual(GameState.Finish, GameManager.Instance?.GameState);
            }
            throw new InvalidOperationException("no level was played");
        }
        finally
        {
            run?.Dispose();
        }
    }

    // Through the file and back, as a kept replay reaches the player.
    private static Replay Through(Replay replay)
    {
        Assert.True(ReplayFile.TryRead(ReplayFile.Write(replay), out var read, out var problem), problem);
        return read!;
    }

    private static (HeadlessGameResult Result, DigestTrail Trail) Play(Replay replay)
    {
        SettingsStore.Current = SettingsStore.InMemory(replay.SettingInts, replay.SettingStrings);
        var trail = new DigestTrail();
        var result = HeadlessGame.Run(new HeadlessGameOptions { Replay = replay, BeforeFrame = host => trail.Record(host.Scene) });
        return (result, trail);
    }

    private static HeadlessGameResult Bot(int level, int seed, Action<Replay>? recorded = null, DigestTrail? trail = null)
    {
        SettingsStore.Current = SettingsStore.InMemory();
        return HeadlessGame.Run(new HeadlessGameOptions
        {
            Level = level, Seed = seed, Autoplay = true, Frames = FramesPerLevel, Physics = PhysicsSettings.Desktop, Recorded = recorded,
            BeforeFrame = trail == null ? null : host => trail.Record(host.Scene),
        });
    }

    // Level 1 stands still, 3 and 19 collapse into rubble that settles into the static groups, 30 is the heaviest
    // strike; each sequence ends on a level whose world has kept bodies from the one before.
    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(18, 2, 2)]
    [InlineData(29, 2, 1)]
    public void TheLastLevelOfASession_InOneScene_ReplaysAsRecorded(int first, int levels, int seed)
    {
        var session = PlayInOneScene(first, levels, seed);
        Assert.Equal(levels, session.LevelsDecided);
        Assert.Equal(session.Summary, session.Replay.Outcome.Result);
        Assert.True(session.Replay.Levels.Count >= 2, "the session's replay holds one level only");
        Assert.True(session.KeptAtLastStart > 0, "the last level started in a world that had kept no engine bodies");

        var played = Play(session.Replay);

        Assert.Equal(ExitCode.Ok, played.Result.ExitCode);
        Assert.Null(DigestTrail.Describe(session.Trail, played.Trail, "the session", "the replay"));
        Assert.Equal("replay: played as recorded.", played.Result.ReplayNote);
        Assert.Equal(session.Summary, played.Result.Summary);
    }

    // The player's window: each attempt in a scene built afresh, in a process that has played other levels; the
    // replay holds that level alone and must play as it would have in a fresh process.
    [Theory]
    [InlineData(new[] { 1, 2 }, 3, 1)]
    [InlineData(new[] { 30, 19 }, 3, 2)]
    [InlineData(new[] { 3 }, 30, 1)]
    public void ALevelPlayedAfterOthersInTheProcess_ReplaysAsRecorded_AndAsOnItsOwn(int[] before, int level, int seed)
    {
        var alone = new DigestTrail();
        var first = Bot(level, seed, trail: alone);
        foreach (var earlier in before)
            Assert.NotEqual("running", Bot(earlier, seed).Outcome);
        Replay? replay = null;
        var trail = new DigestTrail();
        var after = Bot(level, seed, r => replay = r, trail);

        // What was played before changes nothing of the game itself.
        Assert.Null(DigestTrail.Describe(alone, trail, "the level on its own", "the level after others"));
        Assert.Equal(first.Summary, after.Summary);

        var played = Play(Through(replay!));

        Assert.Null(DigestTrail.Describe(trail, played.Trail, "the recorded game", "the replay"));
        Assert.Equal("replay: played as recorded.", played.Result.ReplayNote);
        Assert.Equal(after.Summary, played.Result.Summary);
    }
}
