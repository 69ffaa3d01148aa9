namespace Torvex.Content;

/// <summary>
/// Plays a level's best clear to whoever is at the screen (the window does, from the replays folder). The levels
/// screen offers "watch best" only where a host provides one.
/// </summary>
public interface IReplayViewer
{
    /// <summary>Whether a best clear of the level (from 1) is kept.</summary>
    bool HasBest(int level);

    /// <summary>Asks for the level's best clear to be played; the host plays it after this frame.</summary>
    void WatchBest(int level);
}
