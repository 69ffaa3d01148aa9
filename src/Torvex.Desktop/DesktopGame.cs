using _Torvex;
using Torvex.Content;
using Torvex.Desktop.Audio;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// What the window adds to the game scene: the sound device, the folders for pictures, the run that starts at the
/// level asked for, the screen preview, the capture of a finished level's frame, and the desktop keys mapped onto the
/// game's own actions. Every hook does nothing in a scene without a game manager (the demo).
/// </summary>
public sealed class DesktopGame : IDisposable
{
    private DesktopOptions options;
    private ISoundService? sound;
    private string lastLogged = "";
    private bool turnWasOpen;
    private ScreenshotSharer? sharer;
    private ClipWriter.Outcome? toldClip;
    private ReplayRecorder? recorder;
    private bool played;
    private bool playPending;
    private bool levelsPending;
    private int? freshLevel;

    public DesktopGame(DesktopOptions options) => this.options = options;

    /// <summary>Before the first scene is built: the services the scene picks up as it builds.</summary>
    public void BeforeLoad(Scene scene)
    {
        scene.Services.Register(DeviceFolders.FromEnvironment(options.DataDir));
        if (options.Dev)
            scene.Services.Register(new DeveloperMode());
        // A scene built again (to watch a replay, or back from one) keeps the sound device.
        sound ??= RaylibSoundService.Create(new SoundToggles());
        scene.Services.Register(sound);
        Viewer = options.Replay == null && !options.Autoplay && ReplayFolder(options) is { } folder ? new ReplayViewer(folder) : null;
        if (Viewer != null)
            scene.Services.Register<IReplayViewer>(Viewer);
        // Taken before the scene reads the settings, so a replay starts from the same ones.
        var keeper = new ReplayKeeper(options.Record, ReplayFolder(options));
        if (options.Replay == null && keeper.Wanted)
        {
            recorder = new ReplayRecorder(scene, options.Seed, pressPlay: options.Autoplay, SettingsStore.Current);
            recorder.Completed += keeper.Keep;
        }
    }

    /// <summary>
    /// Where the window keeps the player's replays: the data folder's replays. The bot's games without a data folder
    /// are not the player's, and a replay being watched is not kept again.
    /// </summary>
    public static ReplayStore? ReplayFolder(DesktopOptions options) =>
        options.Replay != null || (options.Autoplay && options.DataDir == null)
            ? null
            : ReplayStore.In(options.DataDir ?? SettingsStore.DefaultFolder());

    /// <summary>The levels screen's way to a best clear; null where the window keeps no replays of the player's.</summary>
    public ReplayViewer? Viewer { get; private set; }

    /// <summary>Before the scene is built again with other options: the old scene's run and recorder go.</summary>
    public void Reset(DesktopOptions next)
    {
        GameManager.GameStateChanged -= OnStateChanged;
        recorder?.Dispose();
        recorder = null;
        Run?.Dispose();
        Run = null;
        Viewer = null;
        options = next;
    }

    /// <summary>The replay driving the window's game while it plays; null when the player plays.</summary>
    public ReplayPlayback? Playback => Run?.Playback is { Done: false } p ? p : null;

    /// <summary>The run of the scene: the level asked for, its checks and the bot's play; null before the first load.</summary>
    public GameRun? Run { get; private set; }

    /// <summary>Right after the first load: the level and screen asked for on the command line.</summary>
    public void AfterLoad(Scene scene)
    {
        Run = new GameRun(scene, options.Replay?.StartLevel ?? options.Level) { Recorder = recorder };
        recorder = null;
        played = false;
        freshLevel = null;
        playPending = options.StartPlaying;
        levelsPending = options.OpenLevels;
        GameManager.GameStateChanged -= OnStateChanged;
        GameManager.GameStateChanged += OnStateChanged;
        if (options.Replay is { } replay)
            Run.PlayReplay(new ReplayPlayback(replay));
        if (GameManager.Instance is not null && options.Screen != null)
            scene.CreateObject("ScreenPreview").AddComponent(new ScreenPreview { screen = options.Screen });
    }

    /// <summary>Before each step: what the window presses for the player in a game built afresh (PLAY, LEVELS), recorded as keys.</summary>
    public void BeforeStep(Scene scene)
    {
        if (playPending)
        {
            playPending = false;
            Press(scene, ReplayKey.Play);
        }
        // As a key, so a replay of what the player does from there opens the same screen at the same frame.
        if (levelsPending && GameManager.Instance is { GameState: GameState.FinishPreparing })
        {
            levelsPending = false;
            Press(scene, ReplayKey.Levels);
        }
    }

