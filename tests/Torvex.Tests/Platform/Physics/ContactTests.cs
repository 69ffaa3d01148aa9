/*
 * Checks what contact reports say and who receives them: the colliders and bodies named, the
 * relative velocity, the normals, the order and the number. Each test builds a small scene,
 * attaches a recorder to the objects that should hear, steps the scene and then reads the recorded
 * contacts. Static pieces under one parent and child colliders of one moving body are both
 * covered, since a report must name the single piece or child and not the whole.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic)]
    public void BallHittingAPieceOfACompound_NamesThePiece_WithTheLaunchSpeed_AndNormalsTowardEachSide(CollisionDetectionMode mode)
    {
        using var scene = NewScene();
        // The three pieces are centred at x = -0.25, 0 and 0.25, so piece1 lies straight ahead of
        // the ball.
        var wall = Wall(scene, new Vec3(-0.25f, 1f, 4f), pieces: 3);
        var middle = wall.Transform.GetChild(1).GameObject;
        // This recorder is disabled, yet it is expected to hear the hit below.
        var pieceRecorder = middle.Recorder(enabled: false);
        var ball = Ball(scene, "ball", new Vec3(0f, 1f, 0f), 0.1f);
        var ballRecorder = ball.Recorder();
        ball.Body().UseGravity = false;
        ball.Body().CollisionDetection = mode;
        ball.Body().Velocity = new Vec3(0f, 0f, 25f);

        Run(scene, 30);

        // One impact is one report, even when the sweep predicted it a step before the two touched.
        Assert.True(ballRecorder.Contacts.Count == 1, string.Join("; ", ballRecorder.Contacts.Select(c => $"{c.OtherObject.Name} v={c.RelativeVelocity} sep={c.Points[0].Separation}")));
        var hit = ballRecorder.Contacts[0];
        Assert.Same(middle.Shape(), hit.Other);
        Assert.Same(ball.Shape(), hit.Collider);
        Assert.Null(hit.OtherBody);
        Assert.Equal("piece1", hit.OtherObject.Name);
        // Swept contacts are reported after the sweep slowed the ball; the report carries the speed it came in with.
        Assert.Equal(25f, hit.RelativeVelocity.Z, 3);
        // Checked first because the two checks after it would pass on an empty list.
        Assert.NotEmpty(hit.Points);
        Assert.All(hit.Points, p => Assert.True(p.Normal.Z < -0.99f, $"normal toward the ball expected, got {p.Normal}"));
        // The piece is 0.25 deep, so its near face is at z = 3.875.
        Assert.All(hit.Points, p => Assert.Equal(4f - 0.125f, p.Point.Z, 2));

        var felt = Assert.Single(pieceRecorder.Contacts);
        Assert.Same(ball.Shape(), felt.Other);
        Assert.Same(ball.Body(), felt.OtherBody);
        // The same hit seen from the piece: velocity and normals have the opposite sign to the
        // ball's report.
        Assert.Equal(-25f, felt.RelativeVelocity.Z, 3);
        Assert.All(felt.Points, p => Assert.True(p.Normal.Z > 0.99f, $"normal toward the piece expected, got {p.Normal}"));
    }

    [Fact]
    public void ContactWithAChildOfADynamicCompound_ReachesTheBodyObject_NamingTheChild()
    {
        using var scene = NewScene();
        Floor(scene);
        var crate = scene.CreateObject("crate");
        crate.Transform.Position = new Vec3(0f, 2f, 0f);
        var left = Box(scene, "left", new Vec3(-0.5f, 2f, 0f), new Vec3(0.5f), parent: crate.Transform);
        var right = Box(scene, "right", new Vec3(0.5f, 2.5f, 0f), new Vec3(0.5f), parent: crate.Transform);
        // Added after the children, so it has to take over colliders that already exist.
        var body = crate.AddComponent(new RigidBody());
        var crateRecorder = crate.Recorder();

        Assert.Same(body, left.Shape().AttachedRigidbody);
        Assert.Same(body, right.Shape().AttachedRigidbody);
        RunSeconds(scene, 2f);

        // The low child lands first; the body's object hears it with the child named as its own collider.
        var first = crateRecorder.Contacts[0];
        Assert.Same(left.Shape(), first.Collider);
        Assert.Same(body, first.Body);
        Assert.Equal("floor", first.OtherObject.Name);
        Assert.True(first.RelativeVelocity.Y < -3f, $"landing speed expected, got {first.RelativeVelocity}");
    }

    [Fact]
    public void ThreePiecesTouchedAtOnce_GiveThreeReports_InAStableOrder()
    {
        using var scene = NewScene();
        Wall(scene, new Vec3(-0.25f, 0f, 0f), pieces: 3);
        // The slab spans x = -0.35 to 0.35, which overlaps all three pieces, and starts 0.025
        // above their tops, so it lands flat on them together.
        var slab = Box(scene, "slab", new Vec3(0f, 0.4f, 0f), new Vec3(0.7f, 0.5f, 0.2f), body: true);
        var recorder = slab.Recorder();

        Run(scene, 30);

        // Only the first three are compared, as later steps may add reports; the next check still
        // requires that no fourth collider appears.
        Assert.Equal(new[] { "piece0", "piece1", "piece2" }, recorder.Contacts.Select(c => c.OtherObject.Name).Take(3));
        Assert.Equal(3, recorder.Contacts.Select(c => c.Other).Distinct().Count());
    }

    [Fact]
    public void NobodyListening_CostsNoReport_AndAListenerAddedLaterHearsNewContacts()
    {
        using var scene = NewScene();
        Floor(scene);
        var a = Box(scene, "a", new Vec3(0f, 0.5f, 0f), new Vec3(0.5f), body: true);
        RunSeconds(scene, 1f);
        // Added once the box has landed, so that landing goes unrecorded.
        var recorder = a.Recorder();
        // Lifting the box ends its contact with the floor; falling back makes a new one, which
        // must be the only report.
        a.Body().Position = new Vec3(0f, 1.5f, 0f);
        RunSeconds(scene, 1f);
        Assert.Single(recorder.Contacts);
    }
}
