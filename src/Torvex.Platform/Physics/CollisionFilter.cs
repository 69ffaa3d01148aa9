using Jitter2.Collision;

namespace Torvex.Platform;

/// <summary>
/// The world's broad-phase filter: drops pairs whose layers do not collide and pairs joined by a joint, and takes
/// trigger pairs out of the contact pipeline (they are tested and recorded here instead). Runs on worker threads
/// when the world steps multithreaded, so it only reads shared state, and trigger hits are recorded thread-safely.
/// </summary>
internal sealed class CollisionFilter(LayerMatrix layers, TriggerTracker triggers) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            return true;
        if (!layers.Collide(a.Layer, b.Layer))
            return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            triggers.TestPair(a, b);
            return false;
        }
        var sa = a.Owner;
        return sa?.JointPartners == null || b.Owner == null || !sa.IsJointedTo(b.Owner);
    }
}
