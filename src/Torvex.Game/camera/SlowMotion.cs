using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Slows the whole game down when a ball breaks pieces loose, then lets it climb back to normal speed on real time.
/// The physics step shrinks with the time scale, so the steps per real second stay the same at every speed.
/// </summary>
public sealed class SlowMotion : Component
{
    /// <summary>True while the recovery climb runs.</summary>
    public bool isWorking;

    /// <summary>Real seconds for the time scale to climb from 0 to 1.</summary>
    public float slowdownLength = 2f;

    /// <summary>The time scale set at the moment of slow-down.</summary>
    public float slowdownFactor = 0.3f;

    /// <summary>Real seconds after a trigger during which another trigger is refused.</summary>
    public float slowF = 1f;

    /// <summary>Real-time mark; a trigger is accepted only once real time is past it.</summary>
    public float slowT;

    /// <summary>The physics step length at normal speed.</summary>
    public float initialFixedDeltaTime;

    // The clock's normal step, not the current one: made during another slow-down, the current one is shortened
    // and would stay so for good.
    protected override void OnCreated() => initialFixedDeltaTime = Scene.Clock.NormalPhysicsStepLength;

    public void DoSlowMotion()
    {
        var clock = Scene.Clock;
        if (!(clock.RealTime > slowT))
            return;
        clock.TimeScale = slowdownFactor;
        slowT = clock.RealTime + slowF;
        StartSequence(CR_SlowMotion());
    }

    /// <summary>The same trigger after 0.2 s of game time.</summary>
    public IEnumerator<Wait> CR_DoSlowMotion()
    {
        yield return Wait.Seconds(0.2f);
        DoSlowMotion();
    }

    /// <summary>Back to normal speed at once; the physics step length follows at the climb's next step.</summary>
    public void StopExecute()
    {
        if (!isWorking)
            return;
        Scene.Clock.TimeScale = 1f;
        isWorking = false;
    }

    public IEnumerator<Wait> CR_SlowMotion()
    {
        // A trigger during a running climb only lowers the time scale; that climb carries on from there.
        if (isWorking)
            yield break;
        isWorking = true;
        var clock = Scene.Clock;
        while (true)
        {
            if (!isWorking)
            {
                clock.TimeScale = 1f;
                clock.PhysicsStepLength = initialFixedDeltaTime;
                yield break;
            }
            clock.TimeScale = MathX.Clamp01(clock.TimeScale + clock.RealDeltaTime / slowdownLength);
            clock.PhysicsStepLength = clock.TimeScale * initialFixedDeltaTime;
            slowT = clock.RealTime;
            if (clock.TimeScale == 1f)
                isWorking = false;
            yield return Wait.NextFrame;
        }
    }
}
