using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>Keeps the anchor points of the two bodies together and lets them turn freely about it (a rope link).</summary>
public sealed class BallJoint : Joint
{
    internal override List<Constraint> Create(JWorld jitter, JBody body1, JBody body2, JVector worldAnchor)
    {
        var socket = jitter.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(worldAnchor);
        return new List<Constraint> { socket };
    }
}
