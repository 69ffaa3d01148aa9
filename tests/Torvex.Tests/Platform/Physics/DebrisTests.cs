using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

/// <summary>
/// Rubble in stages: flying pieces pass through each other, landed ones meet everything, quiet ones freeze where
/// they lie, and beyond the awake budget the slowest freeze first. Also: pairs the layer table keeps apart are
/// never stored in the broad phase at all.
/// </summary>
public class DebrisTests
{
    private const float Size = 0.25f;

    private static GameObject Cube(Scene scene, string name, Vec3 position, bool debris, bool flies = true)
    {
        var o = Box(scene, name, position, new Vec3(Size));
        o.AddComponent(new RigidBody { DebrisFlies = flies, IsDebris = debris });
        return o;
    }

    // Two cubes thrown head-on in empty space, 2 units apart: whether they meet or fly through each other.
    [Theory]
    [InlineData(true, true, 6f, 1.5f, false)]   // both flying
    [InlineData(true, true, 0.8f, 1.5f, true)]  // slower than the flying speed: landed at once
    [InlineData(true, true, 6f, 0.05f, true)]   // flown for longer than the flying time before they meet
    [InlineData(true, false, 6f, 1.5f, true)]   // flying rubble still meets what is not rubble
    [InlineData(false, false, 6f, 1.5f, true)]
    public void FlyingRubble_PassesOnlyThroughFlyingRubble(bool aDebris, bool bDebris, float speed, float flyingSeconds, bool meet)
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero, FlyingDebrisSeconds = flyingSeconds });
        var a = Cube(scene, "a", new Vec3(-1f, 0f, 0f), aDebris);
        var b = Cube(scene, "b", new Vec3(1f, 0f, 0f), bDebris);
        a.Body().Velocity = new Vec3(speed, 0f, 0f);
        b.Body().Velocity = new Vec3(-speed, 0f, 0f);

        // Long enough for the slow pair to close the gap between them.
        RunSeconds(scene, 1.5f);

        bool crossed = a.Transform.Position.X > b.Transform.Position.X;
        Assert.Equal(!meet, crossed);
    }

    [Fact]
    public void RubbleLandingOnLandedRubble_Stacks_InsteadOfSinkingIntoIt()
    {
        using var scene = NewScene();
        Floor(scene);
        var bottom = Cube(scene, "bottom", new Vec3(0f, Size / 2f, 0f), debris: true);
        Run(scene, 5);
        // Thrown down fast, so it is still flying when it arrives.
        var top = Cube(scene, "top", new Vec3(0f, 2f, 0f), debris: true);
        top.Body().Velocity = new Vec3(0f, -8f, 0f);
        Assert.Equal(1, scene.PhysicsWorld!.FlyingDebrisCount);

        RunSeconds(scene, 1.5f);

        Assert.InRange(top.Transform.Position.Y, 1.5f * Size - 0.02f, 1.5f * Size + 0.02f);
        Assert.InRange(bottom.Transform.Position.Y, Size / 2f - 0.02f, Size / 2f + 0.02f);
    }

    [Fact]
    public void QuietRubble_FreezesSoonAfterLanding_HoldsWhatFallsOnIt_AndStaysBehindWhenItsBodyGoes()
    {
        using var scene = NewScene(new PhysicsSettings());
        var world = scene.PhysicsWorld!;
        Floor(scene);
        var piece = Cube(scene, "piece", new Vec3(0f, Size / 2f + 0.3f, 0f), debris: true);
        int frozenAt = -1;
        for (int i = 0; i < 120 && frozenAt < 0; i++)
        {
            scene.Step(Step);
            if (piece.Body().IsFrozen)
                frozenAt = i;
        }

        // About 15 frames to fall and settle, then the freeze steps: well before the half second of sleep time.
        Assert.InRange(frozenAt, 12, 40);
        Assert.True(piece.Body().IsSleeping);
        var lying = piece.Transform.Position;
        Assert.InRange(lying.Y, Size / 2f - 0.02f, Size / 2f + 0.02f);

        // The crate's bottom on the piece's top: a frozen piece is as solid as a resting one.
        var crate = Box(scene, "crate", lying + new Vec3(0f, 1f, 0f), new Vec3(0.2f), body: true);
        RunSeconds(scene, 1.5f);
        Assert.Equal(lying, piece.Transform.Position);
        Assert.InRange(crate.Transform.Position.Y - lying.Y, Size / 2f + 0.1f - 0.02f, Size / 2f + 0.1f + 0.01f);

        // The game's rest check takes the body of a sleeping piece; the collider stays where it lay.
        scene.DestroyImmediate(piece.Body());
        RunSeconds(scene, 1.5f);
        Assert.Equal(0, world.PinnedCount);
        Assert.True(piece.Shape().IsSimulated && piece.Shape().AttachedRigidbody == null);
        Assert.Equal(lying, piece.Transform.Position);
        Assert.InRange(crate.Transform.Position.Y - lying.Y, Size / 2f + 0.1f - 0.02f, Size / 2f + 0.1f + 0.01f);
    }

    public enum Support { Destroyed, BrokenOff }

    [Theory]
    [InlineData(Support.Destroyed)]
    [InlineData(Support.BrokenOff)]
    public void FrozenRubble_OnAStandingPiece_FallsOnceThatPieceGoes_AndSoDoesFrozenRubbleAboveIt(Support how)
    {
        using var scene = NewScene();
        Floor(scene);
        // Two pieces cut off on top of a column of an object that still stands, as in a collapse that drops the
        // column later: both freeze there, the upper one resting on the lower.
        var wall = scene.CreateObject("object");
        var column = Box(scene, "column", new Vec3(0f, 1f, 0f), new Vec3(Size, 2f, Size), parent: wall.Transform);
        var lower = Cube(scene, "lower", new Vec3(0f, 2f + Size / 2f, 0f), debris: true);
        var upper = Cube(scene, "upper", new Vec3(0f, 2f + 1.5f * Size, 0f), debris: true);
        RunSeconds(scene, 1f);
        Assert.True(lower.Body().IsFrozen && upper.Body().IsFrozen);

        if (how == Support.Destroyed)
            scene.Destroy(column);
        else
        {
            column.Transform.SetParent(null);
            column.AddComponent(new RigidBody()).Velocity = new Vec3(0f, 0f, 20f);
        }
        RunSeconds(scene, 2f);

        Assert.InRange(lower.Transform.Position.Y, Size / 2f - 0.02f, Size / 2f + 0.02f);
        Assert.InRange(upper.Transform.Position.Y, Size / 2f - 0.02f, 1.5f * Size + 0.02f);
        // Quiet again where they came down: frozen there.
        Assert.True(lower.Body().IsFrozen && upper.Body().IsFrozen);
    }

    [Fact]
    public void APileGoingQuietAtOnce_FreezesABoundedNumberPerStep_AndAllWithinAFewSteps()
    {
        using var scene = NewScene();
        Floor(scene);
        var pieces = Enumerable.Range(0, 150)
            .Select(i => Cube(scene, $"p{i}", new Vec3(i % 15 * 0.75f - 5f, Size / 2f, i / 15 * 0.75f), debris: true))
            .ToList();
        var counts = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            scene.Step(Step);
            counts.Add(pieces.Count(p => p.Body().IsFrozen));
        }

        // All go quiet in the same step; a step turns at most 64 of them static, the rest follow in the next ones.
        int first = counts.FindIndex(c => c > 0);
        Assert.True(first > 0, "nothing froze");
        Assert.Equal(64, counts[first]);
        Assert.Equal(128, counts[first + 1]);
        Assert.Equal(150, counts[first + 2]);
    }

    public enum Nudge { Impulse, Force, Velocity, Teleport }

    [Theory]
    [InlineData(Nudge.Impulse)]
    [InlineData(Nudge.Force)]
    [InlineData(Nudge.Velocity)]
    [InlineData(Nudge.Teleport)]
    public void FrozenRubble_MovesAgain_WhenGameCodeNudgesIt(Nudge nudge)
    {
        using var scene = NewScene(new PhysicsSettings());
        Floor(scene);
        var piece = Cube(scene, "piece", new Vec3(0f, Size / 2f, 0f), debris: true);
        RunSeconds(scene, 1f);
        var body = piece.Body();
        Assert.True(body.IsFrozen);
        var before = piece.Transform.Position;

        switch (nudge)
        {
            case Nudge.Impulse: body.AddForce(new Vec3(0f, 0f, 2f), ForceMode.Impulse); break;
            case Nudge.Force: body.AddForce(new Vec3(0f, 0f, 300f)); break;
            case Nudge.Velocity: body.Velocity = new Vec3(0f, 0f, 2f); break;
            case Nudge.Teleport: piece.Transform.Position += new Vec3(0f, 0.5f, 0f); break;
        }
        Run(scene, 6);

        Assert.False(body.IsFrozen);
        var moved = piece.Transform.Position - before;
        if (nudge == Nudge.Teleport)
            Assert.InRange(moved.Y, 0.05f, 0.49f); // put up there, then falling
        else
            Assert.True(moved.Z > 0.05f, $"moved only {moved}");
    }

    // The engine loses a wake given in the very next step after a body was made static: the rubble would hang
    // where it was, frozen in all but name.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FrozenRubble_NudgedSoonAfterItFroze_StillMoves(int framesAfter)
    {
        using var scene = NewScene(new PhysicsSettings());
        Floor(scene);
        var piece = Cube(scene, "piece", new Vec3(0f, Size / 2f + 0.3f, 0f), debris: true);
        var body = piece.Body();
        for (int i = 0; i < 120 && !body.IsFrozen; i++)
            scene.Step(Step);
        Assert.True(body.IsFrozen);
        Run(scene, framesAfter - 1);
        var before = piece.Transform.Position;

        body.Velocity = new Vec3(0f, 0f, 2f);
        Run(scene, 6);

        Assert.False(body.IsFrozen);
        Assert.True(piece.Transform.Position.Z - before.Z > 0.05f, $"moved only {piece.Transform.Position - before}");
    }

    [Fact]
    public void BeyondTheAwakeBudget_TheSlowestQuietRubbleFreezesAtOnce_AndMovingFlyingOrAirborneRubbleNever()
    {
        // Freeze steps out of reach: only the budget freezes anything here.
        using var scene = NewScene(new PhysicsSettings { Friction = 0f, AwakeDebrisBudget = 6, DebrisFreezeSteps = 1000 });
        Floor(scene);
        // Far apart, so they touch only the floor: five landed pieces creeping at different speeds below the sleep
        // speed, one landed piece sliding faster, one flying; then, in the air, two pieces falling together, the
        // upper one lying on the lower one.
        float[] speeds = [0.25f, 0.05f, 0.15f, 0.2f, 0.1f, 1.3f, 5f, 0f, 0f];
        var pieces = new List<GameObject>();
        for (int i = 0; i < speeds.Length; i++)
        {
            var at = i < 7 ? new Vec3(i * 3f - 10.5f, Size / 2f, 0.3f) : new Vec3(11f, 5f + (i - 7) * Size, 0.3f);
            var piece = Cube(scene, $"p{i}", at, debris: true, flies: speeds[i] > 2f);
            piece.Body().Velocity = new Vec3(0f, 0f, speeds[i]);
            pieces.Add(piece);
        }

        Run(scene, 3);

        var awake = pieces.Where(p => !p.Body().IsFrozen).Select(p => p.Name).Order().ToArray();
        // Nine awake against a budget of six: the three slowest of the quiet ones resting on the floor go.
        Assert.Equal(["p0", "p3", "p5", "p6", "p7", "p8"], awake);
        Assert.Equal(1, scene.PhysicsWorld!.FlyingDebrisCount);
    }

    // A row of boxes on layer 9 over a floor on layer 8, far enough apart not to pair with each other.

    [Fact]
    public void BeyondTheAwakeBudget_AStackFreezesFromTheBottomUp_OneLayerAStep()
    {
        // The budget alone freezes, and wants every piece frozen. The top piece creeps over the bottom one, below the
        // sleep speed, so the bottom one is the slowest and is asked first.
        using var scene = NewScene(new PhysicsSettings { Friction = 0f, AwakeDebrisBudget = 0, DebrisFreezeSteps = 1000 });
        Floor(scene);
        var bottom = Cube(scene, "bottom", new Vec3(0f, Size / 2f, 0f), debris: true, flies: false);
        var top = Cube(scene, "top", new Vec3(0f, 1.5f * Size, 0f), debris: true, flies: false);
        top.Body().Velocity = new Vec3(0f, 0f, 0.2f);
        for (int i = 0; i < 30 && !bottom.Body().IsFrozen; i++)
            scene.Step(Step);
        Assert.True(bottom.Body().IsFrozen);

        // The budget picks its pieces before it freezes any: in that step the top one still lay on a moving piece.
        Assert.False(top.Body().IsFrozen);
        scene.Step(Step);
        Assert.True(top.Body().IsFrozen);
        Assert.InRange(top.Transform.Position.Y, 1.5f * Size - 0.02f, 1.5f * Size + 0.02f);
    }
    [Theory]
    [InlineData(true, 12)]
    [InlineData(false, 0)]
    public void PairsTheLayerTableKeepsApart_AreNeverStored(bool collide, int pairs)
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        world.SetLayerCollision(8, 9, collide);
        var floor = Floor(scene);
        floor.Layer = 8;
        var boxes = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var b = scene.CreateObject($"b{i}");
            b.Layer = 9;
            b.Transform.Position = new Vec3(i * 2f - 12f, Size / 2f, 0f);
            b.AddComponent(new BoxCollider { Size = new Vec3(Size) });
            b.AddComponent(new RigidBody());
            boxes.Add(b);
        }
        Run(scene, 3);
        Assert.Equal(pairs, world.BroadPhasePairs);

        // Opened now, by the table and by one box's own layer, while the boxes have only just begun to sink: the
        // pairs are made at once and every box comes to rest on the floor.
        world.SetLayerCollision(8, 9, true);
        boxes[0].Layer = 0;
        RunSeconds(scene, 1f);
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, Size / 2f - 0.02f, Size / 2f + 0.02f));
    }
}
