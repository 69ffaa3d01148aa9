using Torvex.Content;

namespace Torvex.Desktop;

/// <summary>The window's "watch best": the levels screen asks for a level's best clear, the window plays it after the frame.</summary>
public sealed class ReplayViewer(ReplayStore store) : IReplayViewer
{
    private int? requested;

    public ReplayStore Store => store;

    public bool HasBest(int level) => File.Exists(store.BestPath(level));

    public void WatchBest(int level) => requested = level;

    /// <summary>The level asked for since the last call, once.</summary>
    public int? Take()
    {
        var level = requested;
        requested = null;
        return level;
    }
}
