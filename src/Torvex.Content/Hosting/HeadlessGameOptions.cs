namespace Torvex.Content;

/// <summary>How a headless run of the game scene goes.</summary>
public sealed class HeadlessGameOptions
{
    /// <summary>The run stops after this many frames if the level has not been decided by then.</summary>
    public int Frames { get; init; } = 3600;

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Level to start at, counted from 1 as the summary line counts; the saved progress is not written.</summary>
    public int? Level { get; init; }

    /// <summary>Seed of the scene's random source: the same seed and the same input give the same run.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Press play whenever the start screen waits for it.</summary>
    public bool PressPlay { get; init; } = true;

    /// <summary>The autoplay bot plays: it aims and draws each shot through the touch source.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the bot plays with a person's hand of this seed (<see cref="HumanHand"/>).</summary>
    public int? Human { get; init; }

    /// <summary>
    /// Stop as soon as the level is decided instead of when the finish is announced a second later: the outcome
    /// and the balls are already known then, and a run that only wants them saves those frames.
    /// </summary>
    public bool StopAtDecision { get; init; }

    /// <summary>Where the level file and the models are read from; null for the game's own.</summary>
    public Torvex.Platform.TextResources? Resources { get; init; }
    /// <summary>How the physics steps; one thread in the repeatable order unless told otherwise.</summary>
    public Torvex.Platform.PhysicsSettings? Physics { get; init; }

    /// <summary>A replay to play: it drives the run (its level, seed, settings, touches and frame times).</summary>
    public Replay? Replay { get; init; }

    /// <summary>Called with the replay of the run when its level is decided; the run is recorded only when set.</summary>
    public Action<Replay>? Recorded { get; init; }

    /// <summary>Runs before every frame: where a bot or a test drives the game.</summary>
    public Action<Torvex.Platform.HeadlessHost>? BeforeFrame { get; init; }
}
