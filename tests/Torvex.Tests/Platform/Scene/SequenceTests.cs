/*
 * Checks when sequences, which are iterators that yield Wait values, are resumed, and what stops
 * them. A test starts one on a Host component, calls Scene.Step a fixed number of times and
 * compares log entries stamped with the frame count. StartSequence runs the iterator up to its
 * first yield at once, in frame 0 if no Step has run, and later parts run inside Step. Sequences
 * belong to the component that started them, so the state of its object decides whether they go
 * on.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class SequenceTests
{
    private const float Dt = 1f / 60f;

    private sealed class Host : Component
    {
        public readonly List<string> log = new();
    }

    private static (Scene scene, Host host) NewScene()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent(new Host());
        return (scene, host);
    }

    /// <summary>
    /// Logs once on each side of a single wait: entry 0 is the start and entry 1 the resume, with
    /// the frame in which each happened.
    /// </summary>
    private static IEnumerator<Wait> Steps(Host h, Scene s, Wait wait)
    {
        h.log.Add($"start@{s.Clock.FrameCount}");
        yield return wait;
        h.log.Add($"resumed@{s.Clock.FrameCount}");
    }

    [Fact]
    public void FirstStep_RunsInsideTheStartCall()
    {
        var (scene, host) = NewScene();
        host.StartSequence(Steps(host, scene, Wait.NextFrame));
        Assert.Equal(new[] { "start@0" }, host.log);
    }

    /// <summary>
    /// Each wait comes as a function, so that it is made inside the test that uses it and no two
    /// cases share one.
    /// </summary>
    public static TheoryData<string, Func<Wait>, int> ResumeFrames => new()
    {
        // A wait yielded in frame 0 (before any frame ran); the frame it resumes in.
        { "one frame", () => Wait.NextFrame, 1 },
        { "0 seconds is one frame", () => Wait.Seconds(0f), 1 },
        { "0.5 s at 60 fps", () => Wait.Seconds(0.5f), 30 },
        { "real 0.25 s", () => Wait.RealSeconds(0.25f), 15 },
        { "condition already true", () => Wait.Until(() => true), 1 },
        { "end of physics step", () => Wait.EndOfPhysicsStep, 1 },
    };

    [Theory]
    [MemberData(nameof(ResumeFrames))]
    public void EveryWait_ResumesInTheExpectedFrame(string name, Func<Wait> wait, int frame)
    {
        var (scene, host) = NewScene();
        host.StartSequence(Steps(host, scene, wait()));
        // 40 frames go past the longest case, which resumes in frame 30.
        for (int i = 0; i < 40; i++)
            scene.Step(Dt);
        // The count is checked first, so a wait that never ends fails with the name of its case
        // instead of an index error.
        Assert.True(host.log.Count == 2, name);
        Assert.Equal($"resumed@{frame}", host.log[1]);
    }

    [Fact]
    public void TimedWait_FollowsGameTime_SoATimeScaleOfHalfDoublesIt()
    {
        var (scene, host) = NewScene();
        // Each frame now adds 1/120 s of game time, so 0.5 s takes 60 frames; the loop runs 10
        // more as slack.
        scene.Clock.TimeScale = 0.5f;
        host.StartSequence(Steps(host, scene, Wait.Seconds(0.5f)));
        for (int i = 0; i < 70; i++)
            scene.Step(Dt);
        Assert.Equal("resumed@60", host.log[1]);
    }

    [Fact]
    public void EndOfPhysicsStep_ResumesAfterTheStepAndItsReports_BeforePerFrameHooks()
    {
        var (scene, host) = NewScene();
        var order = new List<string>();
        var probe = scene.CreateObject("p").AddComponent(new ActionComponent());
        probe.Physics = () => order.Add("physics-hook");
        probe.Frame = () => order.Add("frame-hook");
        host.StartSequence(Wrap());
        IEnumerator<Wait> Wrap()
        {
            yield return Wait.EndOfPhysicsStep;
            order.Add("resumed");
        }
        scene.Step(Dt);
        Assert.Equal(new[] { "physics-hook", "resumed", "frame-hook" }, order);
    }

    [Fact]
    public void EndOfPhysicsStep_KeepsWaiting_WhileNoStepRuns()
    {
        var (scene, host) = NewScene();
        // With no game time passing, no physics step runs, so frames 1 and 2 leave the sequence
        // waiting. Frame 3 runs at normal scale, has a step and resumes it.
        scene.Clock.TimeScale = 0f;
        host.StartSequence(Steps(host, scene, Wait.EndOfPhysicsStep));
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.Single(host.log);
        scene.Clock.TimeScale = 1f;
        scene.Step(Dt);
        Assert.Equal("resumed@3", host.log[1]);
    }

    [Fact]
    public void WaitingForAnotherSequence_ResumesInTheFrameItFinishes()
    {
        var (scene, host) = NewScene();
        IEnumerator<Wait> Child()
        {
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            host.log.Add($"child done@{scene.Clock.FrameCount}");
        }
        IEnumerator<Wait> Parent()
        {
            // The child runs to its first yield inside this call, in frame 0. Its two frame waits
            // end in frames 1 and 2, and the parent must go on in frame 2 as well, not one frame
            // later.
            yield return host.StartSequence(Child());
            host.log.Add($"parent resumed@{scene.Clock.FrameCount}");
        }
        host.StartSequence(Parent());
        for (int i = 0; i < 5; i++)
            scene.Step(Dt);
        Assert.Equal(new[] { "child done@2", "parent resumed@2" }, host.log);
    }

    [Fact]
    public void ReusableTimedWait_MeasuresFromEachYield()
    {
        var (scene, host) = NewScene();
        // One Wait value is yielded three times. Each yield must start a new count of 15 frames;
        // if the end time were fixed on first use, the later ticks would come too early.
        var tick = Wait.Seconds(0.25f);
        IEnumerator<Wait> Ticker()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return tick;
                host.log.Add($"tick@{scene.Clock.FrameCount}");
            }
        }
        host.StartSequence(Ticker());
        for (int i = 0; i < 60; i++)
            scene.Step(Dt);
        Assert.Equal(new[] { "tick@15", "tick@30", "tick@45" }, host.log);
    }

    [Fact]
    public void DeactivatingTheObject_StopsItsSequences_WhileSwitchingTheComponentOff_DoesNot()
    {
        var (scene, host) = NewScene();
        var other = scene.CreateObject("other").AddComponent(new Host());
        IEnumerator<Wait> Forever(Host h)
        {
            while (true)
            {
                h.log.Add("tick");
                yield return Wait.NextFrame;
            }
        }
        var a = host.StartSequence(Forever(host));
        var b = other.StartSequence(Forever(other));
        // Only the component is switched off here, while the next line deactivates the other one's
        // whole object.
        other.Enabled = false;
        host.GameObject.SetActive(false);
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.True(a.IsStopped);
        Assert.True(b.IsRunning);
        Assert.Single(host.log);
        // One tick came from the start call and one from each of the two frames, so being switched
        // off cost this sequence nothing.
        Assert.Equal(3, other.log.Count);
        host.GameObject.SetActive(true);
        scene.Step(Dt);
        Assert.Single(host.log); // a stopped sequence never restarts by itself
    }

    [Fact]
    public void DestroyingTheOwner_StopsItsSequences_AndRunsTheirFinallyBlocks()
    {
        var (scene, host) = NewScene();
        bool cleaned = false;
        IEnumerator<Wait> Guarded()
        {
            try
            {
                // 10 s is far longer than the single frame that is run, so the finally block can
                // only be reached by the sequence being stopped.
                yield return Wait.Seconds(10f);
            }
            finally
            {
                cleaned = true;
            }
        }
        var s = host.StartSequence(Guarded());
        // The destruction takes effect at the end of the next Step, so the checks must come after
        // it.
        scene.Destroy(host.GameObject);
        scene.Step(Dt);
        Assert.True(s.IsStopped);
        Assert.True(cleaned);
    }

    [Fact]
    public void ConditionWait_IsCheckedOncePerFrame()
    {
        var (scene, host) = NewScene();
        int checks = 0;
        // The condition counts its own calls and turns true on the third. Three checks and a
        // resume in frame 3 mean that it is not tried at the yield itself, nor again once it has
        // held.
        host.StartSequence(Steps(host, scene, Wait.Until(() => ++checks >= 3)));
        for (int i = 0; i < 5; i++)
            scene.Step(Dt);
        Assert.Equal(3, checks);
        Assert.Equal("resumed@3", host.log[1]);
    }
}
