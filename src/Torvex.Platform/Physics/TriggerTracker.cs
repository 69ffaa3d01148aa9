using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// Trigger overlaps: found by the broad-phase filter (maybe on worker threads) and by a query for kinematic bodies,
/// turned into entered, stayed and exited after each step, and delivered in a stable order.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld world, LayerMatrix layers, BodyRegistry bodies,
    ColliderRegistry colliders, ReportDispatcher dispatcher)
{
    private readonly List<(ColliderShape A, ColliderShape B)> hits = new();
    private readonly Dictionary<long, TriggerPair> pairs = new();
    private readonly Stack<TriggerPair> spare = new();
    private readonly List<TriggerEvent> events = new();
    private readonly List<long> ended = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private int stayedListenersVersion;

    // This step's trigger overlaps. Worker threads claim slots with one atomic add instead of taking a lock: a
    // play area holding thousands of pieces reports each of them every step.
    private (ColliderShape A, ColliderShape B)[] hitSlots = new (ColliderShape, ColliderShape)[256];
    private int hitCount;

    /// <summary>
    /// Room for this many more pairs entering, staying and ending at once: a play area that holds an object's pieces
    /// sees them all leave in one step when the object goes.
    /// </summary>
    public void Reserve(int count)
    {
        pairs.EnsureCapacity(pairs.Count + count);
        events.EnsureCapacity(events.Count + count);
        ended.EnsureCapacity(ended.Count + count);
    }

    /// <summary>Trigger overlaps currently tracked (entered and not yet exited).</summary>
    public int TrackedPairs => pairs.Count;

    /// <summary>Someone started or stopped listening for "stayed": every pair works out again whether it is heard.</summary>
    public void ListenersChanged() => stayedListenersVersion++;

    /// <summary>Tests a pair the broad phase found where at least one side is a trigger; may run on a worker thread.</summary>
    public void TestPair(ColliderShape a, ColliderShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        if (ja == null || jb == null || a.Retired || b.Retired)
            return;
        // Pairs without a dynamic body are found by the kinematic query, or never report (static with static).
        if (ja.MotionType != MotionType.Dynamic && jb.MotionType != MotionType.Dynamic)
            return;
        if (!Touching(a, b, ja, jb))
            return;
        RecordHit(a, b);
    }

    /// <summary>Kinematic bodies meet static and kinematic triggers only through this query; the engine never tests such pairs.</summary>
    public void FindKinematicOverlaps(JWorld jitter)
    {
        if (colliders.TriggerCount == 0)
            return;
        var tree = jitter.DynamicTree;
        foreach (var rb in bodies)
        {
            var sim = rb.sim!;
            if (sim.Jitter.MotionType != MotionType.Kinematic)
                continue;
            foreach (var c in sim.Colliders)
            {
                var s = c.shape!;
                candidates.Clear();
                var sink = new ProxyCollector(candidates);
                var box = s.WorldBoundingBox;
                tree.Query(ref sink, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not ColliderShape o || o.Retired || o.RigidBody is not { } jo || jo == sim.Jitter)
                        continue;
                    if (jo.MotionType == MotionType.Dynamic || (!c.IsTrigger && !o.Collider.IsTrigger))
                        continue;
                    if (!layers.Collide(c.GameObject.Layer, o.Collider.GameObject.Layer))
                        continue;
                    if (NarrowPhase.Overlap(s, o, sim.Jitter.Orientation, jo.Orientation, sim.Jitter.Position, jo.Position))
                        hits.Add((s, o));
                }
            }
        }
        candidates.Clear();
    }

    /// <summary>Turns this step's overlaps into entered, stayed and exited.</summary>
    public void Track()
    {
        long step = world.StepCount;
        CollectHits();
        foreach (var (a, b) in hits)
        {
            // A play area holds thousands of pieces, each found again every step: the piece's shape keeps its pair.
            // Shapes in hits are live (retired ones are never recorded), so both are still their colliders' own.
            var (ts, os) = a.IsTrigger ? (a, b) : (b, a);
            if (os.TriggerPair is { } known && known.TriggerShape == ts && known.OtherShape == os)
            {
                known.SeenStep = step;
                continue;
            }
            var ca = a.Collider;
            var cb = b.Collider;
            if (ca.shape != a || cb.shape != b || ca == cb)
                continue;
            if (!ca.IsTrigger)
                (ca, cb) = (cb, ca);
            long key = ReportDispatcher.PairKey(ca, cb);
            if (!pairs.TryGetValue(key, out var pair))
            {
                pair = (spare.Count > 0 ? spare.Pop() : new TriggerPair()).Reset(ca, cb);
                pairs.Add(key, pair);
            }
            pair.SeenStep = step;
            if (pair.Trigger.shape == ts && pair.Other.shape == os)
            {
                pair.TriggerShape = ts;
                pair.OtherShape = os;
                os.TriggerPair = pair;
            }
        }
        hits.Clear();
        if (pairs.Count == 0)
            return;

        foreach (var (key, pair) in pairs)
        {
            if (pair.SeenStep == step)
            {
                if (!pair.Entered)
                    events.Add(new TriggerEvent(key, ReportKind.TriggerEntered, pair.Trigger, pair.Other));
                else if (WantsStayed(pair))
                    events.Add(new TriggerEvent(key, ReportKind.TriggerStayed, pair.Trigger, pair.Other));
                pair.Entered = true;
                continue;
            }
            var t = pair.Trigger;
            var o = pair.Other;
            // A collider that left the simulation, or a pair left without any body, ends without a word:
            // nothing moved out, and a destroyed object must hear nothing.
            if (!InSimulation(t) || !InSimulation(o) || (t.owner!.Component == null && o.owner!.Component == null))
            {
                ended.Add(key);
                continue;
            }
            // The engine stops testing pairs in which nothing is awake; a sleeper has not moved, so it is still inside.
            if (!Awake(t.owner!) && !Awake(o.owner!))
            {
                if (pair.Entered && WantsStayed(pair))
                    events.Add(new TriggerEvent(key, ReportKind.TriggerStayed, t, o));
                continue;
            }
            // The broad phase does not hand over every overlapping pair in every step; a pair it skipped has not
            // necessarily come apart, so it ends only when the two shapes really no longer touch.
            if (pair.Entered && StillTouching(t, o))
            {
                if (WantsStayed(pair))
                    events.Add(new TriggerEvent(key, ReportKind.TriggerStayed, t, o));
                continue;
            }
            if (pair.Entered)
                events.Add(new TriggerEvent(key, ReportKind.TriggerExited, t, o));
            ended.Add(key);
        }
        foreach (var key in ended)
            if (pairs.Remove(key, out var done))
            {
                done.Release();
                spare.Push(done);
            }
        ended.Clear();
    }

    public void Deliver()
    {
        if (events.Count == 0)
            return;
        events.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var e in events)
        {
            DeliverTrigger(e.Kind, e.Trigger, e.Other);
            DeliverTrigger(e.Kind, e.Other, e.Trigger);
        }
        events.Clear();
    }

    public void Clear()
    {
        lock (hits)
            hits.Clear();
        Array.Clear(hitSlots);
        hitCount = 0;
        // Released, so no shape's kept pair still answers for them.
        foreach (var pair in pairs.Values)
            pair.Release();
        pairs.Clear();
        events.Clear();
        ended.Clear();
    }

    private void DeliverTrigger(ReportKind kind, Collider self, Collider other)
    {
        if (self.IsDestroyed || other.IsDestroyed)
            return;
        dispatcher.Dispatch(self.GameObject, kind, default, other);
        var body = self.AttachedRigidbody;
        if (body != null && body.GameObject != self.GameObject)
            dispatcher.Dispatch(body.GameObject, kind, default, other);
    }

    private void RecordHit(ColliderShape a, ColliderShape b)
    {
        int i = Interlocked.Increment(ref hitCount) - 1;
        var slots = hitSlots;
        if (i < slots.Length)
        {
            slots[i] = (a, b);
            return;
        }
        lock (hits)
            hits.Add((a, b));
    }

    /// <summary>Moves the claimed slots into the list, and makes room for the next step's if they ran short.</summary>
    private void CollectHits()
    {
        var slots = hitSlots;
        int count = Math.Min(hitCount, slots.Length);
        for (int i = 0; i < count; i++)
        {
            hits.Add(slots[i]);
            slots[i] = default;
        }
        if (hitCount > slots.Length / 2)
            hitSlots = new (ColliderShape, ColliderShape)[Math.Max(slots.Length * 2, hitCount * 2)];
        hitCount = 0;
    }

    private bool Touching(ColliderShape a, ColliderShape b, JBody ja, JBody jb)
    {
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        // Deep inside a large volume the overlap search is at its slowest, and the answer is plain.
        if (Inside(a, oa, pa, b, ob, pb) || Inside(b, ob, pb, a, oa, pa))
            return true;
        if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb))
            return true;
        // A fast body may pass a thin trigger between two steps: sweep it over this step.
        var va = ja.Velocity;
        var vb = jb.Velocity;
        float stepLength = world.StepLength;
        float travel = (va - vb).Length() * stepLength;
        if (travel < MathF.Min(a.MinHalfExtent, b.MinHalfExtent))
            return false;
        return NarrowPhase.Sweep(a, b, oa, ob, pa, pb, va, vb, out _, out _, out _, out float lambda) && lambda <= stepLength;
    }

    /// <summary>Whether <paramref name="shape"/> lies wholly within <paramref name="volume"/>, when that is a box square to the world.</summary>
    private static bool Inside(ColliderShape volume, in JQuaternion volumeOrientation, in JVector volumePosition,
        ColliderShape shape, in JQuaternion orientation, in JVector position)
    {
        if (volume is not BoxColliderShape box)
            return false;
        var q = volumeOrientation * box.Rotation;
        if (MathF.Abs(q.W) < 0.9999999f)
            return false;
        var centre = volumePosition + JVector.Transform(box.Offset, volumeOrientation);
        var half = box.HalfExtents;
        shape.CalculateBoundingBox(orientation, position, out var bounds);
        return bounds.Min.X >= centre.X - half.X && bounds.Max.X <= centre.X + half.X
            && bounds.Min.Y >= centre.Y - half.Y && bounds.Max.Y <= centre.Y + half.Y
            && bounds.Min.Z >= centre.Z - half.Z && bounds.Max.Z <= centre.Z + half.Z;
    }

    /// <summary>
    /// Thousands of debris pieces can rest inside one play-area trigger that only listens for exits: a "stayed" report
    /// nobody hears is not queued, sorted and dispatched every step. Worked out again only when listeners change.
    /// </summary>
    private bool WantsStayed(TriggerPair pair)
    {
        if (pair.StayedVersion != stayedListenersVersion)
        {
            pair.StayedVersion = stayedListenersVersion;
            var t = pair.Trigger;
            var o = pair.Other;
            pair.WantsStayed = ReportHooks.Wants(t, t.AttachedRigidbody, ReportKind.TriggerStayed)
                || ReportHooks.Wants(o, o.AttachedRigidbody, ReportKind.TriggerStayed);
        }
        return pair.WantsStayed;
    }

    private static bool StillTouching(Collider a, Collider b)
    {
        var sa = a.shape!;
        var sb = b.shape!;
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        return ja != null && jb != null && NarrowPhase.Overlap(sa, sb, ja.Orientation, jb.Orientation, ja.Position, jb.Position);
    }

    private static bool InSimulation(Collider c) => !c.IsDestroyed && c.shape != null && c.owner != null;

    private static bool Awake(SimBody owner) => owner.Jitter.MotionType != MotionType.Static && owner.Jitter.IsActive;
}
