/*
 * Pins down the axis-aligned box: how it is built from a centre and full size or from two corners,
 * and how it grows, tests for overlap and clamps points. Faces count as part of the box
 * throughout, so touching is intersecting and a point on a face is contained. Most query tests use
 * the unit cube from (0, 0, 0) to (1, 1, 1), which lets the expected values be read straight off
 * the inputs.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class BoxTests
{
    [Fact]
    public void Constructor_TakesTheFullSize()
    {
        // Extents are half the size, so min is (1, 2, 3) - (1, 2, 3) = (0, 0, 0) and max is (2, 4,
        // 6).
        var box = new Box(new Vec3(1, 2, 3), new Vec3(2, 4, 6));
        Assert.Equal(new Vec3(1, 2, 3), box.Center);
        Assert.Equal(new Vec3(1, 2, 3), box.Extents);
        Assert.Equal(new Vec3(2, 4, 6), box.Size);
        Assert.Equal(new Vec3(0, 0, 0), box.Min);
        Assert.Equal(new Vec3(2, 4, 6), box.Max);
    }

    [Fact]
    public void FromMinMax_AcceptsCornersInEitherOrder()
    {
        // Only x is given in reverse, 4 before 0, so the corners have to be sorted axis by axis
        // and not swapped as a whole.
        var box = Box.FromMinMax(new Vec3(4, -1, 0), new Vec3(0, 1, 2));
        Assert.Equal(new Vec3(0, -1, 0), box.Min);
        Assert.Equal(new Vec3(4, 1, 2), box.Max);
        Assert.Equal(new Vec3(2, 0, 1), box.Center);
    }

    // Each case: a box from (minB, maxB) tested against the unit cube [0, 1]^3.
    public static TheoryData<string, Vec3, Vec3, bool> IntersectCases => new()
    {
        { "overlapping", new Vec3(0.5f, 0.5f, 0.5f), new Vec3(2, 2, 2), true },
        { "inside", new Vec3(0.25f, 0.25f, 0.25f), new Vec3(0.75f, 0.75f, 0.75f), true },
        { "enclosing", new Vec3(-1, -1, -1), new Vec3(2, 2, 2), true },
        { "touching a face", new Vec3(1, 0, 0), new Vec3(2, 1, 1), true },
        { "touching an edge", new Vec3(1, 1, 0), new Vec3(2, 2, 1), true },
        { "touching a corner", new Vec3(-1, -1, -1), new Vec3(0, 0, 0), true },
        { "flat box on a face", new Vec3(0, 1, 0), new Vec3(1, 1, 1), true },
        { "gap on x", new Vec3(1.001f, 0, 0), new Vec3(2, 1, 1), false },
        { "gap on y", new Vec3(0, -2, 0), new Vec3(1, -0.001f, 1), false },
        { "gap on z", new Vec3(0, 0, 1.5f), new Vec3(1, 1, 2), false },
        { "overlap on two axes only", new Vec3(0.5f, 0.5f, 3), new Vec3(2, 2, 4), false },
    };

    [Theory]
    [MemberData(nameof(IntersectCases))]
    public void Intersects_CountsTouchingAsIntersecting(string name, Vec3 min, Vec3 max, bool expected)
    {
        var unit = Box.FromMinMax(Vec3.Zero, Vec3.One);
        var other = Box.FromMinMax(min, max);
        // Asked both ways round, since the answer must not depend on which box is the receiver;
        // name tells the failing case apart.
        Assert.True(expected == unit.Intersects(other), name);
        Assert.True(expected == other.Intersects(unit), name + " (swapped)");
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(1f, 0.5f, 0f, true)]
    [InlineData(1.0001f, 0.5f, 0.5f, false)]
    [InlineData(0.5f, -0.0001f, 0.5f, false)]
    [InlineData(0.5f, 0.5f, 2f, false)]
    public void Contains_IncludesTheFaces(float x, float y, float z, bool expected)
    {
        // The comparison has no tolerance: 1 is inside and 1.0001 is outside.
        var unit = Box.FromMinMax(Vec3.Zero, Vec3.One);
        Assert.Equal(expected, unit.Contains(new Vec3(x, y, z)));
    }

    [Fact]
    public void Encapsulate_GrowsFromAZeroSizeBoxThroughPoints()
    {
        // As a triangle's box is built: start at one vertex with size zero, grow to the other two.
        var box = new Box(new Vec3(1, 2, 3), Vec3.Zero);
        // Lowers min x to -1 and raises max y to 5; z stays flat at 3 until the next point pulls
        // min z down to -4.
        box.Encapsulate(new Vec3(-1, 5, 3));
        box.Encapsulate(new Vec3(2, 2, -4));
        Assert.Equal(new Vec3(-1, 2, -4), box.Min);
        Assert.Equal(new Vec3(2, 5, 3), box.Max);

        box.Encapsulate(new Vec3(0, 3, 0)); // already inside: nothing changes
        Assert.Equal(new Vec3(-1, 2, -4), box.Min);
        Assert.Equal(new Vec3(2, 5, 3), box.Max);
    }

    [Fact]
    public void Encapsulate_Box_KeepsTheOwnPositionInside()
    {
        // A voxel object's box starts at its position and must still hold it when the pieces lie aside.
        var box = new Box(Vec3.Zero, Vec3.Zero);
        // The box becomes (0, 0, 0) to (5, 2, 2). The second piece then moves only min y to -1 and
        // max x to 6, so min x and min z stay at the starting point's 0 although no piece reaches
        // it.
        box.Encapsulate(Box.FromMinMax(new Vec3(3, 1, 1), new Vec3(5, 2, 2)));
        box.Encapsulate(Box.FromMinMax(new Vec3(4, -1, 1), new Vec3(6, 0, 1.5f)));
        Assert.Equal(new Vec3(0, -1, 0), box.Min);
        Assert.Equal(new Vec3(6, 2, 2), box.Max);
        Assert.Equal(new Vec3(3, 0.5f, 1), box.Center);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(3f, 0.5f, 0.5f, 1f, 0.5f, 0.5f)]
    [InlineData(-2f, -3f, 9f, 0f, 0f, 1f)]
    [InlineData(0.2f, 7f, -1f, 0.2f, 1f, 0f)]
    public void ClosestPoint_ClampsOntoTheBox(float px, float py, float pz, float ex, float ey, float ez)
    {
        var unit = Box.FromMinMax(Vec3.Zero, Vec3.One);
        // Each axis is clamped on its own: (-2, -3, 9) gives (0, 0, 1), and a point already inside
        // comes back unchanged.
        Assert.Equal(new Vec3(ex, ey, ez), unit.ClosestPoint(new Vec3(px, py, pz)));
    }

    [Fact]
    public void SizeSetter_KeepsTheCentre()
    {
        var box = new Box(new Vec3(1, 1, 1), Vec3.One);
        // Half of the new size is (2, 1, 0), so min is (1 - 2, 1 - 1, 1 - 0) = (-1, 0, 1); a zero
        // size on one axis is accepted.
        box.Size = new Vec3(4, 2, 0);
        Assert.Equal(new Vec3(1, 1, 1), box.Center);
        Assert.Equal(new Vec3(-1, 0, 1), box.Min);
    }
}
