namespace Torvex.Platform;

/// <summary>What a component is told when one of its colliders starts touching another.</summary>
public sealed class Contact
{
    public Contact(Collider other, IReadOnlyList<ContactPoint> points, Vec3 relativeVelocity)
    {
        Other = other;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Other { get; }
    public GameObject OtherObject => Other.GameObject;
    public string OtherTag => Other.GameObject.Tag;
    public int OtherLayer => Other.GameObject.Layer;

    public IReadOnlyList<ContactPoint> Points { get; }

    /// <summary>Velocity of this side relative to the other as they met, before the step resolved the contact.</summary>
    public Vec3 RelativeVelocity { get; }
}

/// <summary>A point of contact with the normal pointing from the other side toward this side.</summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal);
