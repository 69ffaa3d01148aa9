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
    public GameObject? achievementsUI;
    public UiText? achievementsText;

    public bool IsInitialized { get; private set; }

    protected override void OnCreated() => IsInitialized = true;

    public void Initialize() => IsInitialized = true;

    public void ShowLeaderboards()
    {
        if (leaderboardText != null)
            leaderboardText.Text = LeaderboardText(stats ?? new PlayStats());
        achievementsUI?.SetActive(false);
        leaderboardUI?.SetActive(true);
    }

    public void ShowAchievements()
    {
        if (achievementsText != null)
            achievementsText.Text = AchievementsText(stats ?? new PlayStats());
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

    public static string LeaderboardText(PlayStats s)
    {
        string best = s.BestLevel > 0 ? "Level " + s.BestLevel.ToString(CultureInfo.InvariantCulture) : "none yet";
        return string.Join('\n',
            $"Best level cleared    {best}",
            $"Levels cleared          {s.Wins.ToString(CultureInfo.InvariantCulture)}",
            $"Best winning run       {s.BestStreak.ToString(CultureInfo.InvariantCulture)}",
            $"Levels played           {s.Plays.ToString(CultureInfo.InvariantCulture)}");
    }

    public static string AchievementsText(PlayStats s)
    {
        var text = new StringBuilder();
        foreach (var a in PlayStats.Achievements)
        {
            if (text.Length > 0)
                text.Append('\n');
            text.Append(s.IsUnlocked(a) ? "✓ " : "·  ").Append(a.Title).Append(" – ").Append(a.Description);
        }
        return text.ToString();
    }
}
