using Jitter2.LinearMath;

namespace Torvex.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> queryCandidates = new();

    /// <summary>
    /// Fills <paramref name="results"/> with every collider whose shape overlaps the sphere and whose object's layer is
    /// in <paramref name="layerMask"/>, ordered by when each collider joined the simulation. Allocates nothing
    /// beyond growing the caller's list. Returns the count.
    /// </summary>
    public int OverlapSphere(Vec3 centre, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
            throw new ArgumentException($"The sphere's centre must be finite, not {centre}.", nameof(centre));
        if (!float.IsFinite(radius) || radius < 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The sphere's radius is a finite number of 0 or more.");
        results.Clear();
        if (jitter == null || layerMask == 0)
            return 0;
        JVector c = centre;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        queryCandidates.Clear();
        var sink = new ProxyCollector(queryCandidates);
        jitter.DynamicTree.Query(ref sink, box);
        foreach (var proxy in queryCandidates)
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
        queryCandidates.Clear();
        SortBySerial(results);
        return results.Count;
    }

    // Insertion sort: results are short, and List.Sort with a comparer allocates a delegate per call.
    private static void SortBySerial(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].serial > item.serial)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
