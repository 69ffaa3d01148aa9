using Torvex.Platform;

namespace Torvex.Tests.Platform;

/// <summary>
/// Collects log lines that contain a marker (a test's own folder or name), so lines from tests running in parallel
/// do not leak in.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly string marker;
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string text)
    {
        if (!text.Contains(marker, StringComparison.Ordinal))
            return;
        lock (lines)
            lines.Add((level, text));
    }
}
