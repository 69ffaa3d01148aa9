using System.Buffers;

namespace Torvex.Platform;

public sealed partial class Scene
{
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();

    // Beside the queue so that queueing thousands of components in one frame stays linear.
    private readonly HashSet<Component> componentsQueued = new(ReferenceEqualityComparer.Instance);
    private readonly List<(double at, GameObject obj)> delayedDestroys = new();

    /// <summary>Destroys the object and its descendants at the end of this frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (!GameObject.Exists(obj) || obj!.destroyPending)
            return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(GameObject? obj, float delay)
    {
        if (!GameObject.Exists(obj))
            return;
        if (delay <= 0f)
        {
            Destroy(obj);
            return;
        }
        delayedDestroys.Add((Clock.GameTimeExact + delay, obj!));
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (!Component.Exists(component) || !componentsQueued.Add(component!))
            return;
        componentDestroyQueue.Add(component!);
    }

    /// <summary>Destroys the object and its descendants now: their disabled and destroyed hooks run inside this call.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (!GameObject.Exists(obj))
            return;
        var o = obj!;
        // Detach first so that the tree is out of the hierarchy before any hook runs.
        if (o.Transform.Parent == null)
            roots.Remove(o);
        o.Transform.DetachForDestroy();
        Physics?.OnObjectDestroying(o);
        TearDown(o);
    }

    public void DestroyImmediate(Component? component)
    {
        if (!Component.Exists(component))
            return;
        var c = component!;
        if (c.GameObject.IsBorn)
        {
            c.StopAllSequences();
            if (c.enabledHookOn)
            {
                c.enabledHookOn = false;
                c.RunDisabled();
            }
            if (c.created)
                c.RunDestroyed();
            Physics?.OnComponentRemoved(c);
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponentEntry(c);
        listsNeedCompaction = true;
    }

    private void TearDown(GameObject o)
    {
        if (o.IsDestroyed)
            return;
        o.IsDestroyed = true;
        // Hooks may add or remove components and children, so each walk goes over a snapshot. The snapshots are
        // rented: a collapse tears down dozens of pieces a frame.
        int n = o.components.Count;
        var components = ArrayPool<Component>.Shared.Rent(n);
        o.components.CopyTo(components);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                if (c.IsDestroyed)
                    continue;
                c.StopAllSequences();
                if (c.enabledHookOn)
                {
                    c.enabledHookOn = false;
                    c.RunDisabled();
                }
            }
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                if (c.IsDestroyed)
                    continue;
                if (c.created)
                    c.RunDestroyed();
                c.IsDestroyed = true;
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        o.SetActiveInHierarchy(false);
        var children = o.Transform.Children;
        int k = children.Count;
        if (k == 0)
        {
            listsNeedCompaction = true;
            return;
        }
        var snapshot = ArrayPool<Transform>.Shared.Rent(k);
        for (int i = 0; i < k; i++)
            snapshot[i] = children[i];
        try
        {
            for (int i = 0; i < k; i++)
                TearDown(snapshot[i].GameObject);
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
        listsNeedCompaction = true;
    }

    private void ProcessDestruction()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Clock.GameTimeExact;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at <= now)
                {
                    Destroy(delayedDestroys[i].obj);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        // Hooks run here may queue more destruction; it is carried out in the same pass.
        for (int i = 0; i < componentDestroyQueue.Count; i++)
            DestroyImmediate(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        componentsQueued.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            o.destroyPending = false;
            DestroyImmediate(o);
        }
        destroyQueue.Clear();
        CompactLists();
    }
}
