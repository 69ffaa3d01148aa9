using System.Globalization;
using Raylib_cs;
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
    private int appliedFrameRate;
    private bool snapshotDue;

    public DesktopHost(DesktopOptions options, StartupReport? startup = null)
    {
        this.options = options;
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
            // the fonts. Nothing else touches it until the build is joined.
            // Physics steps on several threads, save under the bot: it keeps the headless runner's single thread so
            // the window plays exactly the game a headless run of the same seed plays.
            var physics = options.Autoplay ? new PhysicsSettings() : PhysicsSettings.Desktop;
            scene = new Scene(StartScene.Catalog(options), physics: physics) { Random = new RandomSource(options.Seed) };
            scene.Screen.Resize(options.Width, options.Height);
            game.BeforeLoad(scene);
            startup.Mark("audio_ms");
            var toBuild = scene;
            building = Task.Run(() => Build(toBuild));
        }
        InitWindow(options.Width, options.Height, "Torvex");
        try
        {
            if (!IsWindowReady())
            {
                Console.Error.WriteLine("torvex: the window could not be opened (see the lines above).");
                return ExitCodes.Failed;
            }
            startup.Mark("window_ms");
            SetWindowMinSize(1, 1);
            // Esc is the game's pause and back key, never a way out.
            SetExitKey(KeyboardKey.Null);
            if (options.Fullscreen)
                ToggleBorderlessWindowed();
            if (building == null)
            {
                ErrorScreen.Show(options.ShowError!, options.Frames, options.Screenshot);
                return ExitCodes.Failed;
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
            if (IsWindowReady())
                CloseWindow();
        }
    }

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
        using var world = new SceneRenderer(shadowMaps: !options.Low) { Occlusion = !options.Low };
        Console.WriteLine($"look: shadows={world.Shadows.ToString().ToLowerInvariant()} occlusion={(world.Occlusion ? "on" : "off")}");
        var ui = new UiRenderer(fonts);
        startup.Mark("renderer_ms");
        var scene = this.scene!;
        try
        {
            building.Wait();
            StartScene.Connect(this, scene);
        }
        catch (Exception e)
        {
            var cause = e is AggregateException { InnerException: { } inner } ? inner : e;
            return Fail($"The scene could not be loaded: {cause.Message}", cause);
        }
        startup.Mark("joined_ms");
        var mouse = new MouseTouchSource();
        scene.Input.Source = mouse;
        DesktopGame.ConnectRenderer(world);
        scene.Screen.Resize(GetScreenWidth(), GetScreenHeight());
        using var autoplay = options.Autoplay ? new WindowAutoplay(scene, mouse) : null;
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
        while (!WindowShouldClose())
        {
            HandleKeys(scene);
            scene.Screen.Resize(GetScreenWidth(), GetScreenHeight());
            ApplyFrameRate(scene.TargetFrameRate);
            float dt = GetFrameTime();
            readout.Update(dt);
            string? problem;
            try
            {
                if (autoplay is { Playing: true })
                {
                    // Fixed frames while the bot plays: the window then plays exactly the headless game.
                    dt = WindowAutoplay.FrameTime;
                    autoplay.BeforeStep(scene);
                }
                scene.Step(dt);
                problem = game.AfterStep(scene);
                if (game.TurnOpened())
                    world.HighlightStanding(scene.Clock.RealTime);
                autoplay?.AfterStep(scene);
            }
            catch (Exception e)
            {
                return Fail($"The game stopped: {e.Message}", e);
            }
            if (problem != null)
            {
                // Content that cannot be played: say so in the window and fail once it is closed.
                ErrorScreen.Show(problem, options.Frames is { } limit ? Math.Max(1, limit - frame) : null, options.Screenshot);
                return ExitCodes.Failed;
            }
            if (options.LogTouches)
                LogTouches(scene);
            if (autoplay?.Summary is { } decided)
                PrintSummary(decided);

            frame++;
            bool last = options.Frames != null && frame >= options.Frames;
            BeginDrawing();
            if (!IsWindowMinimized())
            {
                world.Draw(scene);
                ui.Draw(scene);
                readout.Draw(ui, world);
            }
            bool saved = true;
            game.BeforePresent(scene);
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
            EndDrawing();
            if (frame == 1)
            {
                Console.WriteLine($"started: scene={scene.Name} size={GetScreenWidth()}x{GetScreenHeight()} font={fonts.Source}");
                clock.Restart();
                startup.FirstFrame();
            }
            if (options.ReportStartup && startup.InputReady(scene, frame))
                return ExitCodes.Ok;
            if (last)
            {
                if (autoplay != null)
                    PrintSummary(autoplay.FinalSummary(scene));
                // Scripted runs end with their pace, so a slow machine or a regression shows in the log.
                double seconds = clock.Elapsed.TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"frames: {frame} in {seconds:0.00} s ({(frame - 1) / Math.Max(seconds, 1e-6):0} fps)"));
                return saved ? ExitCodes.Ok : ExitCodes.Failed;
            }
        }
        if (autoplay != null)
            PrintSummary(autoplay.FinalSummary(scene));
        return ExitCodes.Ok;
    }

    private int Fail(string message, Exception e)
    {
        Console.Error.WriteLine(e);
        ErrorScreen.Show(message, options.Frames, options.Screenshot);
        return ExitCodes.Failed;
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
        if (IsKeyPressed(KeyboardKey.Escape) && !game.Back(s))
        {
            if (BackRequested == null)
                Log.Debug("Esc: nothing listens for back.");
            BackRequested?.Invoke();
        }
        // A scene without the game's own restart and read-out (the demo) gets the host's.
        if (IsKeyPressed(KeyboardKey.R) && !game.Restart(s))
            s.Reload();
        if (IsKeyPressed(KeyboardKey.F3) && !game.ToggleFrameTime(s))
            readout.Visible = !readout.Visible;
        if (IsKeyPressed(KeyboardKey.F12))
            snapshotDue = true;
    }

    private void ApplyFrameRate(int requested)
    {
        int rate = requested > 0 ? requested : 60;
        if (rate == appliedFrameRate)
            return;
        SetTargetFPS(rate);
        appliedFrameRate = rate;
    }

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
