using System.Globalization;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// Writes progress through the real settings store without end, for checking that a kill at any moment leaves a
/// whole file. Each write raises one counter; "committed: N" is printed only once the store says N is on disk, so
/// whatever the file holds after a kill is N or the N + 1 being written, beside a fixed ballast text.
/// </summary>
public static class SaveSoak
{
    public const string CounterKey = "SOAK_COUNTER";
    public const string BallastKey = "SOAK_BALLAST";

    /// <summary>
    /// Written once and then carried along by every write: a few kilobytes, so a write lasts long enough for a kill
    /// to land inside it, and a file cut short loses its end.
    /// </summary>
    public static string Ballast { get; } = string.Join(',', Enumerable.Range(0, 800).Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Runs until killed, or until the store cannot write; continues from the counter the file holds.</summary>
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        SettingsStore store;
        try
        {
            store = SettingsStore.Open(path);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error.WriteLine($"torvex: --save-soak \"{path}\": {e.Message}");
            return (int)ExitCode.Usage;
        }
        if (store.Problem is { } opened)
        {
            // A file set aside or unreadable is what this run is meant to catch: say so and stop.
            error.WriteLine($"torvex: --save-soak: {opened}");
            return (int)ExitCode.Failed;
        }
        int n = store.GetInt(CounterKey);
        store.SetString(BallastKey, Ballast);
        output.WriteLine(FormattableString.Invariant($"start: {n}"));
        while (true)
        {
            n++;
            store.SetInt(CounterKey, n);
            if (store.Problem is { } problem)
            {
                error.WriteLine($"torvex: --save-soak: {problem}");
                return (int)ExitCode.Failed;
            }
            output.WriteLine(FormattableString.Invariant($"committed: {n}"));
        }
    }
}
