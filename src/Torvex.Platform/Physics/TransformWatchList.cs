namespace Torvex.Platform;

/// <summary>
/// The colliders whose transforms can move relative to their bodies, in one array of <see cref="TransformWatch"/>
/// so the per-step check for moved ones reads little memory. Each watched collider knows its slot.
/// </summary>
internal sealed class TransformWatchList
{
    private TransformWatch[] watches = new TransformWatch[64];
    private int count;

    public int Count => count;

    public ref TransformWatch this[int index] => ref watches[index];

    public void Watch(Collider c, SimBody owner)
    {
        if (c.watchIndex >= 0)
            return;
        if (count == watches.Length)
            Array.Resize(ref watches, count * 2);
        watches[count] = new TransformWatch { Transform = c.Transform, Collider = c, Owner = owner, Version = c.Transform.Version };
        owner.WatchedColliders++;
        c.watchIndex = count++;
    }

    public void Unwatch(Collider c)
    {
        int i = c.watchIndex;
        if (i < 0)
            return;
        watches[i].Owner.WatchedColliders--;
        int last = --count;
        if (i != last)
        {
            watches[i] = watches[last];
            watches[i].Collider.watchIndex = i;
        }
        watches[last] = default;
        c.watchIndex = -1;
    }

    /// <summary>The collider's transform as it is now counts as seen: its body wrote it.</summary>
    public void Seen(Collider c)
    {
        if (c.watchIndex >= 0)
            watches[c.watchIndex].Version = c.Transform.Version;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            watches[i].Owner.WatchedColliders--;
        Array.Clear(watches);
        count = 0;
    }
}
