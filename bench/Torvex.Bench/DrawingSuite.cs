using System.Diagnostics;
using Raylib_cs;
using Torvex.Content;
using Torvex.Desktop;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Bench;

/// <summary>
/// Frames per second of the real scene renderer in a 540 x 960 window, for walls of 1,000, 4,000 and 10,000
/// cubes, drawn instanced and with one draw per cube; then, in a 1280 x 720 window (or <c>--size WxH</c>), the
/// drawing time of a frame of the heaviest shipped level and of a 4,096-piece collapse with the full look (sun
/// shadows, corner occlusion) and with the old one (no shadows, no occlusion), each frame drawn both ways so
/// the machine's load falls on both alike, and their ratio; then what grabbing the shot's clip costs a frame
/// (<c>drawing.clip_capture_ms</c>) and what encoding it takes. All in one run. Needs a display (xvfb-run -a under CI).
/// </summary>
public static class DrawingSuite
{
    private static readonly int[] Counts = [1000, 4000, 10000];

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3f;
        int lookWidth = 1280, lookHeight = 720;
        int sizeAt = Array.IndexOf(args, "--size");
        if (sizeAt >= 0 && (sizeAt + 1 >= args.Length || !TryParseSize(args[sizeAt + 1], out lookWidth, out lookHeight)))
        {
            Console.Error.WriteLine("drawing: --size takes WxH, for example 1920x1080");
            return (int)ExitCode.Usage;
        }
        if (!DisplayCheck.Available)
        {
            Console.Error.WriteLine(DisplayCheck.Advice.Replace("dotnet Torvex.dll", "dotnet run -c Release --project bench/Torvex.Bench -- drawing"));
            return (int)ExitCode.NoDisplay;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "Torvex drawing bench");
        SetTargetFPS(0);
        var results = new List<(string name, double value)>();
        bool clipOnly = args.Contains("--clip");
        try
        {
            using var renderer = new SceneRenderer();
            if (clipOnly)
            {
                SetWindowSize(lookWidth, lookHeight);
                for (int i = 0; i < 5; i++)
                {
                    BeginDrawing();
                    ClearBackground(Color.Black);
                    EndDrawing();
                }
                DesktopGame.ConnectRenderer(renderer);
                ClipSuite.Run(renderer, lookWidth, lookHeight, results);
                foreach (var (name, value) in results)
                    Console.WriteLine(name.EndsWith("_ms", StringComparison.Ordinal) ? $"{name}: {value:0.00}" : $"{name}: {value:0}");
                return 0;
            }
            foreach (int count in Counts)
            {
                using var scene = BuildScene(count);
                foreach (bool instanced in new[] { true, false })
                {
                    renderer.Instanced = instanced;
                    double fps = Measure(scene, renderer, seconds);
                    string name = $"drawing.fps.{count}.{(instanced ? "instanced" : "single")}";
                    Console.WriteLine($"# {name}: {fps:0.0} fps, {renderer.DrawCalls} draw calls");
                    results.Add((name, fps));
                }
            }
            renderer.Instanced = true;
            SetWindowSize(lookWidth, lookHeight);
            // Let the window system take the new size before the first frame is timed.
            for (int i = 0; i < 5; i++)
            {
                BeginDrawing();
                ClearBackground(Color.Black);
                EndDrawing();
            }
            LookSuite.Run(renderer, lookWidth, lookHeight, results);
            ClipSuite.Run(renderer, lookWidth, lookHeight, results);
        }
        finally
        {
            CloseWindow();
        }
        foreach (int count in Counts)
        {
            double ratio = results.First(r => r.name == $"drawing.fps.{count}.instanced").value
                           / Math.Max(1e-9, results.First(r => r.name == $"drawing.fps.{count}.single").value);
            results.Add(($"drawing.ratio.{count}", ratio));
        }
        foreach (var (name, value) in results)
        {
            bool fine = name.Contains("ratio", StringComparison.Ordinal) || name.EndsWith("_ms", StringComparison.Ordinal);
            Console.WriteLine(fine ? $"{name}: {value:0.00}" : $"{name}: {value:0}");
        }
        return 0;
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
               && width > 0 && height > 0;
    }

    private static double Measure(Scene scene, SceneRenderer renderer, float seconds)
    {
        for (int i = 0; i < 30; i++)
            Frame(scene, renderer);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !WindowShouldClose())
        {
            Frame(scene, renderer);
            frames++;
        }
        return frames / clock.Elapsed.TotalSeconds;
    }

    private static void Frame(Scene scene, SceneRenderer renderer)
    {
        scene.Step(1f / 60f);
        BeginDrawing();
        renderer.Draw(scene);
        EndDrawing();
    }

    // A square-ish wall two cubes deep, filling the portrait view like a level's object does.
    private static Scene BuildScene(int count)
    {
        var scene = new Scene();
        scene.Screen.Resize(540, 960);
        var cam = scene.CreateObject("camera");
        cam.Tag = Platform.Camera.MainCameraTag;
        cam.AddComponent(new Platform.Camera { FieldOfView = 60f });
        cam.Transform.Position = new Vec3(0f, 4.6f, -17f);
        cam.Transform.LookAt(new Vec3(0f, 4f, 0f));
        int perLayer = count / 2;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(perLayer * 0.8f));
        int rows = (int)MathF.Ceiling(perLayer / (float)columns);
        float cell = 8f / columns;
        var noise = new RandomSource(3);
        int made = 0;
        for (int j = 0; j < rows && made < count; j++)
            for (int i = 0; i < columns && made < count; i++)
                for (int k = 0; k < 2 && made < count; k++, made++)
                {
                    var piece = scene.CreateObject("piece");
                    piece.Transform.Position = new Vec3((i - columns * 0.5f) * cell, (j + 0.5f) * cell, k * cell);
                    piece.Transform.LocalScale = new Vec3(cell);
                    piece.AddComponent(new MeshRenderer { Color = new Rgba(noise.Range(0.4f, 1f), noise.Range(0.2f, 0.6f), noise.Range(0.1f, 0.4f)) });
                }
        return scene;
    }
}
