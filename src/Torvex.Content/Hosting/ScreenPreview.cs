using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Walks the game to one screen by itself, for looking at it (a debug option of the program): play started,
/// a level won or lost, a popup opened. It presses what a player would, apart from skipping the tutorial. The
/// tutorial preview sets the first-run flag and the reward preview grants its coins; the saved level is never written.
/// </summary>
public sealed class ScreenPreview : Component
{
    public static readonly IReadOnlyList<string> Screens = ["start", "game", "won", "lost", "tutorial", "settings", "characters", "records", "awards", "reward", "levels", "pause"];

    /// <summary>Seconds of play before a won or lost preview decides the level, so the level can be seen in play first.</summary>
    public float playSeconds = 0.5f;

    public string screen = "start";

    private bool started;
    private bool done;
    private float playingSince = -1f;

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        var ui = Scene.FindObjectOfType<UIManager>();
        if (done || manager == null || ui == null)
            return;
        if (!started)
        {
            if (manager.GameState != GameState.FinishPreparing)
                return;
            started = true;
            Begin(manager, ui);
            return;
        }
        if (screen is "won" or "lost" or "pause" && manager.GameState == GameState.Playing)
        {
            if (playingSince < 0f)
                playingSince = Scene.Clock.Time;
            if (Scene.Clock.Time - playingSince >= playSeconds)
            {
                if (screen == "pause")
                    Scene.FindObjectOfType<GameKeys>()?.Pause();
                else
                    manager.Finish(screen == "won");
                done = true;
            }
        }
    }

    private void Begin(GameManager manager, UIManager ui)
    {
        switch (screen)
        {
            case "game" or "won" or "lost" or "pause":
                if (ui.chapterProgressController != null && manager.GroupLevelIntoChapter)
                    ui.chapterProgressController.Init(manager.LevelNumberInChapter);
                ui.tutorialUI?.SetActive(false);
                GameManager.PlayGame();
                ui.UsePlayUI();
                done = screen == "game";
                break;
            case "tutorial":
                AppSave.newApp(1);
                ui.StartGame();
                done = true;
                break;
            case "settings":
                Scene.FindObjectOfType<GameKeys>()?.OpenSettings();
                done = true;
                break;
            case "characters":
                ui.OpenCharacterSelector();
                done = true;
                break;
            case "records":
                ui.ShowLeaderboardUI();
                done = true;
                break;
            case "awards":
                ui.ShowAchievementsUI();
                done = true;
                break;
            case "levels":
                Scene.FindObjectOfType<GameKeys>()?.OpenLevels();
                done = true;
                break;
            case "reward":
                ui.ShowRewardUI(25);
                done = true;
                break;
            default:
                done = true;
                break;
        }
    }
}
