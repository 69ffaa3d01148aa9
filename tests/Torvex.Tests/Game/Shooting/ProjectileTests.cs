/*
 * Checks a ball's flight from its launch to its return to the pool, along with the rules for a
 * ball that is still waiting. Most tests build a BallRig, which supplies the scene, the ball and
 * an optional block of pieces, and counts hits, misses and sounds. A test usually fires the ball,
 * then either steps the host or hands it a contact, a trigger or a boundary exit directly, and
 * reads the counters. FinishTurn ties the steps together: Fire clears it, the first outcome sets
 * it, and later events in that flight must not count again.
 */
using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Shooting;

[Collection(SceneCollection.Name)]
public sealed class ProjectileTests
{
    /// <summary>
    /// Each row holds a path and the target it should give, where null means getTarget returns
    /// false. In the first row the target is a direction, (1, 1, 3.05) - (0, 1, 3) = (1, 0, 0.05),
    /// not a point of the path. In the second the point at z = 1.5 is passed over because it is not
    /// more than 1.5 ahead, so (0, 1, 2) is taken.
    /// </summary>
    public static TheoryData<string, Vec3[], Vec3?> Targets => new()
    {
        // The ball is at z = 0. Last segment 0.05 long in z: 0.1 > 0.05, so it steers along that segment.
        { "last segment 0.05", [new(0, 0, 1), new(0, 1, 3), new(1, 1, 3.05f)], new Vec3(1, 0, 0.05f) },
        // Last segment 0.2 long: it steers to the first point more than 1.5 ahead in z.
        { "last segment 0.2", [new(0, 0, 1), new(0, 2, 1.5f), new(0, 1, 2), new(0, 0, 3), new(1, 0, 3.2f)], new Vec3(0, 1, 2) },
        { "none ahead", [new(0, 0, 1), new(0, 0, 1.2f)], null },
        { "one point", [new(0, 0, 5)], null },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void GetTarget_WithTheBallAtZeroDepth_PicksTheSteeringPoint(string path, Vec3[] points, Vec3? expected)
    {
        var ball = new GameObject("Ball").AddComponent(new Projectile());
        ball.worldPoints.AddRange(points);
        // A value that no row expects, so a target left untouched can be told from one that was
        // written.
        ball.target = new Vec3(9, 9, 9);

        bool found = ball.getTarget();

        // The path name is passed as the message so that a failure says which row broke.
        Assert.True(found == expected.HasValue, path);
        if (expected is { } e)
            MathAssert.Near(e, ball.target);
        else
            Assert.Equal(new Vec3(9, 9, 9), ball.target); // left as it was
    }

    [Fact]
    public void Fire_LaunchesAlongTheHeadingAtTheFixedSpeed_PlusTheLift_AndSpins()
    {
        using var rig = new BallRig(withBlock: false);

        rig.Fire(new Vec3(3, 0, 4), new Vec3(0, 0, 1), new Vec3(0, 0, 8));

        // The heading (3, 0, 4) has length 5, so it is normalised to (0.6, 0, 0.8) before the
        // speed of 20 gives (12, 0, 16). The lift of 15 is added on top and does not depend on the
        // heading.
        MathAssert.Near(new Vec3(12, 15, 16), rig.Ball.Body!.Velocity, 1e-4f);
        MathAssert.Near(new Vec3(30, 30, 30), rig.Ball.Body.AngularVelocity, 1e-4f);
        Assert.False(rig.Ball.FinishTurn);
        Assert.Equal([new Vec3(0, 0, 1), new Vec3(0, 0, 8)], rig.Ball.worldPoints);
        // Exact equality works because the clock has not been stepped since Fire read it.
        Assert.Equal(rig.Scene.Clock.Time + 0.1f, rig.Ball.collisionTime);
    }

    [Fact]
    public void Steering_TurnsTheHeadingThirtyPercentTowardsTheSteeringPointEachStep_KeepingTheSpeed()
    {
        using var rig = new BallRig(withBlock: false);
        rig.Fire(Vec3.UnitZ, new Vec3(0, 0, 0), new Vec3(10, 0, 10));
        // Replaces the launch velocity, lift included, and the spin, so that the one step below
        // starts from a plain 10 along z.
        rig.Ball.Body!.Velocity = new Vec3(0, 0, 10);
        rig.Ball.Body.AngularVelocity = Vec3.Zero;

        rig.Host.Step(); // one physics step at 60 frames a second

        var toTarget = Vec3.Normalize(new Vec3(10, 0, 10) - Vec3.Zero);
        // The direction is blended first and then normalised, which keeps the speed at 10. Here
        // toTarget is (0.707, 0, 0.707), the blend is (0.212, 0, 0.912), and the result is about
        // (2.27, 0, 9.74).
        var expected = Vec3.Normalize(Vec3.UnitZ + (toTarget - Vec3.UnitZ) * 0.3f) * 10f;
        MathAssert.Near(expected, rig.Ball.Body.Velocity, 1e-3f);
    }

    [Fact]
    public void StallCheck_NeverFiresInTheFirstFrame_NorWhileTheSpeedHolds_ButOnceTheBallSlowsBelowTheLimit()
    {
        using var rig = new BallRig(withBlock: false);
        rig.Ball.fireForce = 1f;
        rig.Ball.yPower = Vec3.Zero;
        rig.Fire(Vec3.UnitZ); // 1 unit per second: far below the limit from the start, but not slowing

        rig.Host.Step(10);
        Assert.Equal(0, rig.Misses);

        // Drag makes the speed fall from step to step, which is the half of the stall condition
        // that was missing during the ten steps above.
        rig.Ball.Body!.Drag = 2f;
        rig.Host.Step(2);
        Assert.Equal(1, rig.Misses);
        Assert.True(rig.Ball.FinishTurn);
        // The ball is still slow, but its flight is over, so the miss must not be reported again.
        rig.Host.Step(10);
        Assert.Equal(1, rig.Misses);
    }

    /// <summary>
    /// The first two rows sit on either side of a squared speed of 15, and the third shows that
    /// even a hard contact is ignored too early in the flight.
    /// </summary>
    public static TheoryData<string, float, bool, bool> OtherContacts => new()
    {
        // tag, squared relative speed, after the first 0.1 s, steering switched off
        { "Untagged", 15.1f, true, true },
        { "Untagged", 14.9f, true, false },
        { "Untagged", 100f, false, false },
        { "Obstacle", 100f, true, true },
        { "Obstacle", 4f, true, false },
    };

    [Theory]
    [MemberData(nameof(OtherContacts))]
    public void ContactWithAnythingButAPiece_OnlySwitchesSteeringOff_WhenHardAndAfterTheFirstTenthOfASecond(
        string tag, float speedSquared, bool late, bool swirlOff)
    {
        using var rig = new BallRig(withBlock: false);
        var other = rig.Obstacle(tag);
        rig.Fire(Vec3.UnitZ, new Vec3(0, 0, 5), new Vec3(0, 0, 30));
        if (late)
            rig.Host.Step(7); // 0.117 s

        // The rows give squared speeds, so the root turns them back into a velocity of that size.
        rig.Touch(other, new Vec3(0, 0, MathF.Sqrt(speedSquared)));

        Assert.Equal(!swirlOff, rig.Ball.isSwirl);
        Assert.False(rig.Ball.FinishTurn); // no such contact ends a flight
        Assert.Equal(0, rig.Hits + rig.Misses);
        // The sound depends on the tag alone: the slow Obstacle row still plays it although
        // steering stays on.
        Assert.Equal(tag == "Obstacle" ? 1 : 0, rig.SoundsOf(SoundName.Collide));
    }

    [Fact]
    public void PieceContact_StrikesThePiecesAround_ReportsOneHit_AndASecondContactInTheSameFlightIsIgnored()
    {
        using var rig = new BallRig();
        var centre = rig.Pieces.Single(p => p.Transform.Position == new Vec3(0, 0, 6));
        var neighbour = rig.Pieces.Single(p => p.Transform.Position == new Vec3(0.5f, 0, 6));
        rig.Fire(Vec3.UnitZ, new Vec3(0, 0, 6));

        // The contact point lies 0.25 in front of the centre piece, and the neighbour's piece is
        // 0.5 to the side of it.
        rig.Touch(centre.GetComponent<Collider>()!, new Vec3(0, 0, 25), new Vec3(0, 0, 5.75f));
        rig.Touch(neighbour.GetComponent<Collider>()!, new Vec3(0, 0, 25), new Vec3(0.5f, 0, 5.75f));

        Assert.Equal((1, 0), (rig.Hits, rig.Misses));
        Assert.True(centre.hasFallen);
        Assert.False(neighbour.hasFallen); // outside the 0.2 check radius, and the second contact did nothing
        Assert.Equal(1, rig.SoundsOf(SoundName.Explode));
        Assert.True(rig.Ball.FinishTurn);
    }

    [Fact]
    public void PieceContact_WhereEveryPieceHasFallenAlready_IsAMiss_WithTheExplodeSound()
    {
        using var rig = new BallRig();
        var centre = rig.Pieces.Single(p => p.Transform.Position == new Vec3(0, 0, 6));
        // Knocks the centre piece down without the ball and with no force, so it already counts as
        // fallen when the flight begins. The contact below then finds nothing new to strike.
        centre.ShotByPlayer(0f, centre.Transform.Position, 0f, 1, ForceMode.Impulse);
        rig.Host.Step();
        rig.Fire(Vec3.UnitZ, new Vec3(0, 0, 6));

        rig.Touch(centre.GetComponent<Collider>()!, new Vec3(0, 0, 25), new Vec3(0, 0, 5.75f));

        Assert.Equal((0, 1), (rig.Hits, rig.Misses));
        Assert.Equal(1, rig.SoundsOf(SoundName.Explode));
    }

    [Fact]
    public void WaitingBall_IgnoresContactsAndTheBoundary_ButCollectsACoin()
    {
        using var rig = new BallRig();
        var wallet = new FakeWallet();
        rig.Scene.Services.Register<ICoinWallet>(wallet);
        // Going static and then dynamic leaves a ball that moves freely but has not been fired,
        // which is the waiting state.
        rig.Ball.ToStatic();
        rig.Ball.ToDynamic();
        var centre = rig.Pieces.Single(p => p.Transform.Position == new Vec3(0, 0, 6));

        rig.Touch(centre.GetComponent<Collider>()!, new Vec3(0, 0, 25), new Vec3(0, 0, 5.75f));
        rig.Ball.CollideWithOutsideDetector();
        var coin = rig.Coin();
        rig.Ball.RunTriggerEntered(coin);
        // A trigger that is not a coin must add nothing, so the wallet still holds 1 below.
        rig.Ball.RunTriggerEntered(rig.Obstacle("Obstacle", trigger: true));

        Assert.False(centre.hasFallen);
        Assert.Equal(0, rig.Hits + rig.Misses);
        Assert.Equal(0, rig.SoundsOf(SoundName.Explode));
        Assert.Equal(1, wallet.Coins);
        Assert.Equal(1, rig.SoundsOf(SoundName.Coin));
        rig.Host.Step(31);
        Assert.True(coin.GameObject.IsDestroyed); // the coin's own removal was started
    }

    [Fact]
    public void WithoutAWallet_ACoinStillPlaysItsSound()
    {
        using var rig = new BallRig(withBlock: false);
        rig.Fire(Vec3.UnitZ);

        rig.Ball.RunTriggerEntered(rig.Coin());

        Assert.Equal(1, rig.SoundsOf(SoundName.Coin));
    }

    [Fact]
    public void LeavingThePlayArea_EndsAFlightAsOneMiss()
    {
        using var rig = new BallRig(withBlock: false);
        rig.Fire(Vec3.UnitZ);

        rig.Ball.CollideWithOutsideDetector();
        // The first call already ended the flight, so this one must leave the count at one miss.
        rig.Ball.CollideWithOutsideDetector();

        Assert.Equal((0, 1), (rig.Hits, rig.Misses));
        Assert.True(rig.Ball.FinishTurn);
    }

    [Fact]
    public void AfterItsOutcome_TheBallStaysForItsDespawnTime_ThenReturnsToThePool_AndKeepsFinishTurnUntilFiredAgain()
    {
        using var rig = new BallRig(withBlock: false);
        rig.Fire(Vec3.UnitZ);
        rig.Ball.CollideWithOutsideDetector();

        // The two checks bracket a despawn time of one second: still active after 59 frames, gone
        // after 61.
        rig.Host.Step(59);
        Assert.True(rig.BallObject.ActiveSelf);
        rig.Host.Step(2);
        Assert.False(rig.BallObject.ActiveSelf);

        // The pool hands back the same object with its old state, so a respawned ball still reads
        // as finished until Fire resets it.
        var again = rig.Pool.Spawn(BallRig.BallTemplate, Vec3.Zero, Quaternion.Identity);
        Assert.Same(rig.BallObject, again);
        Assert.True(rig.Ball.FinishTurn);
        rig.Fire(Vec3.UnitZ);
        Assert.False(rig.Ball.FinishTurn);
    }

    [Fact]
    public void AutoRotate_TurnsAKinematicBallAboutTheVerticalThroughItsCentre_AndEndsWhenItIsDynamic()
    {
        using var rig = new BallRig(withBlock: false);
        rig.Ball.ToStatic();
        var start = rig.Ball.Transform.Rotation;
        var spin = rig.Ball.StartSequence(rig.Ball.CR_AutoRotate());

        // At 60 frames a second, 66 frames are 1.1 s. The turn is about 90 degrees in the
        // remaining second, with 5 degrees of slack for frame timing.
        rig.Host.Step(66); // 0.1 s of wait, then a second of turning
        Assert.InRange(Rotation.Angle(start, rig.Ball.Transform.Rotation), 85f, 95f);

        rig.Ball.ToDynamic();
        rig.Host.Step(2);
        Assert.False(spin.IsRunning);
    }
}
