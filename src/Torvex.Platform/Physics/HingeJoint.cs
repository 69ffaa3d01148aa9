using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>Lets the body turn about one axis through the anchor (a door or a pendulum), optionally within angle limits.</summary>
public sealed class HingeJoint : Joint
{
    private Vec3 axis = Vec3.UnitX;
    private bool useLimits;
    private float minAngle = -90f;
    private float maxAngle = 90f;
    private HingeAngle? angle;

    /// <summary>The turning axis in this object's local space.</summary>
    public Vec3 Axis
    {
        get => axis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f) || !float.IsFinite(value.LengthSquared()))
                throw new ArgumentException($"A hinge axis needs a finite direction, not {value}.", nameof(Axis));
            axis = Vec3.Normalize(value);
            Reconnect();
        }
    }

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            Reconnect();
        }
    }

    /// <summary>Lower limit in degrees, from the pose at connection.</summary>
    public float MinAngle
    {
        get => minAngle;
        set => SetLimits(value, maxAngle);
    }

    /// <summary>Upper limit in degrees, from the pose at connection.</summary>
    public float MaxAngle
    {
        get => maxAngle;
        set => SetLimits(minAngle, value);
    }

    /// <summary>The turn about the axis since the joint connected, in degrees; 0 while not connected.</summary>
    public float Angle => IsConnected && angle != null ? angle.Angle.Degree : 0f;

    public void SetLimits(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || min > max || min < -180f || max > 180f)
            throw new ArgumentException($"Hinge limits need -180 <= min <= max <= 180 degrees, not {min} and {max}.");
        minAngle = min;
        maxAngle = max;
        Reconnect();
    }

    internal override List<Constraint> Create(JWorld jitter, JBody body1, JBody body2, JVector worldAnchor)
    {
        JVector worldAxis = Transform.TransformDirection(axis);
        var limit = useLimits ? AngularLimit.FromDegree(minAngle, maxAngle) : AngularLimit.Full;
        var hinge = new JHinge(jitter, body1, body2, worldAnchor, worldAxis, limit, JointDrive.None);
        angle = hinge.HingeAngle;
        return new List<Constraint>(hinge.Constraints);
    }
}
