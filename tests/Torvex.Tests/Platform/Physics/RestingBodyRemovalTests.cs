using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

/// <summary>
/// A resting body taken away while its collider stays: the collider must stop things where it lay at once, although
/// the engine side is handed over to the static groups a few bodies per step.
/// </summary>
public class RestingBodyRemovalTests
{
    private const float Size = 0.25f;

    /// <summary>A grid of loose cubes on the floor, 0.75 apart, all at rest.</summary>
    private static List<GameObject> RestingPile(Scene scene, int count)
    {
        Floor(scene);
        var level = scene.CreateObject("level");
        var pieces = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var p = Box(scene, $"p{i}", new Vec3(i % 20 * 0.75f, Size / 2f, i / 20 * 0.75f), new Vec3(Size), body: true, parent: level.Transform);
            pieces.Add(p);
        }
        RunSeconds(scene, 2.5f);
        Assert.All(pieces, p => Assert.True(p.Body().IsSleeping, $"{p.Name} should rest"));
        return pieces;
    }

    private static GameObject DropCrateOn(Scene scene, GameObject piece)
    {
        var top = piece.Transform.Position + new Vec3(0f, 1f, 0f);
        return Box(scene, "crate", top, new Vec3(0.2f), body: true);
    }

    [Fact]
    public void ManyBodiesRemovedInOneFrame_StopACrateAtOnce_AndAllEndInStaticGroupsWhereTheyLay()
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        var pieces = RestingPile(scene, 300);
        var bounds = pieces.Select(p => p.Shape().Bounds).ToList();

        foreach (var p in pieces)
            scene.DestroyImmediate(p.Body());

        Assert.Equal(0, world.BodyCount);
        Assert.All(pieces, p => Assert.True(p.Shape().IsSimulated && p.Shape().AttachedRigidbody == null, p.Name));
        Assert.True(world.PinnedCount > 0, "the hand-over to the groups should be spread over steps");

        // Struck hard from the side and landed on before the hand-over is done (the last piece is handed over last).
        var last = pieces[^1];
        var ball = Ball(scene, "ball", last.Transform.Position - new Vec3(0.3f, 0f, 0f), 0.1f);
        ball.Body().Velocity = new Vec3(8f, 0f, 0f);
        var crate = DropCrateOn(scene, last);
        Run(scene, 3);
        Assert.True(world.PinnedCount > 0, "the last piece should still wait for its turn");
        Assert.True(Vec3.Distance(bounds[^1].Center, last.Shape().Bounds.Center) < 1e-4f, "a held piece must not be pushed");
        Assert.True(ball.Transform.Position.X < last.Transform.Position.X - Size / 2f, $"the ball should have been stopped: {ball.Transform.Position} against {last.Transform.Position}");
        RunSeconds(scene, 1.5f);

        Assert.Equal(0, world.PinnedCount);
        // The crate's bottom on the piece's top; the piece did not give way.
        Assert.InRange(crate.Transform.Position.Y, Size + 0.08f, Size + 0.11f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var now = pieces[i].Shape().Bounds;
            Assert.True(Vec3.Distance(bounds[i].Center, now.Center) < 1e-4f, $"{pieces[i].Name} moved: {bounds[i]} -> {now}");
        }
        // The floor's group and the level's, which took every piece.
        Assert.Equal(2, world.StaticGroupCount);
        Assert.Equal(2, world.BodyCount);

        // And once in the groups, a second crate lands just the same.
        var second = DropCrateOn(scene, pieces[0]);
        RunSeconds(scene, 1.5f);
        Assert.InRange(second.Transform.Position.Y, Size + 0.08f, Size + 0.11f);
    }

    // What happens to the last piece before its turn comes, how many colliders and bodies are then left, and where a
    // crate dropped on the piece's old spot comes to rest (0.1 is on the floor).
    public static TheoryData<string, Action<Scene, GameObject>, int, int, float> ChangesWhileHeld => new()
    {
        { "moved by game code", (_, p) => p.Transform.Position += new Vec3(0f, 0f, 30f), 0, 0, 0.1f },
        { "collider resized", (_, p) => ((BoxCollider)p.Shape()).Size = new Vec3(0.5f), 0, 0, 0.375f + 0.1f },
        { "collider destroyed", (s, p) => s.DestroyImmediate(p.Shape()), -1, 0, 0.1f },
        { "object destroyed", (s, p) => s.DestroyImmediate(p), -1, 0, 0.1f },
        { "given a body again", (_, p) => p.AddComponent(new RigidBody()), 0, 1, Size + 0.1f },
    };

    [Theory]
    [MemberData(nameof(ChangesWhileHeld))]
    public void APieceChangedBeforeItsHandOver_EndsAsTheChangeSays_AndLeavesNoBodyBehind(
        string name, Action<Scene, GameObject> change, int collidersGained, int bodies, float crateHeight)
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        var pieces = RestingPile(scene, 200);
        foreach (var p in pieces)
            scene.DestroyImmediate(p.Body());
        var last = pieces[^1];
        var spot = last.Transform.Position;
        int colliders = world.ColliderCount;

        change(scene, last);
        scene.Step(Step);

        // Already on its object one step later, not only once its turn has come.
        if (!last.IsDestroyed && last.GetComponent<Collider>() is { IsDestroyed: false } c)
            Assert.True(Vec3.Distance(c.Bounds.Center, last.Transform.Position) < 1e-3f, $"{name}: the collider should be on its object");
        RunSeconds(scene, 0.5f);
        Assert.Equal(0, world.PinnedCount);
        Assert.Equal(colliders + collidersGained, world.ColliderCount);
        Assert.Equal(bodies, world.BodyCount);

        var crate = Box(scene, "crate", spot + new Vec3(0f, 1f, 0f), new Vec3(0.2f), body: true);
        RunSeconds(scene, 1.5f);
        Assert.True(MathF.Abs(crate.Transform.Position.Y - crateHeight) < 0.02f,
            $"{name}: crate at {crate.Transform.Position.Y}, expected about {crateHeight}");
    }

    // A piece leaves its group for a body of its own, rests, and is changed just before it goes back: the group takes
    // the shape it let go of at the strike, which must follow the collider as it is now, not as it was then.
    // What changes, and where a crate dropped on the piece comes to rest (0.1 is on the floor).
    public static TheoryData<string, Action<GameObject>, float> ChangesBeforeGoingBack => new()
    {
        { "nothing", _ => { }, Size + 0.1f },
        { "collider resized", p => ((BoxCollider)p.Shape()).Size = new Vec3(0.5f), 0.375f + 0.1f },
        { "object scaled", p => p.Transform.LocalScale = new Vec3(2f), 0.375f + 0.1f },
        { "made a trigger", p => p.Shape().IsTrigger = true, 0.1f },
        { "moved to a layer the crate passes", p => p.Layer = 5, 0.1f },
    };

    [Theory]
    [MemberData(nameof(ChangesBeforeGoingBack))]
    public void APieceBackInAGroup_TakesItsOldShapeAsTheColliderIsNow(string name, Action<GameObject> change, float crateHeight)
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        world.SetLayerCollision(5, 0, false);
        Floor(scene);
        var wall = Wall(scene, new Vec3(0f, Size / 2f, 0f), 3);
        var piece = wall.Transform.Children[1].GameObject;
        scene.Step(Step);
        var first = piece.Shape().shape;

        piece.AddComponent(new RigidBody());
        // Clear of the wall, so whatever it becomes it lies on the floor alone.
        piece.Transform.Position += new Vec3(0f, 0f, 2f);
        RunSeconds(scene, 2.5f);
        Assert.True(piece.Body().IsSleeping, $"{name}: the piece should rest");
        var spot = piece.Transform.Position;
        scene.DestroyImmediate(piece.Body());
        change(piece);
        RunSeconds(scene, 0.25f);

        // The shape the group gave up at the strike is the one it has again; without that this test shows nothing.
        Assert.Same(first, piece.Shape().shape);
        Assert.Equal(0, world.PinnedCount);
        var crate = Box(scene, "crate", spot + new Vec3(0f, 1f, 0f), new Vec3(0.2f), body: true);
        RunSeconds(scene, 1.5f);
        Assert.True(MathF.Abs(crate.Transform.Position.Y - crateHeight) < 0.02f,
            $"{name}: crate at {crate.Transform.Position.Y}, expected about {crateHeight}");
    }

    [Fact]
    public void TheSameRemovalsTwice_GiveTheSameCrateLanding()
    {
        Vec3 Play()
        {
            using var scene = NewScene();
            var pieces = RestingPile(scene, 150);
            foreach (var p in pieces)
                scene.DestroyImmediate(p.Body());
            var crate = Box(scene, "crate", pieces[^1].Transform.Position + new Vec3(0.08f, 1f, 0.05f), new Vec3(0.2f), body: true);
            RunSeconds(scene, 1f);
            return crate.Transform.Position;
        }

        Assert.Equal(Play(), Play());
    }
}
