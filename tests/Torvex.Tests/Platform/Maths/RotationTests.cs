/*
 * Fixes the conventions of the Rotation helpers: a left-handed world with x right, y up and z
 * forward, angles in degrees, and Euler angles applied about z, then x, then y. Tables of
 * hand-worked cases anchor the signs and the order, and seeded random rotations then check the
 * round trips and basis vectors more widely. Rotations are mostly compared through
 * MathAssert.SameRotation, since q and -q turn a vector alike. Exact equality is kept for results
 * that must be returned unchanged, such as identity or a reached target.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class RotationTests
{
    /// <summary>
    /// Short names for the unit axes keep the case tables readable; they stand for right, up and
    /// forward.
    /// </summary>
    private static readonly Vec3 X = Vec3.UnitX, Y = Vec3.UnitY, Z = Vec3.UnitZ;

    // (axis, degrees, vector before, vector after), worked by hand for the left-handed world:
    // seen from the axis' tip a positive angle turns clockwise.
    public static TheoryData<Vec3, float, Vec3, Vec3> AngleAxisCases => new()
    {
        { Y, 90f, Z, X },
        { Y, 90f, X, -Z },
        { Y, -90f, Z, -X },
        { Y, 180f, Z, -Z },
        { X, 90f, Y, Z },
        { X, 90f, Z, -Y },
        { Z, 90f, X, Y },
        { Z, 90f, Y, -X },
        { new Vec3(0, 2, 0), 90f, Z, X }, // the axis need not be unit length
    };

    [Theory]
    [MemberData(nameof(AngleAxisCases))]
    public void AngleAxis_TurnsClockwiseSeenFromTheAxisTip(Vec3 axis, float degrees, Vec3 before, Vec3 after)
    {
        // Comparing turned vectors, not quaternion components, tests the direction of the turn
        // directly.
        MathAssert.Near(after, Vec3.Transform(before, Rotation.AngleAxis(degrees, axis)));
    }

    [Fact]
    public void AngleAxis_WithZeroAxis_IsIdentity()
    {
        // A zero axis cannot be normalized, so the result must be exactly identity and not NaN.
        Assert.Equal(Quaternion.Identity, Rotation.AngleAxis(45f, Vec3.Zero));
    }

    // (Euler angles, vector before, vector after). The three-axis rows tell the order apart: turning
    // about z, then x, then y gives these results and any other order gives a different one.
    public static TheoryData<Vec3, Vec3, Vec3> EulerCases => new()
    {
        { new Vec3(90, 0, 0), Y, Z },
        { new Vec3(0, 90, 0), Z, X },
        { new Vec3(0, 0, 90), X, Y },
        { new Vec3(90, 0, 90), X, Z },   // x first would give +y
        { new Vec3(0, 90, 90), X, Y },   // y first would give -z
        { new Vec3(90, 90, 0), Y, X },   // y first would give +z
        { new Vec3(90, 90, 90), X, X },
        { new Vec3(90, 90, 90), Y, Z },
        { new Vec3(90, 90, 90), Z, -Y },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_TurnsAboutZThenXThenY(Vec3 angles, Vec3 before, Vec3 after)
    {
        MathAssert.Near(after, Vec3.Transform(before, Rotation.Euler(angles)));
        // The overload with three floats must follow the same order as the one taking a vector.
        MathAssert.Near(after, Vec3.Transform(before, Rotation.Euler(angles.X, angles.Y, angles.Z)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-75f, 400f, 123f)]
    [InlineData(89f, -170f, 5f)]
    public void Euler_IsTheProductRyRxRz_WithTheRightFactorAppliedFirst(float x, float y, float z)
    {
        var ry = Rotation.AngleAxis(y, Y);
        var rx = Rotation.AngleAxis(x, X);
        var rz = Rotation.AngleAxis(z, Z);
        // In a product the right factor acts first, so ry * rx * rz turns about z, then x, then y.
        MathAssert.SameRotation(ry * rx * rz, Rotation.Euler(x, y, z), 1e-3f);

        var v = new Vec3(0.3f, -1.2f, 2f);
        // Applies the three turns one at a time, innermost first, as a check that does not depend
        // on quaternion multiplication.
        var stepByStep = Vec3.Transform(Vec3.Transform(Vec3.Transform(v, rz), rx), ry);
        MathAssert.Near(stepByStep, Vec3.Transform(v, Rotation.Euler(x, y, z)), 1e-4f);
    }

    // (Euler angles in, angles expected back). Off the poles the angles come back as given, wrapped into
    // [0, 360). At x = 90 only y - z is fixed and at x = 270 only y + z: z comes back 0 and y carries it.
    public static TheoryData<Vec3, Vec3> ToEulerCases => new()
    {
        { new Vec3(0, 0, 0), new Vec3(0, 0, 0) },
        { new Vec3(25, 0, 0), new Vec3(25, 0, 0) },
        { new Vec3(10, 20, 30), new Vec3(10, 20, 30) },
        { new Vec3(359, 1, 2), new Vec3(359, 1, 2) },
        { new Vec3(45, 200, 300), new Vec3(45, 200, 300) },
        { new Vec3(-30, -60, -90), new Vec3(330, 300, 270) },
        { new Vec3(0, 180, 0), new Vec3(0, 180, 0) },
        { new Vec3(180, 0, 0), new Vec3(0, 180, 180) },
        { new Vec3(100, 20, 30), new Vec3(80, 200, 210) },
        { new Vec3(89.9f, 40, 70), new Vec3(89.9f, 40, 70) },
        { new Vec3(270.1f, 40, 70), new Vec3(270.1f, 40, 70) },
        { new Vec3(90, 30, 0), new Vec3(90, 30, 0) },
        { new Vec3(90, 30, 40), new Vec3(90, 350, 0) },
        { new Vec3(90, 0, 0), new Vec3(90, 0, 0) },
        { new Vec3(270, 30, 40), new Vec3(270, 70, 0) },
        { new Vec3(-90, 0, 50), new Vec3(270, 50, 0) },
    };

    [Theory]
    [MemberData(nameof(ToEulerCases))]
    public void ToEuler_ReadsBackAnglesThatRebuildTheRotation(Vec3 angles, Vec3 expected)
    {
        var q = Rotation.Euler(angles);
        // An x outside the quarter turns is folded back, so (100, 20, 30) reads as (80, 200, 210):
        // x becomes 180 - 100 and the other two gain 180. At the pole, (90, 30, 40) keeps only y -
        // z = -10, which reads as y = 350.
        var e = Rotation.ToEuler(q);
        AssertAngle(expected.X, e.X);
        AssertAngle(expected.Y, e.Y);
        AssertAngle(expected.Z, e.Z);
        // The angles may differ from the input, but they must still rebuild the same rotation.
        MathAssert.SameRotation(q, Rotation.Euler(e));
    }

    [Fact]
    public void ToEuler_GivesExactZerosForUnturnedAxes()
    {
        // The camera smooths these angles without wrap-around, so 359.9999 instead of 0 would spin it.
        Assert.Equal(Vec3.Zero, Rotation.ToEuler(Quaternion.Identity));
        var e = Rotation.ToEuler(Rotation.Euler(25f, 0f, 0f));
        Assert.Equal(0f, e.Y);
        Assert.Equal(0f, e.Z);
        // The negated identity has w = -1 but is the same rotation, so the sign of the quaternion
        // must not turn a zero into 180 or 360.
        Assert.Equal(Vec3.Zero, Rotation.ToEuler(Quaternion.Negate(Quaternion.Identity)));
    }

    [Fact]
    public void ToEuler_OfAnyRotation_IsInRangeAndRoundTrips()
    {
        var rng = new RandomSource(7);
        for (int i = 0; i < 2000; i++)
        {
            // Four independent components give rotations about arbitrary axes. They are normalized
            // because the draws have no fixed length.
            var q = Quaternion.Normalize(new Quaternion(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)));
            var e = Rotation.ToEuler(q);
            foreach (float a in new[] { e.X, e.Y, e.Z })
                Assert.InRange(a, 0f, 359.99999f);
            // The tolerance is wider than the default because random rotations can fall near the
            // poles, where the angles are sensitive to rounding.
            MathAssert.SameRotation(q, Rotation.Euler(e), 0.02f);
        }
    }

    [Fact]
    public void ToEuler_OfAScaledQuaternion_ReadsItsRotation()
    {
        var q = Rotation.Euler(10f, 20f, 30f);
        // Scaling by 3 changes the length but not the rotation, so ToEuler must not assume a unit
        // input.
        var e = Rotation.ToEuler(q * 3f);
        MathAssert.Near(new Vec3(10, 20, 30), e, 1e-3f);
        // The default quaternion is all zeros and describes no rotation; the angles must come back
        // as zeros, not NaN.
        Assert.Equal(Vec3.Zero, Rotation.ToEuler(default));
    }

    // (forward, up, expected rotation as Euler angles).
    public static TheoryData<Vec3, Vec3, Vec3> LookCases => new()
    {
        { Z, Y, new Vec3(0, 0, 0) },
        { X, Y, new Vec3(0, 90, 0) },
        { -Z, Y, new Vec3(0, 180, 0) },
        { -X, Y, new Vec3(0, 270, 0) },
        { new Vec3(0, 1, 1), Y, new Vec3(315, 0, 0) },  // looking 45 degrees up: a turn of -45 about +x
        { new Vec3(1, 0, 1), new Vec3(0, 5, 0), new Vec3(0, 45, 0) },
        { new Vec3(0, 0, 3), X, new Vec3(0, 0, 270) },  // local up onto +x: -90 about +z
        { Z, new Vec3(0, 1, -1), new Vec3(0, 0, 0) },   // up need not be at right angles to forward
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_MatchesHandWorkedRotations(Vec3 forward, Vec3 up, Vec3 expectedEuler)
    {
        // The inputs include vectors that are not unit length or not at right angles, so
        // LookRotation has to normalize and straighten them itself.
        MathAssert.SameRotation(Rotation.Euler(expectedEuler), Rotation.LookRotation(forward, up));
    }

    [Fact]
    public void LookRotation_BuildsTheDocumentedBasis()
    {
        var rng = new RandomSource(3);
        for (int i = 0; i < 200; i++)
        {
            // The random scale of 0.5 to 4 makes sure that the length of forward has no influence.
            var f = rng.OnUnitSphere * rng.Range(0.5f, 4f);
            var u = rng.OnUnitSphere;
            // Above 0.99 the vectors are within about 8 degrees of parallel. Their cross product
            // gets short there and its direction less accurate, so these draws are skipped; the
            // parallel cases have their own test.
            if (MathF.Abs(Vec3.Dot(Vec3.Normalize(f), u)) > 0.99f)
                continue;
            var q = Rotation.LookRotation(f, u);
            // Right is up cross forward, as y cross z gives x. Up is then rebuilt as forward cross
            // right, because the given u is generally not perpendicular to f.
            var right = Vec3.Normalize(Vec3.Cross(u, Vec3.Normalize(f)));
            MathAssert.Near(Vec3.Normalize(f), Rotation.Forward(q), 1e-4f);
            MathAssert.Near(right, Rotation.Right(q), 1e-4f);
            MathAssert.Near(Vec3.Cross(Vec3.Normalize(f), right), Rotation.Up(q), 1e-4f);
        }
        // Leaving out up must mean the same as passing +y.
        MathAssert.SameRotation(Rotation.LookRotation(X, Y), Rotation.LookRotation(X));
    }

    /// <summary>
    /// With up parallel to forward, opposite to it or zero, up cross forward is zero and gives no
    /// right axis.
    /// </summary>
    public static TheoryData<Vec3, Vec3> DegenerateLookCases => new()
    {
        { Y, Y },
        { -Y, Y },
        { new Vec3(0, 2, 0), new Vec3(0, -3, 0) },
        { X, Vec3.Zero },
    };

    [Theory]
    [MemberData(nameof(DegenerateLookCases))]
    public void LookRotation_AlongUp_StillFacesForward(Vec3 forward, Vec3 up)
    {
        var q = Rotation.LookRotation(forward, up);
        MathAssert.Unit(q);
        // Only the forward direction is checked, because the roll about it is not determined by
        // these inputs.
        MathAssert.Near(Vec3.Normalize(forward), Rotation.Forward(q), 1e-5f);
    }

    [Fact]
    public void LookRotation_WithZeroForward_IsIdentity()
    {
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vec3.Zero, Y));
    }

    /// <summary>
    /// The exactly opposite pairs are the hard ones: their cross product is zero, so an axis has to
    /// be picked some other way. The last row lies just beside that case.
    /// </summary>
    public static TheoryData<Vec3, Vec3> FromToCases => new()
    {
        { Z, X },
        { X, Y },
        { new Vec3(1, 1, 0), new Vec3(0, 0, 5) },
        { new Vec3(1, 0, 0), new Vec3(2, 0, 0) },
        { Z, -Z },
        { X, -X },
        { Y, -Y },
        { new Vec3(1, 2, 3), new Vec3(-1, -2, -3) },
        { new Vec3(1, 0, 0), new Vec3(-1, 0.0001f, 0) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_TakesFromOntoToByTheShortestTurn(Vec3 from, Vec3 to)
    {
        var q = Rotation.FromToRotation(from, to);
        MathAssert.Unit(q);
        MathAssert.Near(Vec3.Normalize(to), Vec3.Transform(Vec3.Normalize(from), q), 1e-4f);
        // Rounding can push the dot product slightly beyond 1, where Acos returns NaN, hence the
        // clamp.
        float between = MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(from), Vec3.Normalize(to)), -1f, 1f)) * MathX.Rad2Deg;
        // Landing on the target is not enough, since a longer turn could do that too; the angle
        // must equal the one between the vectors. Acos is coarse near a half turn: the last row is
        // about 0.006 degrees short of 180, which a float dot product can round away.
        MathAssert.Near(between, Rotation.Angle(Quaternion.Identity, q), 0.05f);
    }

    [Fact]
    public void FromToRotation_WithAZeroVector_IsIdentity()
    {
        // A zero vector has no direction to turn from or to, so no turn is made.
        Assert.Equal(Quaternion.Identity, Rotation.FromToRotation(Vec3.Zero, X));
        Assert.Equal(Quaternion.Identity, Rotation.FromToRotation(X, Vec3.Zero));
    }

    [Fact]
    public void Nlerp_FlipsTheSecondRotationToTakeTheShortWay()
    {
        var a = Quaternion.Identity;
        var b = Rotation.AngleAxis(90f, Y);
        // -b is the same rotation; blending towards it without the flip would pass through 135 degrees
        // about -y instead of 45 about +y.
        var viaFlipped = Rotation.Nlerp(a, Quaternion.Negate(b), 0.5f);
        MathAssert.SameRotation(Rotation.AngleAxis(45f, Y), viaFlipped);
        // Blending towards b and towards -b must agree, because both stand for the same rotation.
        MathAssert.SameRotation(Rotation.Nlerp(a, b, 0.5f), viaFlipped);
        MathAssert.Unit(viaFlipped);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 120f)]
    [InlineData(-2f, 0f)]
    [InlineData(5f, 120f)]
    public void Nlerp_AndSlerp_HitTheEndsAndClampTheFraction(float t, float expectedDegrees)
    {
        var a = Rotation.AngleAxis(0f, Z);
        var b = Rotation.AngleAxis(120f, Z);
        // Fractions of -2 and 5 must behave as 0 and 1, giving 0 and 120 degrees.
        MathAssert.SameRotation(Rotation.AngleAxis(expectedDegrees, Z), Rotation.Nlerp(a, b, t));
        MathAssert.SameRotation(Rotation.AngleAxis(expectedDegrees, Z), Rotation.Slerp(a, b, t));
    }

    [Fact]
    public void Nlerp_AtASmallFraction_MovesPartWay()
    {
        // The mover's turn uses 0.15 per step: the result lies strictly between the two rotations.
        var a = Quaternion.Identity;
        var b = Rotation.AngleAxis(90f, Y);
        float moved = Rotation.Angle(a, Rotation.Nlerp(a, b, 0.15f));
        // Nlerp does not turn at a constant rate: 0.15 of 90 degrees gives about 12.7 instead of
        // 13.5, so the test uses a range.
        Assert.InRange(moved, 10f, 16f);
        // Rebuilding the result from its angle about +y shows that the blend stays on the same
        // axis.
        MathAssert.SameRotation(Rotation.AngleAxis(moved, Y), Rotation.Nlerp(a, b, 0.15f));
    }

    public static TheoryData<Quaternion, Quaternion, float> AngleCases => new()
    {
        { Quaternion.Identity, Rotation.AngleAxis(90f, Y), 90f },
        { Rotation.AngleAxis(30f, X), Rotation.AngleAxis(-30f, X), 60f },
        { Quaternion.Identity, Quaternion.Negate(Quaternion.Identity), 0f },
        { Quaternion.Identity, Rotation.AngleAxis(270f, Y), 90f },
        { Quaternion.Identity, Rotation.AngleAxis(180f, Z), 180f },
        { Rotation.Euler(10, 20, 30), Rotation.Euler(10, 20, 30), 0f },
        { Quaternion.Identity, Rotation.AngleAxis(0.01f, X), 0.01f },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angle_IsTheTurnBetweenTwoRotations(Quaternion a, Quaternion b, float expected)
    {
        // The row of 0.01 degrees rules out a plain Acos of the dot product: the cosine of the
        // half angle differs from 1 by about 4e-9, which a float cannot hold, so the angle would
        // read 0. A turn of 270 counts as 90 the other way.
        MathAssert.Near(expected, Rotation.Angle(a, b), 1e-3f);
    }

    [Fact]
    public void RotateTowards_StepsByAtMostTheLimitAndLandsExactly()
    {
        var from = Quaternion.Identity;
        var to = Rotation.AngleAxis(90f, Y);
        MathAssert.SameRotation(Rotation.AngleAxis(30f, Y), Rotation.RotateTowards(from, to, 30f));
        // A limit beyond the 90 degrees left returns the target itself, without rounding from a
        // blend.
        Assert.Equal(to, Rotation.RotateTowards(from, to, 100f));
        Assert.Equal(from, Rotation.RotateTowards(from, to, 0f));
        // A negative limit must not turn away from the target.
        Assert.Equal(from, Rotation.RotateTowards(from, to, -10f));

        var q = from;
        // Three steps of 30.001 make 90.003, so the last one reaches the target for certain; with
        // exactly 30, rounding could leave it just short.
        for (int i = 0; i < 3; i++)
            q = Rotation.RotateTowards(q, to, 30.001f);
        Assert.Equal(to, q);
    }

    [Fact]
    public void RotateAround_SwingsThePositionAndTurnsTheRotation()
    {
        var position = new Vec3(2, 0, 0);
        var rotation = Rotation.AngleAxis(90f, X); // forward -y, up +z
        // The offset from the pivot is (1, 0, 0). A quarter turn about +y takes it to (0, 0, -1),
        // and adding the pivot back gives (1, 0, -1).
        Rotation.RotateAround(ref position, ref rotation, new Vec3(1, 0, 0), Y, 90f);

        MathAssert.Near(new Vec3(1, 0, -1), position);
        // Forward lies along the axis of the turn and so stays at -y, while up swings from +z to
        // +x.
        MathAssert.Near(-Y, Rotation.Forward(rotation));
        MathAssert.Near(X, Rotation.Up(rotation));
        MathAssert.Unit(rotation);
    }

    [Fact]
    public void RotateAround_LeavesAPointOnTheAxisInPlace()
    {
        // The point differs from the pivot only in height, so its offset runs along the axis and
        // the turn cannot move it.
        var position = new Vec3(1, 7, 1);
        var rotation = Quaternion.Identity;
        Rotation.RotateAround(ref position, ref rotation, new Vec3(1, 0, 1), Y, 37f);
        MathAssert.Near(new Vec3(1, 7, 1), position);
        // The position stays put, but the rotation must still take the full turn.
        MathAssert.SameRotation(Rotation.AngleAxis(37f, Y), rotation);
    }

    [Fact]
    public void AxisHelpers_AreTheRotatedUnitAxes()
    {
        var rng = new RandomSource(11);
        for (int i = 0; i < 100; i++)
        {
            var q = Rotation.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            MathAssert.Near(Vec3.Transform(Z, q), Rotation.Forward(q));
            MathAssert.Near(Vec3.Transform(Y, q), Rotation.Up(q));
            MathAssert.Near(Vec3.Transform(X, q), Rotation.Right(q));
        }
        // The loop only compares the helpers with Transform; this line ties them to a known
        // direction.
        MathAssert.Near(X, Rotation.Forward(Rotation.AngleAxis(90f, Y)));
    }

    /// <summary>
    /// Compares two angles round the circle, so 359.999 and 0 count as 0.001 apart. The range check
    /// comes first because DeltaAngle alone would accept -10 in place of 350.
    /// </summary>
    private static void AssertAngle(float expected, float actual)
    {
        Assert.InRange(actual, 0f, 359.99999f);
        float diff = MathF.Abs(MathX.DeltaAngle(expected, actual));
        if (diff > 0.01f)
            Assert.Fail($"Expected angle {expected} but got {actual}.");
    }
}
