using Torvex.Content;

namespace Torvex.Desktop;

/// <summary>What the command line asked for, checked and ready to use.</summary>
public sealed record DesktopOptions
{
    public string? SceneName { get; init; }

    /// <summary>The voxel model the LevelEditor scene puts in front of the player.</summary>
    public string? Model { get; init; }

    /// <summary>The bot plays the level; in the window it owns the touches until the level is decided.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the seed of the person's hand the bot plays with.</summary>
    public int? Human { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>Level to start at, counted from 1; not saved.</summary>
    public int? Level { get; init; }

    /// <summary>No window: play the game scene headless and print its summary line.</summary>
    public bool Headless { get; init; }

    /// <summary>A level file played in place of the game's own, from anywhere.</summary>
    public string? LevelsFile { get; init; }

    /// <summary>A folder read in place of the Content folder beside the program.</summary>
    public string? ContentDir { get; init; }

    /// <summary>A screen the game walks to by itself (start, game, won, lost, ...), to look at it.</summary>
    public string? Screen { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Absolute path of the PNG the last frame is saved to.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Print a line whenever the game's state, balls or standing pieces change.</summary>
    public bool LogGame { get; init; }

    /// <summary>Print every touch the game receives, one line each, for tests and for checking a mouse.</summary>
    public bool LogTouches { get; init; }

    /// <summary>A CSV file that gets a line a frame of where the window's time went; null for none.</summary>
    public string? FrameLog { get; init; }

    /// <summary>Print the start-up report at the first frame that takes input, then quit.</summary>
    public bool ReportStartup { get; init; }

    /// <summary>The developer overlay: a level box, a scene reload and the frame-time line.</summary>
    public bool Dev { get; init; }

    /// <summary>False when --size chose the window's size; the default size is then fitted to the screen.</summary>
    public bool FitToScreen { get; init; } = true;

    /// <summary>At the last frame, print what breaks the layout rules on the screen shown (for the window tests).</summary>
    public bool CheckLayout { get; init; }

    /// <summary>The cheap look: blob shadows instead of the sun's depth picture, no corner shading on cubes.</summary>
    public bool Low { get; init; }

    /// <summary>Also write the game's replay to this file (absolute) when its level is decided.</summary>
    public string? Record { get; init; }

    /// <summary>The replay to play, read and checked; its level, seed and settings replace the options' own.</summary>
    public Replay? Replay { get; init; }

    /// <summary>The file <see cref="Replay"/> came from, for messages.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Press PLAY for the player at the first frame: the window built the game afresh for the next attempt.</summary>
    public bool StartPlaying { get; init; }

    /// <summary>Open the levels screen for the player once the start screen waits (back from watching a replay).</summary>
    public bool OpenLevels { get; init; }

    /// <summary>Show the error screen with this message instead of a scene (to check how it looks).</summary>
    public string? ShowError { get; init; }
}
