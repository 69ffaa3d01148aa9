using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// Where a collider's shape sits in its owner's frame: worked out from the transforms, applied when it changed, and
/// remembered as the local pose it was worked out from.
/// </summary>
internal sealed class ShapePlacer(PhysicsWorld world, ColliderRegistry colliders, BodyRegistry bodies)
{
    /// <summary>Places the shape afresh from its transform; a body whose shape moved or grew gets a new mass and wakes.</summary>
    public void Update(Collider c)
    {
        var s = c.shape!;
        var owner = c.owner!;
        Placement(c, owner, out var offset, out var rotation, out var scale);
        bool changed = c.Resize(s, scale);
        if (changed)
            colliders.NoteThickness(c);
        if (changed || !PoseMath.Near(s.Offset, offset) || !PoseMath.Near(s.Rotation, rotation))
        {
            // The rotation test hardly ever holds (1 - 1e-9 is 1 in single precision), so unchanged shapes come here too:
            // every struck piece moved to its new parent, every object game code moves. The test stays as it is, since
            // what it lets through is part of how the game plays. But a shape placed bit for bit where it was has the
            // box it had, so its tree entry stays: re-inserting it pairs it again for nothing and forgets the grown box
            // the broad phase gave it. A swept body is re-inserted as before, since that drops its sweep from the box the
            // next step tests.
            bool same = !changed && s.Offset == offset && s.Rotation == rotation && s.RigidBody is { EnableCcd: false };
            if (!same)
                s.SetPlacement(offset, rotation);
            if (s.RigidBody != null && !same)
                world.Jitter.DynamicTree.Update(s);
            if (owner.Component is { } body)
            {
                bodies.MarkMassDirty(owner);
                body.WakeUp();
            }
        }
        Remember(c);
    }

    /// <summary>A watched collider's transform changed: places its shape again unless only its owner's frame moved.</summary>
    public void Check(Collider c)
    {
        var t = c.Transform;
        var owner = c.owner!;
        if (owner.Pinned)
        {
            // Hand-over at the next step places the collider afresh; moving shapes of a held body is not worth it.
            owner.FrameVersion = -1;
            return;
        }
        if (owner.IsStaticGroup)
        {
            // Pieces of a moving object: their version grows with every move of the object, their own pose does not.
            bool same = owner.Frame == t
                ? t.LocalScale == c.syncedLocalScale
                : t.LocalPosition == c.syncedLocalPosition && t.LocalRotation == c.syncedLocalRotation && t.LocalScale == c.syncedLocalScale;
            if (same)
                return;
        }
        Update(c);
    }

    public static void Remember(Collider c)
    {
        var t = c.Transform;
        c.syncedLocalPosition = t.LocalPosition;
        c.syncedLocalRotation = t.LocalRotation;
        c.syncedLocalScale = t.LocalScale;
    }

    /// <summary>The collider's shape pose in its owner's frame, and the world scale its size follows.</summary>
    public static void Placement(Collider c, SimBody owner, out JVector offset, out JQuaternion rotation, out Vec3 scale)
    {
        var t = c.Transform;
        var frame = owner.Frame;
        if (frame == t)
        {
            scale = owner.IsStaticGroup ? owner.FrameScale : t.LossyScale;
            offset = c.Center * scale - owner.ComLocal;
            rotation = JQuaternion.Identity;
        }
        else if (owner.IsStaticGroup && t.Parent == frame)
        {
            // Direct child of the group's parent: local values are enough, no world pose is read.
            var fs = owner.FrameScale;
            scale = fs * t.LocalScale;
            offset = fs * t.LocalPosition + Vec3.Transform(c.Center * scale, t.LocalRotation);
            rotation = t.LocalRotation;
        }
        else
        {
            var inverse = Quaternion.Conjugate(frame.Rotation);
            scale = t.LossyScale;
            offset = Vec3.Transform(t.TransformPoint(c.Center) - frame.Position, inverse) - owner.ComLocal;
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }
    }
}
