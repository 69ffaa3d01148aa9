using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Curve shapes the moving templates are authored with, each over the curve-time window 0 to 1.</summary>
internal static class Paths
{
    private const float Tau = 2f * MathF.PI;

    /// <summary>From -1 to 1 and back, easing in and out at both ends: a back-and-forth that repeats without a jump.</summary>
    public static Curve BackAndForth() =>
        new(new Keyframe(0f, -1f, 0f, 0f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, -1f, 0f, 0f));

    /// <summary>One period of a sine, 0 to 1 to 0 to -1 to 0.</summary>
    public static Curve Sine() => new(
        new Keyframe(0f, 0f, Tau, Tau), new Keyframe(0.25f, 1f, 0f, 0f), new Keyframe(0.5f, 0f, -Tau, -Tau),
        new Keyframe(0.75f, -1f, 0f, 0f), new Keyframe(1f, 0f, Tau, Tau));

    /// <summary>One period of one less a cosine, 0 to 1 to 2 to 1 to 0: with <see cref="Sine"/> on another axis, a circle through the start.</summary>
    public static Curve OneLessCosine() => new(
        new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.25f, 1f, Tau, Tau), new Keyframe(0.5f, 2f, 0f, 0f),
        new Keyframe(0.75f, 1f, -Tau, -Tau), new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>Nothing: an axis that holds still.</summary>
    public static Curve Still() => Curve.Constant(0f);
}
