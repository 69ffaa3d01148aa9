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

    /// <summary>The frame rate the bot plays at, headless or in the window, to turn frames into seconds.</summary>
    private const float FramesPerSecond = 60f;

    /// <summary>The bend a forecast adds for a pull is held within this many units, so a bounce seen mid-read cannot throw it far.</summary>
    public const float MaxBend = 0.75f;

    /// <summary>Above this turn per second (degrees), an object is spinning: its motion is its turn, and no pull is read.</summary>
    public const float SpinningRate = 8f;

    /// <summary>Seconds of motion kept, enough to see a sweep or a slide come round again.</summary>
    public const float Memory = 6f;

    /// <summary>Shortest and longest repeat looked for, in seconds.</summary>
    public const float ShortestPeriod = 0.5f, LongestPeriod = 5.5f;

    /// <summary>
    /// How far, on average over the window, the motion a period ago may lie from the motion now for the two to count
    /// as the same: units of position, plus this many units per radian of turn.
    /// </summary>
    public const float RepeatTolerance = 0.01f, UnitsPerRadian = 1f;

    private readonly List<(float Time, Vec3 Position, Quaternion Rotation)> samples = new();
    private readonly List<(float Time, Vec3 Position, Quaternion Rotation)> history = new();
    private float? period;
    private float periodCheckedAt = float.NegativeInfinity;

    public MotionTracker(Transform transform) => Transform = transform ?? throw new ArgumentNullException(nameof(transform));

    public Transform Transform { get; }

    /// <summary>Enough frames have been seen to read a rate.</summary>
    public bool IsReady => samples.Count > Span;

    /// <summary>It has all but held still over the window seen: a shiver of a rope link at most.</summary>
    public bool IsStill => samples.Count >= 2 && Moved() < StillTravel;

    /// <summary>Travel over the window, in units (turns counted too), below which something counts as still.</summary>
    public const float StillTravel = 0.02f;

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
        {
            samples.Clear();
            history.Clear();
        }
        samples.Add((time, Transform.Position, Transform.Rotation));
        if (samples.Count > Window)
            samples.RemoveAt(0);
        history.Add((time, Transform.Position, Transform.Rotation));
        int old = 0;
        while (old < history.Count && history[old].Time < time - Memory)
            old++;
        if (old > 0)
            history.RemoveRange(0, old);
    }

    /// <summary>
    /// Where things fixed to the transform will be <paramref name="seconds"/> of game time after the latest sample;
    /// they stay put while too few frames have been seen.
    /// </summary>
    public Forecast Ahead(float seconds)
    {
        if (!IsReady)
            return Forecast.Still;
        // A motion seen to repeat is foreseen by what it did one period ago: a sweep slowing to its turn, a slide
        // easing out, which no rate and pull read over a moment can follow.
        if (Period is { } p && seconds >= 0f)
        {
            float now = samples[^1].Time;
            float back = now - p;
            while (back + seconds > now)
                back -= p;
            if (back >= history[0].Time)
            {
                var (p0, q0) = At(back);
                var (p1, q1) = At(back + seconds);
                return new Forecast(RigidMotion.Between(p0, q0, p1, q1), Vec3.Zero);
            }
        }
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

    /// <summary>The time after which the motion seen repeats itself, if it does; looked for again at most every few frames.</summary>
    public float? Period
    {
        get
        {
            if (history.Count == 0)
                return null;
            float now = history[^1].Time;
            if (now - periodCheckedAt >= 0.1f)
            {
                periodCheckedAt = now;
                period = FindPeriod();
            }
            return period;
        }
    }

    /// <summary>The motion has been watched long enough to know whether it repeats, or has been seen to.</summary>
    public bool KnowsItsRhythm => IsStill || Period != null || (history.Count > 0 && history[^1].Time - history[0].Time >= LongestPeriod + Window / FramesPerSecond);

    private float? FindPeriod()
    {
        if (samples.Count < Window)
            return null;
        float now = history[^1].Time;
        float span = now - samples[0].Time;
        // Something holding still repeats trivially; it needs no period.
        if (Moved() < 1e-3f)
            return null;
        float? best = null;
        float bestError = RepeatTolerance;
        for (float lag = ShortestPeriod; lag <= LongestPeriod; lag += 1f / 120f)
        {
            if (samples[0].Time - lag < history[0].Time)
                break;
            float error = 0f;
            foreach (var (time, position, rotation) in samples)
            {
                var (p, q) = At(time - lag);
                error += Vec3.Distance(p, position) + Angle(q, rotation) * UnitsPerRadian;
            }
            error /= samples.Count;
            if (error < bestError)
            {
                bestError = error;
                best = lag;
            }
            else if (best != null && error > 4f * bestError + RepeatTolerance)
            {
                // Past the first good match: the shortest repeat is the one wanted.
                break;
            }
        }
        return best;
    }

    // How far it went over the window, turns counted as distance.
    private float Moved()
    {
        float moved = 0f;
        for (int i = 1; i < samples.Count; i++)
            moved += Vec3.Distance(samples[i].Position, samples[i - 1].Position) + Angle(samples[i].Rotation, samples[i - 1].Rotation) * UnitsPerRadian;
        return moved;
    }

    // The pose at a time within the history, between the samples either side.
    private (Vec3 Position, Quaternion Rotation) At(float time)
    {
        int lo = 0, hi = history.Count - 1;
        if (time <= history[0].Time)
            return (history[0].Position, history[0].Rotation);
        if (time >= history[hi].Time)
            return (history[hi].Position, history[hi].Rotation);
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (history[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = history[lo];
        var b = history[hi];
        float t = (time - a.Time) / (b.Time - a.Time);
        return (Vec3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));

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
