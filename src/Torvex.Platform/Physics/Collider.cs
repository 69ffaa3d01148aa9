using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the rigid body of its nearest ancestor-or-self that has one
/// (a compound body); without one it is static and grouped with the static colliders of the same parent. Sizes
/// follow the object's world scale. It takes part while it is switched on and its object is active.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    internal PhysicsWorld? world;
    internal ColliderShape? shape;
    // The shape it last let go of: once the engine has taken it out of its body, the next owner gets it back rather
    // than a new one. A collapse hands thousands of pieces from body to group in a second.
    internal ColliderShape? spare;
    internal SimBody? owner;
    internal int serial;
    internal int worldIndex = -1;
    internal int ownerIndex = -1;
    internal int watchIndex = -1;

    // What the shape was last built from, to tell a real change from a version bump caused by an ancestor.
    internal Vec3 syncedLocalPosition;
    internal Quaternion syncedLocalRotation;
    internal Vec3 syncedLocalScale;

    /// <summary>A trigger pushes nothing and reports entered, stayed and exited instead of contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            world?.OnTriggerFlagChanged(this, !value);
        }
    }

    /// <summary>Centre of the shape in the object's local space (before scale is applied).</summary>
    public abstract Vec3 Center { get; set; }

    /// <summary>The rigid body this collider moves with, or null while it is static or not in the simulation.</summary>
    public RigidBody? AttachedRigidbody => owner?.Component;

    /// <summary>Its shape's pose in its owner's frame, and whether the shape holds it at all (it does not at the origin unturned).</summary>
    internal (Vec3 Offset, Quaternion Rotation, bool Held) ShapePlacement =>
        shape is { } s ? (s.Offset, s.Rotation, s.IsPlaced) : (Vec3.Zero, Quaternion.Identity, false);

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => shape != null;

    /// <summary>The world-space box around the shape as it lies now.</summary>
    public Box Bounds
    {
        get
        {
            JBoundingBox box;
            if (shape?.RigidBody is { } body)
            {
                shape.CalculateBoundingBox(body.Orientation, body.Position, out box);
            }
            else
            {
                var loose = CreateShape(Transform.LossyScale);
                loose.SetPlacement(JVector.Zero, Transform.Rotation);
                loose.CalculateBoundingBox(JQuaternion.Identity, Transform.TransformPoint(Center), out box);
            }
            return Box.FromMinMax(box.Min, box.Max);
        }
    }

    internal abstract ColliderShape CreateShape(Vec3 lossyScale);

    /// <summary>The shape for the collider's next owner: its spare once the engine has let go of it, else a new one.</summary>
    internal ColliderShape TakeShape(Vec3 lossyScale)
    {
        var s = spare;
        if (s == null || s.RigidBody != null)
            return CreateShape(lossyScale);
        spare = null;
        Resize(s, lossyScale);
        s.Reuse();
        return s;
    }

    /// <summary>Resizes the shape for the given world scale; true when its size changed.</summary>
    internal abstract bool Resize(ColliderShape target, Vec3 lossyScale);

    protected sealed override void OnEnabled() => Scene.Physics?.AddCollider(this);
    protected sealed override void OnDisabled() => world?.RemoveCollider(this);

    /// <summary>Called by a subclass when its centre or size changes.</summary>
    protected void GeometryChanged() => world?.OnColliderGeometryChanged(this);

    protected static void RequireFinite(Vec3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, not {v}.", name);
    }

    // Degenerate shapes upset the narrow phase; a zero size or scale becomes a sliver instead.
    internal const float MinimumHalfExtent = 1e-4f;
}
