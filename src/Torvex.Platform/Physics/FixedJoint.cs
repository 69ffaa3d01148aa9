using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>Holds the two bodies in the pose they had when the joint connected, as if welded at the anchor.</summary>
public sealed class FixedJoint : Joint
{
    internal override List<Constraint> Create(JWorld jitter, JBody body1, JBody body2, JVector worldAnchor)
    {
        var weld = new WeldJoint(jitter, body1, body2, worldAnchor);
        return new List<Constraint>(weld.Constraints);
    }
}
