using _Torvex;
using System.Globalization;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Leaderboards and achievements kept on this machine and shown in the game's own popups. Ready as soon as it
/// exists: there is no account to sign in to.
/// </summary>
public sealed class LocalGameServices : Component, IGameServices
{
    public PlayStats? stats;
    public LevelBests? bests;
    public GameObject? leaderboardUI;
    public GameObject? achievementsUI;

    /// <summary>The figures of the records card, in the order of <see cref="RecordNames"/>.</summary>
    public List<UiText> recordValues = new();

    /// <summary>One row per award, in the order of <see cref="PlayStats.Achievements"/>.</summary>
    public List<AwardRow> awardRows = new();

    private static readonly Rgba Earned = new(0.24f, 0.72f, 0.4f);
    private static readonly Rgba NotYet = new(0.7f, 0.73f, 0.8f);

    public bool IsInitialized { get; private set; }

    protected override void OnCreated() => IsInitialized = true;

    public void Initialize() => IsInitialized = true;

    /// <summary>The names on the records card, each under its figure.</summary>
    public static IReadOnlyList<string> RecordNames { get; } =
        ["BEST LEVEL", "LEVELS CLEARED", "BEST RUN", "LEVELS PLAYED", "STARS", "COINS"];

    public void ShowLeaderboards()
    {
        var rows = LeaderboardRows(stats ?? new PlayStats());
        int levels = GameManager.Instance?.c_LevelData.Count ?? 0;
        var figures = new List<string>(rows.Select(r => r.Value))
        {
            (bests ?? new LevelBests()).TotalStars(levels).ToString(CultureInfo.InvariantCulture),
            (Scene.Services.Get<ICoinWallet>()?.Coins ?? 0).ToString(CultureInfo.InvariantCulture),
        };
        for (int i = 0; i < recordValues.Count && i < figures.Count; i++)
            recordValues[i].Text = figures[i];
        achievementsUI?.SetActive(false);
        leaderboardUI?.SetActive(true);
    }

    public void ShowAchievements()
    {
        var played = stats ?? new PlayStats();
        foreach (var row in awardRows)
            row.Show(played.IsUnlocked(row.Award), Earned, NotYet);
        leaderboardUI?.SetActive(false);
        achievementsUI?.SetActive(true);
    }

    /// <summary>Closes whichever of the two popups is open; false when neither was.</summary>
    public bool Close()
    {
        bool open = leaderboardUI is { ActiveSelf: true } || achievementsUI is { ActiveSelf: true };
        leaderboardUI?.SetActive(false);
        achievementsUI?.SetActive(false);
        return open;
    }

    public static (string Name, string Value)[] LeaderboardRows(PlayStats s)
    {
        string best = s.BestLevel > 0 ? s.BestLevel.ToString(CultureInfo.InvariantCulture) : "–";
        return
        [
            ("Best level cleared", best),
            ("Levels cleared", s.Wins.ToString(CultureInfo.InvariantCulture)),
            ("Best winning run", s.BestStreak.ToString(CultureInfo.InvariantCulture)),
            ("Levels played", s.Plays.ToString(CultureInfo.InvariantCulture)),
        ];
    }
}

/// <summary>An award's row on the awards card: earned ones in colour with a tick, the rest grey with a lock's dot.</summary>
public sealed record AwardRow(Achievement Award, UiImage Plate, UiImage Badge, UiText Mark, UiText Title, UiText Description)
{
    public bool Unlocked { get; private set; }

    public void Show(bool unlocked, Rgba earned, Rgba notYet)
    {
        Unlocked = unlocked;
        Badge.Color = unlocked ? earned : notYet;
        Mark.Text = unlocked ? "✓" : "✕";
        Plate.Color = unlocked ? new Rgba(0.88f, 0.97f, 0.9f) : new Rgba(0.93f, 0.94f, 0.96f);
        Title.Color = unlocked ? new Rgba(0.12f, 0.15f, 0.28f) : new Rgba(0.5f, 0.53f, 0.62f);
        Description.Color = unlocked ? new Rgba(0.25f, 0.45f, 0.3f) : new Rgba(0.58f, 0.6f, 0.68f);
    }
}
