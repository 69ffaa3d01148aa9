using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// Where a run's replays go when a level is decided: the file --record names (each decision overwrites it with the
/// latest) and the data folder's replays. A replay that cannot be written is said once on the error stream; the game
/// goes on.
/// </summary>
public sealed class ReplayKeeper(string? recordFile, ReplayStore? store)
{
    /// <summary>True when anything wants the replays.</summary>
    public bool Wanted => recordFile != null || store != null;

    /// <summary>True once a replay named on the command line could not be written.</summary>
    public bool Failed { get; private set; }

    public void Keep(Replay replay)
    {
        if (recordFile != null)
        {
            try
            {
                AtomicFile.Write(recordFile, ReplayFile.Write(replay));
                Console.WriteLine($"replay: {recordFile}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed = true;
                Console.Error.WriteLine($"torvex: --record \"{recordFile}\": the replay could not be written ({e.Message}).");
            }
        }
        if (store == null)
            return;
        try
        {
            store.Add(replay, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"torvex: the replay could not be kept in \"{store.Folder}\" ({e.Message}).");
        }
    }
}
