using Jitter2.Collision;

namespace Torvex.Platform;

/// <summary>
/// The world's broad-phase filter: drops pairs whose layers do not collide and pairs joined by a joint, and takes
/// trigger pairs out of the contact pipeline (they are tested and recorded here instead). Runs on worker threads
/// when the world steps multithreaded, so it only reads shared state and records through a lock.
/// </summary>
internal sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            return true;
        if (!world.LayersCollide(a.Layer, b.Layer))
            return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            world.TestTriggerPair(a, b);
            return false;
        }
        var sa = a.Owner;
        return sa?.JointPartners == null || b.Owner == null || !sa.IsJointedTo(b.Owner);
    }
}
