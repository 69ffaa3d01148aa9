/*
 * Answers geometric queries about a box from its half extents and the placement inherited from the
 * base shape. A null placement means the box sits unturned at its body's origin, so the methods
 * can skip the offset and rotation work. Support points are in the body's frame, while the
 * bounding box and sphere test work in world space.
 */
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>The engine shape of a <see cref="BoxCollider"/>: an oriented box placed in its body's frame.</summary>
internal sealed class BoxColliderShape : ColliderShape
{
    private JVector half;

    public BoxColliderShape(Collider collider, in JVector halfExtents) : base(collider) => half = halfExtents;

    public JVector HalfExtents
    {
        get => half;
        set => half = value;
    }

    public override float Volume => 8f * half.X * half.Y * half.Z;
    public override float MinHalfExtent => MathF.Min(half.X, MathF.Min(half.Y, half.Z));

    /// <summary>
    /// The farthest point of a box is a corner, picked by the sign of each direction component; the
    /// direction's length doesn't matter.
    /// </summary>
    public override void SupportMap(in JVector direction, out JVector result)
    {
        var p = placement;
        if (p == null)
        {
            // Adding the zero offset would change nothing: the half extents are never zero.
            result.X = MathF.CopySign(half.X, direction.X);
            result.Y = MathF.CopySign(half.Y, direction.Y);
            result.Z = MathF.CopySign(half.Z, direction.Z);
            return;
        }
        if (!p.Rotated)
        {
            result.X = MathF.CopySign(half.X, direction.X) + p.Offset.X;
            result.Y = MathF.CopySign(half.Y, direction.Y) + p.Offset.Y;
            result.Z = MathF.CopySign(half.Z, direction.Z) + p.Offset.Z;
            return;
        }
        // The transpose undoes the rotation, so the corner is picked along the box's own axes and
        // then turned back.
        JVector.TransposedTransform(direction, p.Basis, out var local);
        var corner = new JVector(MathF.CopySign(half.X, local.X), MathF.CopySign(half.Y, local.Y), MathF.CopySign(half.Z, local.Z));
        JVector.Transform(corner, p.Basis, out result);
        result += p.Offset;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var p = placement;
        var world = JMatrix.CreateFromQuaternion(orientation);
        if (p is { Rotated: true })
            world *= p.Basis;
        // Absolute entries sum each axis's reach: half extents (2, 1, 1) turned 45 degrees about Z
        // reach about 2.12 along X.
        JMatrix.Absolute(world, out var abs);
        var extent = JVector.Transform(half, abs);
        // The offset lies in the body's frame, so only the body's orientation turns it.
        var centre = p == null || p.Centred ? position : position + JVector.Transform(p.Offset, orientation);
        box.Min = centre - extent;
        box.Max = centre + extent;
    }

    public override bool OverlapsSphere(in JVector centre, float radius)
    {
        GetWorldPose(out var position, out var orientation);
        var local = JVector.ConjugatedTransform(centre - position, orientation);
        var closest = new JVector(
            Math.Clamp(local.X, -half.X, half.X),
            Math.Clamp(local.Y, -half.Y, half.Y),
            Math.Clamp(local.Z, -half.Z, half.Z));
        // A centre inside the box is its own closest point, giving distance zero; touching counts
        // as overlap.
        return (local - closest).LengthSquared() <= radius * radius;
    }

    protected override JSymmetricMatrix LocalInertia(float mass)
    {
        float x = 2f * half.X, y = 2f * half.Y, z = 2f * half.Z;
        // Solid box about its own centre, from full edges: mass 12 with edges 1, 2, 3 gives 13,
        // 10, 5.
        return new JSymmetricMatrix(
            mass / 12f * (y * y + z * z), 0f, 0f,
            mass / 12f * (x * x + z * z), 0f,
            mass / 12f * (x * x + y * y));
    }
}
