using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// Static compound bodies: one per parent that holds static colliders, found by that parent. A group is removed
/// whole when its last collider leaves or its parent's tree is destroyed.
/// </summary>
internal sealed class StaticGroups(ColliderRegistry colliders, ShapeRetirement retiring)
{
    private readonly Dictionary<Transform, SimBody> byFrame = new();
    private readonly List<SimBody> list = new();
    // Collider lists of removed groups: a level's groups are made afresh, and the one rubble comes to rest in
    // grows to hundreds during a collapse.
    private readonly Stack<List<Collider>> freeLists = new();
    // Engine bodies of removed groups, without shapes, static and asleep. The group a collapse's rubble comes to rest
    // in grows the engine's list of its shapes to hundreds, a few kilobytes on the way; a kept body has the room.
    private readonly Stack<JBody> keptBodies = new();
    private const int KeptBodies = 4;

    public int Count => list.Count;

    /// <summary>Groups made on an engine body a removed group left.</summary>
    public int BodiesHandedBack { get; private set; }

    public SimBody this[int index] => list[index];

    /// <summary>The group of colliders under <paramref name="key"/>, made on first use.</summary>
    public SimBody For(Transform key, JWorld jitter, PhysicsSettings settings)
    {
        if (byFrame.TryGetValue(key, out var g) && !g.Removed)
            return g;
        JBody jb;
        if (keptBodies.Count > 0)
        {
            jb = keptBodies.Pop();
            BodiesHandedBack++;
        }
        else
            jb = jitter.CreateRigidBody();
        jb.Position = key.Position;
        jb.Orientation = key.Rotation;
        jb.MotionType = MotionType.Static;
        settings.ApplySurface(jb);
        g = new SimBody(jb, key, null, freeLists.Count > 0 ? freeLists.Pop() : null) { FrameScale = key.LossyScale, FrameVersion = key.Version };
        byFrame[key] = g;
        list.Add(g);
        return g;
    }

    public void Remove(SimBody g, JWorld jitter)
    {
        if (g.Removed)
            return;
        foreach (var c in g.Colliders.ToArray())
            colliders.Forget(c);
        g.Colliders.Clear();
        freeLists.Push(g.Colliders);
        g.Removed = true;
        retiring.Release(g);
        Let(g.Jitter, jitter);
        if (byFrame.TryGetValue(g.Frame, out var current) && current == g)
            byFrame.Remove(g.Frame);
        list.Remove(g);
    }

    /// <summary>Removes every group inside the tree in one call each, rather than shape by shape.</summary>
    public void RemoveUnder(Transform top, JWorld jitter)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Frame.IsChildOf(top))
                Remove(list[i], jitter);
    }

    /// <summary>Every group has now been through a step: a move from here on is game code moving it.</summary>
    public void MarkStepped()
    {
        for (int i = 0; i < list.Count; i++)
            list[i].Stepped = true;
    }

    public void Clear()
    {
        byFrame.Clear();
        list.Clear();
        keptBodies.Clear();
    }

    private void Let(JBody jb, JWorld jitter)
    {
        if (keptBodies.Count >= KeptBodies || jb.Constraints.Count > 0)
        {
            jitter.Remove(jb);
            return;
        }
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        jb.Tag = null;
        keptBodies.Push(jb);
    }
}
