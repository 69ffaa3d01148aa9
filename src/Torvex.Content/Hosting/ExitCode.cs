namespace Torvex.Content;

/// <summary>
/// What the program's exit code says, the same for a headless run, the window and the bot playing in it. The README
/// lists them; scripts rely on them.
/// </summary>
public enum ExitCode
{
    /// <summary>The run ended normally: the level was won or lost, or was still running at the frame limit.</summary>
    Ok = 0,

    /// <summary>The game failed while running: a bug, an unreadable screenshot path, a window that would not open.</summary>
    Failed = 1,

    /// <summary>The command line asked for something wrong, including a level the level file does not have.</summary>
    Usage = 2,

    /// <summary>There is no display to open the window on.</summary>
    NoDisplay = 3,

    /// <summary>
    /// The content cannot be used: a broken level file, a voxel model that cannot be played, or a replay file that
    /// cannot be used or whose level has changed.
    /// </summary>
    BadContent = 4,
}
