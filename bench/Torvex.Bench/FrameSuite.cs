using System.Diagnostics;
using System.Globalization;
using _Torvex;
using Jitter2;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Bench;

/// <summary>
/// Simulation frame times against the 60 Hz budget, headless, with the desktop game's physics threading: (a) the
/// heaviest shipped level played by the autoplay bot from the first shot to the decision, (b) a 4,096-piece object
/// collapsing in a game-like scene until every broken-off piece has lost its body, and for reference the same
/// collapse on bare Jitter2. A frame is one scene step: our updates and every physics step it runs. Options: <c>--runs N</c> (3), <c>--detail</c> (where the
/// level's worst frame, its strike's first frames and those of a later shot that makes a hundred bodies at once go, phase by phase; a per-second account of the collapse: where
/// the step's time goes, bodies awake and contacts), <c>--frames DIR</c> (each collapse and its bare run frame by
/// frame, as tables in that folder, and their slowest frames printed), <c>--only level|collapse</c>,
/// <c>--solver regular|repeatable|single</c> (the game's threads in the regular or the repeatable solver order, or one
/// thread in the repeatable order; repeatable by default, the played game's mode), <c>--first-strike</c> (the level
/// played first in this process after the physics warm-up the desktop game runs at start-up, with
/// <c>--no-warm-up</c> without it: what the first strike of a run costs while its code is still being compiled). The
/// level scenario runs that warm-up first too, as the game does, unless <c>--no-warm-up</c>.
/// </summary>
public static class FrameSuite
{
    private const double Budget = 1000.0 / 60.0;
    private const float FrameTime = 1f / 60f;

    // A level the bot cannot finish in two minutes of play, or a pile still moving after a minute, is reported as such.
    private const int LevelFrameCap = 7200;
    private const int CollapseFrameCap = 3600;

    private static PhysicsSettings levelPhysics = PhysicsSettings.Desktop;

    private static PhysicsSettings? Solver(string name) => name switch
    {
        "regular" => PhysicsSettings.Desktop with { Deterministic = false },
        "repeatable" => PhysicsSettings.Desktop with { Deterministic = true },
        "single" => new PhysicsSettings(),
        _ => null,
    };

