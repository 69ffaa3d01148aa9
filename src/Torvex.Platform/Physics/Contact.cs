namespace Torvex.Platform;

/// <summary>
/// What a component is told when one of its colliders starts touching another. A value with its points inline, so
/// reports cost no allocation; keeping one keeps a copy.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider collider, Collider other, RigidBody? body, RigidBody? otherBody,
        IReadOnlyList<ContactPoint> points, Vec3 relativeVelocity)
        : this(collider, other, body, otherBody, new ContactPoints(points), relativeVelocity)
    {
    }

    public Contact(Collider collider, Collider other, RigidBody? body, RigidBody? otherBody,
        in ContactPoints points, Vec3 relativeVelocity)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(other);
        Collider = collider;
        Other = other;
        Body = body;
        OtherBody = otherBody;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's collider (a child collider of a compound body names that child).</summary>
    public Collider Collider { get; }

    /// <summary>This side's rigid body, or null for a static collider.</summary>
    public RigidBody? Body { get; }

    /// <summary>The other side's collider.</summary>
    public Collider Other { get; }

    /// <summary>The other side's rigid body, or null when the other collider is static.</summary>
    public RigidBody? OtherBody { get; }

    public GameObject OtherObject => Other.GameObject;
    public string OtherTag => Other.GameObject.Tag;
    public int OtherLayer => Other.GameObject.Layer;

    /// <summary>The points where the two touch; at least one.</summary>
    public ContactPoints Points { get; }

    /// <summary>Velocity of this side relative to the other as they met, before the step resolved the contact.</summary>
    public Vec3 RelativeVelocity { get; }
}
