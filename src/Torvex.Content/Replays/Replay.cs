using Torvex.Platform;

namespace Torvex.Content;

/// <summary>How the physics of a recorded game stepped: only a repeatable one can be played back to the same game.</summary>
public enum ReplayPhysics
{
    /// <summary>The solver's repeatable order: the same inputs give the same game, whatever the thread count.</summary>
    Repeatable,

    /// <summary>Worker threads in the regular solver order: a replay may part from the game it was recorded from.</summary>
    Unrepeatable,
}

/// <summary>A game key the window maps onto the game's own actions, recorded because it changes the game.</summary>
public enum ReplayKey
{
    Back,
    Confirm,
    Restart,

    /// <summary>PLAY on the start screen, pressed for the player when the window builds the game afresh for a level.</summary>
    Play,

    /// <summary>LEVELS on the start screen, pressed for the player on the way back from watching a replay.</summary>
    Levels,
}

/// <summary>A level the recorded game built: its number from 1 and the digest of its record.</summary>
public readonly record struct ReplayLevel(int Number, string Digest);

/// <summary>A run of frames that all lasted <see cref="Ticks"/> ticks of <see cref="Replay.Tick"/> seconds.</summary>
public readonly record struct ReplaySteps(int Ticks, int Count);

/// <summary>The screen's size from frame <see cref="Frame"/> on.</summary>
public readonly record struct ReplayScreen(int Frame, int Width, int Height);

/// <summary>One touch the touch source gave in frame <see cref="Frame"/>, as the game received it.</summary>
public readonly record struct ReplayTouch(int Frame, Touch Touch);

/// <summary>A game key pressed before frame <see cref="Frame"/> was stepped.</summary>
public readonly record struct ReplayKeyPress(int Frame, ReplayKey Key);

/// <summary>
/// How the recorded level ended: decided in frame <see cref="Frame"/> (the last frame of the replay), after play of it
/// began in frame <see cref="From"/>; the balls used, the coins taken and the summary line the run printed.
/// </summary>
public sealed record ReplayOutcome(int Level, bool Won, int Balls, int Coins, int From, int Frame, string Result)
{
    /// <summary>Frames from the start of the level's play to its decision: the best clear's last tie-breaker.</summary>
    public int PlayFrames => Frame - From + 1;
}

/// <summary>
/// One recorded game: everything that drives the simulation from the scene's first frame to the decision of one
/// level, so a fresh scene fed the same reproduces it frame for frame. docs/replays.md describes the file.
/// </summary>
public sealed record Replay
{
    /// <summary>The one format version this game writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Frame times are kept in whole ticks of this many seconds, so the window's and the replay's agree to the bit.</summary>
    public const float Tick = 1f / 1920f;

    /// <summary>A state digest is kept every this many frames, so a playback names where it parts from the record.</summary>
    public const int CheckEvery = 60;

    public required string GameVersion { get; init; }

    /// <summary>The level the run started at, from 1.</summary>
    public required int StartLevel { get; init; }

    /// <summary>Play was pressed for the player whenever the start screen waited (a bot or headless game).</summary>
    public required bool PressPlay { get; init; }

    public required int Seed { get; init; }
    public required ReplayPhysics Physics { get; init; }

    /// <summary>Every level the game built, in the order it first built them.</summary>
    public required IReadOnlyList<ReplayLevel> Levels { get; init; }

    /// <summary>The settings as they stood when the scene was built: the game reads them (the ball, the tutorial).</summary>
    public required IReadOnlyList<KeyValuePair<string, int>> SettingInts { get; init; }
    public required IReadOnlyList<KeyValuePair<string, string>> SettingStrings { get; init; }

    public required IReadOnlyList<ReplaySteps> Steps { get; init; }
    public required IReadOnlyList<ReplayScreen> Screens { get; init; }
    public required IReadOnlyList<ReplayTouch> Touches { get; init; }
    public required IReadOnlyList<ReplayKeyPress> Keys { get; init; }

    /// <summary>The state digest after frames CheckEvery-1, 2*CheckEvery-1, ...</summary>
    public required IReadOnlyList<ulong> Checks { get; init; }

    public required ReplayOutcome Outcome { get; init; }

    /// <summary>Frames the replay holds.</summary>
    public int Frames => Outcome.Frame + 1;

    /// <summary>The seconds a frame of <paramref name="ticks"/> ticks lasts, computed the one way both sides use.</summary>
    public static float Seconds(int ticks) => ticks * Tick;

    /// <summary>The digest of a level's record: a changed level gives another.</summary>
    public static string DigestOf(_Torvex.LevelData level)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(GameJson.Serialize(level, indented: false));
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16];
    }
}
