using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// Rubble in stages. A broken-off body first flies: it passes through other flying rubble, so thousands of pieces
/// thrown out together do not make hundreds of thousands of pairs. Once slow or old enough it lands and meets all
/// rubble again, so piles still form. Landed rubble that stays quiet for a few steps on still things is frozen where
/// it lies (a static engine body, which nothing wakes and no pair of two frozen pieces is tested), and when more
/// rubble is awake than the budget allows the slowest quiet pieces beyond it are frozen at once.
/// </summary>
internal sealed class DebrisSettling(PhysicsWorld world, BodyRegistry bodies)
{
    private readonly List<RigidBody> debris = new();

    // The budget's working arrays: squared speed and list place of each awake landed piece, kept between steps.
    private float[] speeds = [];
    private int[] places = [];

    // Support lost: the tree's candidates, the frozen bodies found, and those whose neighbours are still to be asked.
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> candidates = new();
    private readonly List<RigidBody> found = new();
    private readonly List<RigidBody> falling = new();
    private int frozenNow;

    // An object that lost a piece within the last second is still breaking: the pieces around that one may go next
    // (a collapse drops fifty a frame), so nothing rests on it for good yet.
    private const long BreakingSteps = 60;

    // Turning a body static makes the engine wake and re-link what touches it; a pile going quiet at once would pay
    // for thousands in one step, so they go a bounded number per step and the rest a step or two later.
    private const int FreezesPerStep = 64;
    private int freezesLeft;

    public int Count => debris.Count;

    /// <summary>Rubble frozen so far (thawed pieces count again when frozen again).</summary>
    public int Frozen { get; private set; }

    /// <summary>Flying rubble that has landed after a step so far.</summary>
    public int Landed { get; private set; }

    /// <summary>Frozen rubble made to move again so far.</summary>
    public int Thawed { get; private set; }

    /// <summary>Rubble that is flying now.</summary>
    public int FlyingCount
    {
        get
        {
            int n = 0;
            foreach (var rb in debris)
                n += rb.sim is { Flying: true } ? 1 : 0;
            return n;
        }
    }

    public void Reserve(int more) => debris.EnsureCapacity(debris.Count + more);

    /// <summary>A body that is rubble joins the simulation (before its shapes do, so they are paired as flying).</summary>
    public void Add(RigidBody rb, SimBody sim)
    {
        if (rb.debrisIndex >= 0)
            return;
        rb.debrisIndex = debris.Count;
        debris.Add(rb);
        rb.debrisQuietSteps = 0;
        rb.debrisSince = world.StepCount;
        sim.Flying = rb.DebrisFlies;
    }

    /// <summary>The body no longer counts as frozen, whatever its engine body now is (it leaves, or turns kinematic).</summary>
    public void ForgetFrozen(RigidBody rb)
    {
        if (!rb.frozen)
            return;
        rb.frozen = false;
        frozenNow--;
    }

    /// <summary>The body leaves the simulation or stops being rubble; a frozen one is not thawed here.</summary>
    public void Remove(RigidBody rb)
    {
        IndexedList.SwapRemove(debris, rb, rb.debrisIndex, static (b, i) => b.debrisIndex = i);
        rb.debrisIndex = -1;
        if (rb.sim is { } sim)
            sim.Flying = false;
    }

