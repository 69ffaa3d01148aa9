/*
 * Checks what the physics world keeps and drops as colliders, bodies and whole scenes come and go,
 * and which settings and shape sizes it refuses. The lifecycle tests build a small scene, step it,
 * change something and step again, then judge mostly by where things come to rest. Those that
 * reload a scene hold on to one PhysicsWorld reference and read its counts before and after
 * LoadNow, so leftovers from the previous level would show up there.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class WorldLifecycleTests
{
    public enum Switch { ColliderOff, ObjectInactive, ParentInactive }

    [Theory]
    [InlineData(Switch.ColliderOff)]
    [InlineData(Switch.ObjectInactive)]
    [InlineData(Switch.ParentInactive)]
    public void ASwitchedOffCollider_LeavesTheSimulation_AndComesBackWhereItIs(Switch how)
    {
        using var scene = NewScene();
        var holder = scene.CreateObject("holder");
        var shelf = Box(scene, "shelf", new Vec3(0f, 1f, 0f), new Vec3(2f, 0.2f, 2f), parent: holder.Transform);
        // Switches the shelf by the means under test. ParentInactive never touches the shelf
        // itself, so its collider must follow the state of the holder above it.
        void Set(bool on)
        {
            switch (how)
            {
                case Switch.ColliderOff: shelf.Shape().Enabled = on; break;
                case Switch.ObjectInactive: shelf.SetActive(on); break;
                case Switch.ParentInactive: holder.SetActive(on); break;
            }
        }

        Set(false);
        Assert.False(shelf.Shape().IsSimulated);
        var first = Ball(scene, "first", new Vec3(0f, 2f, 0f), 0.1f);
        RunSeconds(scene, 1f);
        // One second of free fall covers about 4.9 units, so a ball starting at 2 ends well below
        // zero unless something stops it.
        Assert.True(first.Transform.Position.Y < 0f, "the first ball should fall through the missing shelf");

        Set(true);
        Assert.True(shelf.Shape().IsSimulated);
        var second = Ball(scene, "second", new Vec3(0f, 2f, 0f), 0.1f);
        RunSeconds(scene, 1f);
        // The shelf's top is at 1 + 0.1 = 1.1, and a ball of radius 0.1 rests with its centre at
        // 1.2.
        Assert.InRange(second.Transform.Position.Y, 1.18f, 1.21f);
    }

    [Fact]
    public void ADeactivatedBody_KeepsItsVelocity_ForWhenItReturns()
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var ball = Ball(scene, "ball", Vec3.Zero, 0.1f);
        ball.Body().Velocity = new Vec3(2f, 0f, 0f);
        Run(scene, 30);
        ball.SetActive(false);
        Assert.False(ball.Body().IsSimulated);
        Run(scene, 30);
        // Thirty steps at 2 units per second make half a second and 1 unit. The 30 steps spent
        // inactive must add nothing, and the 30 after the return bring it to 2 without the
        // velocity being set again.
        Assert.Equal(1f, ball.Transform.Position.X, 2);
        ball.SetActive(true);
        Run(scene, 30);
        Assert.Equal(2f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void UnloadingTheScene_EmptiesTheWorld_AndANewLevelStartsClean()
    {
        var catalog = new SceneCatalog();
        // This builder runs on each LoadNow, so both loads create the same floor and box.
        catalog.Add("level", s =>
        {
            Floor(s);
            Box(s, "box", new Vec3(0f, 1f, 0f), new Vec3(0.5f), body: true);
        });
        using var scene = new Scene(catalog);
        scene.LoadNow("level");
        RunSeconds(scene, 0.5f);
        var world = scene.PhysicsWorld!;
        Assert.Equal(1, world.BodyCount);

        scene.LoadNow("level");
        // Had the first level's objects stayed behind, there would be two bodies and four
        // colliders here.
        Assert.Equal(1, world.BodyCount);
        Assert.Equal(2, world.ColliderCount);
        RunSeconds(scene, 1.5f);
        // A box 0.5 high rests with its centre at 0.25, which also shows that the new floor is
        // simulated.
        Assert.InRange(scene.Find("box")!.Transform.Position.Y, 0.23f, 0.26f);
    }

    [Fact]
    public void EngineBodiesOfLeavingBodies_AreKeptUpToTheReserve_ServeTheNext_AndGoWithTheirWorld()
    {
        var catalog = new SceneCatalog();
        catalog.Add("level", s =>
        {
            Floor(s);
            // Below the 16 bodies removed later, so the limit is really reached.
            s.PhysicsWorld!.Reserve(12);
        });
        using var scene = new Scene(catalog);
        scene.LoadNow("level");
        var world = scene.PhysicsWorld!;
        // Under one parent, so their colliders rest in one group.
        var row = scene.CreateObject("row");
        var first = Enumerable.Range(0, 16).Select(i => Box(scene, $"a{i}", new Vec3(i * 0.5f, 0.125f, 0f), new Vec3(0.25f), body: true, parent: row.Transform)).ToList();
        RunSeconds(scene, 2f);
        // Only the bodies go; the boxes and their colliders stay, and the crate further down lands
        // on one of them.
        foreach (var b in first)
            scene.DestroyImmediate(b.Body());
        RunSeconds(scene, 0.25f);
        // Sixteen engine bodies were released, 12 are kept and the other four are not. The kept
        // ones must not count as awake.
        Assert.Equal(12, world.SpareEngineBodies);
        Assert.Equal(0, world.AwakeEngineBodies);

        // More than are kept, and one with no collider, which must wake as a new body does.
        var next = Enumerable.Range(0, 14).Select(i => Box(scene, $"b{i}", new Vec3(i * 0.5f, 1f, 3f), new Vec3(0.25f), body: true)).ToList();
        var bare = scene.CreateObject("bare");
        bare.Transform.Position = new Vec3(0f, 5f, -3f);
        bare.AddComponent(new RigidBody());
        RunSeconds(scene, 2f);
        // Fourteen boxes and the bare body ask for 15 engine bodies, which uses up the 12 spares
        // and needs three more.
        Assert.Equal(0, world.SpareEngineBodies);
        Assert.Equal(15, world.BodyCount);
        Assert.All(next, b => Assert.InRange(b.Transform.Position.Y, 0.11f, 0.13f));
        // Without a collider the floor cannot stop it: two seconds of fall from 5 lead to about
        // -14.6.
        Assert.True(bare.Transform.Position.Y < -10f, $"the body without a collider should fall freely, y = {bare.Transform.Position.Y}");
        // The kept bodies brought nothing of their past along: the first boxes' colliders still stop a crate.
        var crate = Box(scene, "crate", first[3].Transform.Position + new Vec3(0f, 1f, 0f), new Vec3(0.2f), body: true);
        RunSeconds(scene, 1.5f);
        // The old box's top is at 0.25 and half the crate is 0.1, so it rests at 0.35. On the bare
        // floor it would lie at 0.1.
        Assert.InRange(crate.Transform.Position.Y, 0.33f, 0.36f);

        // The reload disposes the engine world; what was kept in it must not be handed out in the next one.
        scene.LoadNow("level");
        // The builder has called Reserve(12) again by now, yet the count is zero: the reserve
        // limits what is kept and creates nothing ahead.
        Assert.Equal(0, world.SpareEngineBodies);
        var box = Box(scene, "again", new Vec3(0f, 1f, 0f), new Vec3(0.25f), body: true);
        RunSeconds(scene, 1.5f);
        Assert.Equal(1, world.BodyCount);
        Assert.InRange(box.Transform.Position.Y, 0.11f, 0.13f);
    }

    /// <summary>
    /// Pairs the name the error must mention with a factory for settings in which that one value is
    /// bad. NaN has rows of its own because every ordered comparison with it is false, so a check
    /// like "below 0 or above 1" lets it through.
    /// </summary>
    public static TheoryData<string, Func<PhysicsSettings>> BadSettings => new()
    {
        { "Substeps", () => new PhysicsSettings { Substeps = 0 } },
        { "SolverIterations", () => new PhysicsSettings { SolverIterations = 0 } },
        { "SleepTime", () => new PhysicsSettings { SleepTime = -1f } },
        { "Bounciness", () => new PhysicsSettings { Bounciness = 2f } },
        { "Gravity", () => new PhysicsSettings { Gravity = new Vec3(float.NaN, 0f, 0f) } },
        { "FlyingDebrisSpeed", () => new PhysicsSettings { FlyingDebrisSpeed = -1f } },
        { "FlyingDebrisSeconds", () => new PhysicsSettings { FlyingDebrisSeconds = float.PositiveInfinity } },
        { "DebrisFreezeSteps", () => new PhysicsSettings { DebrisFreezeSteps = 0 } },
        { "AwakeDebrisBudget", () => new PhysicsSettings { AwakeDebrisBudget = -1 } },
        { "OneThreadAfterArrivals", () => new PhysicsSettings { OneThreadAfterArrivals = 0 } },
        { "ArrivalsPairedAhead", () => new PhysicsSettings { ArrivalsPairedAhead = 1.5f } },
        { "ArrivalsPairedAhead", () => new PhysicsSettings { ArrivalsPairedAhead = float.NaN } },
        { "PairSweepsPerStep", () => new PhysicsSettings { PairSweepsPerStep = 0 } },
        { "PairSweepsWhenFull", () => new PhysicsSettings { PairSweepsWhenFull = -1 } },
        // At 0.5 the set doubles before it is swept; at an eighth a sweep would halve it.
        { "PairSweepsDownTo", () => new PhysicsSettings { PairSweepsDownTo = 0.5f } },
        { "PairSweepsDownTo", () => new PhysicsSettings { PairSweepsDownTo = 0.125f } },
        { "PairSweepsDownTo", () => new PhysicsSettings { PairSweepsDownTo = float.NaN } },
        { "TreeSpeedShare", () => new PhysicsSettings { TreeSpeedShare = -0.1f } },
        { "TreeSpeedShare", () => new PhysicsSettings { TreeSpeedShare = float.NaN } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettings_AreRefused_NamingTheSetting(string setting, Func<PhysicsSettings> make)
    {
        // The factory is called inside the lambda, so a throw while the settings are being made
        // counts too. Assert.Throws wants exactly ArgumentException; a derived type fails.
        var e = Assert.Throws<ArgumentException>(() => new PhysicsWorld(make()));
        // Shows that the value under test caused the refusal and not some other setting.
        Assert.Contains(setting, e.Message);
    }

    [Fact]
    public void BadShapeSizes_AreRefused()
    {
        // Negative sizes must give the out-of-range type, while an infinite centre gives plain
        // ArgumentException. The types are matched exactly, so they cannot be swapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoxCollider { Size = new Vec3(1f, -1f, 1f) });
        Assert.Throws<ArgumentOutOfRangeException>(() => new SphereCollider { Radius = -0.5f });
        Assert.Throws<ArgumentException>(() => new BoxCollider { Center = new Vec3(float.PositiveInfinity, 0f, 0f) });
    }
}
