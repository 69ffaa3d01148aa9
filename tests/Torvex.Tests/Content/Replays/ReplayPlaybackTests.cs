/*
 * Checks that a recorded game plays back identically. Record runs a game, driven by the bot or a
 * script, takes a state digest before each frame and returns the replay after a trip through the
 * file format; Play runs that replay with the settings it carries and takes digests at the same
 * point. The tests then compare the two trails, the summaries and the replay note. The later tests
 * alter the replay or the level file between the two calls and check how playback refuses or
 * qualifies the result.
 */
using System.Numerics;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Replays;

/// <summary>
/// Games recorded headless and played back from their replay file in a fresh run: the same summary line and the same
/// state digest, frame for frame; a replay of a level whose record changed is refused.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ReplayPlaybackTests : IDisposable
{
    private readonly FreshSettings settings = new();

    public void Dispose() => settings.Dispose();

    private sealed record Recorded(HeadlessGameResult Result, DigestTrail Trail, Replay Replay);

    private static Recorded Record(int level, int seed, PhysicsSettings? physics = null, Action<HeadlessHost, int>? drive = null,
                                   Func<int, float>? frameTime = null, bool autoplay = true)
    {
        // Both runs replace the global settings store first, so neither sees what an earlier game
        // saved.
        SettingsStore.Current = SettingsStore.InMemory();
        var trail = new DigestTrail();
        Replay? replay = null;
        int frame = 0;
        var result = HeadlessGame.Run(new HeadlessGameOptions
        {
            Level = level, Seed = seed, Autoplay = autoplay, Frames = 4000, Physics = physics,
            Recorded = r => replay = r,
            BeforeFrame = host =>
            {
                // The frame's length and touches are set before the digest is taken, and frame is
                // raised last, so both callbacks see the index of the frame about to run. A change
                // to this order must keep the digest where Play takes it, or entry n of the two
                // trails would describe different moments.
                if (frameTime != null)
                    host.FrameTime = frameTime(frame);
                drive?.Invoke(host, frame);
                trail.Record(host.Scene);
                frame++;
            },
        });
        Assert.NotNull(replay);
        // Through the file and back, as a replay reaches a player.
        Assert.True(ReplayFile.TryRead(ReplayFile.Write(replay!), out var read, out var problem), problem);
        // Result and trail come from the live game, the replay from its file, so a value lost in
        // writing shows up as a difference in playback.
        return new Recorded(result, trail, read!);
    }

    /// <summary>
    /// Passes no level, seed or physics of its own: what the game needs has to come from the
    /// replay.
    /// </summary>
    private static (HeadlessGameResult Result, DigestTrail Trail) Play(Replay replay, TextResources? resources = null)
    {
        SettingsStore.Current = SettingsStore.InMemory(replay.SettingInts, replay.SettingStrings);
        var trail = new DigestTrail();
        var result = HeadlessGame.Run(new HeadlessGameOptions { Replay = replay, Resources = resources, BeforeFrame = host => trail.Record(host.Scene) });
        return (result, trail);
    }

    // Level 1 stands still, 15 turns on a turntable, 12 and 20 hang from ropes (20 with seed 3 is lost). The window
    // steps on worker threads: its game must replay on the headless runner's one thread.
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(15, 2, false)]
    [InlineData(12, 1, false)]
    [InlineData(20, 3, false)]
    [InlineData(13, 1, true)]
    [InlineData(12, 2, true)]
    public void ABotGame_ReplaysToTheSameResult_AndTheSameDigestEveryFrame(int level, int seed, bool threads)
    {
        // The threaded physics is used for the recording only.
        var recorded = Record(level, seed, threads ? PhysicsSettings.Desktop : null);
        // The game must have ended within Record's 4000 frames; a game cut short would leave its
        // end untested.
        Assert.NotEqual("running", recorded.Result.Outcome);
        Assert.Equal(recorded.Result.Summary, recorded.Replay.Outcome.Result);

        var played = Play(recorded.Replay);

        Assert.Equal(ExitCode.Ok, played.Result.ExitCode);
        // A null description means the trails agree; otherwise the text tells where they part.
        Assert.Null(DigestTrail.Describe(recorded.Trail, played.Trail, "the recorded game", "the replay"));
        Assert.Equal(recorded.Result.Summary, played.Result.Summary);
        Assert.Equal("replay: played as recorded.", played.Result.ReplayNote);
    }

    // A window's frames: uneven lengths around 1/60 s, and a finger drawn by a script, not the bot.
    [Theory]
    [InlineData(1, 7)]
    [InlineData(24, 8)]
    [InlineData(12, 9)]
    public void AScriptedGameWithUnevenFrames_ReplaysFrameForFrame(int level, int seed)
    {
        var random = new Random(seed);
        // Each length is 0.6 to 1.6 times 1/60 s, about 10 to 27 ms. There are 4000 because Record
        // runs at most that many frames and times is indexed by frame.
        var times = Enumerable.Range(0, 4000).Select(_ => (float)(1.0 / 60.0 * (0.6 + random.NextDouble()))).ToArray();
        // The frame of the current press, or -1 while no throw is under way.
        int pressedAt = -1;
        // One throw counted from the press: the finger moves on frames 1 to 14, ending at (292,
        // 510), and lifts on frame 15. From frame 21 on, the player's next turn clears pressedAt,
        // and the frame after that can press again.
        void Drive(HeadlessHost host, int frame)
        {
            if (pressedAt < 0 && GameManager.Instance is { GameState: GameState.Playing, playerController: { isTurn: true } })
            {
                pressedAt = frame;
                // The start varies with the frame, from x 250 to 290, so the throws of one game
                // are not all alike.
                host.Touch.Press(new Vector2(250f + 10f * (frame % 5), 90f));
            }
            else if (pressedAt >= 0 && frame - pressedAt is > 0 and <= 14)
                host.Touch.MoveTo(new Vector2(250f + 3f * (frame - pressedAt), 90f + 30f * (frame - pressedAt)));
            else if (pressedAt >= 0 && frame - pressedAt == 15)
                host.Touch.Release();
            else if (pressedAt >= 0 && frame - pressedAt > 20 && GameManager.Instance?.playerController?.isTurn == true)
                pressedAt = -1;
        }

        var recorded = Record(level, seed, drive: Drive, frameTime: f => times[f], autoplay: false);
        // A step entry covers a run of frames of equal length, so even frames would collapse into
        // a few entries.
        Assert.True(recorded.Replay.Steps.Count > 10, "the frame times were not uneven");
        // Makes sure the script really let go of a throw; a game without touches would replay the
        // same and prove little.
        Assert.Contains(recorded.Replay.Touches, t => t.Touch.Phase == TouchPhase.Ended);

        var played = Play(recorded.Replay);

        Assert.Null(DigestTrail.Describe(recorded.Trail, played.Trail, "the recorded game", "the replay"));
        Assert.Equal(recorded.Result.Summary, played.Result.Summary);
        Assert.Equal("replay: played as recorded.", played.Result.ReplayNote);
    }

    [Fact]
    public void AReplayOfALevelWhoseRecordChanged_IsRefusedBeforePlay()
    {
        var recorded = Record(5, 1);
        Assert.True(ContentResources.Create().TryLoad(GameManager.levelJsonPath, out var text, out var error), error);
        Assert.True(LevelFile.TryRead(text, GameManager.levelJsonPath, out var levels, out var problem), problem);
        // Index 4 is level 5, the one recorded. A quarter unit on x leaves the level valid but
        // changes its record.
        levels[4].playerData.position = levels[4].playerData.position + new Vec3(0.25f, 0f, 0f);
        using var folder = new TempFolder();
        var file = folder.Write("Levels.json", string.Join(";", levels.Select(l => GameJson.Serialize(l, indented: false))));
        var played = Play(recorded.Replay, ContentResources.ForLevelFile(file));

        Assert.Equal(ExitCode.BadContent, played.Result.ExitCode);
        Assert.Contains("level 5 has changed since the replay was recorded", played.Result.Problem);
        Assert.DoesNotContain('\n', played.Result.Problem!);
        // Refused as soon as the records were read: the level was never played.
        Assert.True(played.Trail.Count < recorded.Replay.Outcome.From, $"refused only at frame {played.Trail.Count}");
    }

    [Fact]
    public void AReplayOfALevelTheFileDoesNotHave_IsRefusedAsTheReplays_NotAsACommandLineMistake()
    {
        var recorded = Record(5, 1);
        // All three places that name the level are changed, so the replay agrees with itself and
        // only the level file can be the cause of the refusal.
        var elsewhere = recorded.Replay with
        {
            StartLevel = 999,
            Levels = [new ReplayLevel(999, recorded.Replay.Levels[0].Digest)],
            Outcome = recorded.Replay.Outcome with { Level = 999 },
        };

        var played = Play(elsewhere);

        Assert.Equal(ExitCode.BadContent, played.Result.ExitCode);
        Assert.Contains("the replay plays level 999, and the level file holds levels 1 to", played.Result.Problem);
    }

    [Fact]
    public void AReplayOfAGameWhosePhysicsDoesNotRepeat_SaysSo_EvenWhenItsChecksAgree()
    {
        var recorded = Record(1, 1);
        // Only the mark is changed, so the game still plays the same and the note alone has to
        // carry the reservation.
        var unrepeatable = recorded.Replay with { Physics = ReplayPhysics.Unrepeatable };

        var played = Play(unrepeatable);

        Assert.Equal(recorded.Result.Summary, played.Result.Summary);
        Assert.Equal("replay: played as recorded (as far as its checks show: the game was recorded with physics that does not repeat).",
            played.Result.ReplayNote);
    }

    [Fact]
    public void AReplayParted_SaysWhereInsteadOfClaimingItMatches()
    {
        var recorded = Record(1, 1);
        // The release comes two frames late: the ball flies another path.
        var late = recorded.Replay with
        {
            Touches = [.. recorded.Replay.Touches.Select(t => t.Touch.Phase == TouchPhase.Ended ? t with { Frame = t.Frame + 2 } : t)],
        };

        var played = Play(late);

        // The frame number is left out of the expected text, as it depends on when the release
        // fell and on where the checks lie.
        Assert.StartsWith("replay: differs: the game parted from the recording after frame ", played.Result.ReplayNote);
    }
}
