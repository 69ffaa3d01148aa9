using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvex.Platform;

/// <summary>
/// One engine body and the colliders in it: either a <see cref="RigidBody"/>'s (dynamic or kinematic) or a static
/// compound that holds the static colliders of one parent. Its frame is an object's world pose shifted by
/// <see cref="ComLocal"/>, because the engine keeps a body's origin at its centre of mass.
/// </summary>
internal sealed class SimBody
{
    public SimBody(JBody jitter, Transform frame, RigidBody? component, List<Collider>? colliders = null)
    {
        Colliders = colliders ?? new(1);
        Bind(jitter, frame, component);
    }

    /// <summary>A body not yet bound to an engine body: made ahead of the frame that needs it.</summary>
    public SimBody() => Colliders = new(1);

    /// <summary>Binds a shell to its engine body and frame; once only, a shell is never reused.</summary>
    public void Bind(JBody jitter, Transform frame, RigidBody? component)
    {
        Jitter = jitter;
        Frame = frame;
        Component = component;
        jitter.Tag = this;
    }

    public JBody Jitter { get; private set; } = null!;

    /// <summary>The object whose world pose (plus <see cref="ComLocal"/>) is the body's pose.</summary>
    public Transform Frame { get; private set; } = null!;

    public RigidBody? Component { get; private set; }

    /// <summary>
    /// The share of the body's speed the broad-phase tree grows its shapes' boxes by; set by the world. Kept here
    /// rather than on each shape, as bodies are made at load and a strike's shapes are not.
    /// </summary>
    public float TreeSpeedShare = 1f;
    public bool IsStaticGroup => Component == null;

    /// <summary>A former rigid body held still where it came to rest until its colliders move into their parent's group.</summary>
    public bool Pinned { get; private set; }

    public void Pin()
    {
        Component = null;
        Pinned = true;
        FrameScale = Frame.LossyScale;
        FrameVersion = Frame.Version;
    }

    /// <summary>Centre of mass in the frame object's axes, in world units.</summary>
    public Vec3 ComLocal;

    // Room for one: most bodies are a single piece of rubble; a static group takes a list a removed one left.
    public readonly List<Collider> Colliders;

    /// <summary>Shapes that left this body, removed in one batch before the next step; made when the first leaves.</summary>
    public List<ColliderShape>? Retiring;

    /// <summary>
    /// Rubble in flight: the tree filter keeps two flying bodies from pairing. Changed only between steps. Each shape
    /// holds a copy, because the filter runs for every stored pair every step and reading it here costs a cache miss
    /// per shape.
    /// </summary>
    public bool Flying
    {
        get => flying;
        set
        {
            if (flying == value)
                return;
            flying = value;
            for (int i = 0; i < Colliders.Count; i++)
                if (Colliders[i].shape is { } s && s.Owner == this)
                    s.Flying = value;
            if (Retiring != null)
                foreach (var s in Retiring)
                    if (s.Owner == this)
                        s.Flying = value;
        }
    }

    private bool flying;

    /// <summary>Its colliders that can move within it, and so are watched: the sync after a step marks them seen.</summary>
    public int WatchedColliders;

    public bool MassDirty;
    public bool Removed;

    // Static groups: the frame's scale and pose as last applied, and whether the group moves as a kinematic body.
    public Vec3 FrameScale = Vec3.One;
    public int FrameVersion = -1;
    public bool Moving;
    public bool Stepped;

    /// <summary>Static groups: the step at which a shape last left, so rubble does not freeze onto an object still breaking.</summary>
    public long ShapeLeftStep = long.MinValue / 2;

    /// <summary>Bodies joined to this one by a joint; the broad phase keeps such pairs apart.</summary>
    public List<SimBody>? JointPartners;

    public bool IsJointedTo(SimBody other)
    {
        var partners = JointPartners;
        if (partners == null)
            return false;
        for (int i = 0; i < partners.Count; i++)
            if (partners[i] == other)
                return true;
        return false;
    }

    public void AddCollider(Collider c)
    {
        c.ownerIndex = Colliders.Count;
        Colliders.Add(c);
    }

    public void RemoveCollider(Collider c)
    {
        int i = c.ownerIndex;
        if (i < 0 || i >= Colliders.Count || Colliders[i] != c)
            return;
        int last = Colliders.Count - 1;
        Colliders[i] = Colliders[last];
        Colliders[i].ownerIndex = i;
        Colliders.RemoveAt(last);
        c.ownerIndex = -1;
    }
}
