/*
 * Checks the small fixed-capacity list of contact points: that it returns what it was given, in
 * order, by each way of reading it, and that it rejects too many points or an index outside the
 * count.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform.Physics;

public sealed class ContactPointsTests
{
    /// <summary>
    /// Each point differs in x and in its last value, so a swapped or repeated entry breaks the
    /// comparisons.
    /// </summary>
    private static ContactPoint[] Points(int n) =>
        Enumerable.Range(0, n).Select(i => new ContactPoint(new Vec3(i, 0f, 0f), Vec3.UnitY, -0.01f * i)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void HeldInline_TheyReadBackInOrder_ByIndexAndByForeach(int n)
    {
        var given = Points(n);
        var points = new ContactPoints(given);

        Assert.Equal(n, points.Count);
        var walked = new List<ContactPoint>();
        foreach (var p in points)
            walked.Add(p);
        Assert.Equal(given, walked);
        Assert.Equal(given, Enumerable.Range(0, n).Select(i => points[i]));
        Assert.Equal(given, points.ToList()); // through the list interface as well
    }

    [Fact]
    public void MoreThanFourPoints_AreRefusedWithTheLimitNamed()
    {
        // Five is the smallest count over the limit.
        var ex = Assert.Throws<ArgumentException>(() => new ContactPoints(Points(5)));
        Assert.Contains("at most 4", ex.Message);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(3)] // inside the inline storage, but past the points given
    public void AnIndexOutsideThePoints_Throws(int index)
    {
        // With two points only indices 0 and 1 are valid.
        var points = new ContactPoints(Points(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => points[index]);
    }
}
