using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// Joins the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when that is null. The joint
/// is laid out from the two bodies' poses at the moment it connects (switched on, or given a new connected body),
/// so a rope can link itself to an object while a level is built. Jointed bodies do not collide with each other.
/// Keep the masses of jointed bodies within a factor of about 50 of each other, or long chains stretch and burst.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vec3 anchor;

    internal PhysicsWorld? world;
    internal RigidBody? builtBody;
    internal RigidBody? builtConnected;
    internal List<Constraint>? constraints;
    internal bool pending;

    /// <summary>The other body, or null for the world. Setting it reconnects the joint from the current poses.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value)
                return;
            connectedBody = value;
            Reconnect();
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vec3 Anchor
    {
        get => anchor;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"Anchor must be finite, not {value}.", nameof(Anchor));
            anchor = value;
            Reconnect();
        }
    }

    /// <summary>True once <see cref="Break"/> has been called; a broken joint holds nothing and never reconnects.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>True while the joint holds its bodies together.</summary>
    public bool IsConnected => constraints != null;

    /// <summary>The world-space point the joint holds, as the bodies lie now.</summary>
    public Vec3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>Lets go of the bodies for good.</summary>
    public void Break()
    {
        if (IsBroken)
            return;
        IsBroken = true;
        world?.Disconnect(this);
    }

    protected sealed override void OnEnabled() => Scene.Physics?.AddJoint(this);
    protected sealed override void OnDisabled() => world?.RemoveJoint(this);

    /// <summary>Called by a subclass when a setting that shapes the joint changes.</summary>
    protected void Reconnect() => world?.Reconnect(this);

    /// <summary>Creates the engine constraints between body 1 (the connected body or the world) and body 2 (this one).</summary>
    internal abstract List<Constraint> Create(JWorld jitter, JBody body1, JBody body2, JVector worldAnchor);
}
