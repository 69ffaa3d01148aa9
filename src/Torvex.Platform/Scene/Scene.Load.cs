namespace Torvex.Platform;

public sealed partial class Scene
{
    private string? pendingLoad;

    /// <summary>Loads the named scene at the end of this frame (every object discarded, the scene built again).</summary>
    public void Load(string name)
    {
        if (!catalog.Contains(name))
            throw new ArgumentException($"There is no scene named \"{name}\". Known scenes: {string.Join(", ", catalog.Names)}.", nameof(name));
        pendingLoad = name;
    }

    /// <summary>Reloads the current scene at the end of this frame.</summary>
    public void Reload() => Load(Name);

    /// <summary>Loads the named scene now; hosts use this at start-up.</summary>
    public void LoadNow(string name)
    {
        if (!catalog.TryGet(name, out var build))
            throw new ArgumentException($"There is no scene named \"{name}\". Known scenes: {string.Join(", ", catalog.Names)}.", nameof(name));
        Unload();
        Name = name;
        build(this);
    }

    private void ProcessPendingLoad()
    {
        if (pendingLoad == null)
            return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>
    /// Destroys every object (their hooks run, so listeners unsubscribe), resets the physics world and puts the clock
    /// back to normal speed, unpaused.
    /// </summary>
    public void Unload()
    {
        foreach (var r in roots.ToArray())
            DestroyImmediate(r);
        roots.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        componentsQueued.Clear();
        delayedDestroys.Clear();
        firstFrameQueue.Clear();
        Sequences.StopAll();
        Ui.Reset();
        listsNeedCompaction = true;
        CompactLists();
        Physics?.Reset();
        Clock.ResetForLoad();
    }
}
