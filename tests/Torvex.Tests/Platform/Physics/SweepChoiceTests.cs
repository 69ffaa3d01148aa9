using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

/// <summary>A fast discrete body is swept only while something it could pass through is in its way.</summary>
public class SweepChoiceTests
{
    [Fact]
    public void FastPiecesFallingSideBySide_AreNotSwept_ButOneHeadingForAThinPlankIs_AndStops()
    {
        using var scene = NewScene();
        // A plank 0.1 thick, far below a cloud of pieces falling together, just below a lone piece as fast.
        Box(scene, "plank", new Vec3(10f, -50f, 0f), new Vec3(2f, 0.1f, 2f));
        var cloud = new List<RigidBody>();
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++)
            {
                var p = Box(scene, $"c{x}{z}", new Vec3(x * 0.3f, 0f, z * 0.3f), new Vec3(0.25f), body: true);
                p.Body().UseGravity = false;
                p.Body().Velocity = new Vec3(0f, -25f, 0f);
                cloud.Add(p.Body());
            }
        var lone = Box(scene, "lone", new Vec3(10f, -48f, 0f), new Vec3(0.25f), body: true);
        lone.Body().UseGravity = false;
        lone.Body().Velocity = new Vec3(0f, -25f, 0f);

        bool cloudSwept = false, loneSwept = false;
        for (int i = 0; i < 30; i++)
        {
            scene.Step(Step);
            cloudSwept |= cloud.Any(b => b.ccdOn);
            loneSwept |= lone.Body().ccdOn;
        }
        Assert.False(cloudSwept);
        Assert.True(loneSwept);
        Assert.True(lone.Transform.Position.Y > -50f, $"the lone piece passed the plank to {lone.Transform.Position.Y}");
    }

    [Fact]
    public void ASweptPieceThatNoLongerNeedsIt_StopsBeingSwept_ThoughStillFast()
    {
        using var scene = NewScene();
        Box(scene, "plank", new Vec3(0f, -3f, 0f), new Vec3(2f, 0.1f, 2f));
        var piece = Box(scene, "piece", new Vec3(0f, 0f, 0f), new Vec3(0.25f), body: true);
        piece.Body().UseGravity = false;
        // Heading for the plank, then turned aside to fly on just as fast through open space.
        piece.Body().Velocity = new Vec3(0f, -25f, 0f);
        for (int i = 0; i < 10 && !piece.Body().ccdOn; i++)
            scene.Step(Step);
        Assert.True(piece.Body().ccdOn);
        piece.Body().Velocity = new Vec3(25f, 0f, 0f);
        Run(scene, 20);
        Assert.False(piece.Body().ccdOn);
    }
}
