namespace Torvex.Platform;

/// <summary>How serious a <see cref="Log"/> line is.</summary>
public enum LogLevel
{
    Debug = 0,
    Warning = 1,
    Error = 2,
}
