namespace Torvex.Platform;

/// <summary>Calendar time, so that tests can set the date the daily reward sees.</summary>
public interface IWallClock
{
    DateTimeOffset UtcNow { get; }
}

/// <summary>The system's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
