/*
 * Checks how the camera follows a ball, steps back for a wide view and returns behind the player.
 * The constructor builds a small headless scene with a player, a camera parented to it and a ball,
 * and every test then drives the camera through its public calls and by stepping frames. Following
 * starts with FollowTarget, a wide view needs that first, and both end in the Playing state.
 * Positions that are eased into are compared with a tolerance after many frames, while poses that
 * must not change are compared exactly.
 */
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game;

public sealed class CameraControllerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Transform player;
    private readonly CameraController camera;
    private readonly Transform ball;

    public CameraControllerTests()
    {
        player = host.Scene.CreateObject("Player").Transform;
        var cam = host.Scene.CreateObject("Camera", player);
        cam.Transform.LocalPosition = new Vec3(0, 0.2f, -1.5f);
        cam.Transform.LocalRotation = Rotation.Euler(6, 0, 0);
        camera = cam.AddComponent(new CameraController { player = player });
        ball = host.Scene.CreateObject("Ball").Transform;
        ball.Position = new Vec3(0, -1.3f, 1f);
        // One frame runs here, so each test reads its rest pose from a scene that has already been
        // stepped.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Vec3 CameraPosition => camera.Transform.Position;

    [Fact]
    public void Follow_HoldsStillUntilTheBallIsMoreThanOneAndAHalfUnitsPastThePlayer_ThenFollowsWithoutTurning()
    {
        var rest = CameraPosition;
        var rotation = camera.Transform.Rotation;
        camera.FollowTarget(ball);

        ball.Position = new Vec3(0, 1, 1.5f); // exactly 1.5 past: not yet
        host.Step(5);
        Assert.Equal(rest, CameraPosition);

        ball.Position = new Vec3(0, 1, 1.6f);
        host.Step();
        Assert.NotEqual(rest, CameraPosition);
        Assert.True(CameraPosition.Z > rest.Z);

        // The camera keeps its starting offset from the player: (2, 3, 10) plus (0, 0.2, -1.5)
        // gives (2, 3.2, 8.5). The 120 frames let the movement settle to within a thousandth.
        ball.Position = new Vec3(2, 3, 10);
        host.Step(120);
        MathAssert.Near(new Vec3(2, 3.2f, 8.5f), CameraPosition, 1e-3f);
        Assert.Equal(rotation, camera.Transform.Rotation);
    }

    [Fact]
    public void DoWideView_ActsOnlyWhileFollowing_AndASecondOneDoesNotExtendIt()
    {
        // Nothing is being followed yet, so this call must leave both the state and the end time
        // untouched.
        camera.DoWideView();
        Assert.Equal(CameraState.Playing, camera.state);
        Assert.Equal(0f, camera.wideViewTime);

        camera.FollowTarget(ball);
        var forward = camera.Transform.Forward;
        var at = CameraPosition;
        camera.DoWideView();
        Assert.Equal(CameraState.VoxelView, camera.state);
        MathAssert.Near(at - 10f * forward, camera.wideViewPosition);
        float ends = camera.wideViewTime;
        Assert.Equal(host.Scene.Clock.Time + 1.5f, ends);

        host.Step(10);
        // Ten frames later the first view is still running; taking this call would move the end
        // time on.
        camera.DoWideView();
        Assert.Equal(ends, camera.wideViewTime);
    }

    [Fact]
    public void WideView_EndsOnTheFirstFrameStrictlyPastItsGameTime_SoSlowMotionLengthensItInRealTime()
    {
        camera.FollowTarget(ball);
        camera.DoWideView();
        host.Scene.Clock.TimeScale = 0.5f;

        // At half speed 1.5 game seconds take about 180 frames of 1/60 second, so 400 leaves ample
        // room before the wait gives up.
        host.RunUntil(() => camera.state == CameraState.Playing, 400, "the wide view's end");

        Assert.True(host.Scene.Clock.Time > camera.wideViewTime);
        // One frame at half speed adds 1/120 of a game second, so going back by that much must
        // land at or before the end time. The extra 1e-4 absorbs rounding.
        Assert.True(host.Scene.Clock.Time - 1f / 120f <= camera.wideViewTime + 1e-4f, "it ended on the first frame past its time");
        Assert.True(host.Scene.Clock.RealTime > 3f - 1e-3f, $"1.5 game seconds at half speed last 3 real seconds, not {host.Scene.Clock.RealTime}");
    }

    [Fact]
    public void WideView_TurnsToItsAngles_AndPlayingBringsTheCameraBackBehindThePlayerAtItsFirstRotation()
    {
        var rest = CameraPosition;
        var first = camera.Transform.Rotation;
        camera.FollowTarget(ball);
        camera.DoWideView();

        // Sixty frames are one second, which is still inside the 1.5 second view.
        host.Step(60);
        Assert.Equal(CameraState.VoxelView, camera.state);
        Assert.True(camera.Transform.EulerAngles.X > 15f, $"pitch {camera.Transform.EulerAngles.X}");
        Assert.True(CameraPosition.Z < rest.Z - 5f);

        // The ball has not moved from z = 1, within the distance that holds the camera still, so
        // the camera can settle at its rest pose.
        host.Step(600);
        Assert.Equal(CameraState.Playing, camera.state);
        MathAssert.Near(rest, CameraPosition, 1e-3f);
        Assert.InRange(Rotation.Angle(first, camera.Transform.Rotation), 0f, 0.05f);
    }

    [Fact]
    public void FollowedBallThatIsDestroyed_SendsTheCameraBackToPlaying_WithoutMovingThatFrame()
    {
        camera.FollowTarget(ball);
        // At z = 6 the ball is far enough ahead to have the camera moving when it vanishes, so the
        // equal positions below show that the frame which notices the loss adds no movement.
        ball.Position = new Vec3(0, 1, 6);
        host.Step(3);
        var at = CameraPosition;

        host.Scene.DestroyImmediate(ball.GameObject);
        host.Step();

        Assert.Equal(CameraState.Playing, camera.state);
        Assert.Equal(at, CameraPosition);
    }

    [Fact]
    public void StopFollowTarget_ForgetsTheBall()
    {
        camera.FollowTarget(ball);

        camera.StopFollowTarget();

        Assert.Equal(CameraState.Playing, camera.state);
        Assert.Null(camera.target);
    }

    [Fact]
    public void ShakeCamera_LeavesPoseAndStateAlone()
    {
        camera.FollowTarget(ball);
        var pose = (CameraPosition, camera.Transform.Rotation);

        camera.ShakeCamera();

        Assert.Equal(pose, (CameraPosition, camera.Transform.Rotation));
        Assert.Equal(CameraState.Follow, camera.state);
    }
}
