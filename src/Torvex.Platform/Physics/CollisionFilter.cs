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
        var ca = a.Collider;
        var cb = b.Collider;
        if (!world.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer))
            return false;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            world.TestTriggerPair(a, b);
            return false;
        }
        var sa = a.RigidBody?.Tag as SimBody;
        var sb = b.RigidBody?.Tag as SimBody;
        return sa == null || sb == null || !sa.IsJointedTo(sb);
    }
}
