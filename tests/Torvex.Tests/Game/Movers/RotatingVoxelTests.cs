/*
 * Compares two spinners, RotatableVoxel and VoxelRotatable, on the small fixture from TinyVoxel,
 * whose box centre lies away from its origin. That offset makes the pivot visible: a turn about
 * the centre moves the origin, and a turn about the origin would move the centre. The tests place
 * the voxel with its spinner already attached, step the scene and compare pose and centre with
 * computed values. The remaining tests cover the random helpers and an object that has no voxel
 * object.
 */
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class RotatingVoxelTests
{
    private static readonly Vec3 Start = new(1f, 2f, 10f);

    /// <summary>
    /// Takes the fixed local centre through the current transform, so it follows both the position
    /// and the rotation of the object.
    /// </summary>
    private static Vec3 Centre(VoxelProduct voxel) => voxel.Transform.TransformPoint(TinyVoxel.LocalCentre);

    [Fact]
    public void TheFixture_HasItsBoxCentreAwayFromItsOrigin()
    {
        using var world = new MoverScene(gravity: false);
        var voxel = TinyVoxel.Place(world.Scene, Start);

        MathAssert.Near(Start + TinyVoxel.LocalCentre, voxel.Bounds.Center, 1e-4f);
    }

    [Fact]
    public void ARotatableVoxel_WithItsDefaults_Turns128DegreesASecond_AboutOneZeroOne_ThroughItsBoxCentre()
    {
        using var world = new MoverScene(gravity: false);
        var voxel = TinyVoxel.Place(world.Scene, Start, new RotatableVoxel());
        var centre = Start + TinyVoxel.LocalCentre;

        world.Seconds(1f);

        var turn = Rotation.AngleAxis(128f, Vec3.Normalize(new Vec3(1f, 0f, 1f)));
        MathAssert.SameRotation(turn, voxel.Transform.Rotation, 0.05f);
        MathAssert.Near(centre, Centre(voxel), 1e-3f);
        // The origin circles the centre: its offset from the centre, (-0.75, -0.5, -0.5), is
        // turned and added back.
        MathAssert.Near(centre + Vec3.Transform(Start - centre, turn), voxel.Transform.Position, 2e-3f);
        MathAssert.Near(Vec3.Normalize(new Vec3(1f, 0f, 1f)), voxel.GetComponent<RotatableVoxel>()!.axis, 1e-6f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovedByAnotherHand_TheRotatableVoxelTurnsAboutItsMovingCentre_TheVoxelRotatableAboutItsFirstOne(bool moving)
    {
        using var world = new MoverScene(gravity: false);
        Component spinner = moving ? new RotatableVoxel { speed = 90f, axis = Vec3.UnitY } : new VoxelRotatable { speed = 90f };
        var voxel = TinyVoxel.Place(world.Scene, Start, spinner);
        var first = Start + TinyVoxel.LocalCentre;
        // This step comes before the shift so that VoxelRotatable has taken its first centre from
        // the unshifted pose; the shift then separates the two spinners.
        world.Steps(1);
        var shift = new Vec3(3f, 0f, 0f);

        voxel.Transform.Position += shift;
        world.Steps(60);

        // A quarter turn clockwise seen from above takes +x to -z.
        var expected = moving ? first + shift : first + new Vec3(0f, 0f, -3f);
        MathAssert.Near(expected, Centre(voxel), 2e-3f);
        // The step before the shift turned the voxel as well, so 61 steps of 1.5 degrees make
        // 91.5, while the centre has swung for only the 60 after it.
        MathAssert.SameRotation(Rotation.AngleAxis(90f * 61f / 60f, Vec3.UnitY), voxel.Transform.Rotation, 0.05f);
    }

    [Fact]
    public void RandomSign_GivesTheValueOrItsNegative_NeverZero_BothHalfTheTime()
    {
        using var world = new MoverScene();
        var rotatable = TinyVoxel.Place(world.Scene, Start, new VoxelRotatable()).GetComponent<VoxelRotatable>()!;

        var draws = Enumerable.Range(0, 1000).Select(_ => rotatable.RandomSign(2f)).ToList();

        Assert.All(draws, d => Assert.True(d == 2f || d == -2f, $"drew {d}"));
        // About 500 of the 1000 draws should be positive with a standard deviation near 16, so a
        // fair sign falls outside this range with negligible probability.
        Assert.InRange(draws.Count(d => d > 0f), 400, 600);
    }

    [Fact]
    public void GenerateRandomAxis_GivesUnitAxesWithNoNegativeComponent()
    {
        var rotatable = new RotatableVoxel();
        var axes = new List<Vec3>();

        for (int i = 0; i < 200; i++)
        {
            rotatable.GenerateRandomAxis();
            axes.Add(rotatable.axis);
        }

        Assert.All(axes, a =>
        {
            MathAssert.Near(1f, a.Length(), 1e-5f);
            Assert.True(a.X >= 0f && a.Y >= 0f && a.Z >= 0f, $"{a} leaves the positive octant");
        });
        Assert.True(axes.Distinct().Count() > 190);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAnObjectWithoutAVoxelObject_ItSaysSo_AndStaysPut(bool moving)
    {
        using var world = new MoverScene(gravity: false);
        Component spinner = moving ? new RotatableVoxel() : new VoxelRotatable();
        // The capture opens before the object is added, so a complaint made on start-up is caught;
        // one line after 30 steps shows that it isn't repeated.
        using var log = new LogCapture($"'bare-{moving}'");

        var bare = world.Add($"bare-{moving}", Start, null, spinner);
        world.Steps(30);

        var line = Assert.Single(log.Lines);
        Assert.Contains("no voxel object", line.Text);
        Assert.Equal(Start, bare.Transform.Position);
        Assert.Equal(Quaternion.Identity, bare.Transform.Rotation);
    }
}
