using System.Diagnostics;
using System.Globalization;
using _Torvex;
using Torvex.Content;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Bench;

/// <summary>
/// What recording the shot's clip costs the window: the heaviest shipped level is played by the bot and drawn with
/// the full look while the recorder grabs every second frame, as in a shot. Each frame is timed up to the swap,
/// which waits for the software rasteriser; a grab forces that wait early, so its cost is the grabbing frames'
/// time over the others', not the time inside the grab. Then the last two seconds of frames are encoded as the
/// game does on its worker thread.
/// </summary>
internal static class ClipSuite
{
    private const int Frames = 600;

    public static void Run(SceneRenderer renderer, int width, int height, List<(string name, double value)> results)
    {
        var (level, _, _) = FrameSuite.HeaviestLevel();
        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: 1) { FrameTime = 1f / 60f };
        host.Scene.Screen.Resize(width, height);
        host.Load(Scenes.Game);
        var manager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
        using var run = new GameRun(host.Scene, level + 1);
        run.PlayWithBot(host.Touch);
        using var capture = new ClipCapture();
        var recorder = new ClipRecorder();
        var grabbing = new List<double>();
        var plain = new List<double>();
        var inside = new List<double>();
        for (int i = 0; i < Frames * 4 && grabbing.Count + plain.Count < Frames && !run.Decided; i++)
        {
            run.BeforeStep();
            host.Step();
            if (run.AfterStep() is { } problem)
                throw new InvalidOperationException(problem.Message);
            if (manager.GameState is not (GameState.Playing or GameState.PreFinish))
                continue;
            // One long shot: the ring keeps its latest eight seconds, as it would.
            if (!recorder.InShot)
                recorder.Release(width, height);
            long t0 = Stopwatch.GetTimestamp();
            BeginDrawing();
            renderer.Draw(host.Scene);
            int grabs = capture.Grabs;
            capture.AfterFrame(recorder, host.FrameTime);
            bool grabbed = capture.Grabs > grabs;
            EndDrawing();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            (grabbed ? grabbing : plain).Add(ms);
            if (grabbed)
                inside.Add(capture.LastMilliseconds);
        }
        double extra = Median(grabbing) - Median(plain);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# clip: level {level + 1}, {grabbing.Count} grabbing frames median {Median(grabbing):0.00} ms, {plain.Count} others {Median(plain):0.00} ms; inside the grab {Median(inside):0.00} ms (the rasteriser's wait included)"));
        // Per drawn frame: a grab every second frame.
        results.Add(("drawing.clip_capture_ms", extra / 2));
        results.Add(("drawing.clip_grab_frame_extra_ms", extra));
        results.Add(("drawing.clip_grab_call_ms", Median(inside)));
        results.Add(("drawing.clip_ring_bytes", recorder.Ring.AllocatedBytes));

        // A typical shot: its last two seconds.
        using var shot = recorder.TakeShot() ?? throw new InvalidOperationException("No frame was grabbed.");
        var path = Path.Combine(Path.GetTempPath(), $"torvex-bench-clip-{Environment.ProcessId}.gif");
        var frames = shot.Frames.Skip(Math.Max(0, shot.Frames.Count - 2 * ClipRecorder.FramesPerSecond)).ToList();
        var last = new ClipShot(shot.Width, shot.Height, frames, _ => { });
        var outcome = ClipWriter.Write(last, path);
        File.Delete(path);
        if (!outcome.Written)
            throw new InvalidOperationException(outcome.Problem);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# clip: {outcome.Frames} frames of {outcome.Width}x{outcome.Height} encoded in {outcome.EncodeMilliseconds:0} ms into {outcome.Bytes / 1024.0:0} KiB"));
        results.Add(("drawing.clip_encode_ms", outcome.EncodeMilliseconds));
        results.Add(("drawing.clip_file_bytes", outcome.Bytes));
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0)
            return double.NaN;
        var sorted = v.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
