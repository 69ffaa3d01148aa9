/*
 * Checks Int3 as an integer grid cell: arithmetic, named directions, hashing, text form and the
 * conversion to Vec3. The tests are independent and share no state. Equality carries the rest,
 * since the expected values and the dictionary lookups both rely on it.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class Int3Tests
{
    [Fact]
    public void Operators_WorkPerComponent()
    {
        var a = new Int3(1, -2, 3);
        var b = new Int3(4, 5, -6);
        Assert.Equal(new Int3(5, 3, -3), a + b);
        Assert.Equal(new Int3(-3, -7, 9), a - b);
        Assert.Equal(new Int3(3, -6, 9), a * 3);
        Assert.Equal(new Int3(-2, 4, -6), -2 * a);
        Assert.Equal(new Int3(-1, 2, -3), -a);
        Assert.True(a == new Int3(1, -2, 3));
        Assert.True(a != new Int3(1, -2, 4));
        // The Vec3 holds the same three numbers, but a boxed value of another type must not count
        // as equal, even though Int3 converts to Vec3.
        Assert.False(a.Equals((object)new Vec3(1, -2, 3)));
    }

    [Fact]
    public void NamedOffsets_FollowTheWorldAxes()
    {
        Assert.Equal(new Int3(0, 0, 0), Int3.Zero);
        Assert.Equal(new Int3(1, 1, 1), Int3.One);
        Assert.Equal(new Int3(0, 1, 0), Int3.Up);
        Assert.Equal(new Int3(0, -1, 0), Int3.Down);
        Assert.Equal(new Int3(-1, 0, 0), Int3.Left);
        Assert.Equal(new Int3(1, 0, 0), Int3.Right);
        Assert.Equal(new Int3(0, 0, 1), Int3.Forward);
        Assert.Equal(new Int3(0, 0, -1), Int3.Back);
    }

    [Fact]
    public void HashCode_IsDistinctForEveryCellOfAVoxelMatrix()
    {
        // A hash that mixes components symmetrically (x ^ y ^ z, x + y + z) would collide on neighbours.
        var seen = new HashSet<int>();
        // 64 values per axis give 262,144 cells, and starting at -20 brings mixed signs into the
        // hash.
        for (int x = -20; x < 44; x++)
            for (int y = -20; y < 44; y++)
                for (int z = -20; z < 44; z++)
                    Assert.True(seen.Add(new Int3(x, y, z).GetHashCode()), $"hash of ({x}, {y}, {z}) collides");
    }

    [Fact]
    public void WorksAsDictionaryKey()
    {
        var cells = new Dictionary<Int3, string> { [new Int3(2, 3, 4)] = "a", [new Int3(4, 3, 2)] = "b" };
        // (1, 3, 4) + (1, 0, 0) is (2, 3, 4), so a computed key must find the entry stored under a
        // literal one.
        Assert.Equal("a", cells[new Int3(1, 3, 4) + Int3.Right]);
        Assert.Equal("b", cells[new Int3(4, 3, 2)]);
        Assert.False(cells.ContainsKey(new Int3(3, 2, 4)));
    }

    [Fact]
    public void ToString_AndVectorConversion()
    {
        Assert.Equal("(1, -2, 30)", new Int3(1, -2, 30).ToString());
        // The assignment has no cast, so it compiles only while the conversion stays implicit.
        Vec3 v = new Int3(1, -2, 30);
        Assert.Equal(new Vec3(1f, -2f, 30f), v);
    }
}
