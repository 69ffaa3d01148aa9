/*
 * Pins down the keyframe curve: Hermite interpolation between neighbouring keys, and the end
 * values held outside them. The presets and hand-made curves are checked against values worked out
 * from the basis. Other tests cover editing, where keys stay sorted by time, invalid keys and
 * indices are rejected without changing the curve, and a clone is independent. The last test
 * requires evaluation to allocate nothing.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class CurveTests
{
    // Keys (time, value, in, out): (0, 0, 0, 2), (1, 1, -1, 0), (3, 5, 0, 0). Values between keys are
    // worked by hand from the Hermite basis; at s = 0.5 it is (0.5, 0.125, 0.5, -0.125) and at
    // s = 0.25 it is (0.84375, 0.140625, 0.15625, -0.046875).
    private static Curve Sample() => new(
        new Keyframe(0f, 0f, 0f, 2f),
        new Keyframe(1f, 1f, -1f, 0f),
        new Keyframe(3f, 5f, 0f, 0f));

    /// <summary>
    /// In the second segment both tangents are flat, so only the values count: at t = 1.5, s is
    /// 0.25 and the result is 0.84375 * 1 + 0.15625 * 5 = 1.625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]        // at keys
    [InlineData(1f, 1f)]
    [InlineData(3f, 5f)]
    [InlineData(0.5f, 0.875f)]  // 0.125 * 1 * 2 + 0.5 * 1 - 0.125 * 1 * -1
    [InlineData(0.25f, 0.484375f)]
    [InlineData(2f, 3f)]        // second segment, d = 2, flat tangents
    [InlineData(1.5f, 1.625f)]
    [InlineData(-1f, 0f)]       // before the first key the first value holds
    [InlineData(-1000f, 0f)]
    [InlineData(3.5f, 5f)]      // after the last key the last value holds
    [InlineData(1e9f, 5f)]
    public void Evaluate_IsHermiteBetweenKeysAndHoldsOutside(float t, float expected)
    {
        MathAssert.Near(expected, Sample().Evaluate(t), 1e-6f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void Linear01_IsTheIdentityOnZeroToOne(float t)
    {
        var curve = Curve.Linear01();
        MathAssert.Near(t, curve.Evaluate(t), 1e-6f);
        // The slope of 1 at the end keys is not carried on outside the range; the end values hold.
        Assert.Equal(0f, curve.Evaluate(-0.5f));
        Assert.Equal(1f, curve.Evaluate(2f));
        Assert.Equal(new[] { 1f, 1f }, new[] { curve[0].inTangent, curve[0].outTangent });
    }

    [Fact]
    public void Presets_HaveTheirShapes()
    {
        var ease = Curve.EaseInOut();
        MathAssert.Near(0.5f, ease.Evaluate(0.5f), 1e-6f);
        // With flat tangents from 0 to 1 only the second value's weight is left, 0.15625 at s =
        // 0.25.
        MathAssert.Near(0.15625f, ease.Evaluate(0.25f), 1e-6f);
        Assert.True(ease.Evaluate(0.01f) < 0.001f, "eases in with zero slope");

        var scaled = Curve.EaseInOut(2f, 10f, 4f, 20f);
        // Time 3 is halfway from 2 to 4, so the value is halfway from 10 to 20.
        MathAssert.Near(15f, scaled.Evaluate(3f), 1e-5f);

        var turn = Curve.Linear(0f, 0f, 4f, 360f);
        MathAssert.Near(90f, turn.Evaluate(1f), 1e-4f);

        var flat = Curve.Constant(3f);
        foreach (float t in new[] { -1f, 0f, 0.3f, 1f, 7f })
            Assert.Equal(3f, flat.Evaluate(t));
    }

    [Fact]
    public void FewKeys_GiveConstantsOrZero()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        // The tangents of 5 must have no effect, as a lone key has no segment to shape.
        var single = new Curve(new Keyframe(2f, 7f, 5f, 5f));
        Assert.Equal(7f, single.Evaluate(-10f));
        Assert.Equal(7f, single.Evaluate(2f));
        Assert.Equal(7f, single.Evaluate(10f));
    }

    [Fact]
    public void Keys_AreKeptInTimeOrder()
    {
        var curve = new Curve(new Keyframe(3f, 5f), new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, -1f, 0f));
        Assert.Equal(new[] { 0f, 1f, 3f }, curve.Keys.ToArray().Select(k => k.time));
        MathAssert.Near(0.875f, curve.Evaluate(0.5f), 1e-6f);

        // AddKey returns the index where the key landed, here 1, between the keys at 0 and 1.
        // Removing that index brings back the earlier segment and its 0.875.
        Assert.Equal(1, curve.AddKey(new Keyframe(0.5f, 9f)));
        Assert.Equal(9f, curve.Evaluate(0.5f));
        curve.RemoveKey(1);
        MathAssert.Near(0.875f, curve.Evaluate(0.5f), 1e-6f);
        Assert.Equal(3, curve.Count);
    }

    [Fact]
    public void KeysAtTheSameTime_MakeAJump()
    {
        // Both keys at time 1 are kept in the order given: the segment before ends on the first
        // one's 0, and from exactly 1 onwards the second one's 5 applies.
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));
        Assert.Equal(0f, curve.Evaluate(0.999f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(5f, curve.Evaluate(1.5f));
    }

    [Fact]
    public void InfiniteTangent_HoldsTheLeftValue()
    {
        // Put into the Hermite sum, an infinite slope would give no finite value, so the segment
        // is a step: 2 right up to the next key, then 8.
        var curve = new Curve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 8f));
        Assert.Equal(2f, curve.Evaluate(0.7f));
        Assert.Equal(8f, curve.Evaluate(1f));
    }

    /// <summary>
    /// NaN is refused in time, value or tangent, and so is an infinite time; an infinite tangent is
    /// valid and makes a step.
    /// </summary>
    public static TheoryData<Keyframe> BadKeys => new()
    {
        new Keyframe(float.NaN, 1f),
        new Keyframe(float.PositiveInfinity, 1f),
        new Keyframe(0.5f, float.NaN),
        new Keyframe(0.5f, 1f, float.NaN, 0f),
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void BadKey_IsRejectedWithAMessageAndTheCurveKeepsItsKeys(Keyframe bad)
    {
        var curve = Curve.Linear01();
        var ex = Assert.Throws<ArgumentException>(() => curve.AddKey(bad));
        Assert.Contains("Curve key", ex.Message);
        // The key must be checked before it is stored: a bad one left at 0.5 would change both the
        // count and the midpoint.
        Assert.Equal(2, curve.Count);
        MathAssert.Near(0.5f, curve.Evaluate(0.5f), 1e-6f);

        Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(0f, 0f), bad));
    }

    [Fact]
    public void Indexer_AndRemoveKey_RejectIndicesOutOfRange()
    {
        var curve = Curve.Linear01();
        // Two keys make 2 the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(-1));
        Assert.Equal(2, curve.Count);
    }

    [Fact]
    public void Clone_HasItsOwnKeys()
    {
        var original = Curve.Linear01();
        var copy = original.Clone();
        // With a shared key list, this key would also turn the original's midpoint into 3.
        copy.AddKey(new Keyframe(0.5f, 3f));
        MathAssert.Near(0.5f, original.Evaluate(0.5f), 1e-6f);
        Assert.Equal(3f, copy.Evaluate(0.5f));
    }

    [Fact]
    public void Evaluate_DoesNotAllocate()
    {
        var curve = new Curve();
        // The keys span 0 to 31.5 and the measured loop runs to about 37, so it covers the
        // segments as well as the held end.
        for (int i = 0; i < 64; i++)
            curve.AddKey(new Keyframe(i * 0.5f, MathF.Sin(i), 1f, -1f));
        // Called once before the first reading, so one-time costs of a first call stay out of the
        // measurement.
        float sum = curve.Evaluate(1.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
            sum += curve.Evaluate(i * 0.0037f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Uses the sum, so the calls have a visible result, and catches any NaN or infinity among
        // them.
        Assert.True(float.IsFinite(sum));
    }
}
