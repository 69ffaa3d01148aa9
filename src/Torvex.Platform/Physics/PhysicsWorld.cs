using System.Diagnostics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// A scene's physics: Jitter2 underneath, driven by the scene's frame. It keeps bodies and colliders in step with
/// their objects, filters pairs by the layer matrix, records contacts and trigger overlaps during a step and
/// delivers them after it, and answers overlap queries. Every scene gets one; results are repeatable while
/// <see cref="PhysicsSettings.Deterministic"/> is on and objects are created in the same order.
/// </summary>
/// <remarks>
/// The world owns the engine and the order of a step; what it keeps lives in parts that own their state (see
/// docs/architecture.md). The methods here are the joins between them: a body or collider arriving, leaving or
/// changing touches several parts at once.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    private readonly LayerMatrix layers = new();
    private readonly BodyRegistry bodies = new();
    private readonly TransformWatchList watches = new();
    private readonly ColliderRegistry colliders;
    private readonly StaticGroups groups;
    private readonly PinnedBodies pinned = new();
    private readonly ShapeRetirement retiring = new();
    private readonly ShapePlacer placer;
    private readonly SweepChoice sweeps;
    private readonly BodySync sync;
    private readonly JointRegistry joints;
    private readonly ReportDispatcher dispatcher = new();
    private readonly ContactReports contacts;
    private readonly TriggerTracker triggers;
    private readonly OverlapQuery queries = new();
    private readonly ColliderOwnership ownership;
    private readonly CollisionFilter filter;
    private readonly DebrisSettling debris;
    // Shapes whose layer changed since the last step, re-paired in the tree just before it (unless they left by then).
    private readonly List<ColliderShape> repairs = new();
    private readonly Action<SimBody> rehome;
    // Engine bodies of bodies that left, kept for the next to join (up to the reserve): static, without shapes and
    // asleep, so they cost a step nothing. Made afresh ahead of time they would change how the engine orders its
    // work, and so the game; handed back they do not.
    // Oldest first, each with the step it was kept at: woken in the very next step the engine loses the wake and the
    // body stays asleep for good (seen with Jitter2 2.13), so one is handed out two steps after it was kept at the
    // earliest.
    private readonly Queue<(JBody Body, long KeptAt)> spareBodies = new();
    private int reserved;

    private JWorld? jitter;
    private long stepNumber;
    // Bodies that joined the simulation since the last step.
    private int arrivals;
    private readonly List<SimBody> arrived = new();
    // Swept (continuous) bodies as the last step left them: their broad-phase boxes depend on their motion.
    private readonly List<SweptPose> swept = new();
    private float stepLength = PhysicsSettings.DefaultStepLength;
    private bool disposed;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        Settings.Validate();
        colliders = new ColliderRegistry(watches);
        groups = new StaticGroups(colliders, retiring);
        placer = new ShapePlacer(this, colliders, bodies);
        sweeps = new SweepChoice(this, layers, colliders);
        debris = new DebrisSettling(this, bodies);
        sync = new BodySync(this, bodies, groups, watches, placer, sweeps, debris);
        joints = new JointRegistry(this);
        contacts = new ContactReports(this, colliders, dispatcher);
        triggers = new TriggerTracker(this, layers, bodies, colliders, dispatcher);
        ownership = new ColliderOwnership(this, bodies, colliders, groups, retiring);
        filter = new CollisionFilter(layers, triggers);
        rehome = ownership.Rehome;
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Physics steps taken since the world was made or reset.</summary>
    public long StepCount => stepNumber;

    /// <summary>The step length the bodies' damping is currently tuned for.</summary>
    public float StepLength => stepLength;

    /// <summary>Rigid bodies in the simulation.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Colliders in the simulation.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Static compound bodies: one per parent that holds static colliders.</summary>
    public int StaticGroupCount => groups.Count;

    /// <summary>Static groups made on the engine body of a group removed before them.</summary>
    internal int GroupBodiesHandedBack => groups.BodiesHandedBack;

    /// <summary>Whether the last step ran on the engine's worker threads (see <see cref="PhysicsSettings.OneThreadAfterArrivals"/>).</summary>
    internal bool LastStepThreaded { get; private set; }

    /// <summary>Bodies whose shapes were paired in the frame they were made in, summed (see <see cref="PhysicsSettings.ArrivalsPairedAhead"/>).</summary>
    internal int PairedAhead { get; private set; }

    /// <summary>Ticks spent in each phase of our steps, summed.</summary>
    internal StepTimings StepTimings { get; } = new();

    /// <summary>Former bodies held still, their colliders not yet moved into a static group.</summary>
    internal int PinnedCount => pinned.Count;

    internal int PinnedRehomed => pinned.Rehomed;

    /// <summary>Bodies that came to rest are still being handed over to the static groups, a few a step.</summary>
    public bool HandingOver => pinned.Count > 0;

    internal int RemovalBatches => retiring.Batches;
    internal int ShapesRemoved => retiring.ShapesRemoved;
    internal int RemovalBatchesInTurn => retiring.BatchesInTurn;
    internal int ContactsEndedInTurn => retiring.ContactsEndedInTurn;

    /// <summary>Every shape holds a placement, even one at its body's origin unturned, which otherwise goes without.</summary>
    internal bool PlaceEveryShape { get; set; }

    /// <summary>See <see cref="ShapeRetirement.InTurnWork"/>; 0 leaves every batch to the engine.</summary>
    internal long RemovalWorkInTurn
    {
        get => retiring.InTurnWork;
        set => retiring.InTurnWork = value;
    }

    /// <summary>Engine bodies the last step moved: ours awake, and none of those waiting in reserve.</summary>
    internal int AwakeEngineBodies => jitter?.RigidBodies.Active.Length ?? 0;

    /// <summary>Potential pairs the broad phase keeps.</summary>
    internal int BroadPhasePairs => jitter?.DynamicTree.HashSetInfo.Count ?? 0;

    /// <summary>Slots of the broad phase's pair set: it doubles past half full and halves below an eighth.</summary>
    internal int BroadPhaseSlots => jitter?.DynamicTree.HashSetInfo.TotalSize ?? 0;

    /// <summary>Rubble bodies in the simulation, flying ones and frozen ones among them.</summary>
    internal int DebrisCount => debris.Count;
    internal int FlyingDebrisCount => debris.FlyingCount;
    internal int DebrisFrozen => debris.Frozen;
    internal int DebrisLanded => debris.Landed;
    internal int DebrisThawed => debris.Thawed;

    /// <summary>Trigger overlaps currently tracked (entered and not yet exited).</summary>
    internal int TrackedTriggerPairs => triggers.TrackedPairs;

    // Made on first use, so scenes without physics cost nothing.
    internal JWorld Jitter
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return jitter ??= CreateJitterWorld();
        }
    }

    /// <summary>The engine world if it has been made; letting go of something never makes one.</summary>
    internal JWorld? JitterIfMade => jitter;


    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch. All pairs do at first.</summary>
    public bool GetLayerCollision(int a, int b)
    {
        RequireLayer(a, nameof(a));
        RequireLayer(b, nameof(b));
        return layers.Get(a, b);
    }

    /// <summary>Lets the two layers touch or keeps them apart; existing contacts between them end at the next step.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        RequireLayer(a, nameof(a));
        RequireLayer(b, nameof(b));
        bool changed = layers.Get(a, b) != collide;
        if (layers.Set(a, b, collide))
            ForgetContacts();
        if (changed && jitter != null)
            filter.Rebuild(jitter);
    }

    public void SetLayerCollision(string a, string b, bool collide) =>
        SetLayerCollision(LayerByName(a), LayerByName(b), collide);

    internal bool LayersCollide(int a, int b) => layers.Collide(a, b);


    public void Step(float stepLength)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!(stepLength > 0f) || !float.IsFinite(stepLength))
            throw new ArgumentOutOfRangeException(nameof(stepLength), stepLength, "A physics step lasts a finite time above 0.");
        stepNumber++;
        if (jitter == null)
            return;
        long tFlush = Stopwatch.GetTimestamp();
        Flush();
        if (stepLength != this.stepLength)
        {
            this.stepLength = stepLength;
            foreach (var rb in bodies)
                ApplyDamping(rb);
        }
        long t0 = Stopwatch.GetTimestamp();
        sync.BeforeStep(stepLength);
        contacts.BeginStep();
        long t1 = Stopwatch.GetTimestamp();
        LastStepThreaded = Settings.Multithreaded && arrivals < Settings.OneThreadAfterArrivals;
        arrivals = 0;
        arrived.Clear();
        jitter.Step(stepLength, LastStepThreaded);
        long tSweeps = Stopwatch.GetTimestamp();
        SweepPairs(stepLength);
        long t2 = Stopwatch.GetTimestamp();
        NoteSwept();
        sync.AfterStep();
        long tDebris = Stopwatch.GetTimestamp();
        debris.AfterStep(jitter);
        long t3 = Stopwatch.GetTimestamp();
        triggers.FindKinematicOverlaps(jitter);
        triggers.Track();
        long t4 = Stopwatch.GetTimestamp();
        StepTimings.Add(StepPhase.Flush, t0 - tFlush);
        StepTimings.Add(StepPhase.SyncBefore, t1 - t0);
        StepTimings.Add(StepPhase.Engine, tSweeps - t1);
        StepTimings.Add(StepPhase.PairSweeps, t2 - tSweeps);
        StepTimings.Add(StepPhase.SyncAfter, tDebris - t2);
        StepTimings.Add(StepPhase.Debris, t3 - tDebris);
        StepTimings.Add(StepPhase.Triggers, t4 - t3);
    }

    /// <summary>
    /// Runs the broad phase's update again, for its sweep of stale pairs: the engine looks at 1/128 of its pair set a
    /// step and drops the pairs whose boxes have parted, so a collapse keeps several times as many pairs as it must,
    /// and the set doubles and halves (a rehash of every pair, tens of milliseconds at 131,000 and more) on the way.
    /// Nothing has moved since the step, so the update finds no new pairs and changes no box; it only sweeps.
    /// </summary>
    /// <remarks>
    /// Besides the fixed sweeps of <see cref="PhysicsSettings.PairSweepsPerStep"/>, the set is swept while it is
    /// close to doubling (<see cref="PhysicsSettings.PairSweepsWhenFull"/>), down to
    /// <see cref="PhysicsSettings.PairSweepsDownTo"/> of its slots, and no longer once a sweep finds next to nothing
    /// to drop: what is left then are pairs whose boxes still overlap, which no sweep drops. Steps with room in the
    /// set pay nothing.
    /// </remarks>
    private void SweepPairs(float stepLength)
    {
        var tree = jitter!.DynamicTree;
        treeTimingsKept = false;
        Array.Clear(sweepTimings);
        var (slots, count) = tree.HashSetInfo;
        int fixedSweeps = count >= SweptPairsFrom ? Settings.PairSweepsPerStep - 1 : 0;
        int target = (int)(slots * Settings.PairSweepsDownTo);
        bool full = Settings.PairSweepsWhenFull > 0 && count >= SweptPairsFrom && count > target;
        if (fixedSweeps == 0 && !full)
            return;
        // Its own timings and count would stand for the step's in the engine's figures.
        tree.DebugTimings.CopyTo(treeTimings);
        engineMovedProxies = tree.UpdatedProxyCount;
        treeTimingsKept = true;
        // On this thread: each threaded update waits for its slowest worker, and on a busy machine seven more such
        // waits a step cost up to 10 ms. The tree's own upkeep ran in the step already; it is not run again.
        bool upkeep = tree.EnableAutomaticOptimization;
        tree.EnableAutomaticOptimization = false;
        for (int i = 0; i < fixedSweeps; i++)
            Sweep(tree, stepLength);
        if (full)
        {
            count = tree.HashSetInfo.Count;
            // A sweep looks at 1/128 of the slots; one that drops under a sixteenth of those has run into the floor.
            int worthwhile = Math.Max(1, slots / (DynamicTreePruning * 16));
            bool spent = false;
            for (int i = 0; i < Settings.PairSweepsWhenFull && count > target && !spent; i++)
            {
                Sweep(tree, stepLength);
                PairSweepsRun++;
                int now = tree.HashSetInfo.Count;
                spent = count - now < worthwhile;
                count = now;
            }
            // Pairs whose boxes overlap alone fill it past the mark, or the sweeps lose ground so close to half full:
            // with a few thousand new pairs a step it doubles within a step or two whatever is swept.
            if (count > target && (spent || count > slots * GrownAheadFrom))
                GrowAhead(tree, slots);
        }
        tree.EnableAutomaticOptimization = upkeep;
    }

    // Within about a step's new pairs of doubling: 0.03 of 131,072 slots is 3,900, and a step adds up to about 4,000.
    private const float GrownAheadFrom = 0.47f;

    private readonly List<PairSetProbe> probes = new();

    /// <summary>Times the pair set was doubled ahead of the engine (see <see cref="GrowAhead"/>).</summary>
    internal int PairSetsGrownAhead { get; private set; }

    /// <summary>
    /// Doubles the engine's pair set now, on this thread, rather than in the next step. The engine doubles it inside
    /// its broad phase, while every worker adds pairs to it: they wait for the rehash, and the rehash for them, and
    /// on a loaded machine that took 35-60 ms at 131,072 slots, against 1-3 ms at other times. Here probe boxes over
    /// the whole tree are paired with every shape until the set doubles, and taken out again: the pairs they made
    /// go with them, and the set keeps its new size, a quarter full, far from the eighth at which it halves.
    /// </summary>
    private void GrowAhead(Jitter2.Collision.DynamicTree tree, int slots)
    {
        if (tree.Root == Jitter2.Collision.DynamicTree.NullNode)
            return;
        var box = tree.Nodes[tree.Root].ExpandedBox.AsJBoundingBox();
        int before = tree.HashSetInfo.Count;
        int used = 0;
        try
        {
            while (tree.HashSetInfo.TotalSize == slots && used < MaxProbes)
            {
                if (used == probes.Count)
                    probes.Add(new PairSetProbe());
                var probe = probes[used];
                probe.WorldBoundingBox = box;
                tree.AddProxy(probe, false);
                used++;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // The tree refuses a box too large for it (a scene spread over a vast area): the engine grows the set.
        }
        finally
        {
            // Last in first out, so the tree's list of proxies is left in the order it had.
            for (int i = used - 1; i >= 0; i--)
                tree.RemoveProxy(probes[i]);
        }
        ProbePairsLeft += tree.HashSetInfo.Count - before;
        if (tree.HashSetInfo.TotalSize != slots)
            PairSetsGrownAhead++;
    }

    /// <summary>Pairs the probes left behind, summed: none, as each takes its pairs out with it.</summary>
    internal int ProbePairsLeft { get; private set; }

    // Each probe pairs with every shape; a set this close to doubling needs one or two.
    private const int MaxProbes = 8;

    private void Sweep(Jitter2.Collision.DynamicTree tree, float stepLength)
    {
        tree.Update(false, stepLength);
        var t = tree.DebugTimings;
        for (int i = 0; i < sweepTimings.Length; i++)
            sweepTimings[i] += t[i];
    }

    private readonly double[] sweepTimings = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];

    /// <summary>The broad phase's timings summed over the last step's extra sweeps.</summary>
    internal ReadOnlySpan<double> SweepTreeTimings => sweepTimings;

    // Below this many pairs the set is small enough to sweep quickly as it is.
    private const int SweptPairsFrom = 8192;

    private const int DynamicTreePruning = Jitter2.Collision.DynamicTree.PruningFraction;

    /// <summary>Sweeps run because the pair set was close to doubling, summed.</summary>
    internal int PairSweepsRun { get; private set; }

    private readonly double[] treeTimings = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
    private bool treeTimingsKept;

    private int engineMovedProxies;

    /// <summary>The broad phase's timings of the last engine step, before any extra sweep ran.</summary>
    internal ReadOnlySpan<double> EngineTreeTimings => treeTimingsKept ? treeTimings : jitter!.DynamicTree.DebugTimings;

    /// <summary>Proxies the last engine step moved in the broad phase, before any extra sweep ran.</summary>
    internal int EngineMovedProxies => treeTimingsKept ? engineMovedProxies : jitter!.DynamicTree.UpdatedProxyCount;

    /// <summary>Delivers the contact and trigger reports of the last step, in a stable order, to live objects only.</summary>
    public void DeliverReports()
    {
        long t0 = Stopwatch.GetTimestamp();
        contacts.Deliver();
        triggers.Deliver();
        if (jitter != null && arrivals >= Settings.OneThreadAfterArrivals && Settings.ArrivalsPairedAhead > 0f)
            PairAhead();
        StepTimings.Add(StepPhase.Reports, Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>Forgets every body (the scene was unloaded).</summary>
    public void Reset()
    {
        ClearEverything();
        stepNumber = 0;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        ClearEverything();
        disposed = true;
    }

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
        return queries.Sphere(jitter, centre, radius, layerMask, results, includeTriggers);
    }

    /// <summary>
    /// Runs a throwaway smash and collapse in a hidden scene with these settings' threads and solver order, so the
    /// first real strike of a run does not pay for compiling that code. Only the first call in a process does any
    /// work. With <see cref="PhysicsSettings.Multithreaded"/> off it may run beside a scene that steps: its world
    /// shares nothing with others but the engine's worker threads, which it then leaves alone. Several
    /// <paramref name="rounds"/>, <paramref name="pause"/> apart, also let the runtime optimise that code (see
    /// <see cref="PhysicsWarmUp.Run"/>). Returns the number of pieces the last smash knocked loose (0 when it had run before).
    /// </summary>
    public static int WarmUp(PhysicsSettings? settings = null, int rounds = 1, TimeSpan pause = default) =>
        PhysicsWarmUp.Run(settings, rounds, pause);

    /// <summary>
    /// Feeds the digest the step count, every simulated body's pose in the order the world steps them, and every
    /// static group's: what two runs that are still the same run agree on bit for bit.
    /// </summary>
    public void AddPosesTo(ref FrameDigest digest)
    {
        digest.Add(stepNumber);
        digest.Add(bodies.Count);
        foreach (var rb in bodies)
        {
            var t = rb.Transform;
            digest.Add(t.Position);
            digest.Add(t.Rotation);
        }
        digest.Add(groups.Count);
        for (int i = 0; i < groups.Count; i++)
        {
            var frame = groups[i].Frame;
            digest.Add(frame.Position);
            digest.Add(frame.Rotation);
        }
    }


    internal void OnComponentAdded(Component component)
    {
        // A body gathers the colliders below it, so its object's listeners start hearing their overlaps too.
        if ((ReportHooks.Of(component.GetType()) & ReportKind.TriggerStayed) != 0
            || (component is RigidBody && ReportHooks.ObjectWants(component.GameObject, ReportKind.TriggerStayed)))
            triggers.ListenersChanged();
    }

    internal void OnComponentRemoved(Component component)
    {
        if (component is Joint joint)
            joints.Forget(joint);
        if ((ReportHooks.Of(component.GetType()) & ReportKind.TriggerStayed) != 0)
            triggers.ListenersChanged();
    }

    /// <summary>The object's layer changed; its colliders filter by the new one from the next step.</summary>
    internal void OnLayerChanged(GameObject obj)
    {
        foreach (var comp in obj.components)
            if (comp is Collider { shape: { } s } && s.Layer != obj.Layer)
            {
                s.Layer = obj.Layer;
                // The tree pairs by layer: the shape's pairs are made again under its new one before the next step.
                // A struck piece changes layer and leaves its group in the same frame, so most never need it.
                if (jitter != null && s.RigidBody != null)
                    QueueRepair(s);
            }
    }

    private void QueueRepair(ColliderShape s)
    {
        if (s.RepairPending)
            return;
        s.RepairPending = true;
        repairs.Add(s);
    }

    /// <summary>The body became rubble or stopped being rubble.</summary>
    internal void OnDebrisChanged(RigidBody rb)
    {
        var sim = rb.sim;
        if (sim == null)
            return;
        if (rb.IsDebris)
            debris.Add(rb, sim);
        else
        {
            debris.Thaw(rb);
            debris.Remove(rb);
        }
        DebrisSettling.Repair(Jitter, sim);
    }

    internal void LandDebris(RigidBody rb)
    {
        if (jitter != null)
            debris.Land(jitter, rb);
    }

    /// <summary>A shape that may hold frozen rubble up is leaving its place.</summary>
    internal void OnSupportLeaving(ColliderShape shape)
    {
        if (jitter != null && shape.RigidBody != null)
            debris.SupportLeaving(jitter, shape);
    }

    /// <summary>Frozen rubble that game code pushes, moves or wakes moves again.</summary>
    internal void Thaw(RigidBody rb) => debris.Thaw(rb);

    internal void OnHierarchyChanged(GameObject obj)
    {
        if (jitter == null)
            return;
        RefreshTree(obj);
    }

    // Recursive rather than through a visitor: a strike reparents hundreds of pieces, and a capturing lambda is one
    // allocation each.
    private void RefreshTree(GameObject o)
    {
        foreach (var comp in o.components)
            if (comp is Collider { shape: not null } c)
                ownership.Refresh(c);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            RefreshTree(kids[i].GameObject);
    }

    internal void OnObjectDestroying(GameObject root)
    {
        if (jitter == null)
            return;
        var top = root.Transform;
        ownership.Dying(top);
        groups.RemoveUnder(top, jitter);
    }


    /// <summary>
    /// Readies the world for <paramref name="count"/> bodies joining at once, as a level whose object can break into
    /// that many pieces does when it loads: the lists that follow bodies get room for them now, and up to that many
    /// engine bodies of bodies that leave are kept to be handed to the next ones, so a strike and its collapse
    /// make next to nothing. The reserve only grows, until the world is reset.
    /// </summary>
    public void Reserve(int count)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        bodies.Reserve(count);
        debris.Reserve(count);
        pinned.Reserve(count);
        retiring.Reserve(count);
        triggers.Reserve(count);
        arrived.EnsureCapacity(count);
        reserved = Math.Max(reserved, count);
    }

    /// <summary>Engine bodies kept for bodies still to join.</summary>
    internal int SpareEngineBodies => spareBodies.Count;

    internal void AddBody(RigidBody rb)
    {
        if (rb.sim != null)
            return;
        rb.world = this;
        arrivals++;
        var jb = TakeEngineBody(out bool handedBack);
        var t = rb.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        var sim = rb.shell ?? new SimBody();
        rb.shell = null;
        sim.Bind(jb, t, rb);
        arrived.Add(sim);
        rb.sim = sim;
        bodies.Add(rb);
        rb.frozen = false;
        if (rb.IsDebris)
            debris.Add(rb, sim);

        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // A kept body sleeps as a static one; a new one is awake.
        if (handedBack)
            jb.SetActivationState(true);
        jb.AffectedByGravity = rb.UseGravity;
        Settings.ApplySurface(jb);
        jb.BeginCollide += contacts.BeginCollide;
        ApplyDamping(rb);

        // Colliders of this object and of descendants without a body of their own move into the new body.
        ownership.Collect(rb.GameObject, sim);
        // Shapes added to a sleeping body are not paired with what they already overlap (a trigger around them,
        // for one) until something moves into them: they are paired again before the next step, as a new body's are.
        if (handedBack)
        {
            var list = sim.Colliders;
            for (int i = 0; i < list.Count; i++)
                QueueRepair(list[i].shape!);
        }
        sim.MassDirty = true;
        BodyRegistry.EnsureMass(sim);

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
        joints.ConnectPending();
    }

    /// <summary>An engine body for a body joining: a kept one (static and asleep) when there is one.</summary>
    private JBody TakeEngineBody(out bool handedBack)
    {
        handedBack = spareBodies.TryPeek(out var spare) && stepNumber - spare.KeptAt >= 2;
        if (!handedBack)
            return Jitter.CreateRigidBody();
        spareBodies.Dequeue();
        return spare.Body;
    }

    /// <summary>
    /// A body's engine body leaves the simulation: kept for the next body to join while the reserve is short, else
    /// removed. Kept, it loses its shapes (and with them its contacts) and sleeps as a static body.
    /// </summary>
    internal void ReleaseEngineBody(JBody jb)
    {
        if (spareBodies.Count >= reserved || jb.Constraints.Count > 0)
        {
            Jitter.Remove(jb);
            return;
        }
        jb.BeginCollide -= contacts.BeginCollide;
        // One at a time for a body of a few (rubble has one): clearing them at once allocates five times as much,
        // and each removal walks the body's shapes and contacts, which a large compound makes too slow.
        var shapes = jb.Shapes;
        if (shapes.Count > 4)
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        while (shapes.Count > 0)
            jb.RemoveShape(shapes[shapes.Count - 1], MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.AllowedMotion = MotionAxes.All;
        jb.AffectedByGravity = true;
        jb.EnableCcd = false;
        jb.Tag = null;
        spareBodies.Enqueue((jb, stepNumber));
    }

    internal void RemoveBody(RigidBody rb)
    {
        var sim = rb.sim;
        if (sim == null)
            return;
        if (rb.joints is { Count: > 0 } held)
            foreach (var joint in held.ToArray())
                joints.Disconnect(joint);
        var jb = sim.Jitter;
        rb.Unsimulated(jb.Velocity, jb.AngularVelocity);
        bool flying = sim.Flying;
        debris.Remove(rb);
        // Whatever stays of it (held still, or in a group) meets flying rubble again.
        if (flying)
            DebrisSettling.Repair(jitter!, sim);
        rb.frozen = false;
        rb.sim = null;
        bodies.Remove(rb);

        // A body at rest whose colliders all fall to static groups is held still now and handed over later.
        if (ownership.CanPin(sim))
        {
            pinned.Pin(sim);
            return;
        }
        ownership.Rehome(sim);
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
        debris.ForgetFrozen(rb);
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.driven = false;
        bodies.MarkMassDirty(sim);
        rb.WakeUp();
    }

    internal void EnsureMass(SimBody sim) => BodyRegistry.EnsureMass(sim);

    internal bool IsResting(RigidBody rb) => sync.IsResting(rb);


    internal void AddCollider(Collider c)
    {
        if (c.shape != null)
            return;
        c.world = this;
        colliders.Add(c);
        ownership.Attach(c, ownership.OwnerFor(c));
    }

    internal void RemoveCollider(Collider c)
    {
        ownership.Retire(c);
        colliders.Remove(c);
    }

    internal void OnColliderGeometryChanged(Collider c)
    {
        if (c.shape == null)
            return;
        if (c.owner is { Pinned: true } held)
            ownership.Rehome(held);
        else
            placer.Update(c);
    }

    internal void OnTriggerFlagChanged(Collider c, bool wasTrigger)
    {
        var owner = c.owner;
        if (c.shape == null || owner == null)
            return;
        c.shape.IsTrigger = c.IsTrigger;
        colliders.TriggerFlagChanged(c, wasTrigger);
        // Contacts made while it was solid (or not) must not carry over.
        owner.Jitter.ClearContactCache();
        bodies.MarkMassDirty(owner);
    }

    /// <summary>Structural work batched between steps: shapes leave their bodies, emptied groups go, masses are redone.</summary>
    private void Flush()
    {
        ownership.ForgetDying();
        retiring.Flush(groups, jitter!);
        for (int i = 0; i < repairs.Count; i++)
        {
            var s = repairs[i];
            // Paired ahead since it was queued.
            if (!s.RepairPending)
                continue;
            s.RepairPending = false;
            if (!s.Retired && s.RigidBody != null)
                jitter!.DynamicTree.Update(s);
        }
        repairs.Clear();
        pinned.RehomeSome(rehome);
        bodies.UpdateMasses();
        joints.ConnectPending();
    }

    /// <summary>
    /// A strike made a crowd of bodies while the step's reports were delivered. The engine pairs a new shape in its
    /// first step, against boxes grown by its speed: hundreds at once make tens of thousands of pairs in one step, the
    /// frame's worst by far. So the shapes they left are taken out now, and a share of the new ones is paired now, in
    /// the strike's own frame; the rest in the step. What the engine simulates is the same either way: its pair set
    /// only ever holds more pairs than touch, and every box the next step tests is the one it would have had.
    /// </summary>
    private void PairAhead()
    {
        var jitter = this.jitter!;
        // Taking shapes out before the step is what the next flush does anyway; gone now, they are not paired below.
        retiring.Flush(groups, jitter);
        // The tree's update also recomputes the boxes of every awake body. A swept body's box follows its motion,
        // so it must be as the last step left it; if game code has moved one since, the step pairs all as before.
        if (!SweptAsLeft(jitter))
            return;
        long t0 = Stopwatch.GetTimestamp();
        var tree = jitter.DynamicTree;
        int take = (int)(arrived.Count * Settings.ArrivalsPairedAhead);
        int paired = 0;
        for (int i = 0; i < arrived.Count && paired < take; i++)
        {
            var sim = arrived[i];
            if (sim.Removed)
                continue;
            bool any = false;
            var list = sim.Colliders;
            for (int k = 0; k < list.Count; k++)
                if (list[k].shape is { } s && s.RigidBody == sim.Jitter)
                {
                    // Marked as moved, so the update below inserts it with the box its speed calls for. A kept
                    // engine body's shapes sit in the tree as asleep until the step wakes it; woken here, they are
                    // paired here, and the re-pair queued for them before the step has nothing left to do.
                    if (tree.IsActive(s))
                        tree.DeactivateProxy(s);
                    tree.ActivateProxy(s);
                    s.RepairPending = false;
                    any = true;
                }
            paired += any ? 1 : 0;
        }
        tree.Update(false, stepLength);
        PairedAhead += paired;
        StepTimings.Add(StepPhase.PairAhead, Stopwatch.GetTimestamp() - t0);
    }

    private void NoteSwept()
    {
        swept.Clear();
        var active = jitter!.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.EnableCcd)
                swept.Add(new SweptPose(jb, jb.Position, jb.Orientation, jb.Velocity, jb.AngularVelocity));
        }
    }

    private bool SweptAsLeft(JWorld jitter)
    {
        var active = jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (!jb.EnableCcd)
                continue;
            int k = 0;
            while (k < swept.Count && swept[k].Body != jb)
                k++;
            if (k == swept.Count || !swept[k].Same(jb))
                return false;
        }
        return true;
    }

    private readonly record struct SweptPose(Jitter2.Dynamics.RigidBody Body, JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity)
    {
        public bool Same(Jitter2.Dynamics.RigidBody jb) =>
            jb.Position.Equals(Position) && jb.Orientation.Equals(Orientation) && jb.Velocity.Equals(Velocity) && jb.AngularVelocity.Equals(AngularVelocity);
    }

    private void ForgetContacts()
    {
        foreach (var rb in bodies)
            rb.sim?.Jitter.ClearContactCache();
        pinned.ForgetContacts();
    }


    internal void AddJoint(Joint joint)
    {
        joint.world = this;
        joints.Add(joint);
    }

    internal void RemoveJoint(Joint joint) => joints.Remove(joint);

    internal void Reconnect(Joint joint) => joints.Reconnect(joint);

    /// <summary>Lets go of the bodies; a joint that is still wanted waits to connect again.</summary>
    internal void Disconnect(Joint joint) => joints.Disconnect(joint);


    private JWorld CreateJitterWorld()
    {
        var w = new JWorld
        {
            Gravity = Settings.Gravity,
            SubstepCount = Settings.Substeps,
            SolverIterations = (Settings.SolverIterations, Settings.RelaxationIterations),
            SolveMode = Settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            AllowDeactivation = true,
        };
        filter.Install(w);
        return w;
    }

    private void ClearEverything()
    {
        bodies.Clear();
        colliders.Clear();
        joints.Clear();
        groups.Clear();
        retiring.Clear();
        ownership.Clear();
        pinned.Clear();
        debris.Clear();
        repairs.Clear();
        spareBodies.Clear();
        reserved = 0;
        arrivals = 0;
        arrived.Clear();
        swept.Clear();
        treeTimingsKept = false;
        contacts.Clear();
        triggers.Clear();
        jitter?.Dispose();
        jitter = null;
    }

    private static void RequireLayer(int layer, string name)
    {
        if ((uint)layer >= Layers.Count)
            throw new ArgumentOutOfRangeException(name, layer, $"A layer number lies in 0..{Layers.Count - 1}.");
    }

    private static int LayerByName(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer < 0)
            throw new ArgumentException($"There is no layer named \"{name}\". Name it first with Layers.Define.", nameof(name));
        return layer;
    }
}