    /// <summary>After a step: flying rubble that has slowed down or grown old lands, quiet rubble freezes, then the budget.</summary>
    public void AfterStep(JWorld jitter)
    {
        if (debris.Count == 0)
            return;
        var settings = world.Settings;
        long step = world.StepCount;
        float land = settings.FlyingDebrisSpeed * settings.FlyingDebrisSpeed;
        long flyingSteps = (long)MathF.Ceiling(settings.FlyingDebrisSeconds / world.StepLength);
        float linear = settings.SleepLinearSpeed * settings.SleepLinearSpeed;
        float angular = settings.SleepAngularSpeed * settings.SleepAngularSpeed;
        int awake = 0;
        freezesLeft = FreezesPerStep;
        for (int i = 0; i < debris.Count; i++)
        {
            var rb = debris[i];
            var sim = rb.sim!;
            if (rb.frozen)
                continue;
            var jb = sim.Jitter;
            if (jb.MotionType != MotionType.Dynamic)
                continue;
            float v2 = jb.Velocity.LengthSquared();
            if (sim.Flying)
            {
                if (v2 < land || step - rb.debrisSince >= flyingSteps)
                {
                    Land(jitter, sim);
                    Landed++;
                }
                else
                {
                    awake++;
                    continue;
                }
            }
            if (!jb.IsActive || (v2 <= linear && jb.AngularVelocity.LengthSquared() <= angular))
            {
                if ((++rb.debrisQuietSteps >= settings.DebrisFreezeSteps || !jb.IsActive) && freezesLeft > 0 && OnStillThings(jb))
                {
                    Freeze(rb);
                    continue;
                }
            }
            else
                rb.debrisQuietSteps = 0;
            awake++;
        }
        if (awake > settings.AwakeDebrisBudget && freezesLeft > 0)
            KeepToBudget(Math.Min(awake - settings.AwakeDebrisBudget, freezesLeft));
    }

    /// <summary>
    /// Freezes the <paramref name="excess"/> slowest pieces that lie quiet on still things at once, without waiting
    /// out the freeze steps; fewer if fewer are. Pieces still tumbling are left alone: frozen on the way down a pile
    /// they stack it higher than it comes to lie.
    /// </summary>
    private void KeepToBudget(int excess)
    {
        if (speeds.Length < debris.Count)
        {
            speeds = new float[debris.Count * 2];
            places = new int[debris.Count * 2];
        }
        int n = 0;
        for (int i = 0; i < debris.Count; i++)
        {
            var rb = debris[i];
            if (rb.frozen || rb.debrisQuietSteps == 0 || rb.sim is not { Flying: false } sim
                || sim.Jitter.MotionType != MotionType.Dynamic || !OnStillThings(sim.Jitter))
                continue;
            speeds[n] = sim.Jitter.Velocity.LengthSquared();
            places[n++] = i;
        }
        if (n == 0)
            return;
        // Ties keep no particular order, but the same input always sorts the same way, so runs still repeat.
        Array.Sort(speeds, places, 0, n);
        excess = Math.Min(excess, n);
        for (int k = 0; k < excess; k++)
            Freeze(debris[places[k]]);
    }

    /// <summary>
    /// Whether the body lies on something that stays put (static, frozen, or held still) and on nothing that moves:
    /// only then may it freeze, so it never hangs in the air once what was under it has gone. What touches it from
    /// the side or from above does not hold it up, so a pile freezes from the bottom up, and a piece touching
    /// nothing, or only a piece above it, is in the air.
    /// </summary>
    private bool OnStillThings(JBody jb)
    {
        // A contact whose normal, towards this body, is within about 60 degrees of straight up bears its weight.
        const float bearing = 0.5f;
        var contacts = jb.Contacts;
        if (contacts.Count == 0)
            return false;
        long breaking = world.StepCount - BreakingSteps;
        bool held = false;
        foreach (var arbiter in contacts)
        {
            bool first = arbiter.Body1 == jb;
            var other = first ? arbiter.Body2 : arbiter.Body1;
            ref var data = ref arbiter.Handle.Data;
            uint mask = data.UsageMask;
            float ny = (mask & ContactData.MaskContact0) != 0 ? data.Contact0.Normal.Y
                : (mask & ContactData.MaskContact1) != 0 ? data.Contact1.Normal.Y
                : (mask & ContactData.MaskContact2) != 0 ? data.Contact2.Normal.Y
                : (mask & ContactData.MaskContact3) != 0 ? data.Contact3.Normal.Y : 0f;
            // The normal points from body 1 towards body 2.
            if ((first ? -ny : ny) < bearing)
                continue;
            bool still = other.Tag switch
            {
                // Rubble the game has since made part of the scenery could not be woken if such a piece went.
                SimBody { IsStaticGroup: true } group => group.ShapeLeftStep <= breaking,
                _ => other.MotionType == MotionType.Static,
            };
            if (!still)
                return false;
            held = true;
        }
        return held;
    }

