namespace Torvex.Platform;

/// <summary>
/// The game clock (scaled by <see cref="TimeScale"/>, drives waits, physics and smoothing) and the real clock
/// (unscaled). Inside the physics pass <see cref="DeltaTime"/> reads the physics step length.
/// </summary>
public sealed class GameClock
{
    private float normalPhysicsStepLength = 1f / 60f;
    private float physicsStepLength = 1f / 60f;
    private float timeScale = 1f;

    internal double GameTimeExact { get; private set; }
    internal double RealTimeExact { get; private set; }

    /// <summary>Seconds of game time since the scene started.</summary>
    public float Time => (float)GameTimeExact;

    /// <summary>Game seconds of this frame, or the physics step length while physics steps run.</summary>
    public float DeltaTime => InPhysicsStep ? physicsStepLength : FrameDeltaTime;

    /// <summary>Game seconds of this frame, whatever pass is running.</summary>
    public float FrameDeltaTime { get; private set; }

    public float RealTime => (float)RealTimeExact;
    public float RealDeltaTime { get; private set; }

    /// <summary>Global time scale; 0 stops game time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Game seconds of one physics step; read every physics step, so it may change while the game runs.</summary>
    public float PhysicsStepLength
    {
        get => physicsStepLength;
        set => physicsStepLength = float.IsFinite(value) && value > 1e-5f ? value : physicsStepLength;
    }

    /// <summary>The physics step at normal speed, which every scene load starts with, whatever the last scene left.</summary>
    public float NormalPhysicsStepLength
    {
        get => normalPhysicsStepLength;
        set => normalPhysicsStepLength = float.IsFinite(value) && value > 1e-5f ? value : normalPhysicsStepLength;
    }

    /// <summary>
    /// While paused, game time stands still: no physics step runs, no sequence resumes and the frame's game step is
    /// 0, while real time and the per-frame hooks go on, so an interface can still answer. The time scale and the
    /// physics step length are left as they were, so play resumes exactly where it stopped.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>A single frame's game step is capped so one stall does not explode the physics.</summary>
    public float MaxFrameDeltaTime { get; set; } = 1f / 3f;

    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Physics steps run during the current frame.</summary>
    public int PhysicsStepsThisFrame { get; internal set; }

    internal double accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
            realDelta = 0f;
        RealDeltaTime = realDelta;
        RealTimeExact += realDelta;
        FrameDeltaTime = Paused ? 0f : Math.Min(realDelta * timeScale, MaxFrameDeltaTime);
        GameTimeExact += FrameDeltaTime;
        FrameCount++;
        PhysicsStepsThisFrame = 0;
    }

    // A scene that is loaded starts at normal speed: a slow-down or a pause belongs to the scene that made it.
    internal void ResetForLoad()
    {
        timeScale = 1f;
        physicsStepLength = normalPhysicsStepLength;
        Paused = false;
        accumulator = 0;
    }

    internal void CountPhysicsStep()
    {
        PhysicsStepCount++;
        PhysicsStepsThisFrame++;
    }
}
