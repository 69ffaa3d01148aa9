using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Shooting;

public sealed class AimLineTests
{
    /// <summary>An aim line on its own object with a line renderer, as the player's template has it.</summary>
    private static AimLine Line(float distance = 0.1f)
    {
        var obj = new GameObject("Aim");
        var renderer = obj.AddComponent(new LineRenderer());
        return obj.AddComponent(new AimLine { distance = distance, lineRenderer = renderer });
    }

    /// <summary>A path in the plane one unit in front of a camera at the origin, given as (x, y) pairs.</summary>
    private static AimLine Recorded(params (float x, float y)[] path) => Recorded(1f, path);

    private static AimLine Recorded(float distance, params (float x, float y)[] path)
    {
        var line = Line(distance);
        foreach (var (x, y) in path)
            line.points.Add(new Vec3(x, y, 1f));
        return line;
    }

    private static List<(float, float)> Xy(AimLine line) => [.. line.points.Select(p => (p.X, p.Y))];

    [Fact]
    public void Draw_RecordsTheFirstTouch_ThenOnlyPointsFartherThanTheSpacing_AndShowsTheRawPoints()
    {
        var line = Line(0.1f);

        line.Draw(new Vec3(0, 0, 1), new Vec3(10, 10, 0));
        line.Draw(new Vec3(0.1f, 0, 1), new Vec3(11, 10, 0)); // exactly the spacing: not farther, dropped
        line.Draw(new Vec3(0, 0.25f, 1), new Vec3(10, 30, 0));

        Assert.Equal([new Vec3(0, 0, 1), new Vec3(0, 0.25f, 1)], line.points);
        Assert.Equal([new Vec3(10, 30, 0)], line.screenPoints); // every recorded point but the first
        Assert.Equal(line.points, line.lineRenderer!.Positions.ToArray());

        line.Clean();
        Assert.Empty(line.points);
        Assert.Equal(0, line.lineRenderer.PositionCount);
    }

    public static TheoryData<(float, float)[]> TooFewPoints => new()
    {
        new[] { (0f, 0f) },                                   // a tap: Began then Ended records one point
        new[] { (0f, 0f), (0f, 1f) },
        new[] { (0f, 3f), (0f, 2f), (0f, 1f), (0f, 0f) },     // straight down: only the last point survives
        new[] { (0f, 0f), (0f, 2f), (0f, 1f), (0f, 0.5f) },   // up then down: 0 and 0.5 are left
    };

    [Theory]
    [MemberData(nameof(TooFewPoints))]
    public void GetValidLine_FailsWithFewerThanThreePoints_BeforeOrAfterTheRisingPass((float, float)[] path)
    {
        var line = Recorded(path);

        Assert.False(line.GetValidLine(out _, out _));
    }

    [Fact]
    public void RisingPass_ComparesEachPointWithTheOneFollowingItNow_SoThePathNeverGoesDown()
    {
        // 2 is higher than the 1.5 after it and goes; then 1.8 is compared with 1.5 and goes too.
        var line = Recorded((0, 0), (0, 1.8f), (0, 2f), (0, 1.5f), (0, 2.5f), (0, 3f));
        line.screenPoints.AddRange([new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(5, 0, 0)]);

        Assert.True(line.GetValidLine(out var first, out var center));

        Assert.Equal([(0f, 0f), (0f, 1.5f), (0f, 2.5f), (0f, 3f)], Xy(line));
        Assert.Equal([new(1, 0, 0), new(4, 0, 0), new(5, 0, 0)], line.screenPoints); // the entries at the removed indices went
        Assert.Equal(new Vec3(0, 0, 1), first);
        Assert.Equal(new Vec3(0, 3, 1), center);
    }

    [Fact]
    public void GapFilling_InsertsPointsOneSpacingApart_UntilTheRestIsAtMostTwice()
    {
        var line = Recorded(0.1f, (0, 0), (0, 0.1f), (0, 0.65f));

        Assert.True(line.GetValidLine(out _, out _));

        // The gap of 0.55 gets points at 0.2, 0.3, 0.4 and 0.5; the 0.15 left is not more than twice the spacing.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.65f], line.points.Select(p => MathF.Round(p.Y, 4)));
    }

    [Fact]
    public void StraightEvenlyRisingDrag_HasItsEndAsTheApex()
    {
        var line = Recorded(0.1f, (0, 0), (0.1f, 0.1f), (0.2f, 0.2f), (0.3f, 0.3f));

        Assert.True(line.GetValidLine(out var first, out var center));

        Assert.Equal(new Vec3(0, 0, 1), first);
        Assert.Equal(new Vec3(0.3f, 0.3f, 1), center);
        Assert.Equal(4, line.points.Count);
    }

