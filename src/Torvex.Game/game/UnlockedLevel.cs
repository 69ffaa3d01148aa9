using Torvex.Platform;

namespace _Torvex;

/// <summary>The saved level index: the level the player last moved on to, where the next run resumes.</summary>
public static class UnlockedLevel
{
    public static readonly string unlocked_level_name = "UNLOCKED_LEVEL";

    /// <summary>Stores <paramref name="level"/>, lower or higher than before: jumping back to a level counts too.</summary>
    public static void Unlock(int level) => SettingsStore.Current.SetInt(unlocked_level_name, level);

    /// <summary>The stored level index, or 0 on a fresh install. An index past the last level is returned as is.</summary>
    public static int GetUnlockedMaxLevel() => SettingsStore.Current.GetInt(unlocked_level_name, 0);
}
