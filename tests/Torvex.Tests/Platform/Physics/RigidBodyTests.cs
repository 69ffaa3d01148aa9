/*
 * Pins down how rigid bodies answer pushes, rest, sleep, slow motion and moves made by game code.
 * Most tests build a small scene with the fixture, act on a body, step the scene and compare
 * positions or speeds with values worked out by hand; several read the result with no step in
 * between, because the change must show at once. Gravity is switched off where it would blur the
 * arithmetic. The two sleep tests with a sliding box share SlidingPair and Slide.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// An impulse of 8 on mass 2 gives a full speed of 4, which falls off linearly with distance.
    /// Inside: 1 of 2 away leaves half, 2. At the radius and beyond nothing is left, and the push
    /// never turns into a pull. Radius 0 means no falloff, so 4 even from 30 away. Lifted: the
    /// upward modifier lowers the centre by 1 for the direction only; the speed stays 2, as from
    /// the unlifted distance. A centre on the body has no direction of its own, so the push goes
    /// straight up.
    /// </summary>
    public static TheoryData<string, float, Vec3, float, float, float, Vec3> Explosions => new()
    {
        // case, strength, centre, radius, upward modifier, expected speed change (strength 8, mass 2), direction
        { "inside", 8f, new Vec3(-1f, 0f, 0f), 2f, 0f, 2f, Vec3.UnitX },
        { "at the radius", 8f, new Vec3(-2f, 0f, 0f), 2f, 0f, 0f, Vec3.UnitX },
        { "beyond", 8f, new Vec3(-3f, 0f, 0f), 2f, 0f, 0f, Vec3.UnitX },
        { "radius 0", 8f, new Vec3(-30f, 0f, 0f), 0f, 0f, 4f, Vec3.UnitX },
        { "lifted", 8f, new Vec3(-1f, 0f, 0f), 2f, 1f, 2f, Vec3.Normalize(new Vec3(1f, 1f, 0f)) },
        { "centre on the body", 8f, Vec3.Zero, 2f, 0f, 4f, Vec3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void ExplosionPush_HasTheStatedMagnitudeAndDirection(string name, float strength, Vec3 centre, float radius, float up, float expectedSpeed, Vec3 direction)
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var box = Box(scene, "box", Vec3.Zero, new Vec3(0.5f), body: true);
        box.Body().Mass = 2f;

        box.Body().AddExplosionForce(strength, centre, radius, up, ForceMode.Impulse);

        // Read without a step: an impulse shows in the velocity straight away.
        var v = box.Body().Velocity;
        Assert.True(Vec3.Distance(direction * expectedSpeed, v) < 1e-4f, $"{name}: expected {direction * expectedSpeed}, got {v}");
        // The push acts through the centre of mass, so it must add no spin.
        Assert.Equal(Vec3.Zero, box.Body().AngularVelocity);
    }

    [Theory]
    // mode, expected speed change of a 2 kg body after one 1/60 s step from a push of 6
    [InlineData(ForceMode.Force, 6f / 2f / 60f)]
    [InlineData(ForceMode.Acceleration, 6f / 60f)]
    [InlineData(ForceMode.Impulse, 3f)]
    [InlineData(ForceMode.VelocityChange, 6f)]
    public void ForceModes_ChangeVelocityAsDocumented(ForceMode mode, float expected)
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var box = Box(scene, "box", Vec3.Zero, new Vec3(0.5f), body: true);
        box.Body().Mass = 2f;
        box.Body().AngularDrag = 0f;
        // Radius 0 turns the falloff off, so the whole push of 6 arrives along +x. The expected
        // speeds are then 0.05 for Force, 0.1 for Acceleration, 3 for Impulse and 6 for
        // VelocityChange; the first two need the step that follows to build up.
        box.Body().AddExplosionForce(6f, new Vec3(-1f, 0f, 0f), 0f, 0f, mode);
        scene.Step(Step);
        Assert.Equal(expected, box.Body().Velocity.X, 4);
    }

    [Fact]
    public void MassIsOneWhateverTheSize_AndTheInertiaFollowsTheShape()
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var small = Box(scene, "small", Vec3.Zero, new Vec3(0.25f), body: true);
        var large = Box(scene, "large", new Vec3(5f, 0f, 0f), new Vec3(2f), body: true);
        small.Body().AngularDrag = large.Body().AngularDrag = 0f;
        small.Body().AddForce(Vec3.UnitX, ForceMode.Impulse);
        large.Body().AddForce(Vec3.UnitX, ForceMode.Impulse);
        small.Body().AddTorque(Vec3.UnitY, ForceMode.Impulse);
        large.Body().AddTorque(Vec3.UnitY, ForceMode.Impulse);
        // Same mass: the same push gives the same speed. A cube's inertia is m s^2 / 6.
        Assert.Equal(1f, small.Body().Velocity.X, 5);
        Assert.Equal(1f, large.Body().Velocity.X, 5);
        // 6 / 0.0625 is 96, compared to one decimal because the number is large; the 2-wide cube
        // below gets 1.5, so the same torque spins it 64 times slower.
        Assert.Equal(6f / (0.25f * 0.25f), small.Body().AngularVelocity.Y, 1);
        Assert.Equal(6f / 4f, large.Body().AngularVelocity.Y, 3);
    }

    [Fact]
    public void AnOffCentreCompound_TurnsAboutItsCentreOfMass()
    {
        // Two equal boxes at x = 0 and x = 2: pushing through x = 1 must not spin the body.
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var root = scene.CreateObject("pair");
        Box(scene, "a", Vec3.Zero, new Vec3(0.5f), parent: root.Transform);
        Box(scene, "b", new Vec3(2f, 0f, 0f), new Vec3(0.5f), parent: root.Transform);
        // The root has no collider of its own; the body takes its shape from the two children,
        // which are in place before it is added.
        var body = root.AddComponent(new RigidBody());

        Assert.Equal(new Vec3(1f, 0f, 0f), body.WorldCenterOfMass);
        body.AddForce(new Vec3(0f, 0f, 3f), ForceMode.VelocityChange);
        RunSeconds(scene, 1f);

        Assert.True(body.AngularVelocity.Length() < 1e-4f, $"spins at {body.AngularVelocity}");
        // The root's origin lies 1 away from the centre of mass, so any spin would also swing it
        // off x = 0 and away from z = 3.
        Assert.Equal(3f, root.Transform.Position.Z, 3);
        Assert.Equal(0f, root.Transform.Position.X, 4);
    }

    // A heavy box on the floor with a light one sliding to and fro on top: the engine keeps both awake, as one group.
    private static (GameObject Bottom, GameObject Top) SlidingPair(Scene scene)
    {
        Floor(scene);
        var bottom = Box(scene, "bottom", new Vec3(0f, 0.25f, 0f), new Vec3(1f, 0.5f, 1f), body: true);
        // With 500 times the mass of the top box, the bottom one is barely dragged by its friction
        // and can count as resting.
        bottom.Body().Mass = 50f;
        // 0.625 is the bottom box's top face at 0.5 plus half the small cube's edge, 0.125.
        var top = Box(scene, "top", new Vec3(0f, 0.625f, 0f), new Vec3(0.25f), body: true);
        top.Body().Mass = 0.1f;
        return (bottom, top);
    }

    /// <summary>
    /// Changes direction every 20 frames: frames 0 to 19 go right, 20 to 39 left. A leg covers 0.6
    /// * 20 / 60 = 0.2, so the cube stays well within the bottom box's top. The vertical speed is
    /// kept so that gravity and contact still act. Call it before each step, or friction slows the
    /// cube.
    /// </summary>
    private static void Slide(GameObject top, int frame) =>
        top.Body().Velocity = new Vec3(frame / 20 % 2 == 0 ? 0.6f : -0.6f, top.Body().Velocity.Y, 0f);

    [Fact]
    public void ABodyResting_UnderOneThatStillMoves_ReadsAsleep_AndTheMovingOneDoesNot()
    {
        using var scene = NewScene();
        var (bottom, top) = SlidingPair(scene);
        // Stays -1 if the box never reads asleep, which fails the range check below.
        int restedAt = -1;
        for (int i = 0; i < 180; i++)
        {
            Slide(top, i);
            scene.Step(Step);
            // Records only the first frame at which the bottom box reads asleep.
            if (restedAt < 0 && bottom.Body().IsSleeping)
                restedAt = i;
            Assert.False(top.Body().IsSleeping, $"the sliding box read as asleep at frame {i}");
        }
        // Sleep time 0.5 s plus the few frames the first landing takes to settle.
        Assert.InRange(restedAt, 25, 90);
        // Still asleep at the end, so the sliding above it has not kept it awake to readers.
        Assert.True(bottom.Body().IsSleeping);
        Assert.InRange(bottom.Transform.Position.X, -0.01f, 0.01f);
    }

    public enum Nudge { Impulse, Force, Velocity, WakeUp, Teleport }

    [Theory]
    [InlineData(Nudge.Impulse)]
    [InlineData(Nudge.Force)]
    [InlineData(Nudge.Velocity)]
    [InlineData(Nudge.WakeUp)]
    [InlineData(Nudge.Teleport)]
    public void AResting_ButAwake_Body_StopsReadingAsleep_TheMomentItIsNudged(Nudge nudge)
    {
        using var scene = NewScene();
        var (bottom, top) = SlidingPair(scene);
        // 120 frames lie beyond the 90 by which the test above requires the bottom box to read
        // asleep, while the sliding cube still keeps the pair awake in the engine.
        for (int i = 0; i < 120; i++)
        {
            Slide(top, i);
            scene.Step(Step);
        }
        var body = bottom.Body();
        Assert.True(body.IsSleeping);
        // No step follows the nudge, so each route, including a move through the transform rather
        // than the body, has to clear the resting state by itself.
        switch (nudge)
        {
            case Nudge.Impulse: body.AddForce(new Vec3(0f, 0f, 10f), ForceMode.Impulse); break;
            case Nudge.Force: body.AddForce(new Vec3(0f, 0f, 10f)); break;
            case Nudge.Velocity: body.Velocity = new Vec3(0f, 0f, 0.1f); break;
            case Nudge.WakeUp: body.WakeUp(); break;
            case Nudge.Teleport: bottom.Transform.Position += new Vec3(0f, 0f, 0.5f); break;
        }
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void AStack_ComesToRest_AndReadsAsAsleep()
    {
        using var scene = NewScene();
        Floor(scene);
        // Centres are 0.252 apart for cubes of 0.25, so the boxes start 2 mm clear of each other
        // and settle instead of being pushed out of an overlap.
        var boxes = Enumerable.Range(0, 6)
            .Select(i => Box(scene, $"box{i}", new Vec3(0f, 0.125f + i * 0.252f, 0f), new Vec3(0.25f), body: true))
            .ToList();

        int frames = 0;
        // The cap of 600 frames ends the loop if a box never sleeps; the check after it then
        // fails, as it allows less than 300, or 5 seconds.
        while (boxes.Any(b => !b.Body().IsSleeping) && frames < 600)
        {
            scene.Step(Step);
            frames++;
        }

        Assert.True(frames < 300, $"the stack took {frames} frames to sleep");
        // The room for sinking grows with height, since a box inherits the depth of the contacts
        // below it: the lowest may lie 0.01 under its ideal height, the sixth 0.06.
        for (int i = 0; i < boxes.Count; i++)
        {
            // Each contact settles a few millimetres deep.
            Assert.InRange(boxes[i].Transform.Position.Y, 0.125f + i * 0.25f - 0.01f * (i + 1), 0.125f + i * 0.25f + 0.01f);
            Assert.InRange(MathF.Abs(boxes[i].Transform.Position.X), 0f, 0.01f);
        }
        // Resting reads as asleep a step before the engine puts the whole stack to sleep; wake it from the engine's sleep.
        Run(scene, 30);
        boxes[^1].Body().WakeUp();
        scene.Step(Step);
        Assert.False(boxes[^1].Body().IsSleeping);
    }

    [Theory]
    // time scale, step length: slow motion shrinks both so the steps per real second stay the same
    [InlineData(1f, 1f / 60f)]
    [InlineData(0.5f, 1f / 120f)]
    [InlineData(0.25f, 1f / 240f)]
    public void SlowMotion_KeepsStepsPerRealSecond_AndTheSpeedLossPerSecond(float timeScale, float step)
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var ball = Ball(scene, "ball", Vec3.Zero, 0.25f);
        ball.Body().Drag = 0.5f;
        ball.Body().Velocity = new Vec3(10f, 0f, 0f);
        scene.Clock.TimeScale = timeScale;
        scene.Clock.PhysicsStepLength = step;

        // Two game seconds take 2 / timeScale real ones. At scale 0.25 that is 8 seconds, or 480
        // frames, and a frame advances game time by 1/240, exactly one step.
        float realSeconds = 2f / timeScale;
        int frames = (int)MathF.Round(realSeconds * 60f);
        Run(scene, frames);

        // One step fewer is accepted because rounding in the summed time can leave the last one
        // just short of due.
        Assert.InRange(scene.Clock.PhysicsStepCount, frames - 1, frames);
        // Two game seconds of drag 0.5 per second: 10 e^-1 whatever the step.
        Assert.Equal(10f * MathF.Exp(-1f), ball.Body().Velocity.Length(), 2);
        Assert.Equal(step, scene.PhysicsWorld!.StepLength);
    }

    [Fact]
    public void KinematicBodyMovedByGameCode_PushesWhatItMeets_AndIsNotPushedBack()
    {
        using var scene = NewScene();
        Floor(scene);
        var pusher = Box(scene, "pusher", new Vec3(-2f, 0.5f, 0f), new Vec3(1f), body: true);
        pusher.Body().IsKinematic = true;
        var crate = Box(scene, "crate", new Vec3(0f, 0.25f, 0f), new Vec3(0.5f), body: true);
        RunSeconds(scene, 0.5f);

        // 120 moves of 1/60 carry the pusher 2 units, from x = -2 to 0.
        for (int i = 0; i < 120; i++)
        {
            pusher.Transform.Position += new Vec3(1f * Step, 0f, 0f);
            scene.Step(Step);
        }

        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        // Neither gravity nor the crate's resistance may shift a kinematic body, so its height is
        // unchanged.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
        // The crate was shoved ahead of the pusher's face (x = 0.5) rather than overlapped.
        Assert.True(crate.Transform.Position.X > 0.7f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void MovePosition_SweepsAKinematicBody_AndTeleportsADynamicOne()
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var kinematic = Box(scene, "k", Vec3.Zero, new Vec3(0.5f), body: true);
        kinematic.Body().IsKinematic = true;
        var dynamic = Box(scene, "d", new Vec3(0f, 5f, 0f), new Vec3(0.5f), body: true);
        scene.Step(Step);

        kinematic.Body().MovePosition(new Vec3(0.2f, 0f, 0f));
        dynamic.Body().MovePosition(new Vec3(3f, 5f, 0f));
        scene.Step(Step);
        Assert.Equal(0.2f, kinematic.Transform.Position.X, 4);
        Assert.Equal(3f, dynamic.Transform.Position.X, 4);
        // A teleport must not leave speed behind; covering that distance as motion in one step
        // would have taken 180 units per second.
        Assert.Equal(0f, dynamic.Body().Velocity.X);

        // The sweep lasted one step: the kinematic body stops where it was sent.
        scene.Step(Step);
        Assert.Equal(0.2f, kinematic.Transform.Position.X, 4);
        Assert.Equal(Vec3.Zero, kinematic.Body().Velocity);
    }

    [Fact]
    public void SettingsMadeBeforeTheBodyExists_AreKept()
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        // Created outside the scene, so mass and velocity are set while there is no simulated body
        // to hold them; adding the object must carry them over.
        var o = new GameObject("late");
        o.AddComponent(new SphereCollider { Radius = 0.2f });
        var body = o.AddComponent(new RigidBody { Mass = 3f, Velocity = new Vec3(1f, 2f, 3f) });
        scene.Add(o);
        Assert.True(body.IsSimulated);
        Assert.Equal(new Vec3(1f, 2f, 3f), body.Velocity);
        scene.Step(Step);
        // One step without gravity moves the object by exactly velocity times step length.
        Assert.Equal(new Vec3(1f, 2f, 3f) * Step, o.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ABadMass_IsRefused(float mass)
    {
        // The body belongs to no object or scene, so the setter itself must refuse the value. NaN
        // needs its own case because "mass <= 0" is false for it.
        var body = new RigidBody();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
        Assert.Contains("above 0", e.Message);
    }
}
