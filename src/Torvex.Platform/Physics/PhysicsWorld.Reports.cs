using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvex.Platform;

public sealed partial class PhysicsWorld
{
    private readonly CollisionFilter filter;
    private readonly List<PendingContact> pendingContacts = new();
    private readonly List<RecordedPoint> recordedPoints = new();
    private readonly HashSet<ArbiterKey> reportedArbiters = new();
    private readonly List<(ColliderShape A, ColliderShape B)> triggerHits = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly List<TriggerEvent> triggerEvents = new();
    private readonly List<long> endedPairs = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Component> receivers = new();
    private Action<Arbiter>? beginCollideHandler;
    private int stayedListenersVersion;

    private Action<Arbiter> beginCollide => beginCollideHandler ??= OnBeginCollide;

    /// <summary>Delivers the contact and trigger reports of the last step, in a stable order, to live objects only.</summary>
    public void DeliverReports()
    {
        if (pendingContacts.Count > 0)
        {
            pendingContacts.Sort(static (x, y) => x.Key.CompareTo(y.Key));
            foreach (var pc in pendingContacts)
            {
                DeliverContact(pc, side1: true);
                DeliverContact(pc, side1: false);
            }
            pendingContacts.Clear();
            recordedPoints.Clear();
        }
        if (triggerEvents.Count > 0)
        {
            triggerEvents.Sort(static (x, y) => x.Key.CompareTo(y.Key));
            foreach (var e in triggerEvents)
            {
                DeliverTrigger(e.Kind, e.Trigger, e.Other);
                DeliverTrigger(e.Kind, e.Other, e.Trigger);
            }
            triggerEvents.Clear();
        }
    }

    /// <summary>Trigger overlaps currently tracked (entered and not yet exited).</summary>
    internal int TrackedTriggerPairs => triggerPairs.Count;

    // Runs on the main thread inside the engine's step, once per body of a new arbiter.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (!reportedArbiters.Add(key))
            return;
        if (!shapesById.TryGetValue(key.Key1, out var s1) || !shapesById.TryGetValue(key.Key2, out var s2))
            return;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        if (s1.RigidBody != body1)
            (s1, s2) = (s2, s1);
        var c1 = s1.Collider;
        var c2 = s2.Collider;
        var rb1 = (body1.Tag as SimBody)?.Component;
        var rb2 = (body2.Tag as SimBody)?.Component;
        if (!ReportHooks.Wants(c1, rb1, ReportKind.ContactBegan) && !ReportHooks.Wants(c2, rb2, ReportKind.ContactBegan))
            return;

