namespace Torvex.Content;

/// <summary>
/// A turn followed by a shift, x → Turn·x + Shift: how something moved over a stretch of time, and, raised to a
/// power, a guess at how it moves over a longer one.
/// </summary>
public readonly record struct RigidMotion(Quaternion Turn, Vec3 Shift)
{
    public static RigidMotion None { get; } = new(Quaternion.Identity, Vec3.Zero);

    public Vec3 Apply(Vec3 point) => Vec3.Transform(point, Turn) + Shift;

    public Quaternion Apply(Quaternion rotation) => Quaternion.Normalize(Turn * rotation);

    /// <summary>The motion that carries a pose at one moment to its pose at the next: from (p0, q0) to (p1, q1).</summary>
    public static RigidMotion Between(Vec3 p0, Quaternion q0, Vec3 p1, Quaternion q1)
    {
        var turn = Quaternion.Normalize(q1 * Quaternion.Conjugate(q0));
        return new RigidMotion(turn, p1 - Vec3.Transform(p0, turn));
    }

    /// <summary>
    /// This motion repeated <paramref name="times"/> times (0 or more, fractions allowed): whole steps exactly, the
    /// fraction of a step by blending the turn and shift, which is close for the small steps it is used with.
    /// </summary>
    public RigidMotion Power(float times)
    {
        if (!(times > 0f))
            return None;
        int whole = (int)MathF.Min(MathF.Floor(times), 10_000f);
        float part = times - whole;
        var result = None;
        for (int i = 0; i < whole; i++)
            result = Then(result, this);
        if (part > 1e-4f)
            result = Then(result, new RigidMotion(Quaternion.Slerp(Quaternion.Identity, Turn, part), Shift * part));
        return result;
    }

    // First a, then b.
    private static RigidMotion Then(RigidMotion a, RigidMotion b) =>
        new(Quaternion.Normalize(b.Turn * a.Turn), Vec3.Transform(a.Shift, b.Turn) + b.Shift);
}
