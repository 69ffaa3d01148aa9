using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Watches one transform frame by frame and guesses where it will be a moment later, as a player reads a moving
/// target: how it moved over the last few frames, carried on, and for a swing that slows toward its turn, bent by
/// the pull it has been under over the last half second or so.
/// </summary>
public sealed class MotionTracker
{
    /// <summary>Frames the latest rate of motion is read over: long enough to smooth jitter, short enough to follow a swing.</summary>
    public const int Span = 8;

    /// <summary>Frames the pull on a swinging object is read over; a shiver of a few frames averages out over this many.</summary>
    public const int Window = 24;

    /// <summary>The bend a forecast adds for a pull is held within this many units, so a bounce seen mid-read cannot throw it far.</summary>
    public const float MaxBend = 0.75f;

    /// <summary>Above this turn per second (degrees), an object is spinning: its motion is its turn, and no pull is read.</summary>
    public const float SpinningRate = 8f;

    private readonly List<(float Time, Vec3 Position, Quaternion Rotation)> samples = new();

    public MotionTracker(Transform transform) => Transform = transform ?? throw new ArgumentNullException(nameof(transform));

    public Transform Transform { get; }

    /// <summary>Enough frames have been seen to read a rate.</summary>
    public bool IsReady => samples.Count > Span;

    /// <summary>A whole window has been seen, so a pull can be read too.</summary>
    public bool IsSettled => samples.Count == Window;

    /// <summary>A move farther than this in one frame is a jump (placed anew), not motion: what came before is forgotten.</summary>
    public const float JumpDistance = 1f;

    /// <summary>Takes the transform's pose at game time <paramref name="time"/>; call once a frame.</summary>
    public void Sample(float time)
    {
        if (samples.Count > 0 && samples[^1].Time >= time)
            return;
        if (samples.Count > 0 && Vec3.Distance(samples[^1].Position, Transform.Position) > JumpDistance)
            samples.Clear();
        samples.Add((time, Transform.Position, Transform.Rotation));
        if (samples.Count > Window)
            samples.RemoveAt(0);
    }

    /// <summary>
    /// Where things fixed to the transform will be <paramref name="seconds"/> of game time after the latest sample;
    /// they stay put while too few frames have been seen.
    /// </summary>
    public Forecast Ahead(float seconds)
    {
        if (!IsReady)
            return Forecast.Still;
        var from = samples[^(Span + 1)];
        var last = samples[^1];
        float span = last.Time - from.Time;
        if (!(span > 1e-5f))
            return Forecast.Still;
        var rate = RigidMotion.Between(from.Position, from.Rotation, last.Position, last.Rotation);
        var steady = rate.Power(seconds / span);
        float turnPerSecond = 2f * MathF.Acos(Math.Clamp(MathF.Abs(rate.Turn.W), 0f, 1f)) * 180f / MathF.PI / span;
        var bend = Vec3.Zero;
        if (samples.Count == Window && turnPerSecond < SpinningRate)
        {
            // The rate read is the one of half a span ago; the pull carries it on from there.
            bend = Pull() * (0.5f * seconds * seconds + 0.5f * span * seconds);
            float length = bend.Length();
            if (length > MaxBend)
                bend *= MaxBend / length;
        }
        return new Forecast(steady, bend);
    }

    // Twice the t² term of a least-squares parabola through the positions: the acceleration over the window.
    private Vec3 Pull()
    {
        int n = samples.Count;
        float t0 = samples[0].Time;
        double s0 = n, s1 = 0, s2 = 0, s3 = 0, s4 = 0;
        var y0 = Vector3Double.Zero;
        var y1 = Vector3Double.Zero;
        var y2 = Vector3Double.Zero;
        foreach (var (time, position, _) in samples)
        {
            double t = time - t0;
            s1 += t;
            s2 += t * t;
            s3 += t * t * t;
            s4 += t * t * t * t;
            var p = new Vector3Double(position);
            y0 += p;
            y1 += p * t;
            y2 += p * (t * t);
        }
        // Cramer's rule on the normal equations for the t² coefficient.
        double det = s0 * (s2 * s4 - s3 * s3) - s1 * (s1 * s4 - s3 * s2) + s2 * (s1 * s3 - s2 * s2);
        if (Math.Abs(det) < 1e-18)
            return Vec3.Zero;
        var c = (y2 * (s0 * s2 - s1 * s1) - y1 * (s0 * s3 - s1 * s2) + y0 * (s1 * s3 - s2 * s2)) * (1.0 / det);
        return (c * 2.0).ToVec3();
    }

    /// <summary>A guess at the motion over a stretch ahead: the steady motion carried on, then a bend for a pull.</summary>
    public readonly record struct Forecast(RigidMotion Steady, Vec3 Bend)
    {
        public static Forecast Still { get; } = new(RigidMotion.None, Vec3.Zero);

        /// <summary>Nothing moves: the point stays within <paramref name="tolerance"/> and nothing turns.</summary>
        public bool IsStill(Vec3 point, float tolerance) => Vec3.Distance(Apply(point), point) <= tolerance
            && MathF.Abs(Steady.Turn.W) > 0.99999f;

        public Vec3 Apply(Vec3 point) => Steady.Apply(point) + Bend;

        public Quaternion Apply(Quaternion rotation) => Steady.Apply(rotation);
    }

    // Sums of many small float positions lose digits; the fit adds them in doubles.
    private readonly record struct Vector3Double(double X, double Y, double Z)
    {
        public static Vector3Double Zero => default;

        public Vector3Double(Vec3 v) : this(v.X, v.Y, v.Z) { }

        public static Vector3Double operator +(Vector3Double a, Vector3Double b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector3Double operator -(Vector3Double a, Vector3Double b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3Double operator *(Vector3Double a, double s) => new(a.X * s, a.Y * s, a.Z * s);

        public Vec3 ToVec3() => new((float)X, (float)Y, (float)Z);
    }
}
