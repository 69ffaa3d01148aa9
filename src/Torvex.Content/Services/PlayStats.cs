using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The player's local records and achievements, kept in the settings store; nothing is sent anywhere.</summary>
public sealed class PlayStats
{
    public const string BestLevelKey = "STAT_BEST_LEVEL";
    public const string WinsKey = "STAT_WINS";
    public const string LossesKey = "STAT_LOSSES";
    public const string PlaysKey = "STAT_PLAYS";
    public const string StreakKey = "STAT_STREAK";
    public const string BestStreakKey = "STAT_BEST_STREAK";

    /// <summary>The achievements, in the order the screen lists them.</summary>
    public static IReadOnlyList<Achievement> Achievements { get; } =
    [
        new("ACH_FIRST_WIN", "First win", "Clear a level."),
        new("ACH_CHAPTER", "Chapter cleared", "Clear the last level of a chapter."),
        new("ACH_COINS_100", "Coin keeper", "Hold 100 coins."),
        new("ACH_WINS_10", "Demolition crew", "Clear 10 levels."),
        new("ACH_STREAK_5", "On a roll", "Clear 5 levels in a row."),
    ];

    private readonly SettingsStore? store;

    public PlayStats(SettingsStore? store = null) => this.store = store;

    private SettingsStore Store => store ?? SettingsStore.Current;

    /// <summary>Raised with an achievement the moment it is unlocked.</summary>
    public event Action<Achievement>? Unlocked;

    /// <summary>Highest level number (from 1) cleared; 0 before the first win.</summary>
    public int BestLevel => Store.GetInt(BestLevelKey, 0);
    public int Wins => Store.GetInt(WinsKey, 0);
    public int Losses => Store.GetInt(LossesKey, 0);
    public int Plays => Store.GetInt(PlaysKey, 0);
    public int Streak => Store.GetInt(StreakKey, 0);
    public int BestStreak => Store.GetInt(BestStreakKey, 0);

    public bool IsUnlocked(Achievement a) => Store.GetInt(a.Key, 0) != 0;

    public void RecordPlay() => Add(PlaysKey);

    /// <param name="levelNumber">The level cleared, counted from 1.</param>
    /// <param name="lastOfChapter">Whether it was the last level of its chapter.</param>
    public void RecordWin(int levelNumber, bool lastOfChapter)
    {
        Add(WinsKey);
        Add(StreakKey);
        if (levelNumber > BestLevel)
            Store.SetInt(BestLevelKey, levelNumber);
        if (Streak > BestStreak)
            Store.SetInt(BestStreakKey, Streak);
        Unlock(Achievements[0]);
        if (lastOfChapter)
            Unlock(Achievements[1]);
        if (Wins >= 10)
            Unlock(Achievements[3]);
        if (Streak >= 5)
            Unlock(Achievements[4]);
    }

    public void RecordLoss()
    {
        Add(LossesKey);
        Store.SetInt(StreakKey, 0);
    }

    public void RecordCoins(int coins)
    {
        if (coins >= 100)
            Unlock(Achievements[2]);
    }

    private void Unlock(Achievement a)
    {
        if (IsUnlocked(a))
            return;
        Store.SetInt(a.Key, 1);
        Unlocked?.Invoke(a);
    }

    private void Add(string key) => Store.SetInt(key, (int)Math.Min(int.MaxValue, (long)Store.GetInt(key, 0) + 1));
}
