using System.Runtime.CompilerServices;

namespace Torvex.Platform;

/// <summary>
/// Scalar and vector helpers shared by the engine and the game: clamping, blending, stepping towards a
/// goal, angle wrapping and the critically damped follow used by the camera.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Smallest smooth time accepted by <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>; 0 would divide by zero.</summary>
    public const float MinSmoothTime = 0.0001f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Blend with t clamped to [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Steps from current towards target by at most maxDelta, landing exactly on it. A step of 0 or less stays put.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (maxDelta <= 0f)
            return current;
        float diff = target - current;
        return MathF.Abs(diff) <= maxDelta ? target : current + MathF.Sign(diff) * maxDelta;
    }

    /// <summary>Steps from current towards target by at most maxDistance, landing exactly on it. A step of 0 or less stays put.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        if (maxDistance <= 0f)
            return current;
        var diff = target - current;
        float dist = diff.Length();
        return dist <= maxDistance ? target : current + diff * (maxDistance / dist);
    }

    /// <summary>
    /// Equal up to float noise: a relative tolerance of one part in a million, with the same figure as an
    /// absolute floor so that values next to zero still compare equal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>Wraps t into [0, length); a length of 0 or less gives 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
            return 0f;
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length (or a hair below zero) for t just under a multiple.
        return r >= length || r < 0f ? 0f : r;
    }

    /// <summary>Shortest signed turn in degrees from current to target, in (-180, 180].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Unit vector along v, or zero when v is too short to have a direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 SafeNormalize(Vec3 v)
    {
        float len = v.Length();
        return len > 1e-10f ? v / len : Vec3.Zero;
    }

    /// <summary>
    /// One step of a critically damped follow from current towards goal over smoothTime seconds, keeping its
    /// velocity in <paramref name="velocity"/> between calls. It never steps past the goal; a time step of 0
    /// returns current and leaves the velocity alone.
    /// </summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f))
            return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float w = 2f / smoothTime;
        float x = w * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float change = current - goal;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // With the speed limit in force the goal this step aims for moves closer to current.
        float stepGoal = current - change;

        float temp = (velocity + w * change) * deltaTime;
        velocity = (velocity - w * temp) * k;
        float next = stepGoal + (change + temp) * k;

        if ((goal - current) * (next - goal) > 0f)
        {
            // Landing on the goal ends the motion: the velocity becomes (next - goal) / dt, which is zero.
            next = goal;
            velocity = 0f;
        }
        return next;
    }

    /// <summary>
    /// Vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>: the same step per
    /// component, with the speed limit on the length and the overshoot test on the whole vector.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 goal, ref Vec3 velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f))
            return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float w = 2f / smoothTime;
        float x = w * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var change = current - goal;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        float changeSq = change.LengthSquared();
        if (changeSq > maxChange * maxChange)
            change *= maxChange / MathF.Sqrt(changeSq);
        var stepGoal = current - change;

        var temp = (velocity + w * change) * deltaTime;
        velocity = (velocity - w * temp) * k;
        var next = stepGoal + (change + temp) * k;

        if (Vec3.Dot(goal - current, next - goal) > 0f)
        {
            // As in the scalar form, landing on the goal ends the motion.
            next = goal;
            velocity = Vec3.Zero;
        }
        return next;
    }
}
