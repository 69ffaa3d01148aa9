using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class CompoundTests
{
    public static TheoryData<string, Quaternion> Orientations => new()
    {
        { "identity", Quaternion.Identity },
        { "quarter turn about y", Rotation.Euler(0f, 90f, 0f) },
        { "arbitrary", Rotation.Euler(23f, 41f, -67f) },
    };

    private static void AssertSameBox(Box expected, Box actual, string what)
    {
        Assert.True(Vec3.Distance(expected.Center, actual.Center) < 1e-4f && Vec3.Distance(expected.Size, actual.Size) < 1e-4f,
            $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void ABodyAddedToAPiece_TakesItsColliderWhereItLay_AndRemovingItLeavesAStaticColliderWhereItLies(string name, Quaternion rotation)
    {
        using var scene = NewScene();
        Floor(scene);
        var wall = Wall(scene, new Vec3(1f, 2f, 0.5f), pieces: 5, rotation: rotation);
        wall.Transform.LocalScale = new Vec3(1.5f);
        scene.Step(Step);
        var world = scene.PhysicsWorld!;
        var piece = wall.Transform.GetChild(3).GameObject;
        var collider = piece.Shape();
        var before = collider.Bounds;

        var body = piece.AddComponent(new RigidBody());

        Assert.Same(body, collider.AttachedRigidbody);
        AssertSameBox(before, collider.Bounds, name);
        Assert.True(Vec3.Distance(piece.Transform.Position, body.WorldCenterOfMass) < 1e-5f);

        // Broken off: it leaves the wall, is thrown clear, and comes to rest on the floor.
        piece.Transform.SetParent(null);
        body.Position = new Vec3(6f, 1f, 6f);
        RunSeconds(scene, 3f);
        Assert.True(body.IsSleeping, $"{name}: the piece should rest");
        Assert.Equal(4, wall.GetComponentsInChildren<Collider>().Count(c => c.AttachedRigidbody == null));
        var resting = collider.Bounds;

        scene.DestroyImmediate(body);

        Assert.Null(collider.AttachedRigidbody);
        Assert.True(collider.IsSimulated);
        AssertSameBox(resting, collider.Bounds, name);
        // A ball dropped on it lands on it.
        var ball = Ball(scene, "ball", resting.Center + new Vec3(0f, 2f, 0f), 0.1f);
        var recorder = ball.Recorder();
        RunSeconds(scene, 1f);
        Assert.Same(collider, recorder.Contacts[0].Other);
        Assert.Null(recorder.Contacts[0].OtherBody);
        // The floor's group, the wall's, and the piece's own now that it has no parent.
        Assert.Equal(3, world.StaticGroupCount);
    }

    [Fact]
    public void MovingTheParentOfStaticPieces_MovesTheirColliders()
    {
        using var scene = NewScene();
        Floor(scene);
        var wall = Wall(scene, new Vec3(0f, 1f, 0f), pieces: 4);
        RunSeconds(scene, 0.2f);

        wall.Transform.Position = new Vec3(10f, 1f, 0f);
        var onMoved = Ball(scene, "onMoved", new Vec3(10.25f, 3f, 0f), 0.1f);
        var onOldSpot = Ball(scene, "onOldSpot", new Vec3(0.25f, 3f, 0f), 0.1f);
        RunSeconds(scene, 2f);

        // The top of the moved pieces is at y = 1.125.
        Assert.InRange(onMoved.Transform.Position.Y, 1.2f, 1.24f);
        Assert.InRange(onOldSpot.Transform.Position.Y, 0.08f, 0.11f);
    }

    [Fact]
    public void AParentMovedEveryStep_CarriesWhatRestsOnIt_AsOneBody()
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        var wall = Wall(scene, new Vec3(0f, 1f, 0f), pieces: 12);
        var crate = Box(scene, "crate", new Vec3(1.4f, 1.3f, 0f), new Vec3(0.25f), body: true);
        RunSeconds(scene, 0.5f);
        int groups = world.StaticGroupCount;

        var mover = wall.AddComponent(new ActionComponent());
        mover.Physics = () => wall.Transform.Position += new Vec3(0.5f * scene.Clock.DeltaTime, 0f, 0f);
        RunSeconds(scene, 2f);

        Assert.Equal(groups, world.StaticGroupCount);
        Assert.Equal(1f, wall.Transform.Position.X, 2);
        // The crate rode along on the moving pieces instead of being left behind.
        Assert.InRange(crate.Transform.Position.X, 2.3f, 2.45f);
        Assert.InRange(crate.Transform.Position.Y, 1.24f, 1.26f);
    }

    [Fact]
    public void DestroyingAVoxelObject_TakesItsGroupAtOnce_AndNothingHearsOfIt()
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        var area = Box(scene, "area", Vec3.Zero, new Vec3(50f));
        area.Shape().IsTrigger = true;
        var areaRecorder = area.Recorder();
        var wall = Wall(scene, new Vec3(0f, 1f, 0f), pieces: 200);
        var loose = wall.Transform.GetChild(0).GameObject;
        loose.AddComponent(new RigidBody());
        Run(scene, 5);
        int groups = world.StaticGroupCount;
        areaRecorder.Triggers.Clear();

        scene.Destroy(wall);
        scene.Step(Step);
        Run(scene, 3);

        Assert.Equal(groups - 1, world.StaticGroupCount);
        Assert.Equal(1, world.ColliderCount);
        Assert.Equal(0, world.BodyCount);
        Assert.DoesNotContain(areaRecorder.Triggers, t => t.StartsWith("exit", StringComparison.Ordinal));
    }

    [Fact]
    public void ACollapse_OfFourThousandPieces_FiftyPerFrame_LeavesTheCompoundInOneBatchPerFrame()
    {
        // Taking a shape out of a body costs a pass over all its shapes and contacts; once per piece that would make
        // a 4,096-piece collapse quadratic, so the pieces of one frame leave together.
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        var wall = scene.CreateObject("voxel");
        var pieces = new List<GameObject>();
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 16; y++)
                for (int z = 0; z < 16; z++)
                {
                    var p = scene.CreateObject("p", wall.Transform);
                    p.Transform.LocalPosition = new Vec3(x, y, z) * 0.25f;
                    p.AddComponent(new BoxCollider { Size = new Vec3(0.25f) });
                    pieces.Add(p);
                }
        scene.Step(Step);
        for (int i = 0; i < pieces.Count; i += 50)
        {
            int batches = world.RemovalBatches;
            for (int k = i; k < Math.Min(i + 50, pieces.Count); k++)
            {
                var p = pieces[k];
                var body = p.AddComponent(new RigidBody());
                p.Transform.SetParent(null);
                // Parked apart, so the frames stay about the detaching and not about thousands of touching bodies.
                body.IsKinematic = true;
                p.Transform.Position = new Vec3(100f + k % 64 * 2f, 0f, k / 64 * 2f);
            }
            scene.Step(Step);
            // The last frame empties the compound, which then goes as a whole.
            bool last = i + 50 >= pieces.Count;
            Assert.Equal(batches + (last ? 0 : 1), world.RemovalBatches);
        }
        Assert.Equal(0, wall.Transform.ChildCount);
        Assert.Equal(pieces.Count - pieces.Count % 50, world.ShapesRemoved);
        Assert.Equal(0, world.StaticGroupCount);
    }

    // The pieces of a batch leave the engine one at a time, ending their contacts in the order its own batch removal
    // would: the contacts the group keeps, and so the order of the ones it makes next, must not change. Here every
    // leaving piece carries a box, so the batch ends several contacts of the group.
    [Fact]
    public void PiecesLeavingOneAtATime_PlayAsTheEnginesBatchRemoval()
    {
        var inTurn = BoxesOnAWall(workInTurn: null);
        var batched = BoxesOnAWall(workInTurn: 0);

        Assert.True(inTurn.BatchesInTurn > 0 && inTurn.ContactsEnded >= 4, $"{inTurn.BatchesInTurn} batches ended {inTurn.ContactsEnded} contacts one at a time");
        Assert.Equal(0, batched.BatchesInTurn);
        Assert.Null(DigestTrail.Describe(batched.Trail, inTurn.Trail, "batch removal", "one at a time"));
    }

    private static (DigestTrail Trail, int BatchesInTurn, int ContactsEnded) BoxesOnAWall(long? workInTurn)
    {
        using var scene = NewScene(new PhysicsSettings { Multithreaded = false });
        var world = scene.PhysicsWorld!;
        if (workInTurn is { } work)
            world.RemovalWorkInTurn = work;
        Floor(scene);
        var wall = Wall(scene, new Vec3(0f, 1f, 0f), pieces: 12);
        var boxes = new List<GameObject>();
        for (int i = 1; i < 12; i += 2)
            boxes.Add(Box(scene, $"box{i}", new Vec3(i * 0.25f + 0.01f * (i % 3), 1.24f, 0.005f * i), new Vec3(0.2f), body: true));
        Run(scene, 90);
        // Boxes falling onto the pieces that stay: the group's next contacts, made just after the batch.
        for (int i = 0; i < 12; i += 2)
            Box(scene, $"late{i}", new Vec3(i * 0.25f - 0.01f * (i % 3), 1.5f, 0.004f * i), new Vec3(0.15f), body: true);
        int batches = world.RemovalBatchesInTurn;
        int ended = world.ContactsEndedInTurn;

        var trail = new DigestTrail();
        for (int frame = 0; frame < 150; frame++)
        {
            if (frame == 0)
            {
                // Every other piece from the second on: those the boxes rest on. They drop with their boxes onto
                // the floor, past the pieces still held up.
                var leaving = wall.Transform.Children.Where((_, i) => i % 2 == 1).ToList();
                foreach (var piece in leaving)
                {
                    piece.GameObject.AddComponent(new RigidBody());
                    piece.SetParent(null);
                }
            }
            scene.Step(Step);
            var digest = new FrameDigest();
            world.AddPosesTo(ref digest);
            trail.Add(digest.Value);
        }
        Assert.All(boxes, b => Assert.True(b.Transform.Position.Y < 0.6f, $"{b.Name} did not drop"));
        return (trail, world.RemovalBatchesInTurn - batches, world.ContactsEndedInTurn - ended);
    }

    // A new group takes the engine body a destroyed one left: it must stand where its own parent is, and what rested
    // on the old one must have lost it.
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void AWallMadeAfterAnotherWasDestroyed_HoldsABoxWhereItStands(float turn)
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        var old = Wall(scene, new Vec3(0f, 1f, 0f), pieces: 6);
        var leftBehind = Box(scene, "left behind", new Vec3(0.6f, 1.24f, 0f), new Vec3(0.2f), body: true);
        RunSeconds(scene, 0.5f);
        scene.Destroy(old);
        Run(scene, 2);

        var wall = Wall(scene, new Vec3(3f, 2f, 1f), pieces: 6, rotation: Rotation.Euler(0f, turn, 0f));
        var middle = wall.Transform.TransformPoint(new Vec3(0.5f, 0f, 0f));
        var held = Box(scene, "held", middle + new Vec3(0f, 0.3f, 0f), new Vec3(0.2f), body: true);
        RunSeconds(scene, 1.5f);

        // The boxes' colliders each made a group of their own for as long as their bodies were not there yet.
        Assert.Equal(2, world.GroupBodiesHandedBack);
        Assert.Equal(1, world.StaticGroupCount);
        Assert.True(leftBehind.Transform.Position.Y < 0f, $"the box on the destroyed wall stayed at {leftBehind.Transform.Position}");
        Assert.InRange(held.Transform.Position.Y, middle.Y + 0.2f, middle.Y + 0.26f);
        Assert.True(Vec3.Distance(new Vec3(middle.X, 0f, middle.Z), new Vec3(held.Transform.Position.X, 0f, held.Transform.Position.Z)) < 0.05f);
    }
}