    private void Press(Scene scene, ReplayKey key)
    {
        Run?.Recorder?.Key(key);
        ReplayPlayback.Press(scene, key);
    }

    /// <summary>
    /// The level (from 1) to build the game afresh for, once: a level was played in this scene and another attempt is
    /// being prepared in it (NEXT LEVEL, TRY AGAIN, a tile, a restart). Built afresh, every attempt starts where a
    /// replay can start, so each level's replay holds that level alone.
    /// </summary>
    /// <returns>The level, and whether play goes on at once (false when the player went back to the start screen).</returns>
    public (int Level, bool Play)? TakeFreshStart(Scene scene)
    {
        if (freshLevel is not { } level)
            return null;
        freshLevel = null;
        // MENU prepares the level under the start screen, where the player presses PLAY again.
        bool menu = scene.FindObjectOfType<UIManager>()?.playBtn is { ActiveInHierarchy: true };
        return (level, !menu);
    }

    private void OnStateChanged(GameState now, GameState old)
    {
        if (GameManager.Instance is not { } manager)
            return;
        if (now == GameState.Playing)
            played = true;
        // The bot's window keeps its own run; a replay being watched is never played on.
        else if (now == GameState.Prepare && played && options.Replay == null && !options.Autoplay && manager.c_LevelData.Count > 0)
            freshLevel = manager.CurrentLevel % manager.c_LevelData.Count + 1;
    }

    /// <summary>After each step, before the run's own: keeps the music going and logs the game.</summary>
    public void AfterStep(Scene scene)
    {
        (sound as RaylibSoundService)?.Update();
        if (options.LogGame)
            LogGame();
        // A reload builds a new sharer, so this is said every frame rather than once.
        if (scene.Services.Get<IScreenshotSharer>() is ScreenshotSharer current)
        {
            current.CaptureSupported = true;
            current.Clips = Clips;
            sharer = current;
        }
        TellClip();
    }

    /// <summary>The window's recorder of shots, kept across reloads so its frame arrays are reused.</summary>
    public ClipRecorder Clips { get; } = new();

    /// <summary>Grabs the frames of the clip; made with the window's GL, so disposed before it closes.</summary>
    public Rendering.ClipCapture ClipCapture { get; } = new();

