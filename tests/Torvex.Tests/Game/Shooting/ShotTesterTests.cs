/*
 * Checks a ball that works out its own launch velocity from a target and an angle, and a test
 * controller that reads drags. The Ball helper puts the object and its target into a headless
 * scene, and the first host step launches it, so tests of the plain calculation call BallisticVel
 * without stepping. xUnit builds a new instance of the class for each test case, so each one gets
 * its own host, which Dispose releases.
 */
using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Shooting;

public sealed class ShotTesterTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The body, angle and target are set before the object joins the scene, so they are in place
    /// when the first step launches the ball. It starts at the origin, which makes the target
    /// position also the offset to cover.
    /// </summary>
    private TestPhysicBall Ball(Vec3 target, float angle = 65f)
    {
        var obj = new GameObject("TesterBall");
        obj.AddComponent(new SphereCollider { Radius = 0.1f });
        obj.AddComponent(new RigidBody());
        var goal = host.Scene.CreateObject("Target");
        goal.Transform.Position = target;
        var ball = obj.AddComponent(new TestPhysicBall { Angle = angle, Target = goal });
        host.Scene.Add(obj);
        return ball;
    }

    [Fact]
    public void BallisticSpeed_ForTwentyUnitsOnLevelGroundAtSixtyFiveDegrees_IsAboutSixteen()
    {
        var ball = Ball(new Vec3(0, 0, 20));

        var v = ball.BallisticVel();

        Assert.Equal(16.0f, v.Length(), 1);
        // The level-ground range formula solved for speed: 20 * 9.81 / sin 130° is about 256, and
        // its root is 16.0.
        Assert.Equal(MathF.Sqrt(20f * 9.81f / MathF.Sin(130f * MathF.PI / 180f)), v.Length(), 3);
        Assert.Equal(65f, MathF.Atan2(v.Y, v.Z) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void LaunchedBall_LandsOnItsTarget()
    {
        var ball = Ball(new Vec3(3, 0, 12));
        var rigid = ball.myRigidbody!;
        host.Step(); // the first frame launches it

        // The ball starts at height 0, so the height test alone could pass at once; a falling
        // velocity shows that it has been up.
        host.RunUntil(() => rigid.Velocity.Y < 0f && ball.Transform.Position.Y <= 0f, 400, "the ball back at launch height");

        var landed = ball.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(landed.X, landed.Z), new Vector2(3, 12)), 0f, 0.35f);
        Assert.Null(ball.LaunchProblem);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void FortyFiveDegrees_NeedsTheLowestSpeed(float other)
    {
        // Speed grows as sin(2 * angle) shrinks. That is 1 at 45 degrees and 0.866 at both 30 and
        // 60, which therefore need about 7% more.
        Assert.True(Ball(new Vec3(0, 0, 15), 45f).BallisticVel().Length() < Ball(new Vec3(0, 0, 15), other).BallisticVel().Length());
    }

    /// <summary>
    /// At 0 and 90 degrees sin(2 * angle) is zero, so no finite speed reaches the target. A target
    /// straight above leaves no horizontal direction to launch in.
    /// </summary>
    public static TheoryData<Vec3, float, string> NoSolution => new()
    {
        { new Vec3(0, -50, 10), 65f, "range" },   // the height difference folds the range below zero
        { new Vec3(0, 0, 20), 0f, "between 0 and 90" },
        { new Vec3(0, 0, 20), 90f, "between 0 and 90" },
        { new Vec3(0, 5, 0), 65f, "straight above" },
    };

    [Theory]
    [MemberData(nameof(NoSolution))]
    public void WithoutABallisticSolution_TheBallStaysUnlaunched_AndSaysWhy(Vec3 target, float angle, string reason)
    {
        var ball = Ball(target, angle);

        host.Step(3);

        // The vertical part is masked out because gravity has been pulling during the three steps.
        Assert.Equal(Vec3.Zero, ball.myRigidbody!.Velocity with { Y = 0 });
        Assert.True(ball.myRigidbody.Velocity.Y <= 0f); // only gravity has acted
        Assert.Contains(reason, ball.LaunchProblem);
        Assert.Equal(Vec3.Zero, ball.BallisticVel());
    }

    [Fact]
    public void SetTarget_LaunchesAlongZToLandItsRangeAway()
    {
        var ball = Ball(new Vec3(0, 0, 1));
        // Uses up the automatic launch first, so the velocity read below comes from SetTarget and
        // Range, not from the target object.
        host.Step();
        ball.Range = 20f;

        ball.SetTarget();

        var v = ball.myRigidbody!.Velocity;
        float a = 65f * MathF.PI / 180f;
        float speed = MathF.Sqrt(20f * 9.81f / MathF.Sin(2f * a));
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(speed * MathF.Sin(a), v.Y, 3);
        Assert.Equal(speed * MathF.Cos(a), v.Z, 3);
    }

    [Fact]
    public void TestController_NeverGetsADragUnderWay_SoADragOnlyEndsInNothing()
    {
        var obj = new GameObject("Tester");
        var aim = obj.AddComponent(new AimLine { distance = 0.1f });
        var tester = obj.AddComponent(new TestController { aimLine = aim });
        host.Scene.Add(obj);
        host.Step();
        // A marker point: a cleaned path would lose it and a recorded drag would add to it, so a
        // count of one rules out both.
        aim.points.Add(Vec3.One);

        host.Drag([new Vector2(100, 100), new Vector2(100, 300), new Vector2(100, 500)]);

        Assert.False(tester.isDraging);
        Assert.Equal(Vec3.Zero, tester.endTouchPos);
        Assert.Single(aim.points); // EndDrag, which would clean it, is never reached
    }
}
