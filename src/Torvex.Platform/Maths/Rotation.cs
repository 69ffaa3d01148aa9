using System.Runtime.CompilerServices;

namespace Torvex.Platform;

/// <summary>
/// Rotation helpers on System.Numerics quaternions for the left-handed world (+x right, +y up, +z forward).
/// Angles are in degrees; a positive angle turns clockwise as seen from the axis' tip, and Euler angles
/// (x, y, z) turn about world z, then world x, then world y.
/// </summary>
public static class Rotation
{
    /// <summary>
    /// Read in the left-handed world, System.Numerics' angle-axis already turns clockwise seen from the tip
    /// (90 degrees about +y takes +z to +x), so no sign change is needed. A zero axis gives identity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion AngleAxis(float degrees, Vec3 axis)
    {
        var n = MathX.SafeNormalize(axis);
        return n == Vec3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * MathX.Deg2Rad);
    }

    /// <summary>Rotation with Euler angles (x, y, z) in degrees: q = Ry * Rx * Rz, so z turns first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Euler(float x, float y, float z) =>
        // Yaw-pitch-roll is exactly Ry(yaw) * Rx(pitch) * Rz(roll), without three separate products.
        Quaternion.CreateFromYawPitchRoll(y * MathX.Deg2Rad, x * MathX.Deg2Rad, z * MathX.Deg2Rad);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles (x, y, z) of q, each in [0, 360), such that Euler(ToEuler(q)) is q again. x is read in
    /// [-90, 90] before wrapping. At x = 90 only y - z is fixed and at x = 270 only y + z; there z is 0.
    /// </summary>
    public static Vec3 ToEuler(Quaternion q)
    {
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double len = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (!(len > 0.0))
            return Vec3.Zero;
        qx /= len;
        qy /= len;
        qz /= len;
        qw /= len;

        // Expanding Ry(y) Rx(x) Rz(z) gives w + x = cos((y - z) / 2) u and y - z = sin((y - z) / 2) u
        // with u = cos(x/2) + sin(x/2), and the same for (y + z) / 2 with v = cos(x/2) - sin(x/2).
        // Reading half-angle sums this way stays accurate right up to the gimbal poles, where asin of a
        // matrix entry would not: a pole only leaves one of the two sums undetermined.
        double u = Math.Sqrt((qw + qx) * (qw + qx) + (qy - qz) * (qy - qz));
        double v = Math.Sqrt((qw - qx) * (qw - qx) + (qy + qz) * (qy + qz));
        double ax = 2.0 * Math.Atan2(u - v, u + v);
        double halfDiff = Math.Atan2(qy - qz, qw + qx);
        double halfSum = Math.Atan2(qy + qz, qw - qx);
        const double pole = 1e-6;
        if (v < pole)
            halfSum = halfDiff; // x = 90: only y - z is known, so z is 0
        else if (u < pole)
            halfDiff = halfSum; // x = 270: only y + z is known, so z is 0

        return new Vec3(
            WrapDegrees(ax),
            WrapDegrees(halfSum + halfDiff),
            WrapDegrees(halfSum - halfDiff));
    }

    /// <summary>
    /// Rotation whose local +z is <paramref name="forward"/> and whose local +y is as close to
    /// <paramref name="up"/> as possible. A zero forward gives identity; a forward along up (or a zero up)
    /// falls back to the shortest turn from +z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vec3 forward, Vec3 up)
    {
        var f = MathX.SafeNormalize(forward);
        if (f == Vec3.Zero)
            return Quaternion.Identity;
        var right = Vec3.Cross(MathX.SafeNormalize(up), f);
        float rightLen = right.Length();
        if (rightLen < 1e-6f)
            return FromToRotation(Vec3.UnitZ, f);
        right /= rightLen;
        var u = Vec3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>Shortest turn that takes the direction of <paramref name="from"/> onto that of <paramref name="to"/>; identity if either is zero.</summary>
    public static Quaternion FromToRotation(Vec3 from, Vec3 to)
    {
        var a = MathX.SafeNormalize(from);
        var b = MathX.SafeNormalize(to);
        if (a == Vec3.Zero || b == Vec3.Zero)
            return Quaternion.Identity;
        float d = Vec3.Dot(a, b);
        if (d >= 1f - 1e-7f)
            return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite directions: any axis at right angles to from will do; take one that is well defined.
            var axis = Vec3.Cross(a, Vec3.UnitX);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vec3.Cross(a, Vec3.UnitY);
            axis = Vec3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        // (from x to, 1 + cos) is the half-angle quaternion up to scale, with no trigonometry.
        return Quaternion.Normalize(new Quaternion(Vec3.Cross(a, b), 1f + d));
    }

    /// <summary>
    /// Normalised linear blend at fraction t (clamped to [0, 1]): b is flipped to a's hemisphere when
    /// their dot product is negative, so the blend takes the short way round.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = MathX.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f)
            b = Quaternion.Negate(b);
        var r = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        float len = r.Length();
        return len > 1e-10f ? r * (1f / len) : Quaternion.Identity;
    }

    /// <summary>Spherical blend along the short arc at fraction t (clamped to [0, 1]).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathX.Clamp01(t));

    /// <summary>Angle in degrees, in [0, 180], of the turn that takes a onto b (unit quaternions).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0f)
            b = Quaternion.Negate(b);
        // 4 atan2(|a - b|, |a + b|) is the turn angle without the loss of acos next to 1 for small turns.
        double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z, dw = a.W - b.W;
        double sx = a.X + b.X, sy = a.Y + b.Y, sz = a.Z + b.Z, sw = a.W + b.W;
        double diff = Math.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw);
        double sum = Math.Sqrt(sx * sx + sy * sy + sz * sz + sw * sw);
        return (float)(4.0 * Math.Atan2(diff, sum) * (180.0 / Math.PI));
    }

    /// <summary>Turns from towards to by at most maxDegrees, landing exactly on to. A step of 0 or less stays put.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees)
            return to;
        if (maxDegrees <= 0f)
            return from;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>
    /// Turns a pose about the world point <paramref name="point"/> and <paramref name="axis"/> by
    /// <paramref name="degrees"/>: the position swings round the point and the rotation turns with it.
    /// </summary>
    public static void RotateAround(ref Vec3 position, ref Quaternion rotation, Vec3 point, Vec3 axis, float degrees)
    {
        var q = AngleAxis(degrees, axis);
        position = point + Vec3.Transform(position - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>Local +z of q in world space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Forward(Quaternion q) => new(
        2f * (q.X * q.Z + q.W * q.Y),
        2f * (q.Y * q.Z - q.W * q.X),
        1f - 2f * (q.X * q.X + q.Y * q.Y));

    /// <summary>Local +y of q in world space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Up(Quaternion q) => new(
        2f * (q.X * q.Y - q.W * q.Z),
        1f - 2f * (q.X * q.X + q.Z * q.Z),
        2f * (q.Y * q.Z + q.W * q.X));

    /// <summary>Local +x of q in world space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Right(Quaternion q) => new(
        1f - 2f * (q.Y * q.Y + q.Z * q.Z),
        2f * (q.X * q.Y + q.W * q.Z),
        2f * (q.X * q.Z - q.W * q.Y));

    private static float WrapDegrees(double radians)
    {
        double d = radians * (180.0 / Math.PI) % 360.0;
        if (d < 0.0)
            d += 360.0;
        var f = (float)d + 0f; // + 0 turns -0 into 0
        return f >= 360f ? 0f : f;
    }

    // Quaternion of the rotation whose columns are the images of +x, +y and +z (Shepperd's method:
    // divide by the largest of the four candidate terms so no branch loses precision).
    private static Quaternion FromBasis(Vec3 right, Vec3 up, Vec3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }
}
