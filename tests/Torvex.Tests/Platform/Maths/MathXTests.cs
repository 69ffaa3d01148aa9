/*
 * Pins down the scalar and vector helpers of MathX: interpolation, clamping, wrapping, angle
 * differences, tolerant comparison and damped following. Small tables of inputs cover the simple
 * functions, including reversed and equal ends. The SmoothDamp tests run whole sequences of
 * frames, feeding each result and the velocity passed by ref into the next call, because the
 * motion depends on both. Exact equality is used where a function must land on a value, and
 * MathAssert where rounding is expected.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class MathXTests
{
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_IsClampedAndSafeForEqualEnds(float a, float b, float value, float expected)
    {
        // Reversed ends work by the same formula: (2.5 - 10) / (0 - 10) = 0.75. Equal ends must
        // give 0, where a plain division would be 0 / 0 and yield NaN.
        Assert.Equal(expected, MathX.InverseLerp(a, b, value));
    }

    [Theory]
    [InlineData(2f, 6f, 0.25f, 3f, 3f)]
    [InlineData(2f, 6f, 1.5f, 6f, 8f)]
    [InlineData(2f, 6f, -1f, 2f, -2f)]
    public void Lerp_ClampsTheFraction_LerpUnclampedDoesNot(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, MathX.Lerp(a, b, t));
        // For t = 1.5 the unclamped form continues past the end, 2 + 4 * 1.5 = 8, while the
        // clamped one stops at 6.
        Assert.Equal(unclamped, MathX.LerpUnclamped(a, b, t));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void Clamp_KeepsValuesInRange(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, MathX.Clamp(value, min, max));
        // The rows hold whole numbers, so the casts lose nothing and the int overload must agree
        // with the float one.
        Assert.Equal((int)expected, MathX.Clamp((int)value, (int)min, (int)max));
        // Dividing by 10 turns the rows into 0.5, -0.1 and 1.1: one value inside the unit range
        // and one beyond each end.
        Assert.Equal(MathX.Clamp(value / 10f, 0f, 1f), MathX.Clamp01(value / 10f));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(4f, 4f, 1f, 4f)]
    public void MoveTowards_StepsWithoutPassingTheTarget(float current, float target, float step, float expected)
    {
        // The row with step -5 expects the value to stay at 0, so a negative step must not push it
        // away from the target.
        Assert.Equal(expected, MathX.MoveTowards(current, target, step));
        var v = MathX.MoveTowards(new Vec3(current, 0, 0), new Vec3(target, 0, 0), step);
        Assert.Equal(new Vec3(expected, 0, 0), v);
    }

    [Fact]
    public void MoveTowards_Vector_StepsAlongTheLineAndLandsExactly()
    {
        var target = new Vec3(3, 4, 0);
        // The target is 5 away, so a step of 2 covers two fifths of (3, 4, 0).
        MathAssert.Near(new Vec3(1.2f, 1.6f, 0), MathX.MoveTowards(Vec3.Zero, target, 2f));
        // A step equal to the distance must return the target itself, hence exact equality.
        Assert.Equal(target, MathX.MoveTowards(Vec3.Zero, target, 5f));
        // The remaining distance is 3. The extra 0.0001 keeps rounding of the start point from
        // leaving the step just short.
        Assert.Equal(target, MathX.MoveTowards(new Vec3(1.2f, 1.6f, 0), target, 3.0001f));
    }

    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(-0.0000001f, 360f, 0f)] // 360 - 1e-7 rounds to 360: still inside [0, length)
    public void Repeat_WrapsIntoZeroToLength(float t, float length, float expected)
    {
        MathAssert.Near(expected, MathX.Repeat(t, length), 1e-4f);
        // A length of 0 leaves no valid range, so only the result 0 is checked there. InRange
        // includes its upper bound, so the largest float below length is used to shut out length
        // itself.
        if (length > 0f)
            Assert.InRange(MathX.Repeat(t, length), 0f, MathF.BitDecrement(length));
    }

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(1080f, 30f, 30f)]
    public void DeltaAngle_IsTheShortestSignedTurn(float current, float target, float expected)
    {
        // A half turn comes back as +180 whichever way it was asked for, so 0 to -180 gives 180.
        // Whole turns drop out: 1080 to 30 is 30.
        MathAssert.Near(expected, MathX.DeltaAngle(current, target), 1e-4f);
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(0f, 1e-7f, true)]
    [InlineData(1e6f, 1000000.5f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-4f, false)]
    [InlineData(-2f, 2f, false)]
    public void Approximately_ToleratesFloatNoiseOnly(float a, float b, bool expected)
    {
        // The tolerance has to grow with the values: a gap of 0.5 passes at a million, while 0.001
        // fails at 1. Near zero a small absolute gap such as 1e-7 must still pass.
        Assert.Equal(expected, MathX.Approximately(a, b));
        Assert.Equal(expected, MathX.Approximately(b, a));
    }

    [Fact]
    public void SafeNormalize_LeavesZeroAtZero()
    {
        Assert.Equal(Vec3.Zero, MathX.SafeNormalize(Vec3.Zero));
        // The square of 1e-20 is 1e-40, below the smallest normal float, so such a vector is
        // treated as zero instead of being blown up to unit length.
        Assert.Equal(Vec3.Zero, MathX.SafeNormalize(new Vec3(1e-20f, 0, 0)));
        MathAssert.Near(new Vec3(0, 0.6f, 0.8f), MathX.SafeNormalize(new Vec3(0, 3, 4)));
    }

    [Fact]
    public void Constants_ConvertDegreesAndRadians()
    {
        MathAssert.Near(MathF.PI, 180f * MathX.Deg2Rad, 1e-6f);
        MathAssert.Near(90f, MathF.PI / 2f * MathX.Rad2Deg, 1e-4f);
    }

    // (start, goal, smooth time, frame step)
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f)]
    [InlineData(10f, 0f, 0.3f, 1f / 60f)]
    [InlineData(-5f, 5f, 1f, 1f / 30f)]
    [InlineData(0f, 1f, 0.1f, 0.1f)]
    [InlineData(0f, 100f, 0.05f, 0.5f)]   // a frame ten times the smooth time
    [InlineData(3f, 3.001f, 2f, 1f / 60f)]
    [InlineData(0f, -1000f, 0.5f, 1f / 60f)]
    [InlineData(0f, 10f, 0f, 1f / 60f)]   // smooth time 0 is raised to the minimum, not divided by
    public void SmoothDamp_ReachesTheGoalWithoutOvershoot(float start, float goal, float smoothTime, float dt)
    {
        // The caller owns the velocity and starts it at 0. SmoothDamp reads and rewrites it on
        // each call.
        float current = start, velocity = 0f;
        // Runs for twelve smooth times plus a step, about 217 frames for 0.3 s at 60 per second.
        // Without the minimum, a smooth time of 0 would leave a single step.
        int steps = (int)MathF.Ceiling(MathF.Max(smoothTime, MathX.MinSmoothTime) * 12f / dt) + 1;
        for (int i = 0; i < steps; i++)
        {
            float next = MathX.SmoothDamp(current, goal, ref velocity, smoothTime, dt);
            Assert.True(float.IsFinite(next) && float.IsFinite(velocity), $"step {i}: {next}, velocity {velocity}");
            // Every step stays between where it was and the goal: monotone, never past it.
            Assert.InRange(next, MathF.Min(current, goal), MathF.Max(current, goal));
            current = next;
        }
        // The tolerance grows with the distance covered: 0.1 for a change of 1000, but never less
        // than 1e-4.
        MathAssert.Near(goal, current, 1e-4f * MathF.Max(1f, MathF.Abs(goal - start)));
    }

    [Theory]
    [InlineData(120)]
    [InlineData(30)]
    [InlineData(10)]
    [InlineData(4)]
    public void SmoothDamp_FollowsTheTimeStep(int steps)
    {
        // One second towards 10 with T = 0.5, in steps of different sizes, against the critically damped
        // solution goal - change (1 + w t) e^(-w t) with w = 2 / T.
        const float goal = 10f, smoothTime = 0.5f;
        float current = 0f, velocity = 0f, dt = 1f / steps;
        for (int i = 0; i < steps; i++)
            current = MathX.SmoothDamp(current, goal, ref velocity, smoothTime, dt);

        // Here w = 4, so after one second the exact position is 10 - 50 * e^-4, about 9.08.
        float w = 2f / smoothTime;
        // The start is 0, so goal also serves as the change in the formula.
        float exact = goal - goal * (1f + w) * MathF.Exp(-w);
        // The same tolerance applies to 120 steps and to 4, so the result may depend only slightly
        // on the frame rate.
        MathAssert.Near(exact, current, 0.05f);
    }

    [Fact]
    public void SmoothDamp_RemembersItsVelocity()
    {
        const float dt = 1f / 60f;
        float fromRest = 0f;
        // The returned position is dropped on purpose: only the velocity written back through ref
        // is under test.
        MathX.SmoothDamp(0f, 10f, ref fromRest, 1f, dt);
        Assert.True(fromRest > 0f, "after a step from rest the velocity points at the goal");

        float movingAway = -50f;
        float next = MathX.SmoothDamp(0f, 10f, ref movingAway, 1f, dt);
        Assert.True(next < 0f, $"a velocity away from the goal carries on first, got {next}");

        // Forgetting the velocity between frames crawls: the remembered one gets much further.
        float kept = 0f, keptVelocity = 0f, forgotten = 0f;
        for (int i = 0; i < 30; i++)
        {
            kept = MathX.SmoothDamp(kept, 10f, ref keptVelocity, 1f, dt);
            // A fresh zero on each pass makes every step start from rest, which is the mistake
            // being compared with.
            float none = 0f;
            forgotten = MathX.SmoothDamp(forgotten, 10f, ref none, 1f, dt);
        }
        Assert.True(kept > forgotten * 1.5f, $"kept {kept}, forgotten {forgotten}");
    }

    /// <summary>
    /// The velocities dwarf the gaps: at 40 per second a step of 0.1 s could cover about 4, while
    /// the goal is only 0.5 away.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 100f)]
    [InlineData(0f, -1f, -100f)]
    [InlineData(5f, 5.5f, 40f)]
    public void SmoothDamp_WouldOvershoot_LandsOnTheGoalAndStops(float current, float goal, float velocity)
    {
        // Fast enough towards the goal that the plain step passes it.
        float next = MathX.SmoothDamp(current, goal, ref velocity, 1f, 0.1f);
        Assert.Equal(goal, next);
        // The velocity must be cleared too, or the next frame would start by moving off the goal.
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDamp_WithZeroTimeStep_ChangesNothing()
    {
        float v = 3f;
        // A velocity worked out as distance over time would be 0 / 0 with a zero step, so both the
        // position and the stored velocity must come back untouched.
        Assert.Equal(2f, MathX.SmoothDamp(2f, 10f, ref v, 0.5f, 0f));
        Assert.Equal(3f, v);

        var vv = new Vec3(1, 2, 3);
        Assert.Equal(new Vec3(2, 2, 2), MathX.SmoothDamp(new Vec3(2, 2, 2), Vec3.Zero, ref vv, 0.5f, 0f));
        Assert.Equal(new Vec3(1, 2, 3), vv);
    }

    [Fact]
    public void SmoothDamp_MaxSpeedCapsTheSpeed()
    {
        float limited = 0f, limitedVelocity = 0f, free = 0f, freeVelocity = 0f;
        for (int i = 0; i < 100; i++)
        {
            // 100 steps of 0.02 s make 2 seconds, so at a top speed of 10 the value can reach 20
            // at most. The extra 0.01 in the bounds allows for rounding.
            limited = MathX.SmoothDamp(limited, 100f, ref limitedVelocity, 1f, 0.02f, maxSpeed: 10f);
            free = MathX.SmoothDamp(free, 100f, ref freeVelocity, 1f, 0.02f);
            Assert.InRange(limitedVelocity, 0f, 10.01f);
        }
        Assert.InRange(limited, 10f, 20.01f);
        // The closed-form curve with w = 2 gives about 91 after 2 seconds, well clear of this
        // bound.
        Assert.True(free > 50f, $"without a limit the follow covers most of the way, got {free}");
    }

    [Fact]
    public void SmoothDamp_Vector_MatchesTheScalarStepAlongAnAxis()
    {
        var current = Vec3.Zero;
        var velocity = Vec3.Zero;
        float scalar = 0f, scalarVelocity = 0f;
        for (int i = 0; i < 50; i++)
        {
            current = MathX.SmoothDamp(current, new Vec3(0, 0, 8), ref velocity, 0.4f, 1f / 60f);
            scalar = MathX.SmoothDamp(scalar, 8f, ref scalarVelocity, 0.4f, 1f / 60f);
            // Compared exactly: along one axis the vector version must do the same arithmetic as
            // the scalar one and leave the other two components at 0.
            Assert.Equal(new Vec3(0, 0, scalar), current);
            Assert.Equal(new Vec3(0, 0, scalarVelocity), velocity);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f, -3f, 7f, 0.3f)]
    [InlineData(5f, 5f, 5f, -5f, -5f, -5f, 1f)]
    [InlineData(1f, 2f, 3f, 1f, 2f, 30f, 0.05f)]
    public void SmoothDamp_Vector_ApproachesTheGoalAndStopsOnIt(float sx, float sy, float sz, float gx, float gy, float gz, float smoothTime)
    {
        var goal = new Vec3(gx, gy, gz);
        var current = new Vec3(sx, sy, sz);
        var velocity = Vec3.Zero;
        float distance = Vec3.Distance(current, goal);
        for (int i = 0; i < 2000; i++)
        {
            current = MathX.SmoothDamp(current, goal, ref velocity, smoothTime, 1f / 60f);
            float d = Vec3.Distance(current, goal);
            // Starting from rest, the distance may never grow. The 1e-5 absorbs rounding once the
            // value sits at the goal.
            Assert.True(d <= distance + 1e-5f, $"step {i} moved away from the goal: {distance} -> {d}");
            distance = d;
        }
        MathAssert.Near(goal, current, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_Vector_TestsOvershootOnTheWholeVector()
    {
        // A fast sideways velocity carries x far past the goal while y is still short of it. The
        // per-axis test would only snap x; the whole-vector test lands on the goal and stops.
        var goal = new Vec3(1, 1, 0);
        var velocity = new Vec3(100, 0, 0);
        var next = MathX.SmoothDamp(Vec3.Zero, goal, ref velocity, 1f, 0.1f);
        Assert.Equal(goal, next);
        Assert.Equal(Vec3.Zero, velocity);
    }

    [Fact]
    public void SmoothDamp_Vector_MaxSpeedLimitsTheLength()
    {
        var current = Vec3.Zero;
        var velocity = Vec3.Zero;
        for (int i = 0; i < 100; i++)
            current = MathX.SmoothDamp(current, new Vec3(60, 80, 0), ref velocity, 1f, 0.02f, maxSpeed: 10f);
        Assert.InRange(velocity.Length(), 0f, 10.01f);
        Assert.InRange(current.Length(), 10f, 20.01f);
        // (60, 80, 0) points along (0.6, 0.8, 0). Capping each axis separately at 10 would bend
        // the path towards the diagonal, so this shows that the cap scales the vector as a whole.
        MathAssert.Near(new Vec3(0.6f, 0.8f, 0), Vec3.Normalize(current), 1e-4f);
    }
}
