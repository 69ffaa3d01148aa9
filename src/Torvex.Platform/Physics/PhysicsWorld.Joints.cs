/*
 * Ties joints to the physics engine by building constraints between simulated bodies and taking
 * them down again. A joint that TryConnect can't build yet, such as one whose body has no sim,
 * waits in pendingJoints until ConnectPendingJoints or Reconnect succeeds. Disconnect reverses the
 * bookkeeping of TryConnect, and membership of allJoints decides whether it queues the joint for
 * another attempt.
 */
namespace Torvex.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> allJoints = new();
    private readonly List<Joint> pendingJoints = new();

    internal void AddJoint(Joint joint)
    {
        joint.world = this;
        if (!allJoints.Contains(joint))
            allJoints.Add(joint);
        if (!TryConnect(joint) && !pendingJoints.Contains(joint))
            pendingJoints.Add(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        // Must come before Disconnect, which would put an unbroken joint back in pendingJoints if
        // it were still listed here.
        allJoints.Remove(joint);
        pendingJoints.Remove(joint);
        Disconnect(joint);
    }

    internal void Reconnect(Joint joint)
    {
        if (!allJoints.Contains(joint))
            return;
        // Disconnect queues an unbroken joint, so a failed attempt below leaves it waiting and
        // only a success takes it out.
        Disconnect(joint);
        if (TryConnect(joint))
            pendingJoints.Remove(joint);
    }

    /// <summary>Lets go of the bodies; a joint that is still wanted waits to connect again.</summary>
    internal void Disconnect(Joint joint)
    {
        if (joint.constraints != null)
        {
            foreach (var c in joint.constraints)
                if (c.IsValid)
                    jitter?.Remove(c);
            joint.constraints = null;
        }
        // The bodies recorded at connect time are used, since ConnectedBody may name another one
        // by now.
        var own = joint.builtBody;
        var connected = joint.builtConnected;
        if (own != null)
        {
            own.joints.Remove(joint);
            own.WakeUp();
        }
        if (connected != null)
        {
            connected.joints.Remove(joint);
            connected.WakeUp();
        }
        if (own?.sim is { } a && connected?.sim is { } b)
        {
            // Takes out one entry per side, matching the one TryConnect added; two bodies held by
            // two joints stay partners until both are gone.
            a.JointPartners?.Remove(b);
            b.JointPartners?.Remove(a);
        }
        joint.builtBody = null;
        joint.builtConnected = null;
        if (!joint.IsBroken && allJoints.Contains(joint) && !pendingJoints.Contains(joint))
            pendingJoints.Add(joint);
    }

    private void ConnectPendingJoints()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = pendingJoints.Count - 1; i >= 0; i--)
        {
            var joint = pendingJoints[i];
            if (joint.IsBroken || joint.IsDestroyed || TryConnect(joint))
                pendingJoints.RemoveAt(i);
        }
    }

    private bool TryConnect(Joint joint)
    {
        // With constraints already present this reports success without building a second set.
        if (joint.IsBroken || joint.IsDestroyed || joint.constraints != null)
            return joint.constraints != null;
        var own = joint.GetComponent<RigidBody>();
        if (own?.sim == null)
            return false;
        var connected = joint.ConnectedBody;
        // A named body that isn't simulated yet keeps the joint waiting; only a null one means
        // attaching to the engine's NullBody.
        if (connected != null && (connected.IsDestroyed || connected.sim == null))
            return false;
        if (connected == own)
        {
            Log.Warning($"{joint.GetType().Name} on '{joint.Name}' names its own body as the connected body; it holds nothing.");
            return true;
        }
        // The joint is laid out from the poses the objects have now, even if they moved since the last step.
        TeleportToTransform(own);
        if (connected != null)
            TeleportToTransform(connected);
        EnsureMass(own.sim);
        var body1 = connected?.sim!.Jitter ?? Jitter.NullBody;
        var body2 = own.sim.Jitter;
        joint.constraints = joint.Create(Jitter, body1, body2, joint.WorldAnchor);
        joint.builtBody = own;
        joint.builtConnected = connected;
        own.joints.Add(joint);
        if (connected?.sim is { } other)
        {
            EnsureMass(other);
            connected.joints.Add(joint);
            (own.sim.JointPartners ??= new List<SimBody>()).Add(other);
            (other.JointPartners ??= new List<SimBody>()).Add(own.sim);
            other.Jitter.ClearContactCache();
            connected.WakeUp();
        }
        body2.ClearContactCache();
        own.WakeUp();
        return true;
    }

    private void TeleportToTransform(RigidBody rb)
    {
        var sim = rb.sim!;
        var t = rb.Transform;
        if (t.Version == rb.syncedVersion)
            return;
        EnsureMass(sim);
        Quaternion q = t.Rotation;
        // The engine's position is the centre of mass: with no rotation, an object at (5,0,0) and
        // ComLocal (0,1,0) gives (5,1,0).
        var p = t.Position + Vec3.Transform(sim.ComLocal, q);
        if (!SamePose(sim.Jitter, p, q))
        {
            sim.Jitter.Position = p;
            sim.Jitter.Orientation = q;
        }
        rb.syncedVersion = t.Version;
    }
}
