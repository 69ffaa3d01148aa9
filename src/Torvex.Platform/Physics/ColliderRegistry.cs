namespace Torvex.Platform;

/// <summary>
/// The colliders in the simulation and their serial numbers (the stable order reports and queries follow), the
/// engine shapes by id (how a contact finds its colliders), how many are triggers, and the thinnest solid one.
/// A collider's shape enters through <see cref="ShapeAttached"/> and leaves through <see cref="Forget"/>.
/// </summary>
internal sealed class ColliderRegistry(TransformWatchList watches)
{
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private int nextSerial = 1;
    private int triggers;

    // Half the thickness of the thinnest solid collider seen so far; it never grows back, which only sweeps more.
    private float thinnestHalf = float.MaxValue;

    public int Count => colliders.Count;

    /// <summary>Trigger colliders with a shape in the simulation.</summary>
    public int TriggerCount => triggers;

    public float ThinnestHalf => thinnestHalf;

    public void Add(Collider c)
    {
        // A serial outlives a reset of the world: the order of reports keeps following creation.
        if (c.serial == 0)
            c.serial = nextSerial++;
        if (c.worldIndex < 0)
        {
            c.worldIndex = colliders.Count;
            colliders.Add(c);
        }
    }

    public void Remove(Collider c)
    {
        if (c.worldIndex < 0)
            return;
        IndexedList.SwapRemove(colliders, c, c.worldIndex, static (x, i) => x.worldIndex = i);
        c.worldIndex = -1;
    }

    public bool TryGetShape(ulong id, out ColliderShape shape) => shapesById.TryGetValue(id, out shape!);

    /// <summary>Files the collider's new shape: found by id, counted, watched when it can move within its owner.</summary>
    public void ShapeAttached(Collider c, SimBody owner)
    {
        var s = c.shape!;
        shapesById[s.ShapeId] = s;
        NoteThickness(c);
        if (c.Transform != owner.Frame)
            watches.Watch(c, owner);
        if (c.IsTrigger)
            triggers++;
    }

    public void TriggerFlagChanged(Collider c, bool wasTrigger)
    {
        triggers += wasTrigger ? -1 : 1;
        NoteThickness(c);
    }

    public void NoteThickness(Collider c)
    {
        if (!c.IsTrigger && c.shape != null)
            thinnestHalf = MathF.Min(thinnestHalf, c.shape.MinHalfExtent);
    }

    /// <summary>Takes the collider's shape out of every lookup at once; the engine lets go of it later, in a batch.</summary>
    public void Forget(Collider c)
    {
        var s = c.shape;
        if (s == null)
            return;
        shapesById.Remove(s.ShapeId);
        s.Retired = true;
        watches.Unwatch(c);
        if (c.IsTrigger)
            triggers--;
        c.shape = null;
        c.owner = null;
        // One the engine has let go of already beats one still waiting for its batch.
        if (c.spare == null || c.spare.RigidBody != null)
            c.spare = s;
    }

    public void Clear()
    {
        foreach (var c in colliders)
        {
            // A shape of the engine world being let go of never goes into the next one.
            c.spare = null;
            c.shape = null;
            c.owner = null;
            c.worldIndex = -1;
            c.watchIndex = -1;
        }
        watches.Clear();
        colliders.Clear();
        shapesById.Clear();
        triggers = 0;
        thinnestHalf = float.MaxValue;
    }
}
