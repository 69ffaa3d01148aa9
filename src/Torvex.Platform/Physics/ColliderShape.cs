using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// The engine shape of one collider: placed in its body's frame (offset and rotation), so a compound body needs no
/// wrapper shapes, and linked back to the collider for filters, reports and queries.
/// </summary>
/// <remarks>
/// The broad-phase tree reads the shape's speed through the proxy interface only, to grow its box ahead of its
/// motion; it sees its owner's <see cref="SimBody.TreeSpeedShare"/> of it (see
/// <see cref="PhysicsSettings.TreeSpeedShare"/>). The engine's own uses of the body's speed are untouched.
/// </remarks>
internal abstract class ColliderShape : RigidBodyShape, IDynamicTreeProxy
{
    // Null while the shape sits at its body's origin unturned, bit for bit, as every piece of rubble on its own body
    // does: a strike makes hundreds of those at once, and the placement would be a third of each.
    protected Placement? placement;

    protected ColliderShape(Collider collider)
    {
        Collider = collider;
        Layer = collider.GameObject.Layer;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    /// <summary>Back in use for its collider after it retired: it reads the collider's state afresh.</summary>
    public void Reuse()
    {
        Layer = Collider.GameObject.Layer;
        IsTrigger = Collider.IsTrigger;
        Owner = null;
        Retired = false;
    }

    /// <summary>The trigger overlap this shape was last found in, as the side that is not the trigger (or the second).</summary>
    public TriggerPair? TriggerPair;

    // Copies of what the broad-phase filter reads for every pair, kept here so it touches nothing but the shapes.
    public SimBody? Owner;

    // The layer in the low byte and the flags above it, in one word: a strike makes hundreds of shapes at once, and
    // five fields of their own would make each a word longer.
    private int bits;
    private const int LayerMask = 0xFF;
    private const int TriggerBit = 1 << 8;
    private const int FlyingBit = 1 << 9;
    private const int RepairBit = 1 << 10;
    private const int RetiredBit = 1 << 11;

    public int Layer
    {
        get => bits & LayerMask;
        set => bits = (bits & ~LayerMask) | (value & LayerMask);
    }

    public bool IsTrigger
    {
        get => (bits & TriggerBit) != 0;
        set => Set(TriggerBit, value);
    }

    /// <summary>Its owner's <see cref="SimBody.Flying"/>, kept in step with it.</summary>
    public bool Flying
    {
        get => (bits & FlyingBit) != 0;
        set => Set(FlyingBit, value);
    }

    // What the broad-phase tree grows the shape's box by; the engine's own reads of the speed go to Velocity.
    JVector IDynamicTreeProxy.Velocity => Owner is { } owner ? owner.TreeSpeedShare * Velocity : Velocity;

    /// <summary>Waiting to be re-paired in the broad-phase tree after a change of layer.</summary>
    public bool RepairPending
    {
        get => (bits & RepairBit) != 0;
        set => Set(RepairBit, value);
    }

    /// <summary>Replaced or leaving its body; skipped by queries until the world removes it in a batch.</summary>
    public bool Retired
    {
        get => (bits & RetiredBit) != 0;
        set => Set(RetiredBit, value);
    }

    // Written on the main thread only, between steps; the filters on worker threads read whole words.
    private void Set(int bit, bool on) => bits = on ? bits | bit : bits & ~bit;

    /// <summary>Whether it holds a placement of its own: false while it sits at its body's origin unturned.</summary>
    public bool IsPlaced => placement != null;

    public JVector Offset => placement is { } p ? p.Offset : JVector.Zero;
    public JQuaternion Rotation => placement is { } p ? p.Rotation : JQuaternion.Identity;

    /// <summary>Volume at unit density; the body's mass is spread over its shapes by it.</summary>
    public abstract float Volume { get; }

    /// <summary>Half the smallest extent, in world units; how far a body may move in one step unswept.</summary>
    public abstract float MinHalfExtent { get; }

    /// <summary>
    /// Places the shape in its body's frame; <paramref name="hold"/> keeps a placement even at the origin unturned, as
    /// checks that compare the two ask. The caller refreshes the broad phase.
    /// </summary>
    public void SetPlacement(in JVector newOffset, in JQuaternion newRotation, bool hold = false)
    {
        var rotation = JQuaternion.Normalize(newRotation);
        if (placement == null && !hold && IsOrigin(newOffset) && IsIdentity(rotation))
            return;
        var p = placement ??= new Placement();
        p.Offset = newOffset;
        p.Centred = newOffset.LengthSquared() == 0f;
        p.Rotation = rotation;
        p.Rotated = MathF.Abs(rotation.W) < 0.9999999f;
        p.Basis = p.Rotated ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
    }

    public void GetWorldPose(out JVector position, out JQuaternion orientation)
    {
        var body = RigidBody;
        if (body == null)
        {
            position = Offset;
            orientation = Rotation;
            return;
        }
        var bodyRotation = body.Orientation;
        position = body.Position + JVector.Transform(Offset, bodyRotation);
        orientation = bodyRotation * Rotation;
    }

    public override void GetCenter(out JVector point) => point = Offset;

    /// <summary>Exact test against a sphere given in world space.</summary>
    public abstract bool OverlapsSphere(in JVector centre, float radius);

    // Inertia of the shape about its own centre, in the shape's axes.
    protected abstract JSymmetricMatrix LocalInertia(float mass);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = Volume;
        var local = LocalInertia(mass);
        var p = placement;
        inertia = p is { Rotated: true } ? JSymmetricMatrix.Transform(local, p.Basis) : local;
        var offset = Offset;
        // Parallel axis: about the body origin, which the world keeps at the centre of mass.
        inertia += mass * (JSymmetricMatrix.Identity * offset.LengthSquared() - JSymmetricMatrix.Outer(offset));
        com = offset;
    }

    // Bit for bit: a negative zero or a rotation a rounding away from none is kept as it came.
    private static bool IsOrigin(in JVector v) =>
        BitConverter.SingleToInt32Bits(v.X) == 0 && BitConverter.SingleToInt32Bits(v.Y) == 0 && BitConverter.SingleToInt32Bits(v.Z) == 0;

    private static bool IsIdentity(in JQuaternion q) =>
        BitConverter.SingleToInt32Bits(q.X) == 0 && BitConverter.SingleToInt32Bits(q.Y) == 0 && BitConverter.SingleToInt32Bits(q.Z) == 0
        && BitConverter.SingleToInt32Bits(q.W) == BitConverter.SingleToInt32Bits(1f);

    /// <summary>Where a shape sits in its body's frame when that is not at the origin unturned.</summary>
    protected sealed class Placement
    {
        public JVector Offset;
        public JQuaternion Rotation;
        public JMatrix Basis;
        // The tests the box and the sphere make: an offset of exactly nothing, and a turn beyond single-precision noise.
        public bool Centred;
        public bool Rotated;
    }
}
