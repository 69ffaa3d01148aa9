using Torvex.Platform;

namespace _Torvex;

/// <summary>The first-run flag, so the tutorial is offered only once per install.</summary>
public static class AppSave
{
    public static readonly string KEY_NEW_APP = "new_app";

    /// <summary>Stores the flag; 1 means new, anything else (the interface writes -1) means the tutorial has started.</summary>
    public static void newApp(int level) => SettingsStore.Current.SetInt(KEY_NEW_APP, level);

    /// <summary>True while the stored flag is 1; a missing flag reads as 1, so a fresh install is new.</summary>
    public static bool isNewApp() => SettingsStore.Current.GetInt(KEY_NEW_APP, 1) == 1;
}
