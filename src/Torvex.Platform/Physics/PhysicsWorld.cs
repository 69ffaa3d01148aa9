using System.Diagnostics;
using Jitter2;
using JWorld = Jitter2.World;

namespace Torvex.Platform;

/// <summary>
/// A scene's physics: Jitter2 underneath, driven by the scene's frame. It keeps bodies and colliders in step with
/// their objects, filters pairs by the layer matrix, records contacts and trigger overlaps during a step and
/// delivers them after it, and answers overlap queries. Every scene gets one; results are repeatable while
/// <see cref="PhysicsSettings.Deterministic"/> is on and objects are created in the same order.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem
{
    private readonly uint[] collisionRows = new uint[Layers.Count];
    private JWorld? jitter;
    private long stepNumber;
    private float stepLength = PhysicsSettings.DefaultStepLength;
    private bool disposed;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        Settings.Validate();
        Array.Fill(collisionRows, uint.MaxValue);
        filter = new CollisionFilter(this);
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Physics steps taken since the world was made or reset.</summary>
    public long StepCount => stepNumber;

    /// <summary>The step length the bodies' damping is currently tuned for.</summary>
    public float StepLength => stepLength;

    // Made on first use, so scenes without physics cost nothing.
    internal JWorld Jitter
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return jitter ??= CreateJitterWorld();
        }
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch. All pairs do at first.</summary>
    public bool GetLayerCollision(int a, int b)
    {
        RequireLayer(a, nameof(a));
        RequireLayer(b, nameof(b));
        return (collisionRows[a] & (1u << b)) != 0;
    }

    /// <summary>Lets the two layers touch or keeps them apart; existing contacts between them end at the next step.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        RequireLayer(a, nameof(a));
        RequireLayer(b, nameof(b));
        if (GetLayerCollision(a, b) == collide)
            return;
        if (collide)
        {
            collisionRows[a] |= 1u << b;
            collisionRows[b] |= 1u << a;
        }
        else
        {
            collisionRows[a] &= ~(1u << b);
            collisionRows[b] &= ~(1u << a);
            ForgetContacts();
        }
    }

    public void SetLayerCollision(string a, string b, bool collide) =>
        SetLayerCollision(LayerByName(a), LayerByName(b), collide);

    internal bool LayersCollide(int a, int b) =>
        (uint)a >= Layers.Count || (uint)b >= Layers.Count || (collisionRows[a] & (1u << b)) != 0;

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
        SyncBeforeStep(stepLength);
        reportedArbiters.Clear();
        long t1 = Stopwatch.GetTimestamp();
        jitter.Step(stepLength, Settings.Multithreaded);
        long t2 = Stopwatch.GetTimestamp();
        SyncAfterStep();
        long t3 = Stopwatch.GetTimestamp();
        FindKinematicTriggerOverlaps();
        TrackTriggers();
        long t4 = Stopwatch.GetTimestamp();
        StepTimings[0] += t0 - tFlush;
        StepTimings[1] += t1 - t0;
        StepTimings[2] += t2 - t1;
        StepTimings[3] += t3 - t2;
        StepTimings[4] += t4 - t3;
    }

    /// <summary>Ticks spent in the parts of our steps, summed: flush, sync before, engine, sync after, triggers.</summary>
    internal readonly long[] StepTimings = new long[5];

    public void Reset()
    {
        ClearEverything();
        stepNumber = 0;
    }

    public void OnComponentAdded(Component component)
    {
        // A body gathers the colliders below it, so its object's listeners start hearing their overlaps too.
        if ((ReportHooks.Of(component.GetType()) & ReportKind.TriggerStayed) != 0
            || (component is RigidBody && ReportHooks.ObjectWants(component.GameObject, ReportKind.TriggerStayed)))
            stayedListenersVersion++;
    }

    public void OnLayerChanged(GameObject obj)
    {
        foreach (var comp in obj.components)
            if (comp is Collider { shape: { } s })
                s.Layer = obj.Layer;
    }

    public void OnComponentRemoved(Component component)
    {
        if (component is Joint joint)
            pendingJoints.Remove(joint);
        if ((ReportHooks.Of(component.GetType()) & ReportKind.TriggerStayed) != 0)
            stayedListenersVersion++;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        ClearEverything();
        disposed = true;
    }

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
        w.BroadPhaseFilter = filter;
        return w;
    }

    private void ClearEverything()
    {
        foreach (var rb in bodies)
        {
            rb.sim = null;
            rb.bodyIndex = -1;
        }
        foreach (var c in colliders)
        {
            c.shape = null;
            c.owner = null;
            c.worldIndex = -1;
            c.watchIndex = -1;
        }
        Array.Clear(watches);
        watchCount = 0;
        foreach (var j in allJoints)
        {
            j.constraints = null;
            j.builtBody = null;
            j.builtConnected = null;
        }
        bodies.Clear();
        colliders.Clear();
        groups.Clear();
        groupList.Clear();
        retiringOwners.Clear();
        massDirty.Clear();
        shapesById.Clear();
        dyingRoots.Clear();
        pinned.Clear();
        rehoming.Clear();
        pendingJoints.Clear();
        allJoints.Clear();
        triggerColliders = 0;
        thinnestHalf = float.MaxValue;
        ClearReports();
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
