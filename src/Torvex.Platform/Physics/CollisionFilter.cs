using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// The world's pair filters. In the broad-phase tree, before a pair is stored: shapes of one body, layers that do
/// not collide and two flying pieces of rubble never pair, so the pairs they would make are never created or
/// scanned. At detection, for the pairs the tree keeps: the same layer test (a pair stored before the matrix
/// changed), pairs joined by a joint are dropped, and trigger pairs are taken out of the contact pipeline (they are
/// tested and recorded here instead). Both run on worker threads when the world steps multithreaded, so they only
/// read shared state, and trigger hits are recorded thread-safely.
/// </summary>
/// <remarks>
/// The tree asks its filter again when it takes a shape's pairs out (the shape moves or leaves), and keeps a pair it
/// is now told to refuse. So an answer may change only where the shape is re-paired at once, as a change of layer or
/// a landing is. Refusing pairs of two static bodies (frozen rubble, scenery) was measured and dropped for that
/// reason: pieces freeze without a re-pair, their old pairs stayed behind, and after a collapse the set held more.
/// </remarks>
internal sealed class CollisionFilter(LayerMatrix layers, TriggerTracker triggers) : IBroadPhaseFilter
{
    private Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> engineRule = static (_, _) => true;

    /// <summary>Takes over the world's filters, keeping the tree's own rule (shapes of one body never pair).</summary>
    public void Install(JWorld world)
    {
        engineRule = world.DynamicTree.Filter;
        world.DynamicTree.Filter = InTree;
        world.BroadPhaseFilter = this;
    }

    /// <summary>The layer matrix changed: every stored pair is made again under the new answer.</summary>
    public void Rebuild(JWorld world) => world.DynamicTree.Filter = InTree;

    public bool InTree(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is PairSetProbe || proxyB is PairSetProbe)
            return true;
        if (!engineRule(proxyA, proxyB))
            return false;
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            return true;
        return layers.Collide(a.Layer, b.Layer) && !(a.Flying && b.Flying);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is PairSetProbe || proxyB is PairSetProbe)
            return false;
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
