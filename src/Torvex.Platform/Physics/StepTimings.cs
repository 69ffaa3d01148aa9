namespace Torvex.Platform;

/// <summary>The parts of one of our physics steps, in the order they run.</summary>
internal enum StepPhase
{
    /// <summary>Structural work batched since the last step: shapes leaving bodies, hand-overs, masses, joints.</summary>
    Flush,

    /// <summary>Objects moved by game code pushed into their bodies; forces applied; sweeps chosen.</summary>
    SyncBefore,

    /// <summary>The engine's own step.</summary>
    Engine,

    /// <summary>Bodies' poses written back to their objects.</summary>
    SyncAfter,

    /// <summary>Kinematic trigger overlaps found; overlaps turned into entered, stayed and exited.</summary>
    Triggers,
}

/// <summary>Stopwatch ticks spent in each <see cref="StepPhase"/>, summed over every step since the world was made.</summary>
internal sealed class StepTimings
{
    public const int PhaseCount = (int)StepPhase.Triggers + 1;

    private readonly long[] ticks = new long[PhaseCount];

    public long this[StepPhase phase] => ticks[(int)phase];

    public void Add(StepPhase phase, long elapsed) => ticks[(int)phase] += elapsed;

    /// <summary>The sums as they stand, to subtract from later ones.</summary>
    public long[] Snapshot() => (long[])ticks.Clone();
}