    public static void Land(JWorld jitter, SimBody sim)
    {
        if (!sim.Flying)
            return;
        sim.Flying = false;
        Repair(jitter, sim);
    }

    /// <summary>Stops the body where it is, as a static engine body; the component still thinks it is dynamic.</summary>
    public void Freeze(RigidBody rb)
    {
        var jb = rb.sim!.Jitter;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.MotionType = MotionType.Static;
        freezesLeft--;
        rb.frozen = true;
        rb.debrisQuietSteps = 0;
        Frozen++;
        frozenNow++;
    }

    /// <summary>
    /// A still shape goes (a standing piece breaks off, a collider is removed): frozen rubble that may have rested on
    /// it moves again, and so does frozen rubble above that, which would otherwise hang in the air. A piece cut off
    /// inside an object sits still among neighbours that are dropped after it, so this is the common case.
    /// </summary>
    public void SupportLeaving(JWorld jitter, ColliderShape shape)
    {
        if (frozenNow == 0)
            return;
        falling.Clear();
        if (shape.Owner?.Component is { } own)
            falling.Add(own); // itself: never thawed for its own shape going, nor asked about again
        Thaw(jitter, shape.WorldBoundingBox, float.NegativeInfinity, falling);
        for (int i = shape.Owner?.Component != null ? 1 : 0; i < falling.Count; i++)
        {
            var sim = falling[i].sim;
            if (sim == null)
                continue;
            float y = sim.Jitter.Position.Y;
            foreach (var c in sim.Colliders)
                if (c.shape is { } s && s.RigidBody == sim.Jitter)
                    Thaw(jitter, s.WorldBoundingBox, y, falling);
        }
        falling.Clear();
    }

    // Thaws the frozen rubble touching the box whose centre lies above the given height, in a stable order.
    private void Thaw(JWorld jitter, JBoundingBox box, float above, List<RigidBody> thawed)
    {
        const float margin = 0.02f;
        var grown = new JBoundingBox(box.Min - new JVector(margin), box.Max + new JVector(margin));
        candidates.Clear();
        var sink = new ProxyCollector(candidates);
        jitter.DynamicTree.Query(ref sink, grown);
        found.Clear();
        foreach (var proxy in candidates)
            if (proxy is ColliderShape { Owner.Component: { frozen: true } rb, Retired: false } s && s.RigidBody != null
                && s.RigidBody.Position.Y > above && !found.Contains(rb) && !thawed.Contains(rb))
                found.Add(rb);
        candidates.Clear();
        // The tree's order can differ between runs; the registry's does not.
        found.Sort(static (a, b) => a.bodyIndex.CompareTo(b.bodyIndex));
        foreach (var rb in found)
        {
            Thaw(rb);
            thawed.Add(rb);
        }
        found.Clear();
    }

    /// <summary>A frozen body that game code pushes, moves or wakes becomes dynamic again, and counts as landed rubble.</summary>
    public void Thaw(RigidBody rb)
    {
        if (!rb.frozen)
            return;
        rb.frozen = false;
        frozenNow--;
        Thawed++;
        rb.debrisQuietSteps = 0;
        var sim = rb.sim;
        if (sim == null)
            return;
        var jb = sim.Jitter;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Worked out again before the next step: this may run while its colliders are being taken away.
        bodies.MarkMassDirty(sim);
        jb.SetActivationState(true);
    }

    /// <summary>The body's shapes are paired again: the tree filter's answer for them changed.</summary>
    public static void Repair(JWorld jitter, SimBody sim)
    {
        var list = sim.Colliders;
        for (int k = 0; k < list.Count; k++)
            if (list[k].shape is { } s && s.RigidBody == sim.Jitter)
                jitter.DynamicTree.Update(s);
    }

    public void Clear()
    {
        frozenNow = 0;
        foreach (var rb in debris)
            rb.debrisIndex = -1;
        debris.Clear();
    }
}