    /// <summary>
    /// Both ends of a straight drag lie equally far from their middle; float rounding must not let the end win the
    /// apex search, which sent the flat-end trim walking back from the end itself and dropped it.
    /// </summary>
    [Fact]
    public void StraightDrags_AnywhereAndAtAnyAngle_KeepTheirEndAsTheApex()
    {
        var random = new Random(17);
        var lost = new List<string>();
        for (int drag = 0; drag < 400; drag++)
        {
            var start = new Vec3(random.NextSingle() * 8f - 4f, random.NextSingle() * 6f - 3f, 1f);
            var end = start + new Vec3(random.NextSingle() * 4f - 2f, 0.2f + random.NextSingle() * 3f, 0f);
            int count = 3 + random.Next(40);
            var line = Line(Vec3.Distance(start, end) / (count - 1) * 0.75f);
            for (int i = 0; i < count; i++)
                line.points.Add(Vec3.Lerp(start, end, i / (float)(count - 1)));
            var recorded = line.points[^1];

            Assert.True(line.GetValidLine(out _, out var center));

            if (center != recorded || line.points[^1] != recorded)
                lost.Add($"{start} to {end} in {count} points: apex {center}, {line.points.Count} points left");
        }
        Assert.Empty(lost);
    }

    [Fact]
    public void BendOfAboutAPixel_StillBeatsTheEnds()
    {
        // The middle of the ends is x = 0.15; the point at 0.302 lies 0.002 beyond them, about a pixel at 720 lines.
        var line = Recorded(0.1f, (0, 0), (0.1f, 0.1f), (0.2f, 0.2f), (0.302f, 0.3f), (0.3f, 0.5f));

        Assert.True(line.GetValidLine(out _, out var center));

        Assert.Equal(new Vec3(0.302f, 0.3f, 1), center);
    }

    [Fact]
    public void DragThatBendsRightAndComesBack_TakesTheRightmostPointAsApex_AndDropsPointsInsideTheChords()
    {
        // Out to x = 0.3 at y = 0.3, then back to x = 0 at y = 0.9. The point (0.1, 0.6) lies left of the chord
        // from the apex to the end (which is at x = 0.15 at that height) and goes; (0.25, 0.5) bulges right and stays.
        var line = Recorded((0, 0), (0.15f, 0.15f), (0.3f, 0.3f), (0.25f, 0.5f), (0.1f, 0.6f), (0.08f, 0.8f), (0, 0.9f));

        Assert.True(line.GetValidLine(out var first, out var center));

        Assert.Equal(new Vec3(0, 0, 1), first);
        Assert.Equal(new Vec3(0.3f, 0.3f, 1), center);
        Assert.Equal([(0f, 0f), (0.15f, 0.15f), (0.3f, 0.3f), (0.25f, 0.5f), (0.08f, 0.8f), (0f, 0.9f)], Xy(line));
    }

    [Fact]
    public void DragThatBendsLeft_KeepsPointsBulgingLeft()
    {
        // The mirror image of the case above: the apex lies at smaller x than the end, so points right of a chord go.
        var line = Recorded((0, 0), (-0.15f, 0.15f), (-0.3f, 0.3f), (-0.25f, 0.5f), (-0.1f, 0.6f), (-0.08f, 0.8f), (0, 0.9f));

        Assert.True(line.GetValidLine(out _, out var center));

        Assert.Equal(new Vec3(-0.3f, 0.3f, 1), center);
        Assert.Equal([(0f, 0f), (-0.15f, 0.15f), (-0.3f, 0.3f), (-0.25f, 0.5f), (-0.08f, 0.8f), (0f, 0.9f)], Xy(line));
    }

    [Fact]
    public void FlatEndTrim_DropsApexPointsFromWhichTheEndLiesNearlyLevel_AndStopsAtTheFirstSteepOne()
    {
        // The path rises steeply to x = 0.1, then runs almost flat out to the right: from the far points the end
        // lies within 15 degrees of level, so they go, and the first point from which it is steeper is the apex.
        var line = Recorded((0, 0), (0.05f, 0.2f), (0.1f, 0.4f), (0.6f, 0.45f), (1.1f, 0.5f), (-0.4f, 0.55f));

        Assert.True(line.GetValidLine(out _, out var center));

        // Apex before the trim: x = 1.1 (mid of the ends is -0.2). From (1.1, 0.5) and (0.6, 0.45) the end is < 15
        // degrees up; from (0.1, 0.4) it is atan(0.15 / 0.5) = 16.7 degrees, which holds.
        Assert.Equal(new Vec3(0.1f, 0.4f, 1), center);
        Assert.Equal([(0f, 0f), (0.05f, 0.2f), (0.1f, 0.4f), (-0.4f, 0.55f)], Xy(line));
    }

