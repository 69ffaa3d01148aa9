using System.Globalization;

namespace Torvex.Content;

/// <summary>
/// The replays folder: the last <see cref="KeptPerLevel"/> replays of each level, oldest pushed out first, and apart
/// from them the best clear of each level, which nothing pushes out. Deleting the folder loses the replays only: the
/// progress and the bests' figures live in the settings file.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";

    /// <summary>Replays kept of each level besides its best clear.</summary>
    public const int KeptPerLevel = 10;

    public ReplayStore(string folder) => Folder = folder ?? throw new ArgumentNullException(nameof(folder));

    /// <summary>The store inside a data folder.</summary>
    public static ReplayStore In(string dataFolder) => new(Path.Combine(dataFolder, FolderName));

    public string Folder { get; }

    /// <summary>Where the best clear of a level (from 1) is kept.</summary>
    public string BestPath(int level) => Path.Combine(Folder, $"level-{level:D3}-best.json");

    /// <summary>
    /// Keeps the replay, pushes the oldest of its level out past the cap, and keeps it as the level's best clear when
    /// it beats the one kept. Returns the file written; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot be written.
    /// </summary>
    public string Add(Replay replay, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Directory.CreateDirectory(Folder);
        int level = replay.Outcome.Level;
        var bytes = ReplayFile.Write(replay);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, $"level-{level:D3}-{stamp}.json");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(Folder, $"level-{level:D3}-{stamp}-{n}.json");
        Platform.AtomicFile.Write(path, bytes);
        var kept = Recent(level);
        for (int i = 0; i < kept.Count - KeptPerLevel; i++)
            File.Delete(kept[i]);
        if (replay.Outcome.Won && IsBetter(replay.Outcome, Best(level)?.Outcome))
            Platform.AtomicFile.Write(BestPath(level), bytes);
        return path;
    }

    /// <summary>The level's best clear, or null when none is kept or the kept file cannot be used.</summary>
    public Replay? Best(int level) =>
        File.Exists(BestPath(level)) && ReplayFile.TryLoad(BestPath(level), out var best, out _) ? best : null;

    /// <summary>The level's kept replays besides the best, oldest first.</summary>
    public List<string> Recent(int level)
    {
        if (!Directory.Exists(Folder))
            return [];
        var prefix = $"level-{level:D3}-";
        return [.. Directory.EnumerateFiles(Folder, prefix + "*.json")
            .Where(p => Path.GetFileName(p) != Path.GetFileName(BestPath(level)))
            .OrderBy(p => p, StringComparer.Ordinal)];
    }

    /// <summary>The best-clear rule: a clear beats another with fewer balls, then more coins, then fewer frames of play.</summary>
    public static bool IsBetter(ReplayOutcome candidate, ReplayOutcome? kept)
    {
        if (!candidate.Won)
            return false;
        if (kept is not { Won: true } k)
            return true;
        if (candidate.Balls != k.Balls)
            return candidate.Balls < k.Balls;
        if (candidate.Coins != k.Coins)
            return candidate.Coins > k.Coins;
        return candidate.PlayFrames < k.PlayFrames;
    }
}
