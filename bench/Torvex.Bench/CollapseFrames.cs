using System.Globalization;
using System.Text;
using Jitter2;
using Jitter2.Collision;
using Torvex.Platform;

namespace Torvex.Bench;

/// <summary>
/// A collapse frame by frame: the frame's time, the engine's phases and its broad phase's, what is awake (and the
/// awake islands, with the largest: in the repeatable order each island is solved on one thread), the pair
/// set (pairs and slots: a change of slots is a resize), and what our rubble did in the frame. Written as a table
/// to a file; the slowest frames are printed, so the tail of the frame times can be told apart by cause.
/// </summary>
public sealed class CollapseFrames(string label, int capacity)
{
    private static readonly string[] Columns =
    [
        "frame", "ms", "steps", "engine", "sweeps", "flush", "sync_before", "sync_after", "debris", "triggers", "rest",
        "narrow", "add_arbiter", "deactivation", "solve", "remove_arbiter", "update_contacts", "update_bodies", "broad",
        "prune", "boxes", "scan_moved", "update_proxies", "optimize", "scan_overlaps", "moved", "sw_prune", "sw_boxes", "sw_scan",
        "pairs", "pairs_delta", "slots", "keepable", "touching", "keep_flying", "keep_awake", "keep_still", "awake", "bodies", "contacts", "islands", "island_max", "flying", "landed", "frozen", "thawed", "rehomed", "gen0", "gen1", "gen2", "gc_pause", "poses",
    ];

    private static readonly World.Timings[] EnginePhases =
    [
        World.Timings.NarrowPhase, World.Timings.AddArbiter, World.Timings.CheckDeactivation, World.Timings.Solve,
        World.Timings.RemoveArbiter, World.Timings.UpdateContacts, World.Timings.UpdateBodies, World.Timings.BroadPhase,
    ];

    private static readonly DynamicTree.Timings[] TreePhases =
    [
        DynamicTree.Timings.PruneInvalidPairs, DynamicTree.Timings.UpdateBoundingBoxes, DynamicTree.Timings.ScanMoved,
        DynamicTree.Timings.UpdateProxies, DynamicTree.Timings.Optimize, DynamicTree.Timings.ScanOverlaps,
    ];

    // Made up front, so logging allocates nothing while the frames are timed.
    private readonly double[][] rows = Enumerable.Range(0, capacity).Select(_ => new double[Columns.Length]).ToArray();
    private int count;
    private int lastPairs, lastLanded, lastFrozen, lastThawed, lastRehomed, lastGen0, lastGen1, lastGen2;
    private TimeSpan lastPause;
    private long[]? layerStart;

    public string Label => label;

    /// <summary>Takes the counters as they stand before the frame.</summary>
    public void Before(PhysicsWorld? world, World jitter)
    {
        lastPairs = jitter.DynamicTree.HashSetInfo.Count;
        lastGen0 = GC.CollectionCount(0);
        lastGen1 = GC.CollectionCount(1);
        lastGen2 = GC.CollectionCount(2);
        lastPause = GC.GetTotalPauseDuration();
        if (world != null)
        {
            layerStart = world.StepTimings.Snapshot();
            lastLanded = world.DebrisLanded;
            lastFrozen = world.DebrisFrozen;
            lastThawed = world.DebrisThawed;
            lastRehomed = world.PinnedRehomed;
        }
    }

    /// <summary>One frame of <paramref name="ms"/> with <paramref name="steps"/> engine steps, our layer's world or none (bare).</summary>
    public void After(double ms, int steps, PhysicsWorld? world, World jitter)
    {
        if (count == rows.Length)
            return;
        var row = rows[count];
        int c = 0;
        row[c++] = count;
        row[c++] = ms;
        row[c++] = steps;
        if (world != null && layerStart != null)
        {
            var now = world.StepTimings.Snapshot();
            double L(StepPhase p) => (now[(int)p] - layerStart[(int)p]) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            double layer = L(StepPhase.Flush) + L(StepPhase.SyncBefore) + L(StepPhase.Engine) + L(StepPhase.SyncAfter) + L(StepPhase.Debris) + L(StepPhase.Triggers) + L(StepPhase.PairSweeps);
            row[c++] = L(StepPhase.Engine);
            row[c++] = L(StepPhase.PairSweeps);
            row[c++] = L(StepPhase.Flush);
            row[c++] = L(StepPhase.SyncBefore);
            row[c++] = L(StepPhase.SyncAfter);
            row[c++] = L(StepPhase.Debris);
            row[c++] = L(StepPhase.Triggers);
            row[c++] = ms - layer;
        }
        else
        {
            double engine = 0;
            var t = jitter.DebugTimings;
            for (int i = 0; i < (int)World.Timings.Last; i++)
                engine += t[i];
            row[c++] = engine;
            c += 6;
            row[c++] = ms - engine;
        }
        // The engine keeps only the last step's phases.
        var w = jitter.DebugTimings;
        foreach (var phase in EnginePhases)
            row[c++] = w[(int)phase];
        var tree = jitter.DynamicTree;
        var d = world != null ? world.EngineTreeTimings : tree.DebugTimings;
        foreach (var phase in TreePhases)
            row[c++] = d[(int)phase];
        row[c++] = world?.EngineMovedProxies ?? tree.UpdatedProxyCount;
        var sw = world != null ? world.SweepTreeTimings : default;
        row[c++] = sw.Length > 0 ? sw[(int)DynamicTree.Timings.PruneInvalidPairs] : 0;
        row[c++] = sw.Length > 0 ? sw[(int)DynamicTree.Timings.UpdateBoundingBoxes] : 0;
        row[c++] = sw.Length > 0 ? sw[(int)DynamicTree.Timings.ScanMoved] : 0;
        var (slots, pairs) = tree.HashSetInfo;
        row[c++] = pairs;
        row[c++] = pairs - lastPairs;
        row[c++] = slots;
        var (keepable, touching) = PairFloor(tree);
        row[c++] = keepable;
        row[c++] = touching;
        row[c++] = keepFlying;
        row[c++] = keepAwake;
        row[c++] = keepable - keepFlying - keepAwake;
        row[c++] = jitter.RigidBodies.Active.Length;
        row[c++] = world?.BodyCount ?? jitter.RigidBodies.Count;
        row[c++] = jitter.RawData.ActiveContacts.Length;
        // In the repeatable order an island is solved on one thread: the largest one bounds the solve.
        int islands = 0, largest = 0;
        foreach (var island in jitter.Islands.Active)
        {
            islands++;
            largest = Math.Max(largest, island.Bodies.Count);
        }
        row[c++] = islands;
        row[c++] = largest;
        if (world != null)
        {
            row[c++] = world.FlyingDebrisCount;
            row[c++] = world.DebrisLanded - lastLanded;
            row[c++] = world.DebrisFrozen - lastFrozen;
            row[c++] = world.DebrisThawed - lastThawed;
            row[c++] = world.PinnedRehomed - lastRehomed;
        }
        else
            c += 5;
        row[c++] = GC.CollectionCount(0) - lastGen0;
        row[c++] = GC.CollectionCount(1) - lastGen1;
        row[c++] = GC.CollectionCount(2) - lastGen2;
        row[c++] = (GC.GetTotalPauseDuration() - lastPause).TotalMilliseconds;
        // Every body's pose after the frame, hashed (48 bits, exact in a double): two runs that still agree agree here.
        var digest = new FrameDigest();
        world?.AddPosesTo(ref digest);
        row[c++] = world != null ? digest.Value & 0xFFFF_FFFF_FFFFUL : 0;
        count++;
    }

