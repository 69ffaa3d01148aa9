using System.Globalization;
using Raylib_cs;
using Torvex.Content;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// The window: runs the scene one frame per drawn frame, feeds it the window size and the mouse as a finger,
/// draws the world and the interface, and answers the desktop keys (Esc, R, F11, F3, F12 for a picture).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly FrameTimeReadout readout = new();
    private readonly DesktopGame game;
    private readonly StartupReport startup;
    private Scene? scene;
    private int frameRate = 60;
    private readonly FramePacer pacer = new();

    // While a best clear is watched: the player's settings and window size, to go back to.
    private sealed record Watch(SettingsStore Settings, int Width, int Height);
    private Watch? watch;
    private bool stopWatching;
    private float watchedUntil = -1f;

    // Seconds the end of a watched replay stays on the screen before the player's game comes back.
    private const float WatchEndSeconds = 3f;

    // Frames of a replay stepped unseen per drawn frame on the way to the level it shows: about ten seconds of play.
    private const int FastForwardFrames = 600;
    private bool snapshotDue;
    private float wheel;

    private readonly Func<SettingsStore>? openSettings;
    private readonly TextResources resources;

    /// <param name="openSettings">Reads the player's settings; called on the scene's build thread, before the build.</param>
    /// <param name="resources">The content the scene and the window's icon are read from; by default what the options name.</param>
    public DesktopHost(DesktopOptions options, StartupReport? startup = null, Func<SettingsStore>? openSettings = null, TextResources? resources = null)
    {
        this.options = options;
        this.resources = resources ?? ContentResources.For(options.ContentDir, options.LevelsFile);
        this.openSettings = openSettings;
        this.startup = startup ?? new StartupReport();
        game = new DesktopGame(options);
    }

    /// <summary>Esc with no text field focused: the game's pause or back action subscribes here.</summary>
    public event Action? BackRequested;

    public Scene? Scene => scene;

    /// <summary>Opens the window and runs until it closes or the frame limit is reached; returns the exit code.</summary>
    public int Run()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        Task? building = null;
        if (options.ShowError == null)
        {
            // The scene needs no window: it is built on another core while this one opens the window and loads
            // the fonts, and so does the audio device, which is apart from the window. Nothing else touches the
            // scene until the build is joined.
            // Physics steps on several threads in the repeatable order, under the bot too: that order gives the
            // headless runner's single-thread game step for step, so the bot in the window plays exactly the headless
            // game of its seed, at the speed a player gets.
            var physics = PhysicsSettings.Desktop;
            building = Task.Run(() =>
            {
                if (openSettings != null)
                    SettingsStore.Current = openSettings();
                startup.Mark("settings_ms");
                var toBuild = new Scene(StartScene.Catalog(options), physics: physics);
                toBuild.Services.Register(new RandomSource(options.Seed));
                toBuild.Services.Register(resources);
                toBuild.Screen.Resize(options.Width, options.Height);
                scene = toBuild;
                game.BeforeLoad(toBuild);
                startup.Mark("audio_ms");
                Build(toBuild);
            });
            // On a spare core while the game starts, so the first strike of the run does not compile the rubble's
            // physics code in the middle of play. Joined with the build it held the first frame back by a third of
            // a second; on one thread it shares nothing with the game's world, not even the engine's workers.
            Task.Run(() => PhysicsWorld.WarmUp(physics with { Multithreaded = false }, WarmUpRounds, WarmUpPause));
        }
        WindowOpening.Open(options.Width, options.Height, "Torvex");
        try
        {
            if (!IsWindowReady())
            {
                Console.Error.WriteLine("torvex: the window could not be opened (see the lines above).");
                return (int)ExitCode.Failed;
            }
            startup.Mark("window_ms");
            WindowIcon.Apply(resources);
            SetWindowMinSize(1, 1);
            // Esc is the game's pause and back key, never a way out.
            SetExitKey(KeyboardKey.Null);
            if (options.Fullscreen)
                ToggleBorderlessWindowed();
            else if (options.FitToScreen)
                FitToMonitor();
            if (building == null)
            {
                ErrorScreen.Show(options.ShowError!, options.Frames, options.Screenshot);
                return (int)ExitCode.Failed;
            }
            return Loop(building);
        }
        finally
        {
            // A scene still being built is let finish before it is taken down.
            try
            {
                building?.Wait();
            }
            catch (AggregateException)
            {
                // Already reported by the loop, or the window never opened.
            }
            scene?.Dispose();
            scene = null;
            game.Dispose();
            WindowOpening.Close();
        }
    }

    // Spread over the start-up and the start screen, so the later rounds come after the start-up's own compiling and
    // the runtime optimises the code they run (see PhysicsWorld.WarmUp).
    private const int WarmUpRounds = 4;
    private static readonly TimeSpan WarmUpPause = TimeSpan.FromMilliseconds(250);

    private void Build(Scene s)
    {
        s.LoadNow(options.SceneName ?? StartScene.DefaultName);
        game.AfterLoad(s);
        startup.Mark("scene_ms");
    }

    private int Loop(Task building)
    {
        using var fonts = new FontSet();
        startup.Mark("fonts_ms");
        // The scene may still be building: the window shows the game's title meanwhile, not an empty frame.
        StartupCover.Draw(fonts);
        startup.Mark("cover_ms");
        using var world = new SceneRenderer(shadowMaps: !options.Low) { Occlusion = !options.Low };
        Console.WriteLine($"look: shadows={world.Shadows.ToString().ToLowerInvariant()} occlusion={(world.Occlusion ? "on" : "off")}");
        var ui = new UiRenderer(fonts);
        startup.Mark("renderer_ms");
        Scene scene;
        try
        {
            building.Wait();
            // Made on the build thread; the join above hands it over.
            scene = this.scene!;
            StartScene.Connect(this, scene);
        }
        catch (Exception e)
        {
            var cause = e is AggregateException { InnerException: { } inner } ? inner : e;
            return Fail($"The scene could not be loaded: {cause.Message}", cause);
        }
        startup.Mark("joined_ms");
        var mouse = new MouseTouchSource();
        // A replay is the touch source while it plays; the mouse is handed over once it has played.
        if (game.Playback == null)
            scene.Input.Source = mouse;
        DesktopGame.ConnectRenderer(world);
        scene.Screen.Resize(GetScreenWidth(), GetScreenHeight());
        using var autoplay = options.Autoplay ? new WindowAutoplay(scene, mouse, game.Run, options.Human is { } hand ? new HumanHand(hand) : null) : null;
        bool summaryPrinted = false;
        void PrintSummary(string line)
        {
            if (summaryPrinted)
                return;
            summaryPrinted = true;
            Console.WriteLine(line);
        }

        int frame = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var frameLog = options.FrameLog is { } logPath ? FrameLog.Open(logPath) : null;
        // The pacer keeps the frame rate; raylib's limiter would lose every frame that runs a little long.
        SetTargetFPS(0);
        // Each frame is drawn and flushed, then the next step runs while the GL fills its pixels, and only then is it
        // swapped: the step and the rasterising overlap instead of taking turns. Raylib's EndDrawing would swap at once.
        bool swapDue = false;
        void Present()
        {
            if (!swapDue)
                return;
            // The clip's grab waits for the frame's pixels, as the swap does.
            game.ClipCapture.FinishPending();
            game.BeforeSwap();
            SwapScreenBuffer();
            swapDue = false;
            frameLog?.Swapped();
            pacer.EndFrame(frameRate);
        }
        long frameStart = 0;
        while (!WindowShouldClose())
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            // A frame lasts from one frame's start to the next's, as raylib's frame time did.
            float frameTime = frameStart == 0 ? 1f / frameRate : (float)((now - frameStart) / (double)System.Diagnostics.Stopwatch.Frequency);
            frameStart = now;
            frameLog?.FrameStarted();
            HandleKeys(scene);
            try
            {
                if (game.Viewer?.Take() is { } wanted)
                    scene = StartWatching(scene, wanted, mouse);
                else if (watch != null && (stopWatching || WatchedEnough(scene)))
                    scene = StopWatching(scene, mouse);
            }
            catch (Exception e)
            {
                return Fail($"The scene could not be loaded: {e.Message}", e);
            }
            scene.Screen.Resize(GetScreenWidth(), GetScreenHeight());
            ApplyFrameRate(scene.TargetFrameRate);
            float dt = frameTime;
            readout.Update(dt);
            GameRunProblem? problem;
            try
            {
                if (autoplay is { Playing: true })
                {
                    // Fixed frames while the bot plays: the window then plays exactly the headless game.
                    dt = WindowAutoplay.FrameTime;
                    frameLog?.BotStarted();
                    autoplay.BeforeStep(scene);
                    frameLog?.BotDone();
                }
                // What a replay played before the level it shows is stepped through unseen, a few seconds a frame.
                for (int ahead = 0; game.Playback is { } before && before.Frame + 1 < before.Replay.Outcome.From && ahead < FastForwardFrames; ahead++)
                {
                    float early = game.Run!.FrameTime(dt);
                    game.Run.BeforeStep();
                    scene.Step(early);
                    if (game.Run.AfterStep() != null)
                        break;
                }
                // The bot's own step runs the run's while it plays; after it, the player's game is recorded as any other.
                if (autoplay is not { Playing: true })
                    game.Run?.BeforeStep();
                game.BeforeStep(scene);
                dt = game.Run?.FrameTime(dt) ?? dt;
                scene.Step(dt);
                game.AfterStep(scene);
                if (game.TurnOpened())
                    world.HighlightStanding(scene.Clock.RealTime);
                // The bot's run hands the mouse back once the level is decided; without it the run only checks.
                bool replaying = game.Playback != null;
                problem = autoplay != null ? autoplay.AfterStep(scene) : game.Run?.AfterStep();
                if (replaying && game.Playback == null)
                {
                    // Played to its end: the game is the viewer's from here.
                    scene.Input.Source = mouse;
                    if (game.Run?.Playback is { } played)
                        PrintSummary(ReplayCheck.Describe(played, game.Run.FinalSummary()) + Environment.NewLine + game.Run.FinalSummary());
                }
                frameLog?.Stepped();
            }
            catch (Exception e)
            {
                return Fail($"The game stopped: {e.Message}", e);
            }
            if (problem == null && game.TakeFreshStart(scene) is { } next)
            {
                try
                {
                    scene = Rebuild(scene, options with { Level = next.Level, Screen = null, StartPlaying = next.Play }, SettingsStore.Current, mouse);
                }
                catch (Exception e)
                {
                    return Fail($"The scene could not be loaded: {e.Message}", e);
                }
            }
            if (problem is { } refused)
            {
                // Nothing that can be played: say so in the window and end with the reason's code once it is closed.
                ErrorScreen.Show(refused.Message, options.Frames is { } limit ? Math.Max(1, limit - frame) : null, options.Screenshot);
                return (int)refused.Code;
            }
            if (game.Playback is { } showing)
                MarkReplay(scene, showing);
            if (options.LogTouches)
                LogTouches(scene);
            if (autoplay?.Summary is { } decided)
                PrintSummary(decided);

            frame++;
            bool last = options.Frames != null && frame >= options.Frames;
            Present();
            BeginDrawing();
            if (!IsWindowMinimized())
            {
                world.Draw(scene);
                ui.Draw(scene);
                readout.Draw(ui, world, ReadoutSlot(scene));
            }
            bool saved = true;
            game.BeforePresent(scene);
            // A minimised window draws nothing to take.
            if (!IsWindowMinimized())
            {
                game.ClipCapture.AfterFrame(game.Clips, dt);
                // After the first frame, which the start-up's measure waits for.
                if (frame == 2)
                    game.ClipCapture.WarmUp(GetScreenWidth(), GetScreenHeight());
            }
            if (snapshotDue)
            {
                snapshotDue = false;
                var path = game.SnapshotPath();
                Console.WriteLine(Screenshot.Save(path, out var snapProblem) ? $"screenshot: {path}" : $"screenshot failed: {snapProblem}");
            }
            if (last && options.Screenshot != null && !Screenshot.Save(options.Screenshot, out var shotProblem))
            {
                Console.Error.WriteLine($"torvex: screenshot: {shotProblem}");
                saved = false;
            }
            Rlgl.DrawRenderBatchActive();
            GlFlush.Now();
            swapDue = true;
            // The first frame is shown at once, for the start-up's measure; the last, as the run ends.
            if (frame == 1 || last)
                Present();
            frameLog?.FrameEnded(frame, pacer.LastWait, world, scene.Physics?.BodyCount ?? 0);
            PollInputEvents();
            if (frame == 1)
            {
                Console.WriteLine($"started: scene={scene.Name} size={GetScreenWidth()}x{GetScreenHeight()} font={fonts.Source}");
                clock.Restart();
                startup.FirstFrame();
            }
            if (options.ReportStartup && startup.InputReady(scene, frame))
                return (int)ExitCode.Ok;
            if (last)
            {
                if (options.CheckLayout)
                    PrintLayoutProblems(scene, fonts);
                if (autoplay != null)
                    PrintSummary(autoplay.FinalSummary(scene));
                else if (game.Run?.Playback != null)
                    PrintSummary(game.Run.FinalSummary());
                // Scripted runs end with their pace, so a slow machine or a regression shows in the log.
                double seconds = clock.Elapsed.TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"frames: {frame} in {seconds:0.00} s ({(frame - 1) / Math.Max(seconds, 1e-6):0} fps)"));
                return saved ? (int)ExitCode.Ok : (int)ExitCode.Failed;
            }
        }
        if (autoplay != null)
            PrintSummary(autoplay.FinalSummary(scene));
        return (int)ExitCode.Ok;
    }

    private Scene StartWatching(Scene current, int level, MouseTouchSource mouse)
    {
        var store = game.Viewer!.Store;
        if (!ReplayFile.TryLoad(store.BestPath(level), out var replay, out var problem))
        {
            Console.Error.WriteLine($"torvex: watch best: {problem}");
            return current;
        }
        Console.WriteLine($"watch: level {level}'s best clear, {replay!.Outcome.Balls} balls, {replay.Outcome.Coins} coins");
        watch = new Watch(SettingsStore.Current, GetScreenWidth(), GetScreenHeight());
        stopWatching = false;
        watchedUntil = -1f;
        // The replay's touches are in its own window's pixels: the window takes that size while it plays.
        if (!IsWindowFullscreen() && !IsWindowState(ConfigFlags.BorderlessWindowMode))
            SetWindowSize(replay.Screens[0].Width, replay.Screens[0].Height);
        return Rebuild(current, options with { Replay = replay, Seed = replay.Seed, Level = null, Screen = null, Record = null },
            Program.ReplaySettings(replay), mouse);
    }

    private bool WatchedEnough(Scene s)
    {
        if (game.Run?.Playback is not { Done: true })
            return false;
        if (watchedUntil < 0f)
            watchedUntil = s.Clock.RealTime + WatchEndSeconds;
        return s.Clock.RealTime >= watchedUntil;
    }

    private Scene StopWatching(Scene current, MouseTouchSource mouse)
    {
        var back = watch!;
        watch = null;
        stopWatching = false;
        if (!IsWindowFullscreen() && !IsWindowState(ConfigFlags.BorderlessWindowMode))
            SetWindowSize(back.Width, back.Height);
        // Back where the player asked for it: the levels screen, on the player's own settings.
        return Rebuild(current, options with { Level = null, OpenLevels = true }, back.Settings, mouse);
    }

    /// <summary>Takes the scene down and builds the game scene again with other options and settings.</summary>
    private Scene Rebuild(Scene current, DesktopOptions next, SettingsStore settings, MouseTouchSource mouse)
    {
        current.Dispose();
        scene = null;
        game.Reset(next);
        SettingsStore.Current = settings;
        var built = new Scene(StartScene.Catalog(next), physics: PhysicsSettings.Desktop);
        built.Services.Register(new RandomSource(next.Seed));
        built.Services.Register(resources);
        built.Screen.Resize(GetScreenWidth(), GetScreenHeight());
        scene = built;
        game.BeforeLoad(built);
        built.LoadNow(next.SceneName ?? StartScene.DefaultName);
        game.AfterLoad(built);
        StartScene.Connect(this, built);
        if (game.Playback == null)
            built.Input.Source = mouse;
        return built;
    }

    // Whoever looks at the window can tell a replay from a game of their own.
    private static void MarkReplay(Scene s, ReplayPlayback playback)
    {
        int px = Math.Max(16, Math.Min(s.Screen.Width, s.Screen.Height) / 24);
        var text = playback.Replay.Physics == ReplayPhysics.Repeatable ? "REPLAY" : "REPLAY (may differ from the game recorded)";
        // Low in the middle, under the waiting ball: a tall or hanging object reaches up into the sky, and the play
        // screen's controls keep to the corners.
        int y = s.Screen.Height - px * 3;
        s.Ui.Label(new ScreenRect(0, y, s.Screen.Width, px * 2), text,
            new UiLabelStyle(px, new Rgba(1f, 1f, 1f, 0.92f), UiAlignment.UpperCenter, Bold: true));
    }

    // The default window is a portrait one; on a screen too small for it, it shrinks to fit and keeps its shape.
    private static void FitToMonitor()
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (mw <= 0 || mh <= 0)
            return;
        // Room is left for a title bar and a task bar.
        float k = MathF.Min(1f, MathF.Min((mw - 32f) / w, (mh - 64f) / h));
        if (k >= 1f || k <= 0f)
            return;
        int fw = Math.Max(1, (int)(w * k)), fh = Math.Max(1, (int)(h * k));
        SetWindowSize(fw, fh);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
    }

    // The interface keeps a free strip for the frame-time line, so it covers none of the game's own controls.
    private static ScreenRect? ReadoutSlot(Scene s) =>
        s.Find(Content.GameInterface.ReadoutSlotName) is { ActiveInHierarchy: true } slot && slot.GetComponent<UiRect>() is { } rect
            ? rect.ScreenRect
            : null;

    private static void PrintLayoutProblems(Scene s, FontSet fonts)
    {
        var problems = Content.LayoutCheck.Problems(s, (text, px, bold) => fonts.Measure(text, px, bold));
        foreach (var p in problems)
            Console.WriteLine("layout: " + p);
        Console.WriteLine("layout: developer corner " + (s.Find("DeveloperCorner") != null ? "shown" : "absent"));
        Console.WriteLine($"layout: {problems.Count} problems at {s.Screen.Width}x{s.Screen.Height}");
    }

    private int Fail(string message, Exception e)
    {
        Console.Error.WriteLine(e);
        ErrorScreen.Show(message, options.Frames, options.Screenshot);
        return (int)ExitCode.Failed;
    }

    private void HandleKeys(Scene s)
    {
        if (IsKeyPressed(KeyboardKey.F11))
            ToggleBorderlessWindowed();
        if (s.Ui.Focused is { } field)
        {
            // While a text field has the keyboard, keys type instead of acting.
            for (int ch = GetCharPressed(); ch != 0; ch = GetCharPressed())
                field.Type(char.ConvertFromUtf32(ch));
            if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace))
                field.Backspace();
            if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter))
                field.Submit();
            if (IsKeyPressed(KeyboardKey.Escape))
                s.Ui.ClearFocus();
            return;
        }
        while (GetCharPressed() != 0)
        {
            // Characters typed while no field listens are dropped, not saved up for the next field.
        }
        // While a replay plays, its own keys act on the game; the viewer's would make it another game.
        bool replaying = game.Playback != null;
        var recorder = game.Run?.Recorder;
        // Esc leaves a best clear being watched, at once.
        if (IsKeyPressed(KeyboardKey.Escape) && watch != null)
        {
            stopWatching = true;
            return;
        }
        if (IsKeyPressed(KeyboardKey.Escape) && !replaying)
        {
            if (game.Back(s))
                recorder?.Key(ReplayKey.Back);
            else
            {
                if (BackRequested == null)
                    Log.Debug("Esc: nothing listens for back.");
                BackRequested?.Invoke();
            }
        }
        if ((IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter) || IsKeyPressed(KeyboardKey.Space)) && !replaying)
        {
            game.Confirm(s);
            recorder?.Key(ReplayKey.Confirm);
        }
        // Page turns only move the levels screen's view, and a level picked there starts a game of its own: a replay
        // need not hold them.
        if (IsKeyPressed(KeyboardKey.PageDown) || IsKeyPressed(KeyboardKey.Right))
            game.TurnPage(s, 1);
        if (IsKeyPressed(KeyboardKey.PageUp) || IsKeyPressed(KeyboardKey.Left))
            game.TurnPage(s, -1);
        // A touchpad sends the wheel in small steps: a page turns for each whole notch gathered, down for the next.
        wheel += GetMouseWheelMove();
        if (MathF.Abs(wheel) >= 1f)
        {
            game.TurnPage(s, wheel < 0 ? 1 : -1);
            wheel = 0f;
        }
        // A scene without the game's own restart and read-out (the demo) gets the host's.
        if (IsKeyPressed(KeyboardKey.R) && !replaying)
        {
            if (game.Restart(s))
                recorder?.Key(ReplayKey.Restart);
            else
                s.Reload();
        }
        if (IsKeyPressed(KeyboardKey.F3) && !game.ToggleFrameTime(s))
            readout.Visible = !readout.Visible;
        if (IsKeyPressed(KeyboardKey.F12))
        {
            snapshotDue = true;
            WindowOpening.DiscardCaptures();
        }
    }

    private void ApplyFrameRate(int requested) => frameRate = requested > 0 ? requested : 60;

    private static void LogTouches(Scene s)
    {
        foreach (var t in s.Input.Touches)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"touch: {t.Phase.ToString().ToLowerInvariant()} {t.Position.X:0},{t.Position.Y:0} frame={s.Clock.FrameCount}"));
        }
    }

    public void Dispose()
    {
        scene?.Dispose();
        scene = null;
        game.Dispose();
    }
}
