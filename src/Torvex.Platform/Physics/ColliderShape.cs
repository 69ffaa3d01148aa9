using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// The engine shape of one collider: placed in its body's frame (offset and rotation), so a compound body needs no
/// wrapper shapes, and linked back to the collider for filters, reports and queries.
/// </summary>
internal abstract class ColliderShape : RigidBodyShape
{
    protected JVector offset;
    protected JMatrix basis = JMatrix.Identity;
    protected JQuaternion rotation = JQuaternion.Identity;
    protected bool rotated;
    protected bool centred = true;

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

    // Copies of what the broad-phase filter reads for every pair, kept here so it touches nothing but the shapes.
    public int Layer;
    public bool IsTrigger;
    public SimBody? Owner;

    /// <summary>The trigger overlap this shape was last found in, as the side that is not the trigger (or the second).</summary>
    public TriggerPair? TriggerPair;

    /// <summary>Its owner's <see cref="SimBody.Flying"/>, kept in step with it.</summary>
    public bool Flying;

    /// <summary>Waiting to be re-paired in the broad-phase tree after a change of layer.</summary>
    public bool RepairPending;

    /// <summary>Replaced or leaving its body; skipped by queries until the world removes it in a batch.</summary>
    public bool Retired { get; set; }

    public JVector Offset => offset;
    public JQuaternion Rotation => rotation;

    /// <summary>Volume at unit density; the body's mass is spread over its shapes by it.</summary>
    public abstract float Volume { get; }

    /// <summary>Half the smallest extent, in world units; how far a body may move in one step unswept.</summary>
    public abstract float MinHalfExtent { get; }

    /// <summary>Places the shape in its body's frame. The caller refreshes the broad phase.</summary>
    public void SetPlacement(in JVector newOffset, in JQuaternion newRotation)
    {
        offset = newOffset;
        centred = newOffset.LengthSquared() == 0f;
        rotation = JQuaternion.Normalize(newRotation);
        rotated = MathF.Abs(rotation.W) < 0.9999999f;
        basis = rotated ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
    }

    public void GetWorldPose(out JVector position, out JQuaternion orientation)
    {
        var body = RigidBody;
        if (body == null)
        {
            position = offset;
            orientation = rotation;
            return;
        }
        var bodyRotation = body.Orientation;
        position = body.Position + JVector.Transform(offset, bodyRotation);
        orientation = bodyRotation * rotation;
    }

    public override void GetCenter(out JVector point) => point = offset;

    /// <summary>Exact test against a sphere given in world space.</summary>
    public abstract bool OverlapsSphere(in JVector centre, float radius);

    // Inertia of the shape about its own centre, in the shape's axes.
    protected abstract JSymmetricMatrix LocalInertia(float mass);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = Volume;
        var local = LocalInertia(mass);
        inertia = rotated ? JSymmetricMatrix.Transform(local, basis) : local;
        // Parallel axis: about the body origin, which the world keeps at the centre of mass.
        inertia += mass * (JSymmetricMatrix.Identity * offset.LengthSquared() - JSymmetricMatrix.Outer(offset));
        com = offset;
    }
}
