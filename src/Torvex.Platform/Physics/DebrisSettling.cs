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
    // Each piece's settling state in one array, in the order pieces joined (a leaving one's place goes to the last):
    // a landing collapse has thousands awake, and the pass after each step reads only this array for the many that
    // are still flying or still moving, instead of four objects each.
    private Piece[] pieces = new Piece[64];
    private int count;

    private struct Piece
    {
        public RigidBody Body;
        // The step it joined, and the step whose motion the sync after the step noted (see Note).
        public long Since, Noted;
        public float Speed2, Spin2;
        public int QuietSteps;
        public bool Active, Dynamic;
        // Copies of the body's own flags, kept by this class alone.
        public bool Flying, Frozen;
    }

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

    public int Count => count;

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
            for (int i = 0; i < count; i++)
                n += pieces[i].Flying ? 1 : 0;
            return n;
        }
    }

    public void Reserve(int more)
    {
        if (count + more > pieces.Length)
            Array.Resize(ref pieces, count + more);
    }

    /// <summary>A body that is rubble joins the simulation (before its shapes do, so they are paired as flying).</summary>
    public void Add(RigidBody rb, SimBody sim)
    {
        if (rb.debrisIndex >= 0)
            return;
        if (count == pieces.Length)
            Array.Resize(ref pieces, count * 2);
        rb.debrisIndex = count;
        sim.Flying = rb.DebrisFlies;
        pieces[count++] = new Piece { Body = rb, Since = world.StepCount, Noted = -1, Flying = sim.Flying, Frozen = rb.frozen };
    }

    /// <summary>
    /// The engine's motion of an awake piece after a step, as the sync after the step reads it anyway; the settling
    /// pass that follows uses it rather than reading the bodies again.
    /// </summary>
    public void Note(int index, float speed2, float spin2, bool active, bool dynamic)
    {
        ref var p = ref pieces[index];
        p.Noted = world.StepCount;
        p.Speed2 = speed2;
        p.Spin2 = spin2;
        p.Active = active;
        p.Dynamic = dynamic;
    }

    /// <summary>The body no longer counts as frozen, whatever its engine body now is (it leaves, or turns kinematic).</summary>
    public void ForgetFrozen(RigidBody rb)
    {
        if (!rb.frozen)
            return;
        SetFrozen(rb, false);
        frozenNow--;
    }

    /// <summary>The body leaves the simulation or stops being rubble; a frozen one is not thawed here.</summary>
    public void Remove(RigidBody rb)
    {
        int i = rb.debrisIndex;
        if (i >= 0 && i < count && pieces[i].Body == rb)
        {
            // It no longer counts among the frozen, whatever becomes of its engine body.
            if (rb.frozen)
                frozenNow--;
            int last = --count;
            if (i != last)
            {
                pieces[i] = pieces[last];
                pieces[i].Body.debrisIndex = i;
            }
            pieces[last] = default;
        }
        rb.debrisIndex = -1;
        if (rb.sim is { } sim)
            sim.Flying = false;
    }

    /// <summary>After a step: flying rubble that has slowed down or grown old lands, quiet rubble freezes, then the budget.</summary>
    public void AfterStep(JWorld jitter)
    {
        if (count == 0)
            return;
        var settings = world.Settings;
        long step = world.StepCount;
        float land = settings.FlyingDebrisSpeed * settings.FlyingDebrisSpeed;
        long flyingSteps = (long)MathF.Ceiling(settings.FlyingDebrisSeconds / world.StepLength);
        float linear = settings.SleepLinearSpeed * settings.SleepLinearSpeed;
        float angular = settings.SleepAngularSpeed * settings.SleepAngularSpeed;
        int awake = 0;
        freezesLeft = FreezesPerStep;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pieces[i];
            if (p.Frozen)
                continue;
            if (p.Noted != step && !Read(ref p))
                continue;
            if (!p.Dynamic)
                continue;
            float v2 = p.Speed2;
            if (p.Flying)
            {
                if (v2 < land || step - p.Since >= flyingSteps)
                {
                    Land(jitter, p.Body);
                    Landed++;
                }
                else
                {
                    awake++;
                    continue;
                }
            }
            if (!p.Active || (v2 <= linear && p.Spin2 <= angular))
            {
                if ((++p.QuietSteps >= settings.DebrisFreezeSteps || !p.Active) && freezesLeft > 0 && OnStillThings(p.Body.sim!.Jitter))
                {
                    Freeze(p.Body);
                    continue;
                }
            }
            else
                p.QuietSteps = 0;
            awake++;
        }
        if (awake > settings.AwakeDebrisBudget && freezesLeft > 0)
            KeepToBudget(Math.Min(awake - settings.AwakeDebrisBudget, freezesLeft));
    }

    // A piece the sync after the step did not see (asleep, or not simulated by the engine this step): read its body.
    private static bool Read(ref Piece p)
    {
        if (p.Body.sim is not { } sim)
            return false;
        var jb = sim.Jitter;
        p.Noted = -1;
        p.Dynamic = jb.MotionType == MotionType.Dynamic;
        p.Speed2 = jb.Velocity.LengthSquared();
        p.Spin2 = jb.AngularVelocity.LengthSquared();
        p.Active = jb.IsActive;
        return true;
    }

    /// <summary>
    /// Freezes the <paramref name="excess"/> slowest pieces that lie quiet on still things at once, without waiting
    /// out the freeze steps; fewer if fewer are. Pieces still tumbling are left alone: frozen on the way down a pile
    /// they stack it higher than it comes to lie.
    /// </summary>
    private void KeepToBudget(int excess)
    {
        if (speeds.Length < count)
        {
            speeds = new float[count * 2];
            places = new int[count * 2];
        }
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            // The pass before this one read every piece that is not frozen, so the copies are this step's.
            ref var p = ref pieces[i];
            if (p.Frozen || p.QuietSteps == 0 || p.Flying || !p.Dynamic || p.Body.sim == null)
                continue;
            speeds[n] = p.Speed2;
            places[n++] = i;
        }
        if (n == 0)
            return;
        // Slowest first; what a piece lies on is asked only until the excess is found, as hundreds may lie quiet
        // and each answer walks the piece's contacts. None is frozen before all are chosen: a piece frozen first
        // would hold up the next one asked.
        // Ties keep no particular order, but the same input always sorts the same way, so runs still repeat.
        Array.Sort(speeds, places, 0, n);
        int chosen = 0;
        for (int k = 0; k < n && chosen < excess; k++)
            if (OnStillThings(pieces[places[k]].Body.sim!.Jitter))
                places[chosen++] = places[k];
        for (int k = 0; k < chosen; k++)
            Freeze(pieces[places[k]].Body);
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

    public void Land(JWorld jitter, RigidBody rb)
    {
        if (rb.sim is not { Flying: true } sim)
            return;
        sim.Flying = false;
        if (rb.debrisIndex >= 0)
            pieces[rb.debrisIndex].Flying = false;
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
        SetFrozen(rb, true);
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
        SetFrozen(rb, false);
        frozenNow--;
        Thawed++;
        var sim = rb.sim;
        if (sim == null)
            return;
        var jb = sim.Jitter;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Worked out again before the next step: this may run while its colliders are being taken away.
        bodies.MarkMassDirty(sim);
        jb.SetActivationState(true);
    }

    // Frozen or thawed: the quiet count starts again either way.
    private void SetFrozen(RigidBody rb, bool frozen)
    {
        rb.frozen = frozen;
        if (rb.debrisIndex >= 0)
        {
            ref var p = ref pieces[rb.debrisIndex];
            p.Frozen = frozen;
            p.QuietSteps = 0;
        }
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
        for (int i = 0; i < count; i++)
            pieces[i].Body.debrisIndex = -1;
        Array.Clear(pieces, 0, count);
        count = 0;
    }
}