    // One line per written clip, for the log and the tests.
    private void TellClip()
    {
        if (sharer?.LastClipOutcome is not { Written: true } outcome || ReferenceEquals(outcome, toldClip))
            return;
        toldClip = outcome;
        double capture = ClipCapture.Grabs == 0 ? 0 : ClipCapture.TotalMilliseconds / ClipCapture.Grabs;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"clip: {sharer.ClipPath} frames={outcome.Frames} size={outcome.Width}x{outcome.Height} bytes={outcome.Bytes} encode_ms={outcome.EncodeMilliseconds:0} capture_ms={capture:0.00} ring_bytes={Clips.Ring.AllocatedBytes}"));
    }

    /// <summary>Where F12 saves the frame: the pictures folder.</summary>
    public string SnapshotPath() =>
        Path.Combine(DeviceFolders.FromEnvironment(options.DataDir).Pictures,
            "torvex-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");

    // One line whenever the state, the balls left or the pieces still standing change, for tests and for watching a run.
    private void LogGame()
    {
        if (GameManager.Instance is not { } manager)
            return;
        int balls = manager.playerController?.NumberOfBullet ?? -1;
        int pieces = manager.target?.GameObject.GetComponent<VoxelProduct>()?.pieceLeft ?? -1;
        var line = $"game: state={manager.GameState} level={manager.CurrentLevel + 1} balls={balls} pieces={pieces}";
        if (line == lastLogged)
            return;
        lastLogged = line;
        Console.WriteLine(line);
    }

    /// <summary>Tells the renderer which layers hold standing and broken-off pieces.</summary>
    public static void ConnectRenderer(Rendering.SceneRenderer world)
    {
        world.StandingLayer = GameLayers.Obs1;
        world.DebrisLayer = GameLayers.Obs2;
    }

    /// <summary>True once each time the player's turn opens, so the standing pieces can be pointed out.</summary>
    public bool TurnOpened()
    {
        bool open = GameManager.Instance is { GameState: GameState.Playing, playerController.isTurn: true };
        bool opened = open && !turnWasOpen;
        turnWasOpen = open;
        return opened;
    }

    /// <summary>After the frame is drawn: notes whether the sharer asks for it, the finished level's picture.</summary>
    public void BeforePresent(Scene scene)
    {
        EndCapture(wait: false);
        captureDue = scene.Services.Get<IScreenshotSharer>() is ScreenshotSharer { CaptureRequested: true } asking ? asking : null;
    }

    private ScreenshotSharer? captureDue;

    /// <summary>
    /// Just before the swap, while the frame is still in the back buffer: reads the picture the sharer asked for and
    /// writes it on a worker. Read at once, it would wait for the frame's pixels before the next step could run beside
    /// the rasteriser; encoded here, it held up the frame the level was decided on, the strike, by 90 ms or more.
    /// </summary>
    public void BeforeSwap()
    {
        if (captureDue is not { CaptureRequested: true } asking)
            return;
        captureDue = null;
        if (asking.CapturePath is not { } path)
        {
            Console.Error.WriteLine("torvex: could not capture the finished level: there is no folder for it");
            asking.Captured(null);
            return;
        }
        // One write at a time: a second capture of the same file waits for the first.
        EndCapture(wait: true);
        int ticket = asking.CaptureTaken();
        var image = Screenshot.Read();
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        capture = (done.Task, asking, ticket);
        var writer = new Thread(() =>
        {
            bool written = Screenshot.Write(image, path, out var problem);
            if (!written)
                Console.Error.WriteLine($"torvex: could not capture the finished level: {problem}");
            done.SetResult(written ? path : null);
        })
        {
            IsBackground = true,
            Name = "capture writer",
            Priority = ThreadPriority.BelowNormal,
        };
        writer.Start();
    }

    private (Task<string?> Written, ScreenshotSharer For, int Ticket)? capture;

    // Hands a finished write to the sharer that asked for it, on the game's thread.
    private void EndCapture(bool wait)
    {
        if (capture is not { } c || (!wait && !c.Written.IsCompleted))
            return;
        capture = null;
        c.For.Captured(c.Written.Result, c.Ticket);
    }

    /// <summary>Esc: the game backs out of a popup or pauses; false when the scene has no such action.</summary>
    public bool Back(Scene scene)
    {
        if (scene.FindObjectOfType<GameKeys>() is not { } keys)
            return false;
        Log.Debug("Esc: " + keys.Back());
        return true;
    }

    /// <summary>Enter or Space: the main button of the game's topmost card.</summary>
    public void Confirm(Scene scene)
    {
        if (scene.FindObjectOfType<GameKeys>() is { } keys)
            Log.Debug("Enter: " + keys.Confirm());
    }

    /// <summary>Page Up/Down, Left/Right and the wheel: turns the levels screen's page.</summary>
    public void TurnPage(Scene scene, int by)
    {
        if (scene.FindObjectOfType<GameKeys>() is { } keys)
            Log.Debug("Page: " + keys.TurnPage(by));
    }

    /// <summary>R: the game's own restart; false when the scene has none.</summary>
    public bool Restart(Scene scene)
    {
        if (scene.FindObjectOfType<GameKeys>() is not { } keys)
            return false;
        keys.Restart();
        return true;
    }

    /// <summary>F3: the game's frame-time read-out; false when the scene has none.</summary>
    public bool ToggleFrameTime(Scene scene)
    {
        if (scene.FindObjectOfType<FPSDisplay>() is not { } fps)
            return false;
        fps.Enabled = !fps.Enabled;
        return true;
    }

    public void Dispose()
    {
        // A clip still being written is let finish, so no half-made file is left in the captures folder.
        if (sharer != null && !sharer.WaitForClip(TimeSpan.FromSeconds(20)))
            Console.Error.WriteLine("torvex: the clip of the last shot was still being written at exit.");
        TellClip();
        // The picture of a level just finished is written before the window goes.
        EndCapture(wait: true);
        ClipCapture.Dispose();
        GameManager.GameStateChanged -= OnStateChanged;
        recorder?.Dispose();
        recorder = null;
        Run?.Dispose();
        Run = null;
        (sound as IDisposable)?.Dispose();
        sound = null;
    }
}
