using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>What stops a run before its level is decided, and the exit code the program ends with for it.</summary>
public readonly record struct GameRunProblem(string Message, ExitCode Code);

/// <summary>
/// One run of the game scene, whatever hosts it: starts at the level asked for, refuses a level the level file does
/// not have or content that cannot be played, presses play, lets the bot play, notices the decision and builds the
/// summary line. Each host steps the scene itself by <see cref="FrameTime"/> and calls <see cref="BeforeStep"/> and
/// <see cref="AfterStep"/> around every step, so a headless run and the window play the same game; a recorder
/// attached records it, a replay played through it drives it instead of the player.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly Scene scene;
    private readonly int? level;
    private readonly TextResources? resources;
    private AutoplayBot? bot;

    /// <param name="scene">The loaded scene; a scene without a game manager (the demo) makes a run that does nothing.</param>
    /// <param name="level">Level to start at, counted from 1 as the summary line counts; the saved progress is not written.</param>
    public GameRun(Scene scene, int? level = null)
    {
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
        this.level = level;
        resources = scene.Services.Get<TextResources>();
        GameManager.e_GameFinished += OnFinished;
        if (level is < 1)
            Problem = new GameRunProblem($"--level {level}: levels are counted from 1.", ExitCode.Usage);
        else if (level is { } n)
            GameManager.Instance?.StartAt(n - 1);
    }

    /// <summary>Press play whenever the start screen waits for it, until the level is decided.</summary>
    public bool PressPlay { get; set; }

    /// <summary>The run is decided the moment the level is, a second before the finish is announced.</summary>
    public bool StopAtDecision { get; set; }

    /// <summary>Won or lost once the level is decided; null before.</summary>
    public bool? Won { get; private set; }

    /// <summary>Why the run cannot go on, once it is known; it then stays.</summary>
    public GameRunProblem? Problem { get; private set; }

    /// <summary>The summary line, from the frame the level was decided in; null while it is played.</summary>
    public string? Summary { get; private set; }

    /// <summary>Shots the bot has released.</summary>
    public int Shots => bot?.Shots ?? 0;

    /// <summary>True from the frame the level was decided in.</summary>
    public bool Decided => Summary != null;

    /// <summary>Records the run, when attached before its first step; disposed with the run.</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>The replay that drives the run, when one plays.</summary>
    public ReplayPlayback? Playback { get; private set; }

    /// <summary>
    /// The replay drives the run from its first step: its touches, frame times, screen size and keys; the run is
    /// decided at the replay's last frame.
    /// </summary>
    public void PlayReplay(ReplayPlayback playback)
    {
        Playback = playback ?? throw new ArgumentNullException(nameof(playback));
        scene.Input.Source = playback;
        PressPlay = playback.Replay.PressPlay;
    }

    /// <summary>The time to step the next frame by: the replay's, or the host's own in whole ticks while it is recorded.</summary>
    public float FrameTime(float seconds) =>
        Playback is { Done: false } p ? p.FrameTime() : Recorder?.FrameTime(seconds) ?? seconds;

    /// <summary>
    /// The bot plays through <paramref name="finger"/> and play is pressed, until the level is decided; with
    /// <paramref name="hand"/> it plays as a person, a little off and a moment late.
    /// </summary>
    public void PlayWithBot(ManualTouchSource finger, HumanHand? hand = null)
    {
        bot = new AutoplayBot(finger, hand);
        PressPlay = true;
    }

    /// <summary>Before the scene is stepped: the bot's next touch.</summary>
    public void BeforeStep()
    {
        if (!Decided)
        {
            Playback?.BeforeStep(scene);
            bot?.Tick(scene);
        }
        Recorder?.BeforeStep();
    }

    /// <summary>
    /// After the scene is stepped: the problem that stops the run, if there is one; otherwise notices the decision,
    /// or presses play when the start screen waits.
    /// </summary>
    public GameRunProblem? AfterStep()
    {
        Recorder?.AfterStep();
        if (!Decided)
            Playback?.AfterStep(scene);
        if (GameManager.Instance is not { } manager)
            return null;
        if (manager.LevelFileProblem is { } content)
            return Problem = new GameRunProblem(content, ExitCode.BadContent);
        // A replay's level is the file's to answer for, not the command line's.
        if (Playback?.ChangedLevel(manager) is { } changed)
            return Problem = new GameRunProblem(changed, ExitCode.BadContent);
        if (MissingLevel(manager) is { } missing)
            return Problem = new GameRunProblem(missing, ExitCode.Usage);
        if (Decided)
            return null;
        if (StopAtDecision && manager.Decision is { } win)
            Won = win;
        // A replay's game may have decided other levels on its way: it ends where the recorded one did.
        if (Playback != null ? Playback.Done : manager.GameState == GameState.Finish || (StopAtDecision && Won != null))
            Summary = Result(ExitCode.Ok).Summary;
        else if (PressPlay && manager.GameState == GameState.FinishPreparing)
            GameManager.PlayGame();
        return null;
    }

    /// <summary>How the run stands now, with the exit code and problem it ends with.</summary>
    public HeadlessGameResult Result(ExitCode exitCode, string? problem = null)
    {
        var manager = GameManager.Instance;
        var outcome = Won switch { true => "won", false => "lost", null => "running" };
        int at = manager is null ? 0 : manager.CurrentLevel + 1;
        int balls = manager?.playerController?.NumberOfBullet ?? 0;
        return new HeadlessGameResult(exitCode, outcome, at, balls, scene.Clock.FrameCount, problem);
    }

    /// <summary>The summary line to end a run with: the decided one, or where the level stands now.</summary>
    public string FinalSummary() => Summary ?? Result(ExitCode.Ok).Summary;

    // Checked once the records are read, before the level is built: the game itself would quietly wrap a level past
    // the last to the first.
    private string? MissingLevel(GameManager manager)
    {
        if (level is not { } asked || manager.c_LevelData.Count == 0 || asked <= manager.c_LevelData.Count)
            return null;
        var file = resources?.Origin(GameManager.levelJsonPath) ?? GameManager.levelJsonPath;
        return $"--level {asked}: there is no level {asked}; the level file \"{file}\" holds levels 1 to {manager.c_LevelData.Count}.";
    }

    private void OnFinished(bool win) => Won = win;

    public void Dispose()
    {
        GameManager.e_GameFinished -= OnFinished;
        Recorder?.Dispose();
    }
}
