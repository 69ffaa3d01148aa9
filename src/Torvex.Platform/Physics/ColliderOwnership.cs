using Jitter2.Dynamics;

namespace Torvex.Platform;

/// <summary>
/// Which engine body holds each collider's shape: the nearest ancestor-or-self with a simulated rigid body, else the
/// static group of its parent. Shapes move between owners when bodies come and go and when the hierarchy changes;
/// colliders in a tree being destroyed fall to no owner.
/// </summary>
internal sealed class ColliderOwnership(PhysicsWorld world, BodyRegistry bodies, ColliderRegistry colliders,
    StaticGroups groups, ShapeRetirement retiring)
{
    // Trees being destroyed since the last step: their colliders go with them.
    private readonly List<Transform> dyingRoots = new();
    private readonly List<Collider> rehoming = new();

    public SimBody OwnerFor(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<RigidBody>() is { sim: { Removed: false } sim })
                return sim;
        return groups.For(c.Transform.Parent ?? c.Transform, world.Jitter, world.Settings);
    }

    public void Attach(Collider c, SimBody owner)
    {
        ShapePlacer.Placement(c, owner, out var offset, out var rotation, out var scale);
        var s = c.TakeShape(scale);
        s.SetPlacement(offset, rotation, world.PlaceEveryShape);
        s.Owner = owner;
        s.Flying = owner.Flying;
        owner.TreeSpeedShare = world.Settings.TreeSpeedShare;
        owner.Jitter.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.shape = s;
        c.owner = owner;
        owner.AddCollider(c);
        ShapePlacer.Remember(c);
        colliders.ShapeAttached(c, owner);
        if (owner.Component is { } body)
        {
            bodies.MarkMassDirty(owner);
            body.WakeUp();
        }
    }

    /// <summary>Takes the collider's shape out of its body: at once for lookups, in a batch for the engine.</summary>
    public void Retire(Collider c)
    {
        var s = c.shape;
        var owner = c.owner;
        if (s == null)
            return;
        colliders.Forget(c);
        if (owner == null)
            return;
        // A still shape going may leave frozen rubble with nothing under it.
        if (owner.IsStaticGroup || owner.Pinned || owner.Component is { frozen: true })
        {
            if (owner.IsStaticGroup)
                owner.ShapeLeftStep = world.StepCount;
            world.OnSupportLeaving(s);
        }
        owner.RemoveCollider(c);
        if (!owner.Removed && s.RigidBody != null)
            retiring.Retire(owner, s);
        bodies.MarkMassDirty(owner);
    }

    /// <summary>Moves the collider's shape to the owner it should have now, if that changed.</summary>
    public void Refresh(Collider c)
    {
        var desired = OwnerFor(c);
        if (desired != c.owner)
        {
            Retire(c);
            Attach(c, desired);
        }
    }

    /// <summary>A new body takes the colliders of its object and of descendants without a body of their own.</summary>
    public void Collect(GameObject o, SimBody sim, bool isRoot = true)
    {
        if (!isRoot && o.GetComponent<RigidBody>() is { sim: not null })
            return;
        foreach (var comp in o.components)
            if (comp is Collider { shape: not null } c && c.owner != sim)
            {
                Retire(c);
                Attach(c, sim);
            }
        foreach (var child in o.Transform.Children)
            Collect(child.GameObject, sim, isRoot: false);
    }

    /// <summary>Takes the body out of the engine; what stays in the scene becomes static where it lies, or joins a body further up.</summary>
    public void Rehome(SimBody sim)
    {
        if (sim.Removed)
            return;
        sim.Removed = true;
        var moved = rehoming;
        moved.Clear();
        moved.AddRange(sim.Colliders);
        foreach (var c in moved)
            colliders.Forget(c);
        sim.Colliders.Clear();
        world.ReleaseEngineBody(sim.Jitter);
        foreach (var c in moved)
            if (!IsDying(c.Transform))
                Attach(c, OwnerFor(c));
        moved.Clear();
    }

    /// <summary>Whether the body's colliders all stay in the scene and all fall to a static group once it is gone.</summary>
    public bool CanPin(SimBody sim)
    {
        var list = sim.Colliders;
        if (list.Count == 0)
            return false;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i].Transform;
            if (IsDying(t))
                return false;
            for (var a = t; a != null; a = a.Parent)
                if (a.GameObject.GetComponent<RigidBody>() is { sim: { Removed: false } })
                    return false;
        }
        return true;
    }

    public void Dying(Transform root) => dyingRoots.Add(root);

    /// <summary>The destroyed trees are gone by the next step.</summary>
    public void ForgetDying() => dyingRoots.Clear();

    public void Clear()
    {
        dyingRoots.Clear();
        rehoming.Clear();
    }

    private bool IsDying(Transform t)
    {
        foreach (var root in dyingRoots)
            if (t.IsChildOf(root))
                return true;
        return false;
    }
}
