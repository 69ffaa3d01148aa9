/*
 * Measures the renderer's full look against its plain one in two workloads, a played level and a
 * collapsing object. Run takes the caller's renderer, with a window already open, and sends it
 * through PlayLevel and then Collapse. Both step their simulation and hand each state to DrawBoth,
 * which adds one time to each of two lists, so the lists stay equally long and pair up by index.
 * Report turns them into console lines and named results. The renderer's shadow and occlusion
 * settings are shared state that every pass overwrites, so Run sets them again at the end.
 */
using System.Diagnostics;
using System.Globalization;
using _Torvex;
using Torvex.Content;
using Torvex.Desktop;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Bench;

/// <summary>
/// What the look costs to draw: every frame of a scene is drawn twice, once with the full look and once with the
/// old one (no shadows, no corner occlusion), and each drawing is timed up to the swap, which waits for the
/// software rasteriser to finish. The heaviest shipped level is played by the bot; the 4,096-piece object is
/// brought down whole, which scatters its pieces so that none hides another's faces.
/// </summary>
internal static class LookSuite
{
    /// <summary>
    /// The level count is an upper limit, since a run may be decided earlier; the collapse draws
    /// after every one of its steps.
    /// </summary>
    private const int LevelFrames = 900, CollapseFrames = 300;

    public static void Run(SceneRenderer renderer, int width, int height, List<(string name, double value)> results)
    {
        Console.WriteLine($"# look: {width}x{height}, shadows {renderer.Shadows.ToString().ToLowerInvariant()} in the full look");
        DesktopGame.ConnectRenderer(renderer);
        // Read before any drawing, because DrawBoth overwrites it. Whatever the caller had set
        // defines the full look; if that was no shadows, the two looks differ by occlusion alone.
        var full = renderer.Shadows;

        var (level, pieces, _) = FrameSuite.HeaviestLevel();
        // Both counters run on over the renderer's life, so they are noted here and subtracted
        // after the level to get its own numbers.
        int drawn = renderer.ShadowMapDraws, levelWaits = renderer.ShadowWaits;
        var (levelNew, levelOld) = PlayLevel(renderer, full, level, width, height);
        Report(results, "level", $"level {level + 1} ({pieces} pieces), bot", levelNew, levelOld);
        Console.WriteLine($"# the sun's picture of what stands still was drawn in {renderer.ShadowMapDraws - drawn} of {levelNew.Count} frames, and the pictures waited for in {renderer.ShadowWaits - levelWaits}");

        if (!VoxelObjectTemplates.TryLoad(ContentResources.Create(), VoxelObjectTemplates.StressModel, out var cube, out var error))
            throw new InvalidOperationException(error);
        int waits = renderer.ShadowWaits;
        var (cubeNew, cubeOld) = Collapse(renderer, full, cube, width, height);
        Report(results, "4096", "4,096-piece collapse", cubeNew, cubeOld);
        Console.WriteLine($"# the sun's pictures had to be drawn and waited for in {renderer.ShadowWaits - waits} of {cubeNew.Count} frames");
        // The ratio without a suffix is the level's, not a blend of both workloads: medians of 12
        // and 6 ms give 2. The small floor keeps a zero median from dividing.
        results.Add(("drawing.look_ratio", Median(levelNew) / Math.Max(1e-9, Median(levelOld))));
        // The last pass may have left either look switched on. Shadows return to the value found
        // on entry, while occlusion is simply turned on.
        renderer.Shadows = full;
        renderer.Occlusion = true;
    }

