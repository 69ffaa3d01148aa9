namespace Torvex.Platform;

/// <summary>Stopwatch ticks spent in each <see cref="StepPhase"/>, summed over every step since the world was made.</summary>
internal sealed class StepTimings
{
    public const int PhaseCount = (int)StepPhase.PairSweeps + 1;

    private readonly long[] ticks = new long[PhaseCount];

    public long this[StepPhase phase] => ticks[(int)phase];

    public void Add(StepPhase phase, long elapsed) => ticks[(int)phase] += elapsed;

    /// <summary>The sums as they stand, to subtract from later ones.</summary>
    public long[] Snapshot() => (long[])ticks.Clone();
}
