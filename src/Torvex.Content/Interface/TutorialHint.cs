using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Moves the tutorial's finger along its dotted arc again and again, on real time, so it plays before play starts.</summary>
public sealed class TutorialHint : Component
{
    public UiRect? finger;

    /// <summary>The arc's points in reference pixels, from where the finger goes down to where it lifts.</summary>
    public List<System.Numerics.Vector2> path = new();

    public float secondsPerSweep = 1.6f;

    protected override void OnFrame()
    {
        if (finger == null || path.Count < 2)
            return;
        // The finger rests a moment at the end of each sweep before it starts again.
        float t = Scene.Clock.RealTime / secondsPerSweep % 1.25f;
        float s = Math.Clamp(t, 0f, 1f) * (path.Count - 1);
        int i = Math.Min((int)s, path.Count - 2);
        finger.Offset = System.Numerics.Vector2.Lerp(path[i], path[i + 1], s - i);
    }
}
