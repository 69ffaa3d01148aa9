using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// The bot playing one level in the window, through the window's <see cref="GameRun"/> and its own scripted finger.
/// While it plays, the mouse is ignored; once the level is decided the mouse finger is handed back so the player can
/// go on from the won or lost screen.
/// </summary>
public sealed class WindowAutoplay : IDisposable
{
    /// <summary>Every frame of a bot run lasts this long, as in a headless run, so the same seed plays the same game.</summary>
    public const float FrameTime = 1f / 60f;

    private readonly ManualTouchSource finger = new();
    private readonly ITouchSource mouse;
    private readonly GameRun run;
    private readonly bool ownsRun;
    private bool handedBack;

    /// <param name="mouse">The window's own touch source, given back once the level is decided.</param>
    /// <param name="run">The window's run of the scene; without one the bot runs one of its own.</param>
    /// <param name="hand">A person's hand for the bot to play with; null aims perfectly.</param>
    public WindowAutoplay(Scene scene, ITouchSource mouse, GameRun? run = null, HumanHand? hand = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.mouse = mouse ?? throw new ArgumentNullException(nameof(mouse));
        ownsRun = run == null;
        this.run = run ?? new GameRun(scene);
        this.run.PlayWithBot(finger, hand);
        scene.Input.Source = finger;
    }

    /// <summary>The summary line once the level is decided (the frame it was decided in); null while it is played.</summary>
    public string? Summary => run.Summary;

    /// <summary>True while the bot drives the game: the frames are then of <see cref="FrameTime"/>.</summary>
    public bool Playing => !run.Decided;

    /// <summary>Before the frame is stepped: the bot's next touch.</summary>
    public void BeforeStep(Scene scene) => run.BeforeStep();

    /// <summary>After the frame is stepped: the run's own step, then the mouse handed back once the level is decided.</summary>
    public GameRunProblem? AfterStep(Scene scene)
    {
        var problem = run.AfterStep();
        if (run.Decided && !handedBack)
        {
            handedBack = true;
            scene.Input.Source = mouse;
        }
        return problem;
    }

    /// <summary>The summary line to end a run with: the decided one, or where the level stands now.</summary>
    public string FinalSummary(Scene scene) => run.FinalSummary();

    public void Dispose()
    {
        if (ownsRun)
            run.Dispose();
    }
}
