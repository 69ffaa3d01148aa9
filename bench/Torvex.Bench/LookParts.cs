/*
 * Plays one level with the bot in a window of its own and times how long the same scene takes to
 * draw under different shadow settings. Run steps the headless host, then draws that one state
 * once per variant, so rows with the same index in the per-variant lists come from the same step.
 * With a screenshot folder it also reads some frames back, and MeanDiff measures how far the first
 * two variants differ. After the loop, Med and Q condense the rows into one printed line per
 * variant.
 */
using System.Diagnostics;
using System.Globalization;
using _Torvex;
using Raylib_cs;
using Torvex.Content;
using Torvex.Desktop;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Bench;

internal static unsafe class LookParts
{
    /// <summary>
    /// Frames and variants are read by position, so both must be given before --shots when that
    /// option is used.
    /// </summary>
    public static int Run(string[] args)
    {
        int level = int.Parse(args[0]);
        int width = int.Parse(args[1]), height = int.Parse(args[2]);
        int frames = args.Length > 3 ? int.Parse(args[3]) : 900;
        string[] variants = args.Length > 4 ? args[4].Split(',') : ["ahead"];
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "parts");
        // Zero switches off raylib's frame limiter; otherwise EndDrawing would sleep and the swap
        // times would include that pause.
        SetTargetFPS(0);
        using var renderer = new SceneRenderer();
        DesktopGame.ConnectRenderer(renderer);
        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: 1) { FrameTime = 1f / 60f };
        host.Scene.Screen.Resize(width, height);
        host.Load(Scenes.Game);
        var manager = GameManager.Instance!;
        using var run = new GameRun(host.Scene, level);
        run.PlayWithBot(host.Touch);
        var all = variants.Select(_ => new List<double[]>()).ToArray();
        string? shots = args.SkipWhile(a => a != "--shots").Skip(1).FirstOrDefault();
        var diffs = new List<(int Frame, double Mean, double Share)>();
        int frame = 0;
        // Steps outside play are not drawn, so the step limit is twice the frame target and a
        // level that never starts still ends the loop. Every variant gains one row per drawn
        // frame, so counting the first list is enough.
        for (int i = 0; i < frames * 2 && all[0].Count < frames && !run.Decided; i++)
        {
            run.BeforeStep();
            host.Step();
            run.AfterStep();
            if (manager.GameState is not (GameState.Playing or GameState.PreFinish))
                continue;
            frame++;
            var images = new Image?[variants.Length];
            for (int k = 0; k < variants.Length; k++)
            {
                // Rotates the drawing order so that no variant keeps the same place: with two
                // variants, frame 1 draws 1 then 0, and frame 2 draws 0 then 1.
                int v = (k + frame) % variants.Length;
                renderer.MovingShadowsAhead = variants[v] == "ahead";
                renderer.Shadows = variants[v] == "none" ? ShadowKind.None : ShadowKind.Map;
                // The wait counter only grows over the renderer's life, so this draw's share is
                // the difference taken after it.
                int w = renderer.MovingShadowWaits;
                long t0 = Stopwatch.GetTimestamp();
                BeginDrawing();
                renderer.Draw(host.Scene);
                long t1 = Stopwatch.GetTimestamp();
                if (shots != null && frame % 20 == 0)
                {
                    // raylib batches its draws, so the batch is flushed before reading the screen,
                    // and the read comes before the swap. It falls between t1 and t2 and so counts
                    // in the swap and total times.
                    Rlgl.DrawRenderBatchActive();
                    images[v] = LoadImageFromScreen();
                }
                EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                double f = 1000.0 / Stopwatch.Frequency;
                var parts = renderer.LastTimes;
                // The report reads these columns by index: 0 total, 1 draw, 2 swap, 3 renderers
                // drawn, 4 waits, 5 collect, 6 sun, 7 world.
                all[v].Add([(t2 - t0) * f, (t1 - t0) * f, (t2 - t1) * f, renderer.DrawnRenderers, renderer.MovingShadowWaits - w, parts.Collect, parts.Sun, parts.World]);
            }
            if (images[0] is { } a && images.Length > 1 && images[1] is { } b)
            {
                diffs.Add((frame, MeanDiff(a, b, out double share), share));
                // Every multiple of 60 is also one of 20, so each variant has an image here.
                if (frame % 60 == 0)
                    for (int k = 0; k < variants.Length; k++)
                        ExportImage(images[k]!.Value, Path.Combine(shots!, $"f{frame:0000}-{variants[k]}.png"));
            }
            // Images hold native memory that the garbage collector does not free.
            foreach (var im in images)
                if (im is { } x)
                    UnloadImage(x);
        }
        CloseWindow();
        for (int v = 0; v < variants.Length; v++)
        {
            var rows = all[v];
            var busy = rows.Where(r => r[3] > 0).ToList();
            // The capped rate lets no frame count for less than a 60 Hz interval: frames of 10 and
            // 33.3 ms count as 16.7 + 33.3 = 50 ms, which gives 40 fps.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{variants[v]}: {rows.Count} frames, total {rows.Average(r => r[0]):0.00} (median {Med(rows.Select(r => r[0])):0.00}, p95 {Q(rows.Select(r => r[0]), 0.95):0.00}) draw {rows.Average(r => r[1]):0.00} (collect {rows.Average(r => r[5]):0.00} sun {rows.Average(r => r[6]):0.00} world {rows.Average(r => r[7]):0.00}, median {Med(rows.Select(r => r[7])):0.00}; calm frames world {Med(rows.Where(r => r[4] == 0).Select(r => r[7])):0.00}) swap {rows.Average(r => r[2]):0.00} waits {rows.Sum(r => r[4])} over16.7 {rows.Count(r => r[0] > 1000.0 / 60)} capped-fps {rows.Count / rows.Sum(r => Math.Max(r[0], 1000.0 / 60)) * 1000:0.0}"));
        }
        if (diffs.Count > 0)
        {
            foreach (var d in diffs.OrderByDescending(d => d.Share).Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {d.Frame}: {variants[0]} against {variants[1]}: mean difference {d.Mean:0.000}, {d.Share:P3} of pixels apart by more than 24"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"over {diffs.Count} frames: mean difference {diffs.Average(d => d.Mean):0.000}, pixels apart {diffs.Average(d => d.Share):P3}"));
        }
        return 0;
    }

    /// <summary>
    /// Expects two images of equal size with four bytes per pixel, and leaves the fourth, alpha,
    /// out. If one of two pixels differs by 30 in a single channel, the mean is 30 / 6 = 5 and the
    /// share 0.5.
    /// </summary>
    private static unsafe double MeanDiff(Image a, Image b, out double share)
    {
        int n = a.Width * a.Height;
        byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
        long sum = 0;
        int apart = 0;
        for (int i = 0; i < n; i++)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst > 24)
                apart++;
        }
        share = apart / (double)n;
        return sum / (3.0 * n);
    }

    private static double Med(IEnumerable<double> v) => Q(v, 0.5);

    /// <summary>
    /// Takes an existing value without interpolating: of ten values, 0.5 picks index 5 and 0.95
    /// picks index 9. The clamp keeps q = 1 inside the list.
    /// </summary>
    private static double Q(IEnumerable<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }
}
