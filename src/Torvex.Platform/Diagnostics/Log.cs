namespace Torvex.Platform;

/// <summary>
/// The engine's log: warnings and errors go to stderr, debug lines only when <see cref="Verbose"/> is on.
/// Hosts and tests listen to <see cref="Written"/> to capture lines.
/// </summary>
public static class Log
{
    /// <summary>Keeps debug lines; off by default so the game's chatter costs nothing.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Echo kept lines to stderr. A host that shows lines itself can turn this off.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Raised for every kept line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Debug(string message)
    {
        if (Verbose)
            Write(LogLevel.Debug, message);
    }

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        if (ToStandardError)
            Console.Error.WriteLine($"[{Label(level)}] {message}");
        Written?.Invoke(level, message);
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
