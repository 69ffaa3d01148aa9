using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// Shapes that left their bodies since the last step, taken out of the engine in one batch per body before the
/// next: each batch costs a pass over the body's shapes and contacts, so a collapse makes one per body per step.
/// </summary>
internal sealed class ShapeRetirement
{
    private readonly List<SimBody> owners = new();
    // Lists of owners that are gone, kept for the next: a level's groups are made afresh, and a strike would grow
    // its object's list from nothing to hundreds.
    private readonly Stack<List<ColliderShape>> freeLists = new();

    public int Batches { get; private set; }
    public int ShapesRemoved { get; private set; }

    public void Retire(SimBody owner, ColliderShape shape)
    {
        // An emptied group is removed whole at the flush; its owner is listed here either way.
        var list = owner.Retiring ??= freeLists.Count > 0 ? freeLists.Pop() : new List<ColliderShape>();
        if (list.Count == 0)
            owners.Add(owner);
        list.Add(shape);
    }

    public void Flush(StaticGroups groups, JWorld jitter)
    {
        for (int i = 0; i < owners.Count; i++)
        {
            var owner = owners[i];
            if (owner.Removed)
            {
                Release(owner);
                continue;
            }
            if (owner.IsStaticGroup && owner.Colliders.Count == 0)
            {
                groups.Remove(owner, jitter);
                continue;
            }
            var retiring = owner.Retiring!;
            if (retiring.Count > 0)
            {
                DropForeign(owner);
                owner.Jitter.RemoveShapes(retiring, MassInertiaUpdateMode.Preserve);
                Batches++;
                ShapesRemoved += retiring.Count;
                retiring.Clear();
            }
        }
        owners.Clear();
    }

    /// <summary>The owner is gone: what it had waiting goes with its engine body, and its list is kept for another.</summary>
    public void Release(SimBody owner)
    {
        if (owner.Retiring is not { } list)
            return;
        list.Clear();
        owner.Retiring = null;
        freeLists.Push(list);
    }

    public void Clear() => owners.Clear();

    // Shapes already gone from this body are dropped in place, keeping the others' order (no capturing predicate).
    private static void DropForeign(SimBody owner)
    {
        var list = owner.Retiring!;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].RigidBody == owner.Jitter)
                list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }
}
