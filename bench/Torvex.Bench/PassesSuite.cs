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

/// <summary>
/// Where the drawing of a shipped level goes: the bot plays the level and every step is drawn once with each of
/// the sun's ways to draw its depth pictures, in turns so the machine's load falls on all alike, each timed up to
/// the swap and split into the renderer's own parts. <c>ahead</c> draws the pictures a step early (the game's
/// way), <c>wait</c> draws them for the step itself and waits for them, <c>none</c> draws no sun shadows.
/// Every 20th step is not timed but the first two looks' frames of it are compared pixel by pixel; <c>--shots DIR</c> saves every
/// third compared pair there; <c>--dump DIR</c> writes the first look's compared frames there as raw RGBA, for comparing two
/// builds' pictures step by step. Usage: <c>passes [LEVEL] [--size WxH] [--frames N] [--looks ahead,wait,none] [--shots DIR] [--dump DIR]</c>.
/// </summary>
internal static unsafe class PassesSuite
{
    private static readonly string[] Known = ["ahead", "wait", "none"];

    public static int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out int n) ? n : FrameSuite.HeaviestLevel().Level + 1;
        int width = 1280, height = 720, frames = 900;
        string? sizeText = Option(args, "--size"), framesText = Option(args, "--frames");
        var looks = (Option(args, "--looks") ?? "ahead,wait,none").Split(',');
        string? shots = Option(args, "--shots");
        string? dump = Option(args, "--dump");
        if ((sizeText != null && !DrawingSuite.TryParseSize(sizeText, out width, out height))
            || (framesText != null && (!int.TryParse(framesText, out frames) || frames < 1))
            || looks.Any(l => !Known.Contains(l)) || level < 1)
        {
            Console.Error.WriteLine($"usage: passes [LEVEL] [--size WxH] [--frames N] [--looks {string.Join(',', Known)}] [--shots DIR] [--dump DIR]");
            return (int)ExitCode.Usage;
        }
        if (!DisplayCheck.Available)
        {
            Console.Error.WriteLine(DisplayCheck.Advice.Replace("dotnet Torvex.dll", "dotnet run -c Release --project bench/Torvex.Bench -- passes"));
            return (int)ExitCode.NoDisplay;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "Torvex passes bench");
        SetTargetFPS(0);
        var rows = looks.Select(_ => new List<Row>()).ToArray();
        var apart = new List<(int Step, double Mean, double Share)>();
        string shadows;
        try
        {
            using var renderer = new SceneRenderer();
            shadows = renderer.Shadows.ToString().ToLowerInvariant();
            DesktopGame.ConnectRenderer(renderer);
            using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: 1) { FrameTime = 1f / 60f };
            host.Scene.Screen.Resize(width, height);
            host.Load(Scenes.Game);
            var manager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
            using var run = new GameRun(host.Scene, level);
            run.PlayWithBot(host.Touch);
            int step = 0;
            var images = new Image?[looks.Length];
            for (int i = 0; i < frames * 2 && rows[0].Count < frames && !run.Decided; i++)
            {
                run.BeforeStep();
                host.Step();
                if (run.AfterStep() is { } problem)
                    throw new InvalidOperationException(problem.Message);
                if (manager.GameState is not (GameState.Playing or GameState.PreFinish))
                    continue;
                step++;
                bool compare = step % 20 == 0 && (looks.Length > 1 || dump != null);
                for (int k = 0; k < looks.Length; k++)
                {
                    int look = (k + step) % looks.Length;
                    renderer.ShadowsAhead = looks[look] == "ahead";
                    renderer.Shadows = looks[look] == "none" ? ShadowKind.None : ShadowKind.Map;
                    int waits = renderer.ShadowWaits;
                    long t0 = Stopwatch.GetTimestamp();
                    BeginDrawing();
                    renderer.Draw(host.Scene);
                    long t1 = Stopwatch.GetTimestamp();
                    if (compare && look < 2)
                    {
                        Rlgl.DrawRenderBatchActive();
                        images[look] = LoadImageFromScreen();
                    }
                    EndDrawing();
                    long t2 = Stopwatch.GetTimestamp();
                    // Reading the picture back waits for the rasteriser: those frames are compared, not timed.
                    if (!compare)
                        rows[look].Add(new Row(Ms(t0, t2), Ms(t1, t2), renderer.LastTimes, renderer.ShadowWaits > waits));
                }
                if (dump != null && images[0] is { } first)
                {
                    Directory.CreateDirectory(dump);
                    File.WriteAllBytes(Path.Combine(dump, $"L{level}-{step:0000}.rgba"),
                        new ReadOnlySpan<byte>(first.Data, first.Width * first.Height * 4).ToArray());
                    if (looks.Length == 1)
                    {
                        UnloadImage(first);
                        images[0] = null;
                    }
                }
                if (images[0] is { } a && images[1] is { } b)
                {
                    apart.Add((step, Apart(a, b, out double share), share));
                    if (shots != null && step % 60 == 0)
                    {
                        Directory.CreateDirectory(shots);
                        for (int k = 0; k < 2; k++)
                            ExportImage(images[k]!.Value, Path.Combine(shots, $"L{level}-{step:0000}-{looks[k]}.png"));
                    }
                    UnloadImage(a);
                    UnloadImage(b);
                    images[0] = images[1] = null;
                }
            }
        }
        finally
        {
            CloseWindow();
        }

        Console.WriteLine($"# passes: level {level}, {width}x{height}, shadows {shadows}, {rows[0].Count} steps drawn with each look");
        for (int k = 0; k < looks.Length; k++)
        {
            var r = rows[k];
            string name = $"passes.{looks[k]}";
            Console.WriteLine(Inv($"# {looks[k]}: frame median {Median(r.Select(x => x.Frame)):0.00} ms, mean {r.Average(x => x.Frame):0.00}; on the drawing thread: shapes {r.Average(x => x.Parts.Collect):0.00}, sun {r.Average(x => x.Parts.Sun):0.00}, world {r.Average(x => x.Parts.World):0.00} (p90 {Percentile(r.Select(x => x.Parts.World), 0.9):0.00}), all three p90 {Percentile(r.Select(x => x.Parts.Collect + x.Parts.Sun + x.Parts.World), 0.9):0.00}; swap {r.Average(x => x.Swap):0.00}; waited for a picture in {r.Count(x => x.Waited)} steps"));
            Console.WriteLine(Inv($"{name}.frame_ms: {Median(r.Select(x => x.Frame)):0.00}"));
            Console.WriteLine(Inv($"{name}.sun_ms: {r.Average(x => x.Parts.Sun):0.00}"));
            Console.WriteLine(Inv($"{name}.world_ms: {r.Average(x => x.Parts.World):0.00}"));
            Console.WriteLine(Inv($"{name}.fps_at_60: {r.Count / r.Sum(x => Math.Max(x.Frame, 1000.0 / 60)) * 1000:0.0}"));
        }
        if (apart.Count > 0)
        {
            var worst = apart.MaxBy(x => x.Share);
            Console.WriteLine(Inv($"# {looks[0]} against {looks[1]}, {apart.Count} frames: worst at step {worst.Step}, {worst.Share:P3} of the pixels apart by more than 24 levels"));
            Console.WriteLine(Inv($"passes.apart_mean: {apart.Average(x => x.Mean):0.000}"));
            Console.WriteLine(Inv($"passes.apart_share: {apart.Average(x => x.Share):0.00000}"));
        }
        return 0;
    }

    private readonly record struct Row(double Frame, double Swap, SceneRenderer.DrawTimes Parts, bool Waited);

    private static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> v) => Percentile(v, 0.5);

    private static double Percentile(IEnumerable<double> v, double p)
    {
        var sorted = v.OrderBy(x => x).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }

    // Mean difference of the colour channels, in levels, and the share of pixels where one channel differs by more
    // than 24 (a shadow's edge that moved, not rounding).
    private static double Apart(Image a, Image b, out double share)
    {
        int pixels = a.Width * a.Height;
        byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
        long sum = 0;
        int far = 0;
        for (int i = 0; i < pixels; i++)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst > 24)
                far++;
        }
        share = far / (double)pixels;
        return sum / (3.0 * pixels);
    }
}
