/*
 * Checks the path, heading and timing of MovableObject by counting physics steps of 1/60 s. Make
 * builds a world with one mover at Start, and the tests compare its pose after a known number of
 * steps with the offset expected from speed, range and initial point. With the default range the
 * offset on each axis equals the curve time, so 30 steps at speed 1 give 0.5.
 */
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class MovableObjectTests
{
    private static readonly Vec3 Start = new(2f, 1f, 5f);

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do through a
    /// discarded using variable. A null range means MoveRange's own defaults.
    /// </summary>
    private static (MoverScene World, MovableObject Mover) Make(float speed = 1f, MoveRange? range = null, Quaternion? rotation = null)
    {
        var world = new MoverScene();
        var mover = new MovableObject { speed = speed, moveRange = range ?? new MoveRange() };
        world.Add("mover", Start, rotation, mover);
        return (world, mover);
    }

    [Fact]
    public void Defaults_SlideAlongOneOneOne_ForOneSecond_ThenJumpBackToTheStart()
    {
        var (world, mover) = Make();
        using var _ = world;

        world.Steps(30);
        MathAssert.Near(Start + new Vec3(0.5f), mover.Transform.Position, 1e-4f);
        world.Steps(30);
        MathAssert.Near(Start + new Vec3(1f), mover.Transform.Position, 1e-4f);

        // The wrap test runs before the increase, so the jump back lands within two steps of the end.
        var offsets = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            world.Steps(1);
            offsets.Add(mover.Transform.Position.X - Start.X);
        }
        // Ranges are asserted instead of exact values, which leaves open the step on which the
        // jump happens. The upper bound also catches a mover that overshoots the end of its path.
        Assert.All(offsets, x => Assert.InRange(x, 0f, 1f + 1e-4f));
        Assert.InRange(offsets[^1], 0f, 2f * MoverScene.Step + 1e-4f);
        Assert.InRange(mover.currentPoint, 0f, 2f * MoverScene.Step + 1e-4f);
    }

    [Fact]
    public void Defaults_TurnTheLocalXAxisAlongTheHorizontalTravel()
    {
        var (world, mover) = Make(rotation: Rotation.Euler(0f, 120f, 0f));
        using var _ = world;

        world.Steps(60);

        // 15 % of the remaining angle per step leaves a hundredth of a degree of 165 after the second's 60 steps.
        MathAssert.Near(Vec3.Normalize(new Vec3(1f, 0f, 1f)), mover.Transform.Right, 1e-3f);
        // The path climbs as well, but the heading follows its horizontal part, so the mover must
        // stay upright.
        MathAssert.Near(Vec3.UnitY, mover.Transform.Up, 1e-3f);
    }

    [Fact]
    public void ZRangeZero_MovesButNeverTurns()
    {
        var start = Rotation.Euler(0f, 120f, 0f);
        var (world, mover) = Make(range: new MoveRange { zRange = 0f }, rotation: start);
        using var _ = world;

        world.Steps(45);

        // After 45 steps the curve time is 0.75. There is still travel along x, so it is the zero
        // zRange, not a lack of movement, that keeps the mover from turning.
        MathAssert.Near(Start + new Vec3(0.75f, 0.75f, 0f), mover.Transform.Position, 1e-4f);
        MathAssert.SameRotation(start, mover.Transform.Rotation);
    }

    /// <summary>
    /// At speed zero the curve time stays at the initial point. The last row sits exactly on the
    /// window's end and must not wrap to the start, so the end counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void SpeedZero_StaysAtTheOffsetOfTheInitialPoint(float initialPoint, float offset)
    {
        var (world, mover) = Make(speed: 0f, range: new MoveRange { initialPoint = initialPoint });
        using var _ = world;

        world.Steps(60);

        MathAssert.Near(Start + new Vec3(offset), mover.Transform.Position, 1e-5f);
    }

    [Fact]
    public void AnElementThatDoesNotTravel_KeepsItsHeading()
    {
        // With no horizontal travel there is no heading to turn to; the turn's -90 degrees must not pile up step by step.
        var start = Rotation.Euler(0f, 30f, 0f);
        // The default zRange leaves turning enabled, so the heading can hold here only because
        // there is no travel.
        var (world, mover) = Make(speed: 0f, rotation: start);
        using var _ = world;

        world.Steps(60);

        MathAssert.SameRotation(start, mover.Transform.Rotation);
    }

    [Fact]
    public void AnInitialPointPastTheWindow_IsReplacedByTheWindowStart_BeforeAnyPositionIsComputed()
    {
        var range = new MoveRange { initialPoint = 3f, timeRange = new(0.25f, 1f) };
        var (world, mover) = Make(range: range);
        using var _ = world;
        var seen = new List<Vec3>();

        // The expected offsets are about 0.267, 0.283 and 0.3 on each axis. Recording from the
        // first step on would expose even one step spent at the invalid point.
        for (int i = 0; i < 3; i++)
        {
            world.Steps(1);
            seen.Add(mover.Transform.Position - Start);
        }

        // Curve time 3 would hold the end value (1, 1, 1); the first step evaluates 0.25 + one step instead.
        for (int i = 0; i < seen.Count; i++)
            MathAssert.Near(new Vec3(0.25f + (i + 1) * MoverScene.Step), seen[i], 1e-5f);
    }

    [Fact]
    public void ThePathStartsWhereTheElementIsOnItsFirstFrame_NotWhereItWasEnabled()
    {
        // Speed zero keeps the offset at zero, so the position shows the path's origin directly.
        var (world, mover) = Make(speed: 0f);
        using var _ = world;
        // Level building sets the copy's scale and may move it after the copy's hooks ran, before its first frame.
        mover.Transform.Position = new Vec3(-4f, 0f, 9f);

        world.Steps(2);

        MathAssert.Near(new Vec3(-4f, 0f, 9f), mover.Transform.Position);
    }

    [Fact]
    public void EachStepAdvancesByTheStepLength_WhenSlowMotionShortensTheStep()
    {
        var (world, mover) = Make(range: new MoveRange { zRange = 0f });
        using var _ = world;
        // Frames still last 1/60 s, so each now holds two physics steps. A mover that added a
        // fixed 1/60 per step would reach 1 instead of 0.5.
        world.Scene.Clock.PhysicsStepLength = MoverScene.Step / 2f;

        world.Steps(30);

        // Sixty steps of 1/120 s: half a second at one curve unit per second.
        MathAssert.Near(Start + new Vec3(0.5f, 0.5f, 0f), mover.Transform.Position, 1e-4f);
    }

    [Fact]
    public void AKinematicBodyOnTheMover_CarriesItsColliderAlongThePath()
    {
        using var world = new MoverScene();
        var bar = new GameObject("bar");
        bar.Transform.Position = Start;
        bar.AddComponent(new BoxCollider { Size = new Vec3(1f, 0.2f, 0.2f) });
        bar.AddComponent(new RigidBody { IsKinematic = true });
        var mover = bar.AddComponent(new MovableObject { speed = 1f, moveRange = new MoveRange { zRange = 0f } });
        world.Scene.Add(bar);

        world.Steps(30);

        // The transform could move while the physics shape stayed behind, so the collider's bounds
        // are checked as well.
        var box = bar.GetComponent<Collider>()!.Bounds;
        MathAssert.Near(Start + new Vec3(0.5f, 0.5f, 0f), box.Center, 1e-3f);
        MathAssert.Near(Start + new Vec3(0.5f, 0.5f, 0f), mover.Transform.Position, 1e-4f);
    }
}
