using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>Overlap queries against the engine's broad-phase tree, answered in the colliders' serial order.</summary>
internal sealed class OverlapQuery
{
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> candidates = new();

    public int Sphere(JWorld jitter, Vec3 centre, float radius, int layerMask, List<Collider> results, bool includeTriggers)
    {
        JVector c = centre;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        var sink = new ProxyCollector(candidates);
        jitter.DynamicTree.Query(ref sink, box);
        foreach (var proxy in candidates)
        {
            // A shape that was just replaced stays in the tree until the next step; its collider answers once.
            if (proxy is not ColliderShape s || s.Retired || s.RigidBody == null)
                continue;
            var collider = s.Collider;
            if (!Layers.Contains(layerMask, collider.GameObject.Layer) || (!includeTriggers && collider.IsTrigger))
                continue;
            if (s.OverlapsSphere(c, radius))
                results.Add(collider);
        }
        candidates.Clear();
        SortBySerial(results);
        return results.Count;
    }

    // Serials are unique, so the unstable sort gives one order; a cached delegate allocates nothing. A strike's
    // hundreds of results come out of the tree far from that order, which an insertion sort paid for quadratically.
    private static readonly Comparison<Collider> BySerial = static (a, b) => a.serial.CompareTo(b.serial);

    private static void SortBySerial(List<Collider> list) => list.Sort(BySerial);
}
