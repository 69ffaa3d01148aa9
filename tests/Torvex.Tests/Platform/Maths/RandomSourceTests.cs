/*
 * Checks the random generator at two levels: the raw bits against known reference outputs, and the
 * derived draws for range and even distribution. Each RandomSource carries its own state, which
 * advances with every draw, so results depend on the seed and on the order of calls. All seeds are
 * fixed, which makes even the statistical bounds repeatable from run to run. A change in how many
 * raw values a draw consumes would shift the samples behind these bounds.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class RandomSourceTests
{
    [Fact]
    public void Generator_MatchesTheXoshiro128StarStarReference()
    {
        // Outputs of the reference C implementation started from state {1, 2, 3, 4}.
        uint[] expected = [11520u, 0u, 5927040u, 70819200u, 2031721883u, 1637235492u, 1287239034u, 3734860849u];
        // This constructor takes the four state words directly, with no seeding step between. The
        // first output can be checked by hand: 2 * 5 = 10, rotated left by 7 is 1280, times 9 is
        // 11520.
        var rng = new RandomSource(1u, 2u, 3u, 4u);
        Assert.Equal(expected, expected.Select(_ => rng.NextUInt()).ToArray());
    }

    [Fact]
    public void SameSeed_GivesTheSameSequence_AndReseedRestartsIt()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // ToArray runs the lazy query once and keeps the values. Without it, each later comparison
        // would draw new numbers from a.
        var first = Enumerable.Range(0, 100).Select(_ => a.NextFloat()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => b.NextFloat()).ToArray());

        // By now a has advanced 100 draws, so matching first again shows that Reseed replaces the
        // whole state.
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => a.NextFloat()).ToArray());

        var other = new RandomSource(43);
        Assert.NotEqual(first, Enumerable.Range(0, 100).Select(_ => other.NextFloat()).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AnySeed_GivesAWorkingGenerator(int seed)
    {
        // Xoshiro returns only zeros from an all-zero state, so a seed of 0 must still be spread
        // into a usable one.
        var rng = new RandomSource(seed);
        var values = Enumerable.Range(0, 1000).Select(_ => rng.NextFloat()).ToArray();
        Assert.True(values.Distinct().Count() > 990);
        Assert.InRange(values.Average(), 0.45, 0.55);
    }

    [Fact]
    public void NextFloat_IsInZeroToOneExcludingOne()
    {
        var rng = new RandomSource(5);
        // InRange includes its upper bound, so the largest float below 1 is used to exclude 1
        // itself.
        for (int i = 0; i < 100_000; i++)
            Assert.InRange(rng.NextFloat(), 0f, MathF.BitDecrement(1f));
    }

    // (a, b): the lowest raw draw must give a and the highest b exactly, in either order.
    [Theory]
    [InlineData(13f, 18f)]
    [InlineData(18f, 13f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 1e6f)]
    [InlineData(2.5f, 2.5f)]
    public void FloatRange_IncludesBothEnds(float a, float b)
    {
        // RangeFromBits is the pure mapping from raw bits to a float, so the extreme draws can be
        // tested without waiting for the generator to produce them.
        Assert.Equal(a, RandomSource.RangeFromBits(0u, a, b));
        Assert.Equal(b, RandomSource.RangeFromBits(uint.MaxValue, a, b));
        Assert.Equal(b, RandomSource.RangeFromBits(0xFFFF_FF00u, a, b)); // only the top 24 bits count

        var rng = new RandomSource(9);
        // InRange needs its bounds in ascending order, while some rows pass a and b reversed.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 20_000; i++)
            Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void FloatRange_CoversTheWholeSpanWhenTheEndsAreReversed()
    {
        var rng = new RandomSource(2);
        var values = Enumerable.Range(0, 10_000).Select(_ => rng.Range(5f, -5f)).ToArray();
        // Over a span of 10, about 10 of the 10,000 draws should fall within 0.01 of each end.
        Assert.InRange(values.Min(), -5f, -4.99f);
        Assert.InRange(values.Max(), 4.99f, 5f);
    }

    // (a, b): every int of [a, b) appears, b never does.
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 6)]
    [InlineData(10, 11)]
    [InlineData(-7, -2)]
    public void IntRange_ExcludesTheUpperEnd(int a, int b)
    {
        var rng = new RandomSource(17);
        var counts = new Dictionary<int, int>();
        const int draws = 60_000;
        for (int i = 0; i < draws; i++)
        {
            int v = rng.Range(a, b);
            Assert.InRange(v, a, b - 1);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        // The draws are already known to lie in [a, b), so finding b - a distinct values means
        // that none was missed.
        Assert.Equal(b - a, counts.Count);
        // For [0, 6) this is 10,000 per value, and the check below lets a count stray by up to
        // 500.
        float expected = draws / (float)(b - a);
        foreach (var (value, count) in counts)
            Assert.True(MathF.Abs(count - expected) < expected * 0.05f, $"{value} drawn {count} times, expected about {expected}");
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntRange_WithNoRoom_ReturnsTheLowerEnd(int a, int b)
    {
        // An empty or reversed range returns a instead of throwing.
        Assert.Equal(a, new RandomSource(1).Range(a, b));
    }

    [Fact]
    public void IntRange_OverTheWholeIntSpan_DoesNotOverflow()
    {
        var rng = new RandomSource(4);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 2^32 - 1. As a signed int subtraction it would wrap to -1
            // and look like an empty range.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void InsideUnitSphere_IsUniformInTheBall()
    {
        var rng = new RandomSource(21);
        const int n = 40_000;
        var sum = Vec3.Zero;
        int innerHalf = 0;
        for (int i = 0; i < n; i++)
        {
            // The property draws a new point on each read, so one is kept in a local for all the
            // checks.
            var p = rng.InsideUnitSphere;
            Assert.True(p.LengthSquared() < 1f, $"{p} lies outside the unit sphere");
            sum += p;
            if (p.Length() < 0.5f)
                innerHalf++;
        }
        // The mean of points spread evenly around the centre tends to zero, so a lean towards any
        // side shows up here.
        MathAssert.Near(Vec3.Zero, sum / n, 0.02f);
        // The ball of radius 0.5 holds an eighth of the volume.
        Assert.InRange(innerHalf / (float)n, 0.115f, 0.135f);
    }

    [Fact]
    public void OnUnitSphere_IsUnitLengthAndCoversAllDirections()
    {
        var rng = new RandomSource(22);
        const int n = 40_000;
        var sum = Vec3.Zero;
        int upper = 0;
        for (int i = 0; i < n; i++)
        {
            var p = rng.OnUnitSphere;
            // The length is compared with a tolerance because scaling to unit length rounds.
            MathAssert.Near(1f, p.Length(), 1e-5f);
            sum += p;
            if (p.Y > 0.5f)
                upper++;
        }
        MathAssert.Near(Vec3.Zero, sum / n, 0.02f);
        // On a sphere the band y > 0.5 holds a quarter of the area.
        Assert.InRange(upper / (float)n, 0.24f, 0.26f);
    }

    [Fact]
    public void InsideUnitCircle_StaysInTheDisc()
    {
        var rng = new RandomSource(23);
        float maxLen = 0f;
        for (int i = 0; i < 10_000; i++)
        {
            var p = rng.InsideUnitCircle;
            Assert.True(p.LengthSquared() < 1f);
            maxLen = MathF.Max(maxLen, p.Length());
        }
        // With an even spread about 2% of the area, some 200 points, lies beyond radius 0.99, so
        // the draws must reach close to the rim.
        Assert.True(maxLen > 0.99f);
    }

    [Fact]
    public void Sign_IsPlusOrMinusOneInEqualShare()
    {
        var rng = new RandomSource(24);
        int plus = 0;
        for (int i = 0; i < 10_000; i++)
        {
            int s = rng.Sign();
            Assert.True(s == 1 || s == -1, $"sign {s}");
            if (s == 1)
                plus++;
        }
        // The expected count is 5000 with a standard deviation of 50, so the bounds allow four
        // deviations either way.
        Assert.InRange(plus, 4800, 5200);
    }
}