    [Fact]
    public void FlatEndTrim_ReachingTheThirdPoint_RemovesItAndMakesTheSecondTheApex()
    {
        var line = Recorded(2f, (0, 0), (0.05f, 0.3f), (0.8f, 0.35f), (1.5f, 0.4f), (-1f, 0.45f));

        Assert.True(line.GetValidLine(out var first, out var center));

        Assert.Equal(new Vec3(0, 0, 1), first);
        Assert.Equal(new Vec3(0.05f, 0.3f, 1), center);
        Assert.Equal([(0f, 0f), (0.05f, 0.3f), (-1f, 0.45f)], Xy(line));
    }

    [Fact]
    public void Helpers_FindThePointOfALineAtAGivenCoordinate_AndTheAngleAtARoot()
    {
        var line = Line();
        var a = new Vec3(0, 0, 0);
        var b = new Vec3(2, 4, 8);

        Assert.Equal(new Vec3(1, 2, 4), line.newPosWithY(a, b, 2));
        Assert.Equal(new Vec3(0.5f, 1, 2), line.newPosWithZ(a, b, 2));
        Assert.Equal(new Vec3(1, 2, 4), line.newPosWithX(a, b, 1));
        Assert.Equal(90f, line.DebugAngle(a, Vec3.UnitX, Vec3.UnitY), 3);
        Assert.Equal(0f, line.DebugAngle(a, a, Vec3.UnitY)); // a vector of no length
    }

    [Fact]
    public void Spawn_PushesEachPointAlongTheCameraRay_ToADepthThatGrowsWithTheDrawnLength()
    {
        var camObject = new GameObject("Camera");
        camObject.Transform.Position = new Vec3(0, 2, -2);
        var cam = camObject.AddComponent(new Camera());
        var line = Line();
        line.aaa = 4; // depth 2 ...
        // ... to the target's depth 14, linearly along the drawn length: 2, 8, 14 for two equal segments.
        line.points.AddRange([new Vec3(0, 1, -1), new Vec3(0.5f, 1.5f, -1), new Vec3(1, 2, -1)]);

        line.Spawn(cam, new Vec3(0, 0, 14));

        Assert.Equal(3, line.worldPoints.Count);
        MathAssert.Near(new Vec3(0, -2, 2), line.worldPoints[0]);
        MathAssert.Near(new Vec3(5, -3, 8), line.worldPoints[1]);
        MathAssert.Near(new Vec3(16, 2, 14), line.worldPoints[2]);
    }

    [Fact]
    public void Spawn_DropsPointsWithinTwoUnitsOfTheOneKeptBefore_AndKeepsTheFirstAlways()
    {
        var cam = new GameObject("Camera").AddComponent(new Camera());
        var line = Line();
        line.aaa = 1;
        // Drawn lengths 0, 0.375, 0.525 and 1 of the whole put the points at depths 1, 2.5, 3.1 and 5 (the rays
        // barely spread): 2.5 lies 1.5 from 1 and goes, 3.1 lies 2.1 from 1 and stays, 5 lies 1.9 from 3.1 and goes,
        // though it is the last.
        line.points.AddRange([new Vec3(0, 0, 1), new Vec3(0, 0.00375f, 1), new Vec3(0, 0.00525f, 1), new Vec3(0, 0.01f, 1)]);

        line.Spawn(cam, new Vec3(0, 0, 5));

        Assert.Equal([1f, 3.1f], line.worldPoints.Select(p => MathF.Round(p.Z, 3)));
    }

    [Fact]
    public void Spawn_OfAPathThatStaysWithinTwoUnits_GivesOnePoint()
    {
        var cam = new GameObject("Camera").AddComponent(new Camera());
        var line = Line();
        line.points.AddRange([new Vec3(0, 0, 1), new Vec3(0.1f, 0.1f, 1), new Vec3(0.2f, 0.2f, 1)]);

        line.Spawn(cam, new Vec3(0, 0, 5)); // depths from 4 to 5 along rays that spread 0.2 per unit: all close

        Assert.Single(line.worldPoints);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Distance_ThatIsNotAboveZero_IsRefusedWithAMessage(float distance)
    {
        var line = Line();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => line.distance = distance);

        Assert.Contains("above 0", e.Message);
        Assert.Equal(0.1f, line.distance);
    }

    [Fact]
    public void UnsetDistance_MakesGetValidLineFail_WithOneErrorLine_InsteadOfFillingGapsForever()
    {
        var obj = new GameObject("AimWithoutSpacing");
        var line = obj.AddComponent(new AimLine());
        line.points.AddRange([new Vec3(0, 0, 1), new Vec3(0, 1, 1), new Vec3(0, 2, 1)]);
        using var log = new LogCapture("AimWithoutSpacing");

        Assert.False(line.GetValidLine(out _, out _));
        Assert.False(line.GetValidLine(out _, out _));

        var entry = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains("distance", entry.Text);
    }
}
