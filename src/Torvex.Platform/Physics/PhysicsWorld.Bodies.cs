using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvex.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<Transform, SimBody> groups = new();
    private readonly List<SimBody> groupList = new();
    private readonly List<SimBody> retiringOwners = new();
    private readonly List<SimBody> massDirty = new();
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private readonly List<Transform> dyingRoots = new();
    private readonly List<SimBody> pinned = new();
    private readonly List<Collider> rehoming = new();
    private TransformWatch[] watches = new TransformWatch[64];
    private int watchCount;
    private const int CcdQuietSteps = 3;
    private int nextSerial = 1;
    private int triggerColliders;

    // Half the thickness of the thinnest solid collider seen so far; it never grows back, which only sweeps more.
    private float thinnestHalf = float.MaxValue;

    // Each batch costs a pass over the body's shapes and contacts, so a collapse must make one per body per step.
    internal int RemovalBatches { get; private set; }
    internal int ShapesRemoved { get; private set; }

    // About 50 µs each with a pile awake around them: a few milliseconds of a step at most.
    private const int PinnedRehomesPerStep = 64;

    /// <summary>Former bodies held still, their colliders not yet moved into a static group.</summary>
    internal int PinnedCount => pinned.Count;

    internal int PinnedRehomed { get; private set; }

    /// <summary>Rigid bodies in the simulation.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Colliders in the simulation.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Static compound bodies: one per parent that holds static colliders.</summary>
    public int StaticGroupCount => groupList.Count;

    // ---- Rigid bodies -------------------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.sim != null)
            return;
        rb.world = this;
        var jb = Jitter.CreateRigidBody();
        var t = rb.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        var sim = new SimBody(jb, t, rb);
        rb.sim = sim;
        rb.bodyIndex = bodies.Count;
        bodies.Add(rb);

        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        jb.Friction = Settings.Friction;
        jb.Restitution = Settings.Bounciness;
        jb.DeactivationTime = TimeSpan.FromSeconds(Settings.SleepTime);
        jb.DeactivationThreshold = (Settings.SleepAngularSpeed, Settings.SleepLinearSpeed);
        jb.BeginCollide += beginCollide;
        ApplyDamping(rb);

        // Colliders of this object and of descendants without a body of their own move into the new body.
        CollectColliders(rb.GameObject, sim, isRoot: true);
        sim.MassDirty = true;
        EnsureMass(sim);

        if (rb.IsKinematic)
        {
            rb.kinematicVelocity = rb.StoredVelocity;
            rb.kinematicAngularVelocity = rb.StoredAngularVelocity;
        }
        jb.Velocity = rb.StoredVelocity;
        jb.AngularVelocity = rb.StoredAngularVelocity;
        rb.ccdOn = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        jb.EnableCcd = rb.ccdOn;
        rb.syncedVersion = t.Version;
        rb.driven = false;
        ConnectPendingJoints();
    }

    internal void RemoveBody(RigidBody rb)
    {
        var sim = rb.sim;
        if (sim == null)
            return;
        foreach (var joint in rb.joints.ToArray())
            Disconnect(joint);
        var jb = sim.Jitter;
        rb.Unsimulated(jb.Velocity, jb.AngularVelocity);
        rb.sim = null;
        SwapRemove(bodies, rb, rb.bodyIndex, static (b, i) => b.bodyIndex = i);
        rb.bodyIndex = -1;

        if (CanPin(sim))
        {
            // Taking a body out of the engine and adding its shapes to a group costs tens of microseconds each, and
            // a settling pile hands over thousands at once: the body is held still now and handed over a few per step.
            // Locking its axes is far cheaper than a change of motion type, and nothing can push it any more.
            sim.Pin();
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.AffectedByGravity = false;
            jb.AllowedMotion = MotionAxes.None;
            pinned.Add(sim);
            return;
        }
        Rehome(sim);
    }

    /// <summary>Whether the body's colliders all stay in the scene and all fall to a static group once it is gone.</summary>
    private bool CanPin(SimBody sim)
    {
        var list = sim.Colliders;
        if (list.Count == 0)
            return false;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i].Transform;
            if (IsDying(t))
                return false;
            for (var a = t; a != null; a = a.Parent)
                if (a.GameObject.GetComponent<RigidBody>() is { sim: { Removed: false } })
                    return false;
        }
        return true;
    }

    /// <summary>Takes the body out of the engine; what stays in the scene becomes static where it lies, or joins a body further up.</summary>
    private void Rehome(SimBody sim)
    {
        if (sim.Removed)
            return;
        sim.Removed = true;
        var moved = rehoming;
        moved.Clear();
        moved.AddRange(sim.Colliders);
        foreach (var c in moved)
            ForgetShape(c);
        sim.Colliders.Clear();
        jitter!.Remove(sim.Jitter);
        foreach (var c in moved)
            if (!IsDying(c.Transform))
                AttachShape(c, OwnerFor(c));
        moved.Clear();
    }

    /// <summary>
    /// Hands pinned bodies over to their groups, oldest first and a bounded number per step; one whose object was
    /// moved since it was pinned goes at once, so its collider follows the object.
    /// </summary>
    private void RehomePinned()
    {
        if (pinned.Count == 0)
            return;
        int budget = PinnedRehomesPerStep, kept = 0;
        for (int i = 0; i < pinned.Count; i++)
        {
            var p = pinned[i];
            if (p.Removed)
                continue;
            if (budget > 0 || p.Frame.Version != p.FrameVersion)
            {
                budget--;
                Rehome(p);
                PinnedRehomed++;
                continue;
            }
            pinned[kept++] = p;
        }
        pinned.RemoveRange(kept, pinned.Count - kept);
    }

    internal void ApplyDamping(RigidBody rb)
    {
        if (rb.sim == null)
            return;
        // Drag is a rate per second; the engine damps per step, so the factor follows the step length.
        float linear = 1f - MathF.Exp(-rb.Drag * stepLength);
        float angular = 1f - MathF.Exp(-rb.AngularDrag * stepLength);
        rb.sim.Jitter.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    internal void ApplyCollisionDetection(RigidBody rb)
    {
        if (rb.sim == null)
            return;
        rb.ccdOn = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        rb.sim.Jitter.EnableCcd = rb.ccdOn;
    }

    internal void OnKinematicChanged(RigidBody rb)
    {
        var sim = rb.sim;
        if (sim == null)
            return;
        var jb = sim.Jitter;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.driven = false;
        MarkMassDirty(sim);
        rb.WakeUp();
    }

    internal void EnsureMass(SimBody sim)
    {
        if (!sim.MassDirty || sim.Removed || sim.Component is not { } rb)
            return;
        sim.MassDirty = false;
        var jb = sim.Jitter;
        var shapes = sim.Colliders;

        // The centre of mass is the volume-weighted centre of the solid shapes (triggers weigh nothing).
        bool anySolid = false;
        foreach (var c in shapes)
            anySolid |= !c.IsTrigger;
        float volume = 0f;
        var weighted = Vec3.Zero;
        float minHalf = float.MaxValue;
        foreach (var c in shapes)
        {
            var s = c.shape!;
            if (anySolid && c.IsTrigger)
                continue;
            float v = MathF.Max(s.Volume, 1e-12f);
            volume += v;
            weighted += v * ((Vec3)s.Offset + sim.ComLocal);
            minHalf = MathF.Min(minHalf, s.MinHalfExtent);
        }
        var com = volume > 0f ? weighted / volume : Vec3.Zero;
        rb.minHalfExtent = minHalf == float.MaxValue ? 0.5f : minHalf;

        if (Vec3.DistanceSquared(com, sim.ComLocal) > 1e-14f)
        {
            var shift = com - sim.ComLocal;
            foreach (var c in shapes)
            {
                var s = c.shape!;
                s.SetPlacement(s.Offset - (JVector)shift, s.Rotation);
            }
            sim.ComLocal = com;
            // Moving the origin refreshes every shape's broad-phase box.
            jb.Position += JVector.Transform(shift, jb.Orientation);
        }

        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in shapes)
        {
            if (anySolid && c.IsTrigger)
                continue;
            c.shape!.CalculateMassInertia(out var i, out _, out _);
            inertia += i;
        }
        if (volume > 0f)
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / volume);
        if (volume <= 0f || !(inertia.Determinant() > 1e-30f))
        {
            // No usable shape: a ball of half a unit.
            float i = 0.4f * rb.Mass * 0.25f;
            inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        jb.SetMassInertia(inertia, rb.Mass);
    }

    private void MarkMassDirty(SimBody sim)
    {
        if (sim.Component == null || sim.MassDirty)
            return;
        sim.MassDirty = true;
        massDirty.Add(sim);
    }

    private void CollectColliders(GameObject o, SimBody sim, bool isRoot)
    {
        if (!isRoot && o.GetComponent<RigidBody>() is { sim: not null })
            return;
        foreach (var comp in o.components)
            if (comp is Collider { shape: not null } c && c.owner != sim)
            {
                RetireShape(c);
                AttachShape(c, sim);
            }
        foreach (var child in o.Transform.Children)
            CollectColliders(child.GameObject, sim, isRoot: false);
    }

    // ---- Colliders ----------------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.shape != null)
            return;
        c.world = this;
        if (c.serial == 0)
            c.serial = nextSerial++;
        if (c.worldIndex < 0)
        {
            c.worldIndex = colliders.Count;
            colliders.Add(c);
        }
        AttachShape(c, OwnerFor(c));
    }

    internal void RemoveCollider(Collider c)
    {
        RetireShape(c);
        if (c.worldIndex >= 0)
        {
            SwapRemove(colliders, c, c.worldIndex, static (x, i) => x.worldIndex = i);
            c.worldIndex = -1;
        }
    }

    internal void OnColliderGeometryChanged(Collider c)
    {
        if (c.shape == null)
            return;
        if (c.owner is { Pinned: true } held)
            Rehome(held);
        else
            UpdatePlacement(c);
    }

    internal void OnTriggerFlagChanged(Collider c, bool wasTrigger)
    {
        var owner = c.owner;
        if (c.shape == null || owner == null)
            return;
        triggerColliders += wasTrigger ? -1 : 1;
        c.shape.IsTrigger = c.IsTrigger;
        NoteThickness(c);
        // Contacts made while it was solid (or not) must not carry over.
        owner.Jitter.ClearContactCache();
        MarkMassDirty(owner);
    }

    /// <summary>The body a collider belongs to: the nearest ancestor-or-self with a simulated rigid body, else its parent's static group.</summary>
    private SimBody OwnerFor(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<RigidBody>() is { sim: { Removed: false } sim })
                return sim;
        return GroupFor(c.Transform.Parent ?? c.Transform);
    }

    private SimBody GroupFor(Transform key)
    {
        if (groups.TryGetValue(key, out var g) && !g.Removed)
            return g;
        var jb = Jitter.CreateRigidBody();
        jb.Position = key.Position;
        jb.Orientation = key.Rotation;
        jb.MotionType = MotionType.Static;
        jb.Friction = Settings.Friction;
        jb.Restitution = Settings.Bounciness;
        jb.DeactivationTime = TimeSpan.FromSeconds(Settings.SleepTime);
        jb.DeactivationThreshold = (Settings.SleepAngularSpeed, Settings.SleepLinearSpeed);
        g = new SimBody(jb, key, null) { FrameScale = key.LossyScale, FrameVersion = key.Version };
        groups[key] = g;
        groupList.Add(g);
        return g;
    }

    private void AttachShape(Collider c, SimBody owner)
    {
        Placement(c, owner, out var offset, out var rotation, out var scale);
        var s = c.CreateShape(scale);
        s.SetPlacement(offset, rotation);
        s.Owner = owner;
        owner.Jitter.AddShape(s, MassInertiaUpdateMode.Preserve);
        shapesById[s.ShapeId] = s;
        c.shape = s;
        c.owner = owner;
        owner.AddCollider(c);
        RememberPlacement(c);
        NoteThickness(c);
        if (c.Transform != owner.Frame)
            Watch(c);
        if (c.IsTrigger)
            triggerColliders++;
        if (owner.Component is { } body)
        {
            MarkMassDirty(owner);
            body.WakeUp();
        }
    }

    /// <summary>Takes the collider's shape out of its body: at once for lookups, in a batch for the engine.</summary>
    private void RetireShape(Collider c)
    {
        var s = c.shape;
        var owner = c.owner;
        if (s == null)
            return;
        ForgetShape(c);
        if (owner == null)
            return;
        owner.RemoveCollider(c);
        if (!owner.Removed && s.RigidBody != null)
        {
            // An emptied group is removed whole at the flush; its owner is listed here either way.
            if (owner.Retiring.Count == 0)
                retiringOwners.Add(owner);
            owner.Retiring.Add(s);
        }
        MarkMassDirty(owner);
    }

    private void ForgetShape(Collider c)
    {
        var s = c.shape;
        if (s == null)
            return;
        shapesById.Remove(s.ShapeId);
        s.Retired = true;
        Unwatch(c);
        if (c.IsTrigger)
            triggerColliders--;
        c.shape = null;
        c.owner = null;
    }

    /// <summary>Structural work batched between steps: shapes leave their bodies, emptied groups go, masses are redone.</summary>
    private void Flush()
    {
        dyingRoots.Clear();
        for (int i = 0; i < retiringOwners.Count; i++)
        {
            var owner = retiringOwners[i];
            if (owner.Removed)
            {
                owner.Retiring.Clear();
                continue;
            }
            if (owner.IsStaticGroup && owner.Colliders.Count == 0)
            {
                RemoveGroup(owner);
                owner.Retiring.Clear();
                continue;
            }
            if (owner.Retiring.Count > 0)
            {
                owner.Retiring.RemoveAll(s => s.RigidBody != owner.Jitter);
                owner.Jitter.RemoveShapes(owner.Retiring, MassInertiaUpdateMode.Preserve);
                RemovalBatches++;
                ShapesRemoved += owner.Retiring.Count;
                owner.Retiring.Clear();
            }
        }
        retiringOwners.Clear();
        RehomePinned();
        for (int i = 0; i < massDirty.Count; i++)
            EnsureMass(massDirty[i]);
        massDirty.Clear();
        ConnectPendingJoints();
    }

    private void RemoveGroup(SimBody g)
    {
        if (g.Removed)
            return;
        foreach (var c in g.Colliders.ToArray())
            ForgetShape(c);
        g.Colliders.Clear();
        g.Removed = true;
        jitter!.Remove(g.Jitter);
        if (groups.TryGetValue(g.Frame, out var current) && current == g)
            groups.Remove(g.Frame);
        groupList.Remove(g);
    }

    // ---- Hierarchy ----------------------------------------------------------------------------------------------

    public void OnHierarchyChanged(GameObject obj)
    {
        if (jitter == null)
            return;
        obj.ForEachInTree(o =>
        {
            foreach (var comp in o.components)
            {
                if (comp is not Collider { shape: not null } c)
                    continue;
                var desired = OwnerFor(c);
                if (desired != c.owner)
                {
                    RetireShape(c);
                    AttachShape(c, desired);
                }
            }
        });
    }

    public void OnObjectDestroying(GameObject root)
    {
        if (jitter == null)
            return;
        var top = root.Transform;
        dyingRoots.Add(top);
        // A whole static group inside the tree goes in one call rather than shape by shape.
        for (int i = groupList.Count - 1; i >= 0; i--)
            if (groupList[i].Frame.IsChildOf(top))
                RemoveGroup(groupList[i]);
    }

    private bool IsDying(Transform t)
    {
        foreach (var root in dyingRoots)
            if (t.IsChildOf(root))
                return true;
        return false;
    }

    // ---- Keeping bodies and objects in step --------------------------------------------------------------------

    private void SyncBeforeStep(float h)
    {
        for (int i = 0; i < groupList.Count; i++)
            SyncGroup(groupList[i], h);
        for (int i = 0; i < bodies.Count; i++)
            SyncBody(bodies[i], h);
        for (int i = 0; i < watchCount; i++)
        {
            ref var w = ref watches[i];
            int version = w.Transform.Version;
            if (version == w.Version)
                continue;
            w.Version = version;
            CheckPlacement(w.Collider);
        }
    }

    private void SyncAfterStep()
    {
        var active = jitter!.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not SimBody { Component: { } rb } sim)
                continue;
            var jb = sim.Jitter;
            CountRest(rb, jb);
            Quaternion q = jb.Orientation;
            Vec3 p = (Vec3)jb.Position - Vec3.Transform(sim.ComLocal, q);
            var t = rb.Transform;
            // One local write rather than a world position and a world rotation: one version bump, one refresh.
            if (t.Parent is { } parent)
                t.SetLocalPositionAndRotation(parent.InverseTransformPoint(p), Quaternion.Conjugate(parent.Rotation) * q);
            else
                t.SetLocalPositionAndRotation(p, q);
            rb.syncedVersion = t.Version;
            var list = sim.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.watchIndex >= 0)
                    watches[c.watchIndex].Version = c.Transform.Version;
            }
        }
        for (int i = 0; i < groupList.Count; i++)
            groupList[i].Stepped = true;
    }

    // Counted from the step after the body last moved, or woke from the engine's sleep.
    private void CountRest(RigidBody rb, JBody jb)
    {
        if (rb.restStep != stepNumber - 1 || jb.MotionType != MotionType.Dynamic || !Slow(jb))
            rb.restTime = 0f;
        else
            rb.restTime += stepLength;
        rb.restStep = stepNumber;
    }

    private bool Slow(JBody jb)
    {
        float linear = Settings.SleepLinearSpeed, angular = Settings.SleepAngularSpeed;
        return jb.Velocity.LengthSquared() <= linear * linear && jb.AngularVelocity.LengthSquared() <= angular * angular;
    }

    /// <summary>
    /// An awake dynamic body that has stayed slow for the sleep time and has not been pushed, moved or woken since
    /// the last step.
    /// </summary>
    internal bool IsResting(RigidBody rb)
    {
        var jb = rb.sim!.Jitter;
        return rb.restStep == stepNumber && rb.restTime >= Settings.SleepTime && jb.MotionType == MotionType.Dynamic
            && Slow(jb) && rb.pendingForce == Vec3.Zero && rb.pendingTorque == Vec3.Zero
            && !rb.hasMovePosition && !rb.hasMoveRotation && rb.Transform.Version == rb.syncedVersion;
    }

    private void SyncGroup(SimBody g, float h)
    {
        var key = g.Frame;
        if (!g.Moving && key.Version == g.FrameVersion)
            return;
        g.FrameVersion = key.Version;
        Vec3 position = key.Position;
        Quaternion rotation = key.Rotation;
        var scale = key.LossyScale;
        if (scale != g.FrameScale)
        {
            g.FrameScale = scale;
            foreach (var c in g.Colliders)
                UpdatePlacement(c);
        }
        var jb = g.Jitter;
        if (!g.Moving)
        {
            if (SamePose(jb, position, rotation))
                return;
            if (!g.Stepped || TooFast(jb, position, rotation, h))
            {
                jb.Position = position;
                jb.Orientation = rotation;
                return;
            }
            // A static object that game code moves from step to step is swept as a kinematic body, so it pushes
            // and carries what it meets instead of jumping into it.
            g.Moving = true;
            jb.MotionType = MotionType.Kinematic;
        }
        Drive(jb, position, rotation, h);
    }

    private void SyncBody(RigidBody rb, float h)
    {
        var sim = rb.sim!;
        var jb = sim.Jitter;
        var t = rb.Transform;
        bool moved = t.Version != rb.syncedVersion;
        bool scripted = rb.hasMovePosition || rb.hasMoveRotation;
        if (moved || scripted)
        {
            EnsureMass(sim);
            Vec3 position = rb.hasMovePosition ? rb.movePosition : t.Position;
            Quaternion rotation = rb.hasMoveRotation ? rb.moveRotation : t.Rotation;
            rb.hasMovePosition = rb.hasMoveRotation = false;
            rb.syncedVersion = t.Version;
            foreach (var c in sim.Colliders)
                if (c.Transform == t)
                    UpdatePlacement(c);
            var bodyPosition = position + Vec3.Transform(sim.ComLocal, rotation);
            if (!SamePose(jb, bodyPosition, rotation))
            {
                if (rb.IsKinematic && (scripted || !TooFast(jb, bodyPosition, rotation, h)))
                {
                    Drive(jb, bodyPosition, rotation, h);
                    rb.driven = true;
                }
                else
                {
                    jb.Position = bodyPosition;
                    jb.Orientation = rotation;
                }
            }
        }
        else if (rb.driven)
        {
            rb.driven = false;
            jb.Velocity = rb.kinematicVelocity;
            jb.AngularVelocity = rb.kinematicAngularVelocity;
        }

        if (rb.pendingForce != Vec3.Zero || rb.pendingTorque != Vec3.Zero)
        {
            if (jb.MotionType == MotionType.Dynamic)
            {
                jb.Velocity += (JVector)(rb.pendingForce * (h / rb.Mass));
                jb.AngularVelocity += JVector.Transform((JVector)(rb.pendingTorque * h), jb.Data.InverseInertiaWorld);
            }
            rb.pendingForce = rb.pendingTorque = Vec3.Zero;
        }

        var v = jb.Velocity;
        rb.preStepVelocity = v;
        rb.preStepStamp = stepNumber;

        // A discrete body is swept only in steps where it could sink past the middle of the thinnest solid collider
        // there is: deeper than its own half size plus that collider's, less a margin. The sweep stays on for a few
        // quiet steps, so the contact it predicted becomes the real one instead of ending and beginning anew.
        if (rb.CollisionDetection == CollisionDetectionMode.Discrete && jb.MotionType == MotionType.Dynamic && jb.IsActive)
        {
            float travel = v.Length() * h;
            float reach = rb.minHalfExtent + MathF.Min(thinnestHalf, rb.minHalfExtent);
            bool fast = travel > 0.8f * reach;
            if (fast && CouldPassThrough(sim, v, travel, rb.minHalfExtent))
            {
                rb.ccdQuietSteps = 0;
                if (!rb.ccdOn)
                    jb.EnableCcd = rb.ccdOn = true;
            }
            else if (rb.ccdOn && (fast || travel < 0.3f * reach) && ++rb.ccdQuietSteps > CcdQuietSteps)
            {
                jb.EnableCcd = rb.ccdOn = false;
            }
        }
    }

    private readonly List<Jitter2.Collision.IDynamicTreeProxy> sweepCandidates = new();

    /// <summary>
    /// Whether something within this step's travel is thin enough, and closing fast enough, for the body to sink
    /// past its middle unswept. Debris falling side by side or into open space needs no sweep, and the engine's
    /// sweep re-inserts every swept shape into its tree, which a cloud of falling pieces makes most of a frame.
    /// </summary>
    private bool CouldPassThrough(SimBody sim, JVector v, float travel, float ownHalf)
    {
        var jb = sim.Jitter;
        var shapes = jb.Shapes;
        var grow = new JVector(travel);
        for (int s = 0; s < shapes.Count; s++)
        {
            if (shapes[s] is not ColliderShape own)
                continue;
            sweepCandidates.Clear();
            var sink = new ProxyCollector(sweepCandidates);
            var box = own.WorldBoundingBox;
            jitter!.DynamicTree.Query(ref sink, new JBoundingBox(box.Min - grow, box.Max + grow));
            for (int i = 0; i < sweepCandidates.Count; i++)
            {
                if (sweepCandidates[i] is not ColliderShape other || other.Retired || other.IsTrigger)
                    continue;
                var ob = other.RigidBody;
                if (ob == null || ob == jb || !LayersCollide(own.Layer, other.Layer))
                    continue;
                float closing = (v - ob.Velocity).Length() * stepLength;
                if (closing > 0.8f * (ownHalf + MathF.Min(other.MinHalfExtent, ownHalf)))
                {
                    sweepCandidates.Clear();
                    return true;
                }
            }
        }
        sweepCandidates.Clear();
        return false;
    }

    private void CheckPlacement(Collider c)
    {
        var t = c.Transform;
        var owner = c.owner!;
        if (owner.Pinned)
        {
            // Hand-over at the next step places the collider afresh; moving shapes of a held body is not worth it.
            owner.FrameVersion = -1;
            return;
        }
        if (owner.IsStaticGroup)
        {
            // Pieces of a moving object: their version grows with every move of the object, their own pose does not.
            bool same = owner.Frame == t
                ? t.LocalScale == c.syncedLocalScale
                : t.LocalPosition == c.syncedLocalPosition && t.LocalRotation == c.syncedLocalRotation && t.LocalScale == c.syncedLocalScale;
            if (same)
                return;
        }
        UpdatePlacement(c);
    }

    private void UpdatePlacement(Collider c)
    {
        var s = c.shape!;
        var owner = c.owner!;
        Placement(c, owner, out var offset, out var rotation, out var scale);
        bool changed = c.Resize(s, scale);
        if (changed)
            NoteThickness(c);
        if (changed || !Near(s.Offset, offset) || !Near(s.Rotation, rotation))
        {
            s.SetPlacement(offset, rotation);
            if (s.RigidBody != null)
                Jitter.DynamicTree.Update(s);
            if (owner.Component is { } body)
            {
                MarkMassDirty(owner);
                body.WakeUp();
            }
        }
        RememberPlacement(c);
    }

    private static void RememberPlacement(Collider c)
    {
        var t = c.Transform;
        c.syncedLocalPosition = t.LocalPosition;
        c.syncedLocalRotation = t.LocalRotation;
        c.syncedLocalScale = t.LocalScale;
    }

    /// <summary>The collider's shape pose in its owner's frame, and the world scale its size follows.</summary>
    private static void Placement(Collider c, SimBody owner, out JVector offset, out JQuaternion rotation, out Vec3 scale)
    {
        var t = c.Transform;
        var frame = owner.Frame;
        if (frame == t)
        {
            scale = owner.IsStaticGroup ? owner.FrameScale : t.LossyScale;
            offset = c.Center * scale - owner.ComLocal;
            rotation = JQuaternion.Identity;
        }
        else if (owner.IsStaticGroup && t.Parent == frame)
        {
            // Direct child of the group's parent: local values are enough, no world pose is read.
            var fs = owner.FrameScale;
            scale = fs * t.LocalScale;
            offset = fs * t.LocalPosition + Vec3.Transform(c.Center * scale, t.LocalRotation);
            rotation = t.LocalRotation;
        }
        else
        {
            var inverse = Quaternion.Conjugate(frame.Rotation);
            scale = t.LossyScale;
            offset = Vec3.Transform(t.TransformPoint(c.Center) - frame.Position, inverse) - owner.ComLocal;
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }
    }

    /// <summary>Gives a kinematic body the velocities that carry it to the pose by the end of the step.</summary>
    private void Drive(JBody jb, Vec3 position, Quaternion rotation, float h)
    {
        if (TooFast(jb, position, rotation, h))
        {
            jb.Position = position;
            jb.Orientation = rotation;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        var linear = (position - (Vec3)jb.Position) / h;
        var angular = AngularVelocityBetween(jb.Orientation, rotation, h);
        if (linear.LengthSquared() < 1e-12f)
            linear = Vec3.Zero;
        if (angular.LengthSquared() < 1e-12f)
            angular = Vec3.Zero;
        jb.Velocity = linear;
        jb.AngularVelocity = angular;
    }

    private bool TooFast(JBody jb, Vec3 position, Quaternion rotation, float h)
    {
        float limit = Settings.KinematicTeleportSpeed * h;
        if (Vec3.DistanceSquared(position, jb.Position) > limit * limit)
            return true;
        // More than a sixth of a turn in one step cannot be told from a jump.
        return AngleBetween(jb.Orientation, rotation) > MathF.PI / 6f;
    }

    private static Vec3 AngularVelocityBetween(Quaternion from, Quaternion to, float h)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
            delta = -delta;
        var axis = new Vec3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f)
            return Vec3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / h);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(dot, 1f));
    }

    private static bool SamePose(JBody jb, Vec3 position, Quaternion rotation) =>
        Vec3.DistanceSquared(position, jb.Position) < 1e-12f && AngleBetween(jb.Orientation, rotation) < 1e-5f;

    private static bool Near(JVector a, JVector b) => (a - b).LengthSquared() < 1e-14f;

    private static bool Near(JQuaternion a, JQuaternion b) => MathF.Abs(JQuaternion.Dot(a, b)) > 1f - 1e-9f;

    private void NoteThickness(Collider c)
    {
        if (!c.IsTrigger && c.shape != null)
            thinnestHalf = MathF.Min(thinnestHalf, c.shape.MinHalfExtent);
    }

    private void Watch(Collider c)
    {
        if (c.watchIndex >= 0)
            return;
        if (watchCount == watches.Length)
            Array.Resize(ref watches, watchCount * 2);
        watches[watchCount] = new TransformWatch { Transform = c.Transform, Collider = c, Version = c.Transform.Version };
        c.watchIndex = watchCount++;
    }

    private void Unwatch(Collider c)
    {
        int i = c.watchIndex;
        if (i < 0)
            return;
        int last = --watchCount;
        if (i != last)
        {
            watches[i] = watches[last];
            watches[i].Collider.watchIndex = i;
        }
        watches[last] = default;
        c.watchIndex = -1;
    }

    private void ForgetContacts()
    {
        foreach (var rb in bodies)
            rb.sim?.Jitter.ClearContactCache();
        foreach (var p in pinned)
            if (!p.Removed)
                p.Jitter.ClearContactCache();
    }

    private static void SwapRemove<T>(List<T> list, T item, int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || list[index] != item)
            return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }
}
