/*
 * Answers the engine's geometry queries from a world-unit radius and the inherited placement.
 * Setting the radius refreshes neither the tree box nor the mass; ShapePlacer.Update does that
 * after a resize.
 */
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>The engine shape of a <see cref="SphereCollider"/>: a sphere placed in its body's frame.</summary>
internal sealed class SphereColliderShape : ColliderShape
{
    private float radius;

    public SphereColliderShape(Collider collider, float radius) : base(collider) => this.radius = radius;

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    public override float Volume => 4f / 3f * MathF.PI * radius * radius * radius;
    public override float MinHalfExtent => radius;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var offset = Offset;
        float lengthSquared = direction.LengthSquared();
        // Dividing by a length near zero would give infinity or NaN, so the centre stands in.
        if (lengthSquared < 1e-30f)
        {
            result = offset;
            return;
        }
        // The direction need not be unit length: (0, 2, 0) with radius 1.5 is scaled by 0.75 to
        // (0, 1.5, 0).
        result = direction * (radius / MathF.Sqrt(lengthSquared)) + offset;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var p = placement;
        // Orientation only swings the offset, so a centred shape skips the transform.
        var centre = p == null || p.Centred ? position : position + JVector.Transform(p.Offset, orientation);
        var extent = new JVector(radius);
        box.Min = centre - extent;
        box.Max = centre + extent;
    }

    public override bool OverlapsSphere(in JVector centre, float otherRadius)
    {
        GetWorldPose(out var position, out _);
        float reach = radius + otherRadius;
        // Touching counts: radii 1 and 2 at distance 3 compare 9 <= 9.
        return (centre - position).LengthSquared() <= reach * reach;
    }

    protected override JSymmetricMatrix LocalInertia(float mass)
    {
        // Solid sphere about its own centre, offset left out: mass 10 and radius 0.5 give 1.
        float i = 0.4f * mass * radius * radius;
        return new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
    }
}
