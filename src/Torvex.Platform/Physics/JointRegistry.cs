namespace Torvex.Platform;

/// <summary>
/// Every joint switched on in the scene, and those still waiting for their bodies to join the simulation. A joint
/// connects once both bodies are simulated and waits again when one of them leaves.
/// </summary>
internal sealed class JointRegistry(PhysicsWorld world)
{
    private readonly List<Joint> all = new();
    private readonly List<Joint> pending = new();

    public void Add(Joint joint)
    {
        if (!all.Contains(joint))
            all.Add(joint);
        if (!TryConnect(joint) && !pending.Contains(joint))
            pending.Add(joint);
    }

    public void Remove(Joint joint)
    {
        all.Remove(joint);
        pending.Remove(joint);
        Disconnect(joint);
    }

    /// <summary>The joint's component left its object: it waits for nothing any more.</summary>
    public void Forget(Joint joint) => pending.Remove(joint);

    public void Reconnect(Joint joint)
    {
        if (!all.Contains(joint))
            return;
        Disconnect(joint);
        if (TryConnect(joint))
            pending.Remove(joint);
    }

    /// <summary>Lets go of the bodies; a joint that is still wanted waits to connect again.</summary>
    public void Disconnect(Joint joint)
    {
        if (joint.constraints != null)
        {
            foreach (var c in joint.constraints)
                if (c.IsValid)
                    world.JitterIfMade?.Remove(c);
            joint.constraints = null;
        }
        var own = joint.builtBody;
        var connected = joint.builtConnected;
        if (own != null)
        {
            own.joints?.Remove(joint);
            own.WakeUp();
        }
        if (connected != null)
        {
            connected.joints?.Remove(joint);
            connected.WakeUp();
        }
        if (own?.sim is { } a && connected?.sim is { } b)
        {
            a.JointPartners?.Remove(b);
            b.JointPartners?.Remove(a);
        }
        joint.builtBody = null;
        joint.builtConnected = null;
        if (!joint.IsBroken && all.Contains(joint) && !pending.Contains(joint))
            pending.Add(joint);
    }

    public void ConnectPending()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var joint = pending[i];
            if (joint.IsBroken || joint.IsDestroyed || TryConnect(joint))
                pending.RemoveAt(i);
        }
    }

    /// <summary>Forgets every joint's engine constraints; the engine world they lived in is going.</summary>
    public void Clear()
    {
        foreach (var j in all)
        {
            j.constraints = null;
            j.builtBody = null;
            j.builtConnected = null;
        }
        pending.Clear();
        all.Clear();
    }

    private bool TryConnect(Joint joint)
    {
        if (joint.IsBroken || joint.IsDestroyed || joint.constraints != null)
            return joint.constraints != null;
        var own = joint.GetComponent<RigidBody>();
        if (own?.sim == null)
            return false;
        var connected = joint.ConnectedBody;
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
        BodyRegistry.EnsureMass(own.sim);
        var jitter = world.Jitter;
        var body1 = connected?.sim!.Jitter ?? jitter.NullBody;
        var body2 = own.sim.Jitter;
        joint.constraints = joint.Create(jitter, body1, body2, joint.WorldAnchor);
        joint.builtBody = own;
        joint.builtConnected = connected;
        (own.joints ??= new List<Joint>()).Add(joint);
        if (connected?.sim is { } other)
        {
            BodyRegistry.EnsureMass(other);
            (connected.joints ??= new List<Joint>()).Add(joint);
            (own.sim.JointPartners ??= new List<SimBody>()).Add(other);
            (other.JointPartners ??= new List<SimBody>()).Add(own.sim);
            other.Jitter.ClearContactCache();
            connected.WakeUp();
        }
        body2.ClearContactCache();
        own.WakeUp();
        return true;
    }

    private static void TeleportToTransform(RigidBody rb)
    {
        var sim = rb.sim!;
        var t = rb.Transform;
        if (t.Version == rb.syncedVersion)
            return;
        BodyRegistry.EnsureMass(sim);
        Quaternion q = t.Rotation;
        var p = t.Position + Vec3.Transform(sim.ComLocal, q);
        if (!PoseMath.SamePose(sim.Jitter, p, q))
        {
            sim.Jitter.Position = p;
            sim.Jitter.Orientation = q;
        }
        rb.syncedVersion = t.Version;
    }
}
