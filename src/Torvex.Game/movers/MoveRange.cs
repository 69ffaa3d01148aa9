using System.Numerics;
using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// The shape and size of an authored path: one keyframed curve per world axis, each scaled by its range, and the
/// curve-time window the motion repeats over. Movers read it as offsets, rotators as angle offsets in degrees.
/// </summary>
public sealed class MoveRange
{
    public Curve xCurve = Curve.Linear01();
    public float xRange = 1f;
    public Curve yCurve = Curve.Linear01();
    public float yRange = 1f;
    public Curve zCurve = Curve.Linear01();
    public float zRange = 1f;

    /// <summary>Curve time the motion starts from each time its component is enabled.</summary>
    public float initialPoint;

    /// <summary>Once the curve time has passed <c>timeRange.Y</c> it starts again at <c>timeRange.X</c>.</summary>
    public Vector2 timeRange = new(0f, 1f);

    public float ZRange => zRange;

    /// <summary>The offset at curve time <paramref name="t"/>: each axis' curve times its range.</summary>
    public Vec3 Evalute(float t) =>
        new(xCurve.Evaluate(t) * xRange, yCurve.Evaluate(t) * yRange, zCurve.Evaluate(t) * zRange);

    /// <summary>
    /// Curve time after one step of <paramref name="increase"/>. The wrap test comes before the increase, so the time
    /// evaluated after a step may lie past the window's end by up to one increase; the jump back comes a step later.
    /// </summary>
    internal float Advance(float currentPoint, float increase)
    {
        if (currentPoint > timeRange.Y)
            currentPoint = timeRange.X;
        return currentPoint + increase;
    }
}
