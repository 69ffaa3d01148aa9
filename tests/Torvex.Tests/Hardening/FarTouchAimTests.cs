using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Hardening;

/// <summary>
/// A drag whose end lies far off the screen turns into a world point just as far off: cleaning it must still end,
/// with a path of bounded length, where filling the gap step by step once ran until memory gave out.
/// </summary>
public sealed class FarTouchAimTests
{
    [Theory]
    [InlineData(1e6f)]   // a million steps of fill: a long stall and a large list
    [InlineData(1e30f)]  // past float precision: a step no longer moves, so the fill never ends
    [InlineData(float.MaxValue)]
    public void PathToAFarPoint_IsCleaned_WithABoundedNumberOfPoints(float far)
    {
        var obj = new GameObject("Aim");
        var line = obj.AddComponent(new AimLine { distance = 0.05f, lineRenderer = obj.AddComponent(new LineRenderer()) });
        line.points.AddRange([new Vec3(0, 0, 1), new Vec3(0.1f, 0.5f, 1), new Vec3(far / 2, far, 1)]);

        line.GetValidLine(out _, out _);

        Assert.InRange(line.points.Count, 2, AimLine.MaxFilledPoints);
    }
}
