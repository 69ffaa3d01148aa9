/*
 * Keeps a box's centre and size in local units and turns them, with the object's world scale, into
 * the half extents of its engine shape. The setters store a changed value before calling
 * GeometryChanged, so the world reads the new one. CreateShape and Resize share HalfExtents, so
 * new and reused shapes agree.
 */
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>A box collider: <see cref="Size"/> along the object's local axes around <see cref="Center"/>, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 center;
    private Vec3 size = Vec3.One;

    public override Vec3 Center
    {
        get => center;
        set
        {
            RequireFinite(value, nameof(Center));
            if (center == value)
                return;
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Full extents in local units; each component 0 or more.</summary>
    public Vec3 Size
    {
        get => size;
        set
        {
            RequireFinite(value, nameof(Size));
            // NaN would pass these comparisons, so the finite check comes first.
            if (value.X < 0f || value.Y < 0f || value.Z < 0f)
                throw new ArgumentOutOfRangeException(nameof(Size), value, "A box cannot have a negative size.");
            if (size == value)
                return;
            size = value;
            GeometryChanged();
        }
    }

    internal override ColliderShape CreateShape(Vec3 lossyScale) => new BoxColliderShape(this, HalfExtents(lossyScale));

    internal override bool Resize(ColliderShape target, Vec3 lossyScale)
    {
        var box = (BoxColliderShape)target;
        var half = HalfExtents(lossyScale);
        if (box.HalfExtents == half)
            return false;
        box.HalfExtents = half;
        return true;
    }

    private JVector HalfExtents(Vec3 lossyScale)
    {
        // Abs handles mirrored scales: size (2, 1, 0) at scale (-3, 1, 1) gives (3, 0.5, 0), and
        // the minimum then lifts the zero to 0.0001.
        var h = Vec3.Abs(size * lossyScale) * 0.5f;
        return Vec3.Max(h, new Vec3(MinimumHalfExtent));
    }
}
