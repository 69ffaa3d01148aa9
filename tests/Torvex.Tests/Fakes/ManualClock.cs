using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>A wall clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : IWallClock
{
    public DateTimeOffset UtcNow { get; set; } = start;
}
