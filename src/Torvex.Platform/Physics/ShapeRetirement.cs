using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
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
    // The ids of one batch. The engine's own batch removal makes a set of them on every call, about 40 bytes a shape:
    // a strike's batch is hundreds.
    private readonly HashSet<ulong> batchIds = new();

    public int Batches { get; private set; }
    public int ShapesRemoved { get; private set; }

    /// <summary>Batches taken out one shape at a time, and the contacts those ended.</summary>
    public int BatchesInTurn { get; private set; }
    public int ContactsEndedInTurn { get; private set; }

    /// <summary>
    /// How much walking a batch may take to go one shape at a time: its shapes times the body's shapes and contacts.
    /// About a tenth of a millisecond by default, a strike's batch from a group of a few hundred pieces.
    /// </summary>
    public long InTurnWork { get; set; } = 200_000;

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
                if (!RemoveInTurn(owner.Jitter, jitter, retiring))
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

    /// <summary>Room for a batch of this many shapes.</summary>
    public void Reserve(int count) => batchIds.EnsureCapacity(count);

    /// <summary>
    /// Takes the shapes out of the body one at a time, in the order the engine's batch removal takes them, so nothing
    /// the engine keeps ends up different: the contacts that involve any of them first, in the body's own order, then
    /// the shapes from the last to the first. Each single removal walks the body's shapes and contacts, so a batch
    /// whose walks would add up to more than <see cref="InTurnWork"/> is left to the engine (false).
    /// </summary>
    private bool RemoveInTurn(JBody body, JWorld jitter, List<ColliderShape> retiring)
    {
        var shapes = body.Shapes;
        var contacts = body.Contacts;
        if ((long)retiring.Count * (shapes.Count + contacts.Count) > InTurnWork)
            return false;
        BatchesInTurn++;
        batchIds.Clear();
        for (int i = 0; i < retiring.Count; i++)
            batchIds.Add(retiring[i].ShapeId);
        // Removing the one being visited leaves the walk intact, as in the engine's own loop.
        foreach (var arbiter in contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (batchIds.Contains(key.Key1) || batchIds.Contains(key.Key2))
            {
                jitter.Remove(arbiter);
                ContactsEndedInTurn++;
            }
        }
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var shape = shapes[i];
            if (batchIds.Contains(shape.ShapeId))
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        batchIds.Clear();
        return true;
    }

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
