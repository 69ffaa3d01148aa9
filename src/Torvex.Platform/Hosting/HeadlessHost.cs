using System.Numerics;

namespace Torvex.Platform;

/// <summary>
/// Runs a scene without a window: steps frames of a chosen real frame time and takes scripted touches.
/// Tests and bots drive the game through it exactly as a player would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneCatalog? catalog = null, int width = 540, int height = 960, int seed = 1, PhysicsSettings? physics = null)
    {
        Scene = new Scene(catalog, physics: physics);
        Scene.Services.Register(new RandomSource(seed));
        Scene.Screen.Resize(width, height);
        Scene.Input.Source = Touch;
    }

    public Scene Scene { get; }
    public ManualTouchSource Touch { get; } = new();

    /// <summary>Real seconds each stepped frame lasts.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public long Frames => Scene.Clock.FrameCount;

    public HeadlessHost Load(string sceneName)
    {
        Scene.LoadNow(sceneName);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Scene.Step(FrameTime);
    }

    /// <summary>Steps frames until the game clock has advanced by at least <paramref name="seconds"/>.</summary>
    public void StepSeconds(float seconds)
    {
        double end = Scene.Clock.GameTimeExact + seconds;
        int guard = 0;
        while (Scene.Clock.GameTimeExact < end - 1e-9)
        {
            Scene.Step(FrameTime);
            if (++guard > 10_000_000)
                throw new InvalidOperationException("StepSeconds made no progress: is the time scale 0?");
        }
    }

    /// <summary>Steps until the condition holds; fails, naming the condition, when the frame budget runs out.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Scene.Step(FrameTime);
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"Waited {maxFrames} frames for: {what}.");
    }

    /// <summary>Presses at the first point, moves through the rest and releases, a few frames per point.</summary>
    public void Drag(IReadOnlyList<Vector2> path, int framesPerPoint = 1)
    {
        if (path.Count == 0)
            return;
        Touch.Press(path[0]);
        Step(framesPerPoint);
        for (int i = 1; i < path.Count; i++)
        {
            Touch.MoveTo(path[i]);
            Step(framesPerPoint);
        }
        Touch.Release();
        Step();
    }

    /// <summary>A press and release held for two frames, as a real click must be.</summary>
    public void Tap(Vector2 at)
    {
        Touch.Press(at);
        Step(2);
        Touch.Release();
        Step();
    }

    public void Dispose() => Scene.Dispose();
}
