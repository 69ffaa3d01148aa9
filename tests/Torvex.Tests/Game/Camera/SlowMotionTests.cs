using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game;

public sealed class SlowMotionTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost host = new();
    private readonly SlowMotion slow;

    public SlowMotionTests()
    {
        slow = host.Scene.CreateObject("GameManager").AddComponent(new SlowMotion());
        host.Step(3);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Triggers the slow-down from its per-frame hook once armed, and notes the clock right after.</summary>
    private sealed class TriggerInFrame : Component
    {
        public SlowMotion? slow;
        public bool armed;
        public float scaleAfter;
        public float stepAfter;

        protected override void OnFrame()
        {
            if (!armed)
                return;
            armed = false;
            slow!.DoSlowMotion();
            scaleAfter = Scene.Clock.TimeScale;
            stepAfter = Scene.Clock.PhysicsStepLength;
        }
    }

    private GameClock Clock => host.Scene.Clock;

    [Fact]
    public void Trigger_DropsTheTimeScale_ThenTheClimbRaisesItOnRealTime_WithThePhysicsStepFollowing()
    {
        slow.DoSlowMotion();

        // The climb's first step runs inside the trigger, with the last frame's real time.
        Assert.Equal(0.3f + Frame / 2f, Clock.TimeScale, 5);
        Assert.True(slow.isWorking);
        host.Step(30);
        float expected = 0.3f + 31 * Frame / 2f;
        Assert.Equal(expected, Clock.TimeScale, 4);
        Assert.Equal(expected * (1f / 60f), Clock.PhysicsStepLength, 6);

        // 1.4 real seconds from 0.3 to 1 in all; the step after reaching 1 restores the step length and ends.
        host.Step(60);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(slow.isWorking);
        Assert.Equal(1f / 60f, Clock.PhysicsStepLength);
    }

    [Fact]
    public void TwoTriggersInOneFrame_TheSecondIsRefused()
    {
        slow.DoSlowMotion();
        float afterFirst = Clock.TimeScale;

        slow.DoSlowMotion(); // would set 0.3 again if it were taken

        Assert.Equal(afterFirst, Clock.TimeScale);
    }

    [Fact]
    public void TriggerInALaterFrameOfTheClimb_LowersTheScaleAgain_AndThePhysicsStepWaitsForTheClimbsNextStep()
    {
        slow.DoSlowMotion();
        // A hit comes from a frame's own hooks, before that frame's climb step, as a ball's contact does.
        var hit = host.Scene.CreateObject("Hit").AddComponent(new TriggerInFrame { slow = slow });
        host.Step(40);
        float stepBefore = Clock.PhysicsStepLength;

        hit.armed = true;
        host.Step();

        Assert.Equal(0.3f, hit.scaleAfter);
        Assert.Equal(stepBefore, hit.stepAfter, 6);
        Assert.Equal(0.3f + Frame / 2f, Clock.TimeScale, 5);
        Assert.Equal((0.3f + Frame / 2f) / 60f, Clock.PhysicsStepLength, 6);
        Assert.True(slow.isWorking);
    }

    [Fact]
    public void StopExecute_DuringTheClimb_GivesNormalSpeedAtOnce_AndThePhysicsStepOneFrameLater()
    {
        slow.DoSlowMotion();
        host.Step(10);

        slow.StopExecute();

        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(slow.isWorking);
        Assert.NotEqual(1f / 60f, Clock.PhysicsStepLength);
        host.Step();
        Assert.Equal(1f / 60f, Clock.PhysicsStepLength);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void StopExecute_WhileIdle_ChangesNothing()
    {
        Clock.TimeScale = 0.7f; // someone else's setting, which an idle stop must not touch

        slow.StopExecute();

        Assert.Equal(0.7f, Clock.TimeScale);
    }

    [Fact]
    public void OneVeryLongFrame_CompletesTheClimbInOneStep()
    {
        slow.DoSlowMotion();
        host.FrameTime = 1.4f;

        host.Step();
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(slow.isWorking);
        host.FrameTime = Frame;
        host.Step();
        Assert.Equal(1f / 60f, Clock.PhysicsStepLength);
    }

    [Fact]
    public void DelayedTrigger_WaitsItsTwoTenthsOnGameTime()
    {
        Clock.TimeScale = 0.5f;
        slow.StartSequence(slow.CR_DoSlowMotion());

        host.Step(23); // 0.19 game seconds at half speed
        Assert.False(slow.isWorking);
        host.Step(2);
        Assert.True(slow.isWorking);
    }
}