    private int keepFlying, keepAwake;

    private (IDynamicTreeProxy Proxy, TreeBox Box, bool Active)[] leaves = new (IDynamicTreeProxy, TreeBox, bool)[8192];

    /// <summary>
    /// The pairs no sweep can drop (expanded boxes overlap, one of the two active, the tree's filter lets them pair)
    /// and those whose own boxes touch: the floor under the pair set and what the narrow phase needs of it.
    /// </summary>
    private (int Keepable, int Touching) PairFloor(DynamicTree tree)
    {
        var proxies = tree.Proxies;
        int n = proxies.Count;
        if (leaves.Length < n)
            leaves = new (IDynamicTreeProxy, TreeBox, bool)[n * 2];
        var nodes = tree.Nodes;
        for (int i = 0; i < n; i++)
        {
            var p = proxies[i];
            leaves[i] = (p, nodes[p.NodePtr].ExpandedBox, i < proxies.ActiveCount);
        }
        Array.Sort(leaves, 0, n, Comparer<(IDynamicTreeProxy Proxy, TreeBox Box, bool Active)>.Create((a, b) => a.Box.Min.X.CompareTo(b.Box.Min.X)));
        int keepable = 0, touching = 0;
        keepFlying = keepAwake = 0;
        var filter = tree.Filter;
        for (int i = 0; i < n; i++)
        {
            ref var a = ref leaves[i];
            for (int j = i + 1; j < n && leaves[j].Box.Min.X <= a.Box.Max.X; j++)
            {
                ref var b = ref leaves[j];
                if (!(a.Active || b.Active) || a.Box.Disjoint(b.Box) || !filter(a.Proxy, b.Proxy))
                    continue;
                keepable++;
                // Of those: with a flying piece, between two awake bodies neither flying, or with one held still.
                if (a.Proxy is ColliderShape { Flying: true } || b.Proxy is ColliderShape { Flying: true })
                    keepFlying++;
                else if (a.Active && b.Active)
                    keepAwake++;
                if (!Jitter2.LinearMath.JBoundingBox.Disjoint(a.Proxy.WorldBoundingBox, b.Proxy.WorldBoundingBox))
                    touching++;
            }
        }
        return (keepable, touching);
    }

    /// <summary>Writes the table and prints the slowest frames: the 1% that set the p99 and a few more.</summary>
    public void Report(string path)
    {
        var text = new StringBuilder();
        text.AppendLine(string.Join('\t', Columns));
        var kept = rows.Take(count).ToArray();
        foreach (var row in kept)
            text.AppendLine(Line(row, '\t'));
        File.WriteAllText(path, text.ToString());
        int shown = Math.Min(count, count / 100 + 10);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label}: {count} frames written to {path}; the slowest {shown}:"));
        Console.WriteLine("  " + string.Join(' ', Columns.Select(Short)));
        foreach (var row in kept.OrderByDescending(r => r[1]).Take(shown).OrderBy(r => r[0]))
            Console.WriteLine("  " + Line(row, ' '));
    }

    private static string Short(string column) => column.Length <= 7 ? column.PadLeft(7) : column[..7];

    private static string Line(double[] row, char separator) =>
        string.Join(separator, row.Select((v, i) => (i == 0 || Columns[i] is "steps" or "moved" or "pairs" or "pairs_delta" or "slots" or "keepable" or "touching" or "keep_flying" or "keep_awake" or "keep_still" or "awake" or "bodies"
            or "contacts" or "islands" or "island_max" or "flying" or "landed" or "frozen" or "thawed" or "rehomed" or "gen0" or "gen1" or "gen2" or "poses"
            ? ((long)v).ToString(CultureInfo.InvariantCulture) : v.ToString("F2", CultureInfo.InvariantCulture)).PadLeft(separator == ' ' ? 7 : 0)));
}
