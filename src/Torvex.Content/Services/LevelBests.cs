using System.Globalization;
using System.Runtime.InteropServices;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The player's best clear of each level (fewest balls, most coins) and the furthest level reached, kept in the
/// settings store beside the rest of the progress. A file from before bests were kept reads as none cleared, with
/// the saved level as the furthest reached.
/// </summary>
public sealed class LevelBests
{
    public const string FurthestKey = "FURTHEST_LEVEL";
    private const string BallsPrefix = "BEST_BALLS_";
    private const string CoinsPrefix = "BEST_COINS_";

    private readonly SettingsStore? store;

    public LevelBests(SettingsStore? store = null) => this.store = store;

    private SettingsStore Store => store ?? SettingsStore.Current;

    /// <summary>Stars for a clear: three for one ball, two for two, one for more.</summary>
    public static int Stars(int ballsUsed) => ballsUsed <= 1 ? 3 : ballsUsed == 2 ? 2 : 1;

    /// <summary>The furthest level index reached, counted from 0; never below the saved level the game resumes at.</summary>
    public int Furthest => Math.Max(0, Math.Max(Store.GetInt(FurthestKey, 0), _Torvex.UnlockedLevel.GetUnlockedMaxLevel()));

    /// <summary>Notes that <paramref name="level"/> (from 0) was reached; the furthest never moves back.</summary>
    public void Reach(int level)
    {
        if (level > Store.GetInt(FurthestKey, 0))
            Store.SetInt(FurthestKey, level);
    }

    /// <summary>The level's best clear, or null when it was never cleared (or the stored figures make no sense).</summary>
    public (int Balls, int Coins)? Best(int level)
    {
        int balls = Store.GetInt(BallsPrefix + Key(level), 0);
        if (balls < 1)
            return null;
        return (balls, Math.Max(0, Store.GetInt(CoinsPrefix + Key(level), 0)));
    }

    /// <summary>
    /// Records a clear of <paramref name="level"/> (from 0) in a set of <paramref name="levelCount"/>: each figure is
    /// kept only when it beats the stored one, and the next level, when there is one, is reached. All of it goes into
    /// the settings file in one write, so the level select never sees the best without the next level open. True when
    /// either figure was beaten.
    /// </summary>
    public bool Record(int level, int ballsUsed, int coins, int levelCount)
    {
        if (level < 0 || ballsUsed < 1)
            return false;
        var best = Best(level);
        var changes = new List<(string Key, int Value)>(3);
        if (best == null || ballsUsed < best.Value.Balls)
            changes.Add((BallsPrefix + Key(level), ballsUsed));
        if (best == null || coins > best.Value.Coins)
            changes.Add((CoinsPrefix + Key(level), Math.Max(0, coins)));
        bool better = changes.Count > 0;
        if (level + 1 < levelCount && level + 1 > Store.GetInt(FurthestKey, 0))
            changes.Add((FurthestKey, level + 1));
        Store.SetInts(CollectionsMarshal.AsSpan(changes));
        return better;
    }

    /// <summary>All the stars of the best clears of levels 0 to <paramref name="count"/> - 1.</summary>
    public int TotalStars(int count)
    {
        int stars = 0;
        for (int i = 0; i < count; i++)
        {
            if (Best(i) is { } b)
                stars += Stars(b.Balls);
        }
        return stars;
    }

    // Levels are counted from 1 in the file, as the player counts them.
    private static string Key(int level) => (level + 1).ToString(CultureInfo.InvariantCulture);
}
