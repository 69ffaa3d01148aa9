using System.Globalization;
using System.Text;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Leaderboards and achievements kept on this machine and shown in the game's own popups. Ready as soon as it
/// exists: there is no account to sign in to.
/// </summary>
public sealed class LocalGameServices : Component, IGameServices
{
    public PlayStats? stats;
    public GameObject? leaderboardUI;
    public UiText? leaderboardText;

    /// <summary>The records' values, a column of their own beside the names, so they line up in any font.</summary>
    public UiText? leaderboardValues;
    public GameObject? achievementsUI;
    public UiText? achievementsText;

    /// <summary>The awards' marks, a column of their own, so the names line up whichever mark stands before them.</summary>
    public UiText? achievementsMarks;

    public bool IsInitialized { get; private set; }

    protected override void OnCreated() => IsInitialized = true;

    public void Initialize() => IsInitialized = true;

    public void ShowLeaderboards()
    {
        var rows = LeaderboardRows(stats ?? new PlayStats());
        if (leaderboardText != null)
            leaderboardText.Text = string.Join('\n', rows.Select(r => r.Name));
        if (leaderboardValues != null)
            leaderboardValues.Text = string.Join('\n', rows.Select(r => r.Value));
        achievementsUI?.SetActive(false);
        leaderboardUI?.SetActive(true);
    }

    public void ShowAchievements()
    {
        var played = stats ?? new PlayStats();
        if (achievementsText != null)
            achievementsText.Text = AchievementsText(played);
        if (achievementsMarks != null)
            achievementsMarks.Text = string.Join("\n\n", PlayStats.Achievements.Select(a => played.IsUnlocked(a) ? "✓" : "·"));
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
        string best = s.BestLevel > 0 ? "Level " + s.BestLevel.ToString(CultureInfo.InvariantCulture) : "none yet";
        return
        [
            ("Best level cleared", best),
            ("Levels cleared", s.Wins.ToString(CultureInfo.InvariantCulture)),
            ("Best winning run", s.BestStreak.ToString(CultureInfo.InvariantCulture)),
            ("Levels played", s.Plays.ToString(CultureInfo.InvariantCulture)),
        ];
    }

    public static string AchievementsText(PlayStats s)
    {
        var text = new StringBuilder();
        foreach (var a in PlayStats.Achievements)
        {
            if (text.Length > 0)
                text.Append('\n');
            // The description on a line of its own, so a long one stays inside the card; the mark is beside it.
            text.Append(a.Title).Append("\n    ").Append(a.Description);
        }
        return text.ToString();
    }
}
