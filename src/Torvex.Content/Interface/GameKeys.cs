using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// What the desktop keys and the cards' own buttons do in the game scene: Esc backs out of the topmost card or pauses
/// into the pause card; Enter or Space presses the shown card's main button; R restarts the level. Kept here, beside
/// the interface it walks, so a headless test can press the keys too.
/// </summary>
public sealed class GameKeys : Component
{
    public UIManager? ui;
    public LocalGameServices? records;
    public UiText? settingsTitle;
    public GameObject? pauseUI;
    public UiButton? resumeButton;
    public LevelSelect? levels;
    public ResultCards? results;

    // A restart waits a frame before the level is taken down; a second R in that frame must not start another.
    private bool restartPending;

    public const string SettingsTitle = "SETTINGS";
    public const string PausedTitle = "PAUSED";

    private static bool Shown(GameObject? g) => g is { ActiveSelf: true };

    /// <summary>Esc: closes one thing, the topmost first; with nothing open in play it pauses. Returns what it did.</summary>
    public string Back()
    {
        if (ui == null)
            return "nothing";
        if (Shown(ui.rewardUI))
        {
            ui.HideRewardUI();
            return "closed the reward";
        }
        if (Shown(ui.settingsUI))
        {
            CloseSettings();
            return "closed the settings";
        }
        if (records != null && records.Close())
            return "closed the records";
        if (levels is { IsOpen: true })
        {
            CloseLevels();
            return "closed the levels";
        }
        if (results != null && results.CloseSetCleared())
            return "closed the set cleared card";
        if (Shown(pauseUI))
        {
            Resume();
            return "resumed";
        }
        if (Shown(ui.characterSelectorContainer))
        {
            ui.CloseCharacterSelector();
            return "closed the character selector";
        }
        if (Shown(ui.shareUI))
        {
            ui.HideShareUI();
            return "closed the share popup";
        }
        if (Shown(ui.nextLevelUI) || Shown(ui.gameoverUI))
        {
            ui.QuitGame();
            return "back to the start screen";
        }
        if (Pause())
            return "paused";
        return "nothing";
    }

    /// <summary>
    /// Page keys, arrows and the mouse wheel: turn the levels screen's page by <paramref name="by"/>. Returns what
    /// it did; nothing when the screen is closed or already at that end.
    /// </summary>
    public string TurnPage(int by)
    {
        if (levels is not { IsOpen: true } select)
            return "nothing";
        return select.TurnPage(by) ? $"turned to page {select.Page + 1} of {select.PageCount}" : "nothing";
    }

    /// <summary>Enter or Space: the main button of the card on top, if it can be pressed. Returns what it pressed.</summary>
    public string Confirm()
    {
        if (ui == null)
            return "nothing";
        UiButton? main = null;
        if (Shown(ui.rewardUI))
            main = Find(ui.rewardUI, "CollectBtn");
        else if (Shown(ui.settingsUI))
            main = Find(ui.settingsUI, "CloseBtn");
        else if (records is { } r && (Shown(r.leaderboardUI) || Shown(r.achievementsUI)))
            main = Find(Shown(r.leaderboardUI) ? r.leaderboardUI : r.achievementsUI, "CloseBtn");
        else if (levels is { IsOpen: true })
            return "nothing";
        else if (results?.setClearedUI is { ActiveSelf: true })
            main = results.playAgainButton;
        else if (Shown(pauseUI))
            main = resumeButton;
        else if (Shown(ui.characterSelectorContainer))
            main = Find(ui.characterSelectorContainer, "CloseBtn");
        else if (ui.tutorialUI is { ActiveInHierarchy: true })
            main = Find(ui.tutorialUI, "GotItBtn");
        else if (ui.nextLevelUI is { ActiveInHierarchy: true })
            main = results?.nextButton;
        else if (ui.gameoverUI is { ActiveInHierarchy: true })
            main = results?.retryButton;
        else if (ui.playBtn is { ActiveInHierarchy: true })
            main = ui.playBtn.GetComponent<UiButton>();
        if (main is not { Interactable: true, GameObject.ActiveInHierarchy: true } || !main.Press())
            return "nothing";
        return "pressed " + main.GameObject.Name;
    }

    private static UiButton? Find(GameObject? within, string name) =>
        within?.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.GameObject.Name == name);

    /// <summary>Pauses play into the pause card; false when no level is being played.</summary>
    public bool Pause()
    {
        if (GameManager.Instance is not { GameState: GameState.Playing } manager)
            return false;
        manager.PauseGame();
        pauseUI?.SetActive(true);
        return true;
    }

    /// <summary>Closes the pause card and lets play go on.</summary>
    public void Resume()
    {
        pauseUI?.SetActive(false);
        GameManager.Instance?.ResumeGame();
    }

    /// <summary>Opens the settings popup from its menu button.</summary>
    public void OpenSettings()
    {
        if (settingsTitle != null)
            settingsTitle.Text = SettingsTitle;
        ui?.ShowSettingPopup();
    }

    /// <summary>Closes the settings popup; if play was paused under it, the pause card stays.</summary>
    public void CloseSettings() => ui?.HideSettingPopup();

    /// <summary>Opens the levels screen over whatever is shown.</summary>
    public void OpenLevels() => levels?.Open();

    /// <summary>Closes the levels screen, back to the card it was opened from.</summary>
    public void CloseLevels() => levels?.Close();

    /// <summary>Before a level picked on the levels screen starts: every card is put away, and a paused game let go.</summary>
    public void LeaveCardsForPlay()
    {
        if (ui == null)
            return;
        pauseUI?.SetActive(false);
        results?.CloseSetCleared();
        ui.HideSettingPopup();
        ui.HideShareUI();
        records?.Close();
        ui.tutorialUI?.SetActive(false);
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
        pauseUI?.SetActive(false);
        ui.HideSettingPopup();
        // From the pause, the restart itself thaws the time its wait runs on.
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
        {
            pauseUI?.SetActive(false);
            ui?.HideSettingPopup();
        }
    }
}
