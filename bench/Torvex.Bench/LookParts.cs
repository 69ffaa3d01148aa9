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

internal static class LookParts
{
    public static int Run(string[] args)
    {
        int level = int.Parse(args[0]);
        int width = int.Parse(args[1]), height = int.Parse(args[2]);
        int frames = args.Length > 3 ? int.Parse(args[3]) : 900;
        string[] variants = args.Length > 4 ? args[4].Split(',') : ["ahead"];
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "parts");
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
        int frame = 0;
        for (int i = 0; i < frames * 2 && all[0].Count < frames && !run.Decided; i++)
        {
            run.BeforeStep();
            host.Step();
            run.AfterStep();
            if (manager.GameState is not (GameState.Playing or GameState.PreFinish))
                continue;
            frame++;
            for (int k = 0; k < variants.Length; k++)
            {
                int v = (k + frame) % variants.Length;
                renderer.MovingShadowsAhead = variants[v] == "ahead";
                renderer.Shadows = variants[v] == "none" ? ShadowKind.None : ShadowKind.Map;
                int w = renderer.MovingShadowWaits;
                long t0 = Stopwatch.GetTimestamp();
                BeginDrawing();
                renderer.Draw(host.Scene);
                long t1 = Stopwatch.GetTimestamp();
                EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                double f = 1000.0 / Stopwatch.Frequency;
                all[v].Add([(t2 - t0) * f, (t1 - t0) * f, (t2 - t1) * f, renderer.DrawnRenderers, renderer.MovingShadowWaits - w]);
            }
        }
        CloseWindow();
        for (int v = 0; v < variants.Length; v++)
        {
            var rows = all[v];
            var busy = rows.Where(r => r[3] > 0).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{variants[v]}: {rows.Count} frames, total {rows.Average(r => r[0]):0.00} (median {Med(rows.Select(r => r[0])):0.00}, p95 {Q(rows.Select(r => r[0]), 0.95):0.00}) draw {rows.Average(r => r[1]):0.00} swap {rows.Average(r => r[2]):0.00} waits {rows.Sum(r => r[4])} over16.7 {rows.Count(r => r[0] > 1000.0 / 60)} capped-fps {rows.Count / rows.Sum(r => Math.Max(r[0], 1000.0 / 60)) * 1000:0.0}"));
        }
        return 0;
    }

    private static double Med(IEnumerable<double> v) => Q(v, 0.5);

    private static double Q(IEnumerable<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }
}