    private static (List<double> New, List<double> Old) PlayLevel(SceneRenderer renderer, ShadowKind full, int level, int width, int height)
    {
        var times = (new List<double>(), new List<double>());
        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: 1) { FrameTime = 1f / 60f };
        host.Scene.Screen.Resize(width, height);
        host.Load(Scenes.Game);
        var manager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
        // The level from FrameSuite counts from zero, while GameRun takes the number as printed,
        // hence the one added.
        using var run = new GameRun(host.Scene, level + 1);
        run.PlayWithBot(host.Touch);
        // Steps outside play use up the doubled step limit but add no times, so the loop ends even
        // if play never begins.
        for (int i = 0; i < LevelFrames * 2 && times.Item1.Count < LevelFrames && !run.Decided; i++)
        {
            run.BeforeStep();
            host.Step();
            // A problem reported by the run stops the whole benchmark, so no timings from a broken
            // game reach the results.
            if (run.AfterStep() is { } problem)
                throw new InvalidOperationException(problem.Message);
            if (manager.GameState is GameState.Playing or GameState.PreFinish)
                DrawBoth(renderer, full, host.Scene, times);
        }
        return times;
    }

    private static (List<double> New, List<double> Old) Collapse(SceneRenderer renderer, ShadowKind full, Template cube, int width, int height)
    {
        var times = (new List<double>(), new List<double>());
        using var collapse = new CollapseScene(cube, new PhysicsSettings(), seed: 1);
        var scene = collapse.Host.Scene;
        scene.Screen.Resize(width, height);
        // Where the game's camera waits, looking at the object.
        var eye = scene.CreateObject("Camera");
        eye.Tag = Platform.Camera.MainCameraTag;
        eye.AddComponent(new Platform.Camera { FieldOfView = 60f });
        // The position is set before LookAt, because the direction to the target depends on where
        // the eye stands.
        eye.Transform.Position = new Vec3(0f, 1.8f, -1.5f);
        eye.Transform.LookAt(new Vec3(0f, 2f, 12f));
        for (int i = 0; i < CollapseFrames; i++)
        {
            collapse.Host.Step();
            DrawBoth(renderer, full, scene, times);
        }
        return times;
    }

    // The order alternates, so neither look always draws into a warm cache after the other.
    private static void DrawBoth(SceneRenderer renderer, ShadowKind full, Scene scene, (List<double> New, List<double> Old) times)
    {
        // Both lists grow together, so the parity of one tells whose turn it is: the first pair
        // draws the new look first, the second pair the old one.
        bool newFirst = times.New.Count % 2 == 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // True for exactly one of the two passes: with newFirst it is pass 0, without it pass
            // 1.
            bool isNew = (pass == 0) == newFirst;
            renderer.Shadows = isNew ? full : ShadowKind.None;
            renderer.Occlusion = isNew;
            // The clock starts after the settings are changed and stops after EndDrawing. That
            // call also sleeps when raylib has a target frame rate, so the caller must leave the
            // rate unlimited for the times to mean drawing cost.
            long t0 = Stopwatch.GetTimestamp();
            BeginDrawing();
            renderer.Draw(scene);
            EndDrawing();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            (isNew ? times.New : times.Old).Add(ms);
        }
    }

    /// <summary>
    /// The key becomes part of each result name, so it must differ between workloads: "level"
    /// yields drawing.level.new_ms and drawing.look_ratio.level, among others.
    /// </summary>
    private static void Report(List<(string name, double value)> results, string key, string what, List<double> full, List<double> old)
    {
        double mNew = Median(full), mOld = Median(old);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {what}: {full.Count} frames; new look median {mNew:0.00} ms, p95 {P95(full):0.00} ms; old look median {mOld:0.00} ms, p95 {P95(old):0.00} ms"));
        results.Add(($"drawing.{key}.new_ms", mNew));
        results.Add(($"drawing.{key}.new_p95_ms", P95(full)));
        results.Add(($"drawing.{key}.old_ms", mOld));
        results.Add(($"drawing.{key}.old_p95_ms", P95(old)));
        results.Add(($"drawing.look_ratio.{key}", mNew / Math.Max(1e-9, mOld)));
    }

    private static double Median(List<double> v) => Quantile(v, 0.5);

    private static double P95(List<double> v) => Quantile(v, 0.95);

    /// <summary>
    /// Picks the nearest rank in a sorted copy, leaving the caller's list in frame order. For 300
    /// values, 0.95 gives 0.95 * 299 + 0.5 = 284.55, so index 284. An empty list gives NaN, which
    /// carries through into the ratios instead of throwing.
    /// </summary>
    private static double Quantile(List<double> v, double q)
    {
        if (v.Count == 0)
            return double.NaN;
        var sorted = v.OrderBy(x => x).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * (sorted.Count - 1) + 0.5))];
    }
}
