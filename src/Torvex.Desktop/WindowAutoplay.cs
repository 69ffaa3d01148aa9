using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// The bot playing one level in the window: it presses play, draws its shots through its own scripted finger and
/// ends with the summary line a headless run prints. While it plays, the mouse is ignored; once the level is decided
/// the mouse finger is handed back so the player can go on from the won or lost screen.
/// </summary>
public sealed class WindowAutoplay : IDisposable
{
    /// <summary>Every frame of a bot run lasts this long, as in a headless run, so the same seed plays the same game.</summary>
    public const float FrameTime = 1f / 60f;

    private readonly ManualTouchSource finger = new();
    private readonly AutoplayBot bot;
    private readonly ITouchSource mouse;
    private bool? won;

    /// <param name="mouse">The window's own touch source, given back once the level is decided.</param>
    public WindowAutoplay(Scene scene, ITouchSource mouse)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.mouse = mouse ?? throw new ArgumentNullException(nameof(mouse));
        bot = new AutoplayBot(finger);
        scene.Input.Source = finger;
        GameManager.e_GameFinished += OnFinished;
    }

    /// <summary>The summary line once the level is decided (the frame it was decided in); null while it is played.</summary>
    public string? Summary { get; private set; }

    /// <summary>True while the bot drives the game: the frames are then of <see cref="FrameTime"/>.</summary>
    public bool Playing => Summary == null;

    /// <summary>Before the frame is stepped: the bot's next touch.</summary>
    public void BeforeStep(Scene scene)
    {
        if (!Playing)
            return;
        bot.Tick(scene);
    }

    /// <summary>After the frame is stepped: presses play when the start screen waits; notices the decision and hands the mouse back.</summary>
    public void AfterStep(Scene scene)
    {
        if (!Playing || GameManager.Instance is not { } manager)
            return;
        if (manager.GameState == GameState.FinishPreparing)
        {
            // The start screen's play button, pressed as a headless run presses it.
            GameManager.PlayGame();
            return;
        }
        if (manager.GameState != GameState.Finish)
            return;
        Summary = SummaryOf(scene, won);
        scene.Input.Source = mouse;
    }

    /// <summary>The summary line for the run as it stands now: decided or still running.</summary>
    public static string SummaryOf(Scene scene, bool? won)
    {
        var manager = GameManager.Instance;
        var outcome = won switch { true => "won", false => "lost", null => "running" };
        int level = manager is null ? 0 : manager.CurrentLevel + 1;
        int balls = manager?.playerController?.NumberOfBullet ?? 0;
        return new HeadlessGameResult(ExitCode.Ok, outcome, level, balls, scene.Clock.FrameCount, null).Summary;
    }

    /// <summary>The summary line to end a run with: the decided one, or where the level stands now.</summary>
    public string FinalSummary(Scene scene) => Summary ?? SummaryOf(scene, null);

    private void OnFinished(bool win) => won = win;

    public void Dispose() => GameManager.e_GameFinished -= OnFinished;
}
