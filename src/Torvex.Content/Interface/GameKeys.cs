using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// What the desktop keys do in the game scene: Esc backs out of the topmost popup or pauses into the settings popup;
/// R restarts the level. Kept here, beside the interface it walks, so a headless test can press the keys too.
/// </summary>
public sealed class GameKeys : Component
{
    public UIManager? ui;
    public LocalGameServices? records;
    public UiText? settingsTitle;

    // A restart waits a frame before the level is taken down; a second R in that frame must not start another.
    private bool restartPending;

    public const string SettingsTitle = "SETTINGS";
    public const string PausedTitle = "PAUSED";

    /// <summary>Esc: closes one thing, the topmost first; with nothing open in play it pauses. Returns what it did.</summary>
    public string Back()
    {
        if (ui == null)
            return "nothing";
        if (ui.rewardUI is { ActiveSelf: true })
        {
            ui.HideRewardUI();
            return "closed the reward";
        }
        if (ui.settingsUI is { ActiveSelf: true })
        {
            CloseSettings();
            return "closed the settings";
        }
        if (records != null && records.Close())
            return "closed the records";
        if (ui.characterSelectorContainer is { ActiveSelf: true })
        {
            ui.CloseCharacterSelector();
            return "closed the character selector";
        }
        if (ui.shareUI is { ActiveSelf: true })
        {
            ui.HideShareUI();
            return "closed the share popup";
        }
        if (GameManager.Instance is { GameState: GameState.Playing } manager)
        {
            manager.PauseGame();
            if (settingsTitle != null)
                settingsTitle.Text = PausedTitle;
            ui.ShowSettingPopup();
            return "paused";
        }
        return "nothing";
    }

    /// <summary>Opens the settings popup from its menu button.</summary>
    public void OpenSettings()
    {
        if (settingsTitle != null)
            settingsTitle.Text = SettingsTitle;
        ui?.ShowSettingPopup();
    }

    /// <summary>Closes the settings popup; if it was the pause menu, play goes on.</summary>
    public void CloseSettings()
    {
        ui?.HideSettingPopup();
        GameManager.Instance?.ResumeGame();
    }

    /// <summary>R: restarts the level, once it is built; false while the game is still loading or building.</summary>
    public bool Restart()
    {
        if (ui == null || GameManager.Instance is not { } manager)
            return false;
        if (restartPending || manager.GameState is not (GameState.Playing or GameState.Paused or GameState.Finish or GameState.FinishPreparing))
            return false;
        restartPending = true;
        ui.HideSettingPopup();
        ui.RestartGame();
        return true;
    }

    protected override void OnEnabled() => GameManager.GameStateChanged += OnStateChanged;

    protected override void OnDisabled() => GameManager.GameStateChanged -= OnStateChanged;

    private void OnStateChanged(GameState now, GameState old)
    {
        if (now == GameState.Prepare)
            restartPending = false;
        // The pause card goes with the pause, whichever way it ends: a level change from it included.
        if (old == GameState.Paused)
            ui?.HideSettingPopup();
    }
}
