using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Records a game run from the scene's first frame: each frame's time in whole ticks, the screen's size, every touch
/// the touch source gives (the interface's taps too) and the game keys, with a state digest every second. Each time
/// a level is decided it hands out a <see cref="Replay"/> of everything up to that frame; recording goes on after,
/// so the next level played in the same scene is recorded too.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Scene scene;
    private readonly int seed;
    private readonly bool pressPlay;
    private readonly ReplayPhysics physics;
    private readonly IReadOnlyList<KeyValuePair<string, int>> settingInts;
    private readonly IReadOnlyList<KeyValuePair<string, string>> settingStrings;
    private readonly List<ReplaySteps> steps = new();
    private readonly List<ReplayScreen> screens = new();
    private readonly List<ReplayTouch> touches = new();
    private readonly List<ReplayKeyPress> keys = new();
    private readonly List<ulong> checks = new();
    private readonly List<ReplayLevel> levels = new();
    private int frame;
    private int startLevel;
    private double carry;
    private int playFrom;
    private bool? won;
    private bool finished;
    private GameManager? manager;

    /// <param name="settings">The settings as they stood before the scene was built.</param>
    /// <param name="pressPlay">The run presses play by itself, so the replay must too.</param>
    public ReplayRecorder(Scene scene, int seed, bool pressPlay, SettingsStore settings)
    {
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
        this.seed = seed;
        this.pressPlay = pressPlay;
        physics = scene.PhysicsWorld?.Settings.Deterministic == false ? ReplayPhysics.Unrepeatable : ReplayPhysics.Repeatable;
        (settingInts, settingStrings) = settings.Snapshot();
        GameManager.GameStateChanged += OnStateChanged;
        GameManager.e_GameFinished += OnFinished;
    }

    /// <summary>Raised in the frame a level is decided, with the replay up to it.</summary>
    public event Action<Replay>? Completed;

    /// <summary>Why recording stopped (a run too long, a scene reloaded); null while it records.</summary>
    public string? Stopped { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => frame;

    /// <summary>
    /// The frame time to step the scene by: <paramref name="seconds"/> in whole ticks, what is cut off carried to the
    /// next frame so no time is lost. It is recorded as the frame's time.
    /// </summary>
    public float FrameTime(float seconds)
    {
        double wanted = carry + (float.IsFinite(seconds) && seconds > 0f ? seconds : 0f);
        int ticks = (int)Math.Clamp(Math.Round(wanted / Replay.Tick), 0, ReplayFile.MaxTicks);
        carry = Math.Clamp(wanted - Replay.Seconds(ticks), -Replay.Tick, Replay.Tick);
        if (Stopped == null)
        {
            if (steps.Count > 0 && steps[^1].Ticks == ticks)
                steps[^1] = steps[^1] with { Count = steps[^1].Count + 1 };
            else
                steps.Add(new ReplaySteps(ticks, 1));
        }
        return Replay.Seconds(ticks);
    }

    /// <summary>A game key pressed before this frame's step.</summary>
    public void Key(ReplayKey key)
    {
        if (Stopped == null && keys.Count < ReplayFile.MaxKeys)
            keys.Add(new ReplayKeyPress(frame, key));
    }

    /// <summary>Before the frame's step (after <see cref="FrameTime"/>): the screen's size and the touch tap.</summary>
    public void BeforeStep()
    {
        if (Stopped != null)
            return;
        if (manager == null && GameManager.Instance is { } m)
            manager = m;
        else if (manager != null && !ReferenceEquals(manager, GameManager.Instance))
        {
            Stop("the scene was loaded again");
            return;
        }
        var size = scene.Screen;
        if (screens.Count == 0 || screens[^1].Width != size.Width || screens[^1].Height != size.Height)
        {
            if (screens.Count >= ReplayFile.MaxScreens)
            {
                Stop("the window changed size too often");
                return;
            }
            screens.Add(new ReplayScreen(frame, Math.Clamp(size.Width, 1, ReplayFile.MaxScreenSide), Math.Clamp(size.Height, 1, ReplayFile.MaxScreenSide)));
        }
        scene.Input.Sampled = OnSampled;
    }

    /// <summary>After the frame's step: the digest, and the replay when a level was decided in it.</summary>
    public void AfterStep()
    {
        if (Stopped != null)
            return;
        if ((frame + 1) % Replay.CheckEvery == 0)
            checks.Add(GameDigest.Of(scene));
        if (finished)
        {
            finished = false;
            if (Snapshot() is { } replay)
                Completed?.Invoke(replay);
        }
        frame++;
        if (frame >= ReplayFile.MaxFrames)
            Stop($"the run is longer than {ReplayFile.MaxFrames} frames");
    }

    private void Stop(string why)
    {
        Stopped = why;
        Log.Warning($"Replay: recording stopped at frame {frame}: {why}; the levels decided from here on are not kept.");
        scene.Input.Sampled = null;
    }

    private void OnSampled(IReadOnlyList<Touch> sampled)
    {
        int taken = 0;
        foreach (var t in sampled)
        {
            if (taken == ReplayFile.MaxTouchesPerFrame || touches.Count >= ReplayFile.MaxTouches)
                break;
            // Positions the file cannot hold are clamped; no pointer lies that far off a window.
            var p = System.Numerics.Vector2.Clamp(t.Position, new(-ReplayFile.MaxTouchOffset), new(ReplayFile.MaxTouchOffset));
            var d = System.Numerics.Vector2.Clamp(t.DeltaPosition, new(-2 * ReplayFile.MaxTouchOffset), new(2 * ReplayFile.MaxTouchOffset));
            touches.Add(new ReplayTouch(frame, t with { FingerId = Math.Clamp(t.FingerId, 0, ReplayFile.MaxTouchesPerFrame - 1), Position = p, DeltaPosition = d }));
            taken++;
        }
    }

    private void OnStateChanged(GameState now, GameState old)
    {
        if (GameManager.Instance is not { } m || m.c_LevelData.Count == 0)
            return;
        if (now is GameState.FinishPreparing or GameState.Playing)
        {
            int number = m.CurrentLevel % m.c_LevelData.Count + 1;
            if (levels.Count == 0)
                startLevel = number;
            if (!levels.Any(l => l.Number == number) && levels.Count < ContentLimits.MaxLevels)
                levels.Add(new ReplayLevel(number, Replay.DigestOf(m.c_LevelData[number - 1])));
        }
        if (now == GameState.Playing && old != GameState.Paused)
        {
            playFrom = frame;
            won = null;
        }
        if (now == GameState.Finish)
            finished = true;
    }

    private void OnFinished(bool win) => won = win;

    private Replay? Snapshot()
    {
        if (GameManager.Instance is not { } m || levels.Count == 0 || won is not { } decided)
            return null;
        int level = m.CurrentLevel % m.c_LevelData.Count + 1;
        var (balls, coins) = scene.FindObjectOfType<ResultCards>()?.Last ?? (0, 0);
        int left = m.playerController?.NumberOfBullet ?? 0;
        var line = new HeadlessGameResult(ExitCode.Ok, decided ? "won" : "lost", m.CurrentLevel + 1, left, scene.Clock.FrameCount, null).Summary;
        var outcome = new ReplayOutcome(level, decided, balls, coins, Math.Min(playFrom, frame), frame, line);
        return new Replay
        {
            GameVersion = BuildInfo.Version,
            StartLevel = startLevel,
            PressPlay = pressPlay,
            Seed = seed,
            Physics = physics,
            Levels = [.. levels],
            SettingInts = settingInts,
            SettingStrings = settingStrings,
            Steps = [.. steps],
            Screens = [.. screens],
            Touches = [.. touches],
            Keys = [.. keys],
            Checks = [.. checks],
            Outcome = outcome,
        };
    }

    public void Dispose()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        GameManager.e_GameFinished -= OnFinished;
        if (scene.Input.Sampled == OnSampled)
            scene.Input.Sampled = null;
    }
}
