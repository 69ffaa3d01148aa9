/*
 * Swings a bob on a two-unit hinge and checks that Pendulum kicks it once and leaves the rest to
 * the joint. Bob builds the object and adds it to the scene; the tests then step the scene and
 * read the body's velocity and position. Sixty steps make a second, so a run of 240 outlasts the
 * swing's period of roughly 2.8 seconds and shows both sides.
 */
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class PendulumTests
{
    private static readonly Vec3 Pivot = new(0f, 5f, 0f);

    /// <summary>A one-kilogram bob hanging 2 units below a hinge to the world, free to swing in the xy plane.</summary>
    private static (GameObject Bob, RigidBody Body) Bob(MoverScene world, float kick)
    {
        var bob = new GameObject("bob");
        bob.Transform.Position = Pivot - new Vec3(0f, 2f, 0f);
        bob.AddComponent(new SphereCollider { Radius = 0.2f });
        var body = bob.AddComponent(new RigidBody { AngularDrag = 0f });
        // The anchor is in the bob's own space: two units above a bob at height 3 is the pivot at
        // height 5, so the joint starts out satisfied.
        bob.AddComponent(new HingeJoint { Anchor = new Vec3(0f, 2f, 0f), Axis = Vec3.UnitZ });
        bob.AddComponent(new Pendulum { velocityThreshold = kick });
        world.Scene.Add(bob);
        return (bob, body);
    }

    [Fact]
    public void WithoutAKick_ItHangsStill()
    {
        using var world = new MoverScene();
        var (bob, _) = Bob(world, kick: 0f);
        var start = bob.Transform.Position;

        world.Seconds(2f);

        MathAssert.Near(start, bob.Transform.Position, 1e-3f);
    }

    [Fact]
    public void TheKick_ChangesTheVelocityByImpulseOverMass_OnceOnly_AndTheJointMakesItSwing()
    {
        using var world = new MoverScene();
        var (bob, body) = Bob(world, kick: 3f);
        // Set before the first step, so an impulse of 3 gives 3 / 2 = 1.5 units per second; a kick
        // that ignored the mass would give 3 and miss the range below.
        body.Mass = 2f;

        world.Steps(1);
        Assert.InRange(body.Velocity.X, 1.45f, 1.5f);

        float maxX = 0f, minX = 0f;
        for (int i = 0; i < 240; i++)
        {
            world.Steps(1);
            maxX = MathF.Max(maxX, bob.Transform.Position.X);
            minX = MathF.Min(minX, bob.Transform.Position.X);
            MathAssert.Near(2f, Vec3.Distance(Pivot, bob.Transform.Position), 0.01f);
        }
        // 1.5 units per second at the bottom rises 0.115 units: about 0.67 either way on a 2-unit arm.
        Assert.InRange(maxX, 0.6f, 0.72f);
        Assert.InRange(minX, -0.72f, -0.6f);

        var pendulum = bob.GetComponent<Pendulum>()!;
        pendulum.Enabled = false;
        pendulum.Enabled = true;
        float widest = 0f;
        for (int i = 0; i < 240; i++)
        {
            world.Steps(1);
            widest = MathF.Max(widest, MathF.Abs(bob.Transform.Position.X));
        }
        Assert.True(widest < 0.72f, $"switched on again it was kicked again: swung out to {widest}");
    }
}
