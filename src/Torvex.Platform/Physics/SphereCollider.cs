/*
 * Keeps a sphere's local centre and radius and sizes its engine shape from them in world units.
 * Setters report real changes through GeometryChanged; CreateShape and Resize share WorldRadius,
 * so both give the same size for the same scale.
 */
namespace Torvex.Platform;

/// <summary>A sphere collider around <see cref="Center"/>; its radius grows with the object's largest scale component.</summary>
public sealed class SphereCollider : Collider
{
    private Vec3 center;
    private float radius = 0.5f;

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

    /// <summary>Radius in local units, 0 or more.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "A sphere's radius is a finite number of 0 or more.");
            if (radius == value)
                return;
            radius = value;
            GeometryChanged();
        }
    }

    internal override ColliderShape CreateShape(Vec3 lossyScale) => new SphereColliderShape(this, WorldRadius(lossyScale));

    /// <summary>
    /// True makes ShapePlacer.Update place the shape again and mark the body's mass dirty. Only the
    /// final radius counts, so a change in a smaller scale axis returns false.
    /// </summary>
    internal override bool Resize(ColliderShape target, Vec3 lossyScale)
    {
        var sphere = (SphereColliderShape)target;
        float r = WorldRadius(lossyScale);
        if (sphere.Radius == r)
            return false;
        sphere.Radius = r;
        return true;
    }

    private float WorldRadius(Vec3 lossyScale)
    {
        var s = Vec3.Abs(lossyScale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5; a radius of 0 is raised to MinimumHalfExtent.
        return MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinimumHalfExtent);
    }
}
