using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvex.Platform;

/// <summary>
/// Contacts begun during a step: recorded from the engine's new arbiters inside the step, then delivered after it
/// in a stable order, to live objects only.
/// </summary>
internal sealed class ContactReports
{
    private readonly PhysicsWorld world;
    private readonly ColliderRegistry colliders;
    private readonly ReportDispatcher dispatcher;
    private readonly List<PendingContact> pending = new();
    private readonly List<RecordedPoint> points = new();
    private readonly HashSet<ArbiterKey> reported = new();

    public ContactReports(PhysicsWorld world, ColliderRegistry colliders, ReportDispatcher dispatcher)
    {
        this.world = world;
        this.colliders = colliders;
        this.dispatcher = dispatcher;
        BeginCollide = OnBeginCollide;
    }

    /// <summary>The handler every dynamic and kinematic body's engine body raises for a new arbiter; made once.</summary>
    public Action<Arbiter> BeginCollide { get; }

    /// <summary>A new step: an arbiter begun in it is reported once, whichever of its bodies raises it.</summary>
    public void BeginStep() => reported.Clear();

    public void Deliver()
    {
        if (pending.Count == 0)
            return;
        pending.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var pc in pending)
        {
            DeliverContact(pc, side1: true);
            DeliverContact(pc, side1: false);
        }
        pending.Clear();
        points.Clear();
    }

    public void Clear()
    {
        pending.Clear();
        points.Clear();
        reported.Clear();
    }

    // Runs on the main thread inside the engine's step, once per body of a new arbiter.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (!reported.Add(key))
            return;
        if (!colliders.TryGetShape(key.Key1, out var s1) || !colliders.TryGetShape(key.Key2, out var s2))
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

        int first = points.Count;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Record(ref data.Contact0, body1, body2);
        if ((mask & ContactData.MaskContact1) != 0) Record(ref data.Contact1, body1, body2);
        if ((mask & ContactData.MaskContact2) != 0) Record(ref data.Contact2, body1, body2);
        if ((mask & ContactData.MaskContact3) != 0) Record(ref data.Contact3, body1, body2);
        if (points.Count == first)
            return;
        // Velocities from before the step: a swept contact has already been slowed by the time it is reported.
        pending.Add(new PendingContact(ReportDispatcher.PairKey(c1, c2),
            c1, rb1, VelocityBeforeStep(body1),
            c2, rb2, VelocityBeforeStep(body2),
            first, points.Count - first));
    }

    private void Record(ref ContactData.Contact contact, JBody body1, JBody body2)
    {
        Vec3 p1 = body1.Position + contact.RelativePosition1;
        Vec3 p2 = body2.Position + contact.RelativePosition2;
        Vec3 n = contact.Normal;
        points.Add(new RecordedPoint(p1, p2, n, Vec3.Dot(p2 - p1, n)));
    }

    private Vec3 VelocityBeforeStep(JBody body)
    {
        if (body.Tag is SimBody { Component: { } rb })
            return rb.preStepStamp == world.StepCount ? rb.preStepVelocity : Vec3.Zero;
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
        var contactPoints = new ContactPoints(pc.PointCount, PointAt(pc, 0, side1), PointAt(pc, 1, side1),
            PointAt(pc, 2, side1), PointAt(pc, 3, side1));
        var relative = side1 ? pc.Velocity1 - pc.Velocity2 : pc.Velocity2 - pc.Velocity1;
        var contact = new Contact(self, other, body, otherBody, contactPoints, relative);
        dispatcher.Dispatch(self.GameObject, ReportKind.ContactBegan, contact, null);
        if (body != null && body.GameObject != self.GameObject && !body.IsDestroyed)
            dispatcher.Dispatch(body.GameObject, ReportKind.ContactBegan, contact, null);
    }

    // Each side hears where it touches the other, with the normal pointing at itself.
    private ContactPoint PointAt(in PendingContact pc, int i, bool side1)
    {
        if (i >= pc.PointCount)
            return default;
        var r = points[pc.FirstPoint + i];
        return side1
            ? new ContactPoint(r.OnSide2, -r.Normal, r.Separation)
            : new ContactPoint(r.OnSide1, r.Normal, r.Separation);
    }
}