        int first = recordedPoints.Count;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Record(ref data.Contact0, body1, body2);
        if ((mask & ContactData.MaskContact1) != 0) Record(ref data.Contact1, body1, body2);
        if ((mask & ContactData.MaskContact2) != 0) Record(ref data.Contact2, body1, body2);
        if ((mask & ContactData.MaskContact3) != 0) Record(ref data.Contact3, body1, body2);
        if (recordedPoints.Count == first)
            return;
        // Velocities from before the step: a swept contact has already been slowed by the time it is reported.
        pendingContacts.Add(new PendingContact(PairKey(c1, c2),
            c1, rb1, VelocityBeforeStep(body1),
            c2, rb2, VelocityBeforeStep(body2),
            first, recordedPoints.Count - first));
    }

    private void Record(ref ContactData.Contact contact, JBody body1, JBody body2)
    {
        Vec3 p1 = body1.Position + contact.RelativePosition1;
        Vec3 p2 = body2.Position + contact.RelativePosition2;
        Vec3 n = contact.Normal;
        recordedPoints.Add(new RecordedPoint(p1, p2, n, Vec3.Dot(p2 - p1, n)));
    }

    private Vec3 VelocityBeforeStep(JBody body)
    {
        if (body.Tag is SimBody { Component: { } rb })
            return rb.preStepStamp == stepNumber ? rb.preStepVelocity : Vec3.Zero;
        return body.MotionType == MotionType.Kinematic ? body.Velocity : Vec3.Zero;
    }

    private void DeliverContact(in PendingContact pc, bool side1)
    {
        var self = side1 ? pc.Collider1 : pc.Collider2;
        var other = side1 ? pc.Collider2 : pc.Collider1;
        var body = side1 ? pc.Body1 : pc.Body2;
        var otherBody = side1 ? pc.Body2 : pc.Body1;
        if (self.IsDestroyed || !ReportHooks.Wants(self, body, ReportKind.ContactBegan))
            return;
        var points = new ContactPoints(pc.PointCount, PointAt(pc, 0, side1), PointAt(pc, 1, side1),
            PointAt(pc, 2, side1), PointAt(pc, 3, side1));
        var relative = side1 ? pc.Velocity1 - pc.Velocity2 : pc.Velocity2 - pc.Velocity1;
        var contact = new Contact(self, other, body, otherBody, points, relative);
        Dispatch(self.GameObject, ReportKind.ContactBegan, contact, null);
        if (body != null && body.GameObject != self.GameObject && !body.IsDestroyed)
            Dispatch(body.GameObject, ReportKind.ContactBegan, contact, null);
    }

    // Each side hears where it touches the other, with the normal pointing at itself.
    private ContactPoint PointAt(in PendingContact pc, int i, bool side1)
    {
        if (i >= pc.PointCount)
            return default;
        var r = recordedPoints[pc.FirstPoint + i];
        return side1
            ? new ContactPoint(r.OnSide2, -r.Normal, r.Separation)
            : new ContactPoint(r.OnSide1, r.Normal, r.Separation);
    }

    private void DeliverTrigger(ReportKind kind, Collider self, Collider other)
    {
        if (self.IsDestroyed || other.IsDestroyed)
            return;
        Dispatch(self.GameObject, kind, default, other);
        var body = self.AttachedRigidbody;
        if (body != null && body.GameObject != self.GameObject)
            Dispatch(body.GameObject, kind, default, other);
    }

    // Every live component of an active object hears the report, switched off or not.
    private void Dispatch(GameObject target, ReportKind kind, in Contact contact, Collider? other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy || !ReportHooks.ObjectWants(target, kind))
            return;
        receivers.Clear();
        receivers.AddRange(target.components);
        foreach (var comp in receivers)
        {
            if (comp.IsDestroyed || target.IsDestroyed || !target.ActiveInHierarchy)
                continue;
            if ((ReportHooks.Of(comp.GetType()) & kind) == 0)
                continue;
            switch (kind)
            {
                case ReportKind.ContactBegan: comp.RunContactBegan(contact); break;
                case ReportKind.TriggerEntered: comp.RunTriggerEntered(other!); break;
                case ReportKind.TriggerStayed: comp.RunTriggerStayed(other!); break;
                case ReportKind.TriggerExited: comp.RunTriggerExited(other!); break;
            }
        }
        receivers.Clear();
    }

    // ---- Triggers -----------------------------------------------------------------------------------------------

    /// <summary>Tests a pair the broad phase found where at least one side is a trigger; may run on a worker thread.</summary>
    internal void TestTriggerPair(ColliderShape a, ColliderShape b)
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
        RecordTriggerHit(a, b);
    }

    // This step's trigger overlaps. Worker threads claim slots with one atomic add instead of taking a lock: a
    // play area holding thousands of pieces reports each of them every step.
    private (ColliderShape A, ColliderShape B)[] triggerHitSlots = new (ColliderShape, ColliderShape)[256];
    private int triggerHitCount;

    private void RecordTriggerHit(ColliderShape a, ColliderShape b)
    {
        int i = Interlocked.Increment(ref triggerHitCount) - 1;
        var slots = triggerHitSlots;
        if (i < slots.Length)
        {
            slots[i] = (a, b);
            return;
        }
        lock (triggerHits)
            triggerHits.Add((a, b));
    }

    /// <summary>Moves the claimed slots into the list, and makes room for the next step's if they ran short.</summary>
    private void CollectTriggerHits()
    {
        var slots = triggerHitSlots;
        int count = Math.Min(triggerHitCount, slots.Length);
        for (int i = 0; i < count; i++)
        {
            triggerHits.Add(slots[i]);
            slots[i] = default;
        }
        if (triggerHitCount > slots.Length / 2)
            triggerHitSlots = new (ColliderShape, ColliderShape)[Math.Max(slots.Length * 2, triggerHitCount * 2)];
        triggerHitCount = 0;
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

    /// <summary>Kinematic bodies meet static and kinematic triggers only through this query; the engine never tests such pairs.</summary>
    private void FindKinematicTriggerOverlaps()
    {
        if (triggerColliders == 0)
            return;
        var tree = jitter!.DynamicTree;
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
                    if (!LayersCollide(c.GameObject.Layer, o.Collider.GameObject.Layer))
                        continue;
                    if (NarrowPhase.Overlap(s, o, sim.Jitter.Orientation, jo.Orientation, sim.Jitter.Position, jo.Position))
                        triggerHits.Add((s, o));
                }
            }
        }
        candidates.Clear();
    }

    /// <summary>Turns this step's overlaps into entered, stayed and exited.</summary>
    private void TrackTriggers()
    {
        CollectTriggerHits();
        foreach (var (a, b) in triggerHits)
        {
            var ca = a.Collider;
            var cb = b.Collider;
            if (ca.shape != a || cb.shape != b || ca == cb)
                continue;
            if (!ca.IsTrigger)
                (ca, cb) = (cb, ca);
            long key = PairKey(ca, cb);
            if (!triggerPairs.TryGetValue(key, out var pair))
            {
                pair = new TriggerPair(ca, cb);
                triggerPairs.Add(key, pair);
            }
            pair.SeenStep = stepNumber;
        }
        triggerHits.Clear();
        if (triggerPairs.Count == 0)
            return;

        foreach (var (key, pair) in triggerPairs)
        {
            if (pair.SeenStep == stepNumber)
            {
                if (!pair.Entered)
                    triggerEvents.Add(new TriggerEvent(key, ReportKind.TriggerEntered, pair.Trigger, pair.Other));
                else if (WantsStayed(pair))
                    triggerEvents.Add(new TriggerEvent(key, ReportKind.TriggerStayed, pair.Trigger, pair.Other));
                pair.Entered = true;
                continue;
            }
            var t = pair.Trigger;
            var o = pair.Other;
            // A collider that left the simulation, or a pair left without any body, ends without a word:
            // nothing moved out, and a destroyed object must hear nothing.
            if (!InSimulation(t) || !InSimulation(o) || (t.owner!.Component == null && o.owner!.Component == null))
            {
                endedPairs.Add(key);
                continue;
            }
            // The engine stops testing pairs in which nothing is awake; a sleeper has not moved, so it is still inside.
            if (!Awake(t.owner!) && !Awake(o.owner!))
            {
                if (pair.Entered && WantsStayed(pair))
                    triggerEvents.Add(new TriggerEvent(key, ReportKind.TriggerStayed, t, o));
                continue;
            }
            // The broad phase does not hand over every overlapping pair in every step; a pair it skipped has not
            // necessarily come apart, so it ends only when the two shapes really no longer touch.
            if (pair.Entered && StillTouching(t, o))
            {
                if (WantsStayed(pair))
                    triggerEvents.Add(new TriggerEvent(key, ReportKind.TriggerStayed, t, o));
                continue;
            }
            if (pair.Entered)
                triggerEvents.Add(new TriggerEvent(key, ReportKind.TriggerExited, t, o));
            endedPairs.Add(key);
        }
        foreach (var key in endedPairs)
            triggerPairs.Remove(key);
        endedPairs.Clear();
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

    private bool StillTouching(Collider a, Collider b)
    {
        var sa = a.shape!;
        var sb = b.shape!;
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        return ja != null && jb != null && NarrowPhase.Overlap(sa, sb, ja.Orientation, jb.Orientation, ja.Position, jb.Position);
    }

    private static bool InSimulation(Collider c) => !c.IsDestroyed && c.shape != null && c.owner != null;

    private static bool Awake(SimBody owner) => owner.Jitter.MotionType != MotionType.Static && owner.Jitter.IsActive;

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.serial, b.serial);
        int hi = Math.Max(a.serial, b.serial);
        return ((long)lo << 32) | (uint)hi;
    }

    private void ClearReports()
    {
        pendingContacts.Clear();
        recordedPoints.Clear();
        reportedArbiters.Clear();
        lock (triggerHits)
            triggerHits.Clear();
        Array.Clear(triggerHitSlots);
        triggerHitCount = 0;
        triggerPairs.Clear();
        triggerEvents.Clear();
        endedPairs.Clear();
    }
}
