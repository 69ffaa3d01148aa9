/*
 * Gives the maths tests assertions that accept float rounding and fail through Assert.Fail with
 * both the values and the size of the error.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

/// <summary>Tolerant comparisons for float vectors and rotations, with readable failure messages.</summary>
internal static class MathAssert
{
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-5f)
    {
        if (Vec3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance}).");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        // Negating <= makes a NaN difference fail, because a comparison with NaN is false.
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance}).");
    }

    /// <summary>q and -q are the same rotation, so the sign is ignored.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        // Both inputs are normalized first, so a difference in length alone is not reported as a
        // difference in rotation.
        float angle = Rotation.Angle(Quaternion.Normalize(expected), Quaternion.Normalize(actual));
        if (!(angle <= toleranceDegrees))
            Assert.Fail($"Expected rotation {expected} but got {actual}: {angle} degrees apart.");
    }

    public static void Unit(Quaternion q, float tolerance = 1e-5f)
    {
        // Checks the length only, so callers pair it with a check of the direction or angle.
        if (!(MathF.Abs(q.Length() - 1f) <= tolerance))
            Assert.Fail($"Expected a unit quaternion but {q} has length {q.Length()}.");
    }
}