    public static int Run(string[] args)
    {
        int runs = 3;
        bool detail = false;
        string? only = null;
        string? frameLog = null;
        var overrides = new List<string>();
        var against = new List<string>();
        bool firstStrike = false, physicsWarmUp = true;
        var settings = PhysicsSettings.Desktop;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--detail":
                    detail = true;
                    break;
                case "--solver" when i + 1 < args.Length && Solver(args[i + 1]) is { } chosen:
                    settings = chosen;
                    i++;
                    break;
                case "--only" when i + 1 < args.Length && args[i + 1] is "level" or "collapse":
                    only = args[++i];
                    break;
                case "--set" when i + 1 < args.Length:
                    overrides.Add(args[++i]);
                    break;
                case "--against" when i + 1 < args.Length:
                    against.Add(args[++i]);
                    break;
                case "--frames" when i + 1 < args.Length:
                    frameLog = args[++i];
                    break;
                case "--first-strike":
                    firstStrike = true;
                    break;
                case "--no-warm-up":
                    physicsWarmUp = false;
                    break;
                default:
                    Console.Error.WriteLine($"frame: unknown option \"{args[i]}\"; options: --runs N, --detail, --frames DIR, --set SETTING=VALUE, --against SETTING=VALUE, --only level|collapse, --solver regular|repeatable|single, --first-strike, --no-warm-up");
                    return 2;
            }
        }

        foreach (var text in overrides)
        {
            if (!TrySet(ref settings, text, out var problem))
            {
                Console.Error.WriteLine($"frame: --set {text}: {problem}");
                return 2;
            }
            Console.WriteLine($"frame: physics setting {text}");
        }
        PhysicsSettings? other = null;
        if (against.Count > 0)
        {
            other = settings;
            foreach (var text in against)
                if (!TrySet(ref other, text, out var problem))
                {
                    Console.Error.WriteLine($"frame: --against {text}: {problem}");
                    return 2;
                }
        }
        levelPhysics = settings;
        if (firstStrike)
            return FirstStrike(settings, physicsWarmUp);
        Console.WriteLine(Inv($"frame: {Environment.ProcessorCount} cores, {runs} runs per scenario after a warm-up, physics multithreaded {settings.Multithreaded}, deterministic {settings.Deterministic}, {settings.Substeps} sub-steps x {settings.SolverIterations}/{settings.RelaxationIterations}"));

        var stats = new List<(string Name, FrameStats Stats)>();
        if (only is null or "level")
        {
            var (level, pieces, colliders) = HeaviestLevel();
            Console.WriteLine(Inv($"level: the heaviest shipped level is {level + 1} ({pieces} pieces, {colliders} colliders in its objects)"));
            if (physicsWarmUp)
                DesktopWarmUp(settings);
            PlayLevel(level, seed: 1000, out _); // warm-up
            var frames = new List<double>();
            var perPiece = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                var probe = detail ? new LevelProbe() : null;
                var outcome = PlayLevel(level, seed: 1 + run, out var times, out var strike, probe);
                frames.AddRange(times);
                perPiece.Add(strike.MicrosecondsAPiece);
                Console.WriteLine(Inv($"  run {run + 1}: {outcome}, {times.Count} frames, worst {times.Max():F2} ms; strike: {strike}"));
                if (probe != null)
                {
                    var slowest = Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(8);
                    Console.WriteLine(Inv($"    slowest frames: {string.Join(", ", slowest.Select(i => Inv($"#{i} {times[i]:F2}")))}"));
                }
                probe?.Print();
            }
            var levelStats = Report($"level {level + 1} autoplay", frames);
            stats.Add(("level", levelStats));
            Console.WriteLine(Inv($"frame.level_p50_ms: {levelStats.P50:F3}"));
            Console.WriteLine(Inv($"frame.level_p99_ms: {levelStats.P99:F3}"));
            Console.WriteLine(Inv($"frame.level_worst_ms: {levelStats.Worst:F3}"));
            Console.WriteLine(Inv($"frame.strike_us_per_piece: {perPiece.Order().ElementAt(perPiece.Count / 2):F2}"));
        }
        if (only is null or "collapse")
        {
            if (!VoxelObjectTemplates.TryLoad(ContentResources.Create(), "Tower", out var warmUp, out var error)
                || !VoxelObjectTemplates.TryLoad(ContentResources.Create(), "LargeCube", out var cube, out error))
                throw new InvalidOperationException(error);
            // The first collapse in the process pays for compiling the paths; a smaller object takes that cost.
            Collapse(warmUp, settings, seed: 1000, detail: false, out _, out _, out _);
            Collapse(cube, settings, seed: 1001, detail: false, out _, out _, out _);
            BareCollapse.Run(cube, settings, seed: 1000, frames: 300, out _, out _, out _); // warm-up
            var frames = new List<double>();
            var bare = new List<double>();
            var otherFrames = new List<double>();
            double otherPile = 0;
            int otherPairs = 0;
            double pile = 0, barePile = 0;
            int pairs = 0, barePairs = 0;
            for (int run = 0; run < runs; run++)
            {
                var ourLog = frameLog != null ? new CollapseFrames("ours", CollapseFrameCap) : null;
                var outcome = Collapse(cube, settings, seed: 1 + run, detail && run == 0, out var times, out double height, out int peakPairs, ourLog);
                pairs = Math.Max(pairs, peakPairs);
                frames.AddRange(times);
                pile += height;
                Console.WriteLine(Inv($"  run {run + 1}: {outcome}, {times.Count} frames, worst {times.Max():F2} ms, pile {height:F2} high"));
                // The engine on its own with the same bodies for as many frames: the floor under our figures. It runs
                // on after our collapse came to rest if needs be, so its pile has settled as well.
                var bareLog = frameLog != null ? new CollapseFrames("bare Jitter2", CollapseFrameCap) : null;
                var bareTimes = BareCollapse.Run(cube, settings, seed: 1 + run, times.Count, out var bareOutcome, out double bareHeight, out int barePeakPairs, bareLog);
                barePairs = Math.Max(barePairs, barePeakPairs);
                bare.AddRange(bareTimes);
                barePile += bareHeight;
                Console.WriteLine(Inv($"    bare Jitter2: {bareOutcome}, worst {bareTimes.Max():F2} ms, pile {bareHeight:F2} high"));
                if (other != null)
                {
                    // The same collapse with the other settings, in turn with ours, so both meet the same load.
                    var otherLog = frameLog != null ? new CollapseFrames("against", CollapseFrameCap) : null;
                    var otherOutcome = Collapse(cube, other, seed: 1 + run, false, out var otherTimes, out double otherHeight, out int otherPeak, otherLog);
                    otherFrames.AddRange(otherTimes);
                    otherPile += otherHeight;
                    otherPairs = Math.Max(otherPairs, otherPeak);
                    Console.WriteLine(Inv($"    against ({string.Join(", ", against)}): {otherOutcome}, {otherTimes.Count} frames, worst {otherTimes.Max():F2} ms, pile {otherHeight:F2} high"));
                    if (otherLog != null)
                    {
                        Directory.CreateDirectory(frameLog!);
                        otherLog.Report(Path.Combine(frameLog!, LogName("collapse-against", run)));
                    }
                }
                if (frameLog != null)
                {
                    Directory.CreateDirectory(frameLog);
                    ourLog!.Report(Path.Combine(frameLog, LogName("collapse-ours", run)));
                    bareLog!.Report(Path.Combine(frameLog, LogName("collapse-bare", run)));
                }
            }
            var ours = Report("collapse of 16^3", frames);
            stats.Add(("collapse", ours));
            var naive = Report("the same collapse on bare Jitter2 (reference, not part of the figures)", bare);
            Console.WriteLine(Inv($"frame.collapse_p50_ms: {ours.P50:F3}"));
            Console.WriteLine(Inv($"frame.collapse_p99_ms: {ours.P99:F3}"));
            Console.WriteLine(Inv($"frame.collapse_worst_ms: {ours.Worst:F3}"));
            Console.WriteLine(Inv($"frame.bare_p50_ms: {naive.P50:F3}"));
            Console.WriteLine(Inv($"frame.bare_p99_ms: {naive.P99:F3}"));
            Console.WriteLine(Inv($"frame.bare_worst_ms: {naive.Worst:F3}"));
            Console.WriteLine(Inv($"frame.collapse_p50_ratio: {ours.P50 / naive.P50:F3}"));
            Console.WriteLine(Inv($"frame.collapse_p99_ratio: {ours.P99 / naive.P99:F3}"));
            Console.WriteLine(Inv($"frame.collapse_worst_ratio: {ours.Worst / naive.Worst:F3}"));
            Console.WriteLine(Inv($"frame.collapse_pile_ratio: {(barePile > 0 ? pile / barePile : 0):F3}"));
            // The engine's potential pairs at their most, over the runs: its pair set doubles when they pass a power
            // of two (65,536, 131,072, 262,144 ...), which is the frame the collapse hitches in.
            Console.WriteLine(Inv($"frame.collapse_pairs_peak: {pairs}"));
            if (other != null)
            {
                // Against the same bare frames: the other settings' collapse may take a different number of frames.
                var b = Report($"the collapse with {string.Join(", ", against)}", otherFrames);
                Console.WriteLine(Inv($"against.collapse_p50_ms: {b.P50:F3}"));
                Console.WriteLine(Inv($"against.collapse_p99_ms: {b.P99:F3}"));
                Console.WriteLine(Inv($"against.collapse_worst_ms: {b.Worst:F3}"));
                Console.WriteLine(Inv($"against.collapse_p50_ratio: {b.P50 / naive.P50:F3}"));
                Console.WriteLine(Inv($"against.collapse_p99_ratio: {b.P99 / naive.P99:F3}"));
                Console.WriteLine(Inv($"against.collapse_worst_ratio: {b.Worst / naive.Worst:F3}"));
                Console.WriteLine(Inv($"against.collapse_pile_ratio: {(barePile > 0 ? otherPile / barePile : 0):F3}"));
                Console.WriteLine(Inv($"against.collapse_pairs_peak: {otherPairs}"));
            }
            Console.WriteLine(Inv($"frame.bare_pairs_peak: {barePairs}"));
        }

        // The worse of the scenarios, figure by figure: each must fit the budget on its own.
        var p50 = stats.MaxBy(s => s.Stats.P50);
        var p99 = stats.MaxBy(s => s.Stats.P99);
        var worst = stats.MaxBy(s => s.Stats.Worst);
        Console.WriteLine(Inv($"the figures below are the worse of the scenarios: p50 from {p50.Name}, p99 from {p99.Name}, worst from {worst.Name}"));
        Console.WriteLine(Inv($"frame.p50_ms: {p50.Stats.P50:F3}"));
        Console.WriteLine(Inv($"frame.p99_ms: {p99.Stats.P99:F3}"));
        Console.WriteLine(Inv($"frame.worst_ms: {worst.Stats.Worst:F3}"));
        return 0;
    }

    /// <summary>One physics setting by name, for trying thresholds without a rebuild: <c>AwakeDebrisBudget=400</c>.</summary>
    // The first run's tables keep their plain names; the seeds after it are numbered.
    private static string LogName(string stem, int run) => run == 0 ? $"{stem}.tsv" : $"{stem}-{run + 1}.tsv";

    private static bool TrySet(ref PhysicsSettings settings, string text, out string problem)
    {
        problem = "";
        int eq = text.IndexOf('=');
        var property = eq > 0 ? typeof(PhysicsSettings).GetProperty(text[..eq]) : null;
        if (property is not { CanWrite: true })
        {
            problem = "no such setting; give NAME=VALUE with a property of the physics settings";
            return false;
        }
        try
        {
            var value = Convert.ChangeType(text[(eq + 1)..], property.PropertyType, CultureInfo.InvariantCulture);
            var copy = settings with { };
            property.SetValue(copy, value);
            settings = copy;
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            problem = $"not a {property.PropertyType.Name}";
            return false;
        }
    }

    // ---- (a) the heaviest level, played by the bot -------------------------------------------------------------

    /// <summary>The level whose objects (voxel object, adjustment, obstacles) hold the most pieces, then colliders.</summary>
    internal static (int Level, int Pieces, int Colliders) HeaviestLevel()
    {
        using var host = new HeadlessHost(Scenes.CreateCatalog(), physics: PhysicsSettings.Desktop);
        host.Load(Scenes.Game);
        var manager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
        host.RunUntil(() => manager.c_LevelData.Count > 0 || manager.LevelFileProblem != null, 600, "the level file to be read");
        if (manager.LevelFileProblem != null)
            throw new InvalidOperationException(manager.LevelFileProblem);

        var counted = new Dictionary<Template, (int Pieces, int Colliders)>();
        (int Pieces, int Colliders) Count(Template[]? registry, string name)
        {
            var template = TemplateNames.FindFirst(registry, name);
            if (template == null)
                return (0, 0);
            if (!counted.TryGetValue(template, out var c))
            {
                int pieces = 0, colliders = 0;
                template.Build().ForEachInTree(o =>
                {
                    pieces += o.GetComponent<VoxelPiece>() != null ? 1 : 0;
                    colliders += o.components.Count(x => x is Collider);
                });
                counted[template] = c = (pieces, colliders);
            }
            return c;
        }

        int best = -1, bestPieces = -1, bestColliders = -1;
        for (int i = 0; i < manager.c_LevelData.Count; i++)
        {
            var data = manager.c_LevelData[i];
            var (p, c) = Count(manager.voxelGroup?.voxelProducts, data.voxelProductData.name);
            var adjustment = Count(manager.adjustmentGroup?.adjustments, data.adjustmentData.name);
            p += adjustment.Pieces;
            c += adjustment.Colliders;
            foreach (var obstacle in data.obstacles)
            {
                var o = Count(manager.obstacleGroup?.obstacles, obstacle.id);
                p += o.Pieces;
                c += o.Colliders;
            }
            if (p > bestPieces || (p == bestPieces && c > bestColliders))
                (best, bestPieces, bestColliders) = (i, p, c);
        }
        if (best < 0)
            throw new InvalidOperationException("The level file holds no level.");
        return (best, bestPieces, bestColliders);
    }

    /// <summary>
    /// The heaviest level played first in the process, then twice more: the strike's frames (the frame the ball
    /// strikes in and the two after it, where the struck pieces' bodies are made and first paired) cold and warm.
    /// </summary>
    private static int FirstStrike(PhysicsSettings settings, bool warmUp)
    {
        var (level, _, _) = HeaviestLevel();
        if (warmUp)
            DesktopWarmUp(settings);
        Console.WriteLine(Inv($"first strike: level {level + 1}, {(warmUp ? "after" : "without")} the physics warm-up"));
        var strikes = new List<(double Sum, double Worst)>();
        for (int run = 0; run < 3; run++)
        {
            var outcome = PlayLevel(level, seed: 1, out var times, out var strike);
            if (strike.Frame < 0)
                throw new InvalidOperationException($"level {level + 1} ({outcome}): no frame made a hundred bodies at once");
            var frames = times.Skip(strike.Frame).Take(3).ToList();
            strikes.Add((frames.Sum(), times.Max()));
            Console.WriteLine(Inv($"  run {run + 1}: {outcome}, strike frames {string.Join(" + ", frames.Select(f => f.ToString("F2", CultureInfo.InvariantCulture)))} ms, worst frame {times.Max():F2} ms; {strike}"));
        }
        Console.WriteLine(Inv($"frame.first_strike_ms: {strikes[0].Sum:F3}"));
        Console.WriteLine(Inv($"frame.first_strike_worst_ms: {strikes[0].Worst:F3}"));
        Console.WriteLine(Inv($"frame.warm_strike_ms: {strikes[2].Sum:F3}"));
        Console.WriteLine(Inv($"frame.warm_strike_worst_ms: {strikes[2].Worst:F3}"));
        return 0;
    }

    // As the desktop game runs it at start-up, on one thread, in rounds a quarter of a second apart.
    private static void DesktopWarmUp(PhysicsSettings settings)
    {
        long t0 = Stopwatch.GetTimestamp();
        int struck = PhysicsWorld.WarmUp(settings with { Multithreaded = false }, rounds: 4, pause: TimeSpan.FromMilliseconds(250));
        Console.WriteLine(Inv($"frame.warm_up_ms: {Ms(Stopwatch.GetTimestamp() - t0):F1} ({struck} pieces struck)"));
    }

    private static string PlayLevel(int level, int seed, out List<double> times) => PlayLevel(level, seed, out times, out _);

    /// <summary>
    /// The first strike of a play: its frame (counted among the timed ones; -1 when none), the bodies it made, and
    /// our own time for them: the strike frame less the engine's step in it, and in the frame after it the batched
    /// shape work and the pushes into the engine that come before the engine's step.
    /// </summary>
    private readonly record struct StrikeCost(int Frame, int Pieces, double OursMs)
    {
        public double MicrosecondsAPiece => Pieces > 0 ? OursMs * 1000.0 / Pieces : 0;

        public override string ToString() => Inv($"{Pieces} bodies made, {OursMs:F2} ms ours, {MicrosecondsAPiece:F2} us a piece");
    }

    /// <summary>
    /// Plays one level with the bot; times the frames from the start of play to the decision. The strike frame is
    /// the first (counted in those) after which at least a hundred more bodies are simulated than before it.
    /// </summary>
    private static string PlayLevel(int level, int seed, out List<double> times, out StrikeCost strike, LevelProbe? probe = null)
    {
        times = new List<double>();
        int strikeFrame = -1, pieces = 0;
        double ours = 0;
        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: seed, physics: levelPhysics) { FrameTime = FrameTime };
        host.Load(Scenes.Game);
        var manager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
        using var run = new GameRun(host.Scene, level + 1);
        run.PlayWithBot(host.Touch);
        for (int i = 0; i < LevelFrameCap && !run.Decided; i++)
        {
            run.BeforeStep();
            // Building the level happens behind the wipe before play; what is timed is play itself.
            bool playing = manager.GameState is GameState.Playing or GameState.PreFinish;
            var world = host.Scene.PhysicsWorld!;
            int bodies = world.BodyCount;
            var phases = world.StepTimings.Snapshot();
            long steps = host.Scene.Clock.PhysicsStepCount;
            probe?.Before(world);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            if (playing)
            {
                double L(StepPhase p) => Ms(world.StepTimings[p] - phases[(int)p]);
                if (strikeFrame < 0 && world.BodyCount - bodies >= 100)
                {
                    strikeFrame = times.Count;
                    pieces = world.BodyCount - bodies;
                    // Pairing a share of the new bodies ahead is the engine's broad phase moved into this frame.
                    ours = Ms(t1 - t0) - L(StepPhase.Engine) - L(StepPhase.PairAhead);
                }
                else if (strikeFrame >= 0 && times.Count == strikeFrame + 1)
                    ours += L(StepPhase.Flush) + L(StepPhase.SyncBefore);
                probe?.Frame(world, times.Count, strikeFrame, Ms(t1 - t0), phases, bodies, (int)(host.Scene.Clock.PhysicsStepCount - steps));
                times.Add(Ms(t1 - t0));
            }
            if (run.AfterStep() is { } problem)
                throw new InvalidOperationException(problem.Message);
        }
        strike = new StrikeCost(strikeFrame, pieces, ours);
        string outcome = run.Won switch { true => "won", false => "lost", null => "undecided" };
        return $"{outcome} with {run.Shots} shots, {host.Scene.PhysicsWorld?.PairSweepsRun ?? 0} pair sweeps";
    }

    /// <summary>
    /// Where a played level's heaviest frames go (<c>--detail</c>): the worst frame and the strike's first frames, each
    /// split into our step's phases, the engine's own (of the frame's last step) and its broad-phase tree's. Buffers are
    /// made up front so recording a frame allocates nothing.
    /// </summary>
    private sealed class LevelProbe
    {
        private const int AfterStrike = 6;
        private readonly Parts current = new(), worst = new();
        private readonly Parts[] strike = Enumerable.Range(0, AfterStrike).Select(_ => new Parts()).ToArray();
        // Later shots that make a crowd of bodies at once, and the frames after each.
        private const int LaterStrikes = 3, AfterLater = 3;
        private readonly Parts[] later = Enumerable.Range(0, LaterStrikes * AfterLater).Select(_ => new Parts()).ToArray();
        private readonly int[] laterFrom = new int[LaterStrikes];
        private int laterStrikes;
        private int pairsBefore;

        private sealed class Parts
        {
            public int Index = -1, Steps, PairsBefore, PairsAfter, BodiesBefore, BodiesAfter, Moved;
            public bool Threaded;
            public double Total;
            public readonly double[] Ours = new double[StepTimings.PhaseCount];
            public readonly double[] Engine = new double[(int)World.Timings.Last];
            public readonly double[] Tree = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];

            public void CopyTo(Parts o)
            {
                (o.Index, o.Steps, o.PairsBefore, o.PairsAfter, o.BodiesBefore, o.BodiesAfter, o.Moved, o.Threaded, o.Total) =
                    (Index, Steps, PairsBefore, PairsAfter, BodiesBefore, BodiesAfter, Moved, Threaded, Total);
                Ours.CopyTo(o.Ours, 0);
                Engine.CopyTo(o.Engine, 0);
                Tree.CopyTo(o.Tree, 0);
            }
        }

        public void Before(PhysicsWorld world) => pairsBefore = world.BroadPhasePairs;

        public void Frame(PhysicsWorld world, int index, int strikeFrame, double total, long[] phasesBefore, int bodiesBefore, int steps)
        {
            var c = current;
            c.Index = index;
            c.Total = total;
            c.Steps = steps;
            c.Threaded = world.LastStepThreaded;
            c.PairsBefore = pairsBefore;
            c.PairsAfter = world.BroadPhasePairs;
            c.BodiesBefore = bodiesBefore;
            c.BodiesAfter = world.BodyCount;
            for (int i = 0; i < c.Ours.Length; i++)
                c.Ours[i] = Ms(world.StepTimings[(StepPhase)i] - phasesBefore[i]);
            var jitter = world.Jitter;
            var e = jitter.DebugTimings;
            var t = jitter.DynamicTree.DebugTimings;
            for (int i = 0; i < c.Engine.Length; i++)
                c.Engine[i] = steps > 0 ? e[i] : 0;
            for (int i = 0; i < c.Tree.Length; i++)
                c.Tree[i] = steps > 0 ? t[i] : 0;
            c.Moved = steps > 0 ? jitter.DynamicTree.UpdatedProxyCount : 0;
            if (total > worst.Total)
                c.CopyTo(worst);
            if (strikeFrame >= 0 && index - strikeFrame is >= 0 and < AfterStrike)
                c.CopyTo(strike[index - strikeFrame]);
            else if (c.BodiesAfter - c.BodiesBefore >= 100 && laterStrikes < LaterStrikes)
                laterFrom[laterStrikes++] = index;
            for (int k = 0; k < laterStrikes; k++)
                if (index - laterFrom[k] is >= 0 and < AfterLater)
                    c.CopyTo(later[k * AfterLater + index - laterFrom[k]]);
        }

        public void Print()
        {
            Console.WriteLine("    frame ms | ours: flush, sync before, engine, sync after, triggers, reports (of them pairing ahead), rest of frame | engine: narrow, add arbiters, reorder, deactivation, solve, remove arbiters, update contacts, update bodies, broad, other | tree: prune, boxes, scan moved, reinsert, new pairs, optimise | moved proxies, pairs, bodies");
            Print("worst", worst);
            for (int i = 0; i < strike.Length; i++)
                if (strike[i].Index >= 0)
                    Print(i == 0 ? "strike" : $"strike+{i}", strike[i]);
            for (int i = 0; i < laterStrikes * AfterLater; i++)
                if (later[i].Index >= 0)
                    Print(i % AfterLater == 0 ? $"later{i / AfterLater + 1}" : $"later{i / AfterLater + 1}+{i % AfterLater}", later[i]);
        }

        private static void Print(string label, Parts p)
        {
            // Pairing ahead runs inside the reports' time.
            double ours = p.Ours.Sum() - p.Ours[(int)StepPhase.PairAhead];
            double W(World.Timings x) => p.Engine[(int)x];
            double T(Jitter2.Collision.DynamicTree.Timings x) => p.Tree[(int)x];
            double named = W(World.Timings.NarrowPhase) + W(World.Timings.AddArbiter) + W(World.Timings.ReorderContacts) + W(World.Timings.CheckDeactivation)
                + W(World.Timings.Solve) + W(World.Timings.RemoveArbiter) + W(World.Timings.UpdateContacts) + W(World.Timings.UpdateBodies) + W(World.Timings.BroadPhase);
            double engineOther = p.Steps > 0 ? p.Ours[(int)StepPhase.Engine] / p.Steps - named : 0;
            Console.WriteLine(Inv($"    {label,-9} #{p.Index,4} {p.Total,6:F2} ms, {p.Steps} step(s){(p.Threaded ? "" : ", one thread")} | {p.Ours[0]:F2} {p.Ours[1]:F2} {p.Ours[2]:F2} {p.Ours[3]:F2} {p.Ours[4]:F2} {p.Ours[5]:F2} ({p.Ours[6]:F2}) {p.Total - ours:F2} | {W(World.Timings.NarrowPhase):F2} {W(World.Timings.AddArbiter):F2} {W(World.Timings.ReorderContacts):F2} {W(World.Timings.CheckDeactivation):F2} {W(World.Timings.Solve):F2} {W(World.Timings.RemoveArbiter):F2} {W(World.Timings.UpdateContacts):F2} {W(World.Timings.UpdateBodies):F2} {W(World.Timings.BroadPhase):F2} {engineOther:F2} | {T(Jitter2.Collision.DynamicTree.Timings.PruneInvalidPairs):F2} {T(Jitter2.Collision.DynamicTree.Timings.UpdateBoundingBoxes):F2} {T(Jitter2.Collision.DynamicTree.Timings.ScanMoved):F2} {T(Jitter2.Collision.DynamicTree.Timings.UpdateProxies):F2} {T(Jitter2.Collision.DynamicTree.Timings.ScanOverlaps):F2} {T(Jitter2.Collision.DynamicTree.Timings.Optimize):F2} | {p.Moved} moved, pairs {p.PairsBefore} -> {p.PairsAfter}, bodies {p.BodiesBefore} -> {p.BodiesAfter}"));
        }
    }

    // ---- (b) the collapse ---------------------------------------------------------------------------------------

    /// <summary>A whole object brought down, timed until the rest check has taken every broken-off piece's body.</summary>
    private static string Collapse(Template template, PhysicsSettings settings, int seed, bool detail, out List<double> times, out double pileHeight, out int peakPairs, CollapseFrames? log = null)
    {
        using var collapse = new CollapseScene(template, settings, seed);
        var host = collapse.Host;
        var scene = host.Scene;
        var product = collapse.Product;
        var world = collapse.World;
        var account = detail ? new CollapseAccount(world) : null;
        times = new List<double>();
        bool AtRest() => collapse.Dropped && product.hasRigids.Count == 0;
        int peakBodies = 0;
        peakPairs = 0;
        while (!AtRest() && times.Count < CollapseFrameCap)
        {
            long steps = scene.Clock.PhysicsStepCount;
            log?.Before(world, world.Jitter);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Ms(Stopwatch.GetTimestamp() - t0);
            times.Add(ms);
            log?.After(ms, (int)(scene.Clock.PhysicsStepCount - steps), world, world.Jitter);
            peakBodies = Math.Max(peakBodies, world.BodyCount);
            peakPairs = Math.Max(peakPairs, world.BroadPhasePairs);
            account?.Frame(ms, (int)(scene.Clock.PhysicsStepCount - steps));
        }
        account?.Print();
        collapse.CheckAllFell();
        pileHeight = PileHeight(product.pieces.Where(p => !p.IsDestroyed).Select(p => p.Transform.Position.Y));
        string rest = AtRest() ? $"at rest after {times.Count / 60.0:F1} s" : $"still moving after {times.Count / 60.0:F1} s ({product.hasRigids.Count} bodies left)";
        return Inv($"{rest}, peak {peakBodies} bodies, {peakPairs} pairs");
    }

    /// <summary>Per second of a collapse: frame times, the engine's own phases, and how much is awake.</summary>
    private sealed class CollapseAccount(PhysicsWorld world)
    {
        private readonly double[] phases = new double[(int)World.Timings.Last];
        private long[] layerStart = world.StepTimings.Snapshot();
        private readonly List<string> lines = new();
        private double frameSum, frameMax, stepSum;
        private int frames, steps, activeMax, contactsMax;
        private long pairsMax;

        public void Frame(double ms, int physicsSteps)
        {
            var jitter = world.Jitter;
            frames++;
            frameSum += ms;
            frameMax = Math.Max(frameMax, ms);
            steps += physicsSteps;
            if (physicsSteps > 0)
            {
                // Only the last step's phases are kept by the engine; frames of one step are the usual case.
                var t = jitter.DebugTimings;
                for (int i = 0; i < phases.Length; i++)
                {
                    phases[i] += t[i] * physicsSteps;
                    stepSum += t[i] * physicsSteps;
                }
            }
            activeMax = Math.Max(activeMax, jitter.RigidBodies.Active.Length);
            contactsMax = Math.Max(contactsMax, jitter.RawData.ActiveContacts.Length);
            pairsMax = Math.Max(pairsMax, jitter.DynamicTree.HashSetInfo.Count);
            if (frames % 60 == 0)
                Flush();
        }

        public void Print()
        {
            if (frames > 0)
                Flush();
            Console.WriteLine("  second: frame mean/max ms | engine ms per frame: narrow, solve, broad, deactivation, other | ours: flush, sync before, sync after, triggers, rest of frame | awake bodies, bodies, contacts, pairs (max)");
            foreach (var line in lines)
                Console.WriteLine(line);
        }

        private void Flush()
        {
            double P(World.Timings t) => phases[(int)t] / frames;
            double narrow = P(World.Timings.NarrowPhase), solve = P(World.Timings.Solve), broad = P(World.Timings.BroadPhase);
            double deactivation = P(World.Timings.CheckDeactivation);
            double engine = stepSum / frames;
            double other = engine - narrow - solve - broad - deactivation;
            var now = world.StepTimings.Snapshot();
            double L(StepPhase p) => (now[(int)p] - layerStart[(int)p]) * 1000.0 / Stopwatch.Frequency / frames;
            double layer = L(StepPhase.Flush) + L(StepPhase.SyncBefore) + L(StepPhase.Engine) + L(StepPhase.SyncAfter) + L(StepPhase.Debris) + L(StepPhase.Triggers) + L(StepPhase.PairSweeps);
            lines.Add(Inv($"  {lines.Count + 1,3}: {frameSum / frames,6:F2}/{frameMax,6:F2} | {narrow,5:F2} {solve,5:F2} {broad,5:F2} {deactivation,5:F2} {other,5:F2} | {L(StepPhase.Flush),5:F2} {L(StepPhase.SyncBefore),5:F2} {L(StepPhase.SyncAfter) + L(StepPhase.Debris),5:F2} {L(StepPhase.Triggers),5:F2} {frameSum / frames - layer,5:F2} | {activeMax,5} {world.BodyCount,5} {contactsMax,6} {pairsMax,7}"));
            layerStart = now;
            Array.Clear(phases);
            frameSum = frameMax = stepSum = 0;
            frames = steps = activeMax = contactsMax = 0;
            pairsMax = 0;
        }
    }

    /// <summary>
    /// How high the rubble lies: the height above the ground under which 99% of the pieces' centres lie, so one piece
    /// balanced on top does not make the pile.
    /// </summary>
    internal static double PileHeight(IEnumerable<float> centreHeights)
    {
        var sorted = centreHeights.Select(y => (double)y - PlayArea.Ground.Max.Y).Order().ToArray();
        return sorted.Length == 0 ? 0 : Percentile(sorted, 0.99);
    }

    // ---- figures ------------------------------------------------------------------------------------------------

    private readonly record struct FrameStats(double P50, double P99, double Worst);

    private static FrameStats Report(string label, List<double> frames)
    {
        var sorted = frames.Order().ToArray();
        var s = new FrameStats(Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
        Console.WriteLine(Inv($"{label}: {sorted.Length} frames, p50 {s.P50:F2} ms ({Share(s.P50)}), p99 {s.P99:F2} ms ({Share(s.P99)}), worst {s.Worst:F2} ms ({Share(s.Worst)}) of a {Budget:F1} ms frame"));
        return s;
    }

    // Nearest rank: the value at or below which the given share of the frames lie.
    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Share(double ms) => Inv($"{ms / Budget * 100.0:F0}%");

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
