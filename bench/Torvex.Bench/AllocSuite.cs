using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using _Torvex;
using Jitter2.Dynamics;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Bench;

/// <summary>
/// Bytes allocated per frame in steady play of a shipped level, headless: a finger held and moving while aiming, a
/// ball in flight, and the pieces at rest after a strike has settled. "Ours" is the main thread with the physics
/// engine's own step taken out (what it allocates between its pre-step and post-step events); "with physics" is
/// every thread over the whole frame. The launch, strike and collapse frames are shown apart, not in the totals.
/// The collections and their pauses in the strike and collapse frames are counted over several shots; run with
/// <c>DOTNET_GCgen0size=0x10000</c> to see them under a youngest generation of 64 KB instead of the machine's own.
/// </summary>
public static class AllocSuite
{
    private const int Frames = 600;

    // Shots whose strike and collapse frames count collections: the first measured one and more of the same.
    private const int CollectionShots = 5;

    public static int Run(string[] args)
    {
        int level = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1)
            {
                level = n;
                i++;
                continue;
            }
            Console.Error.WriteLine($"alloc: unknown option '{args[i]}'; the only option is --level N (counted from 1).");
            return 2;
        }

        var previousStore = SettingsStore.Current;
        SettingsStore.Current = SettingsStore.InMemory();
        // The daily reward an hour away, so the finished screen shows its countdown.
        SettingsStore.Current.SetString(DailyRewardTimer.NextRewardKey,
            (DateTimeOffset.UtcNow + TimeSpan.FromHours(1)).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        try
        {
            using var game = new Game(level);
            return game.Measure();
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"alloc: {ex.Message}");
            return 1;
        }
        finally
        {
            SettingsStore.Current = previousStore;
        }
    }

    /// <summary>One level in play, with a counter hooked around the physics engine's step.</summary>
    private sealed class Game : IDisposable
    {
        private readonly HeadlessHost host = new(Scenes.CreateCatalog());
        private readonly GameManager manager;
        private readonly Jitter2.World jitter;
        private readonly List<UiNode> nodes = new();
        private long engineBytes;
        private long engineStart;
        private int rounds;

        public Game(int level)
        {
            host.Load(Scenes.Game);
            manager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
            using (var run = new GameRun(host.Scene, level))
            {
                host.RunUntil(() => run.AfterStep() != null || manager.GameState == GameState.FinishPreparing, 600, "the start screen");
                if (run.Problem is { } problem)
                    throw new InvalidOperationException(problem.Message);
            }
            GameManager.PlayGame();
            jitter = host.Scene.PhysicsWorld!.Jitter;
            // Our contact recording runs inside this window too; it only fills kept buffers, which the tests check.
            jitter.PreStep += _ => engineStart = GC.GetAllocatedBytesForCurrentThread();
            jitter.PostStep += _ => engineBytes += GC.GetAllocatedBytesForCurrentThread() - engineStart;
        }

        private PlayerController Player => manager.playerController!;

        public int Measure()
        {
            var path = AimPath();
            var quick = new List<Vector2>();
            for (int i = 0; i < path.Count; i += Frames / 24)
                quick.Add(path[i]);
            Console.WriteLine($"alloc: level {manager.CurrentLevel + 1}, {Frames} frames a phase, {Environment.ProcessorCount} cores");

            // The first rounds pay for compiling and for growing every buffer to its working size. Each round rebuilds
            // the level, so every shot meets the whole object as the first did.
            var aim = new Tally();
            var flight = new Tally();
            var rest = new Tally();
            var events = new Tally[3];
            var collections = new Tally();
            var elsewhere = new Tally();
            var loads = new List<LoadTally>();
            for (int round = 0; round < 2 + CollectionShots; round++)
            {
                bool measured = round == 2;
                var shot = new Shot(measured ? aim : new Tally(), measured ? flight : new Tally(), measured ? rest : new Tally());
                if (!Play(path, shot, settle: true))
                    throw new InvalidOperationException("The drag towards the level's object fired no ball.");
                if (round >= 2)
                {
                    loads.Add(shot.Load);
                    collections.Add(shot.Strike);
                    collections.Add(shot.Collapse);
                    foreach (var t in new[] { shot.Aim, shot.Launch, shot.Flight, shot.Rest })
                        elsewhere.Add(t);
                }
                if (measured)
                {
                    events = [shot.Launch, shot.Strike, shot.Collapse];
                    Console.WriteLine($"alloc: the measured shot {(shot.Hit ? "hit" : "missed")}; {Target()?.pieceLeft} pieces left standing after it");
                    if (!shot.Settled)
                        Console.WriteLine("alloc: warning: the debris was still moving after 3000 frames; the rest phase had bodies awake");
                }
            }
            // A flight lasts well under a second: more of the same shot, drawn quickly, until the phase is as long as the others.
            for (int guard = 0; flight.Frames < Frames && guard < 60; guard++)
            {
                if (!Play(quick, new Shot(new Tally(), flight, new Tally()), settle: false))
                {
                    Console.WriteLine("alloc: warning: the quick drag fired no ball; the flight phase is shorter");
                    break;
                }
            }

            // The level given up, and the finished screen left standing with the reward's countdown on it.
            manager.Finish(false);
            host.RunUntil(() => manager.GameState == GameState.Finish, 600, "the finished screen");
            // Laid out while waiting too, so the node list has grown to this screen's size before it is counted.
            for (int i = 0; i < 3000 && !Settled(); i++)
                StepMeasured();
            for (int i = 0; i < 60; i++)
                StepMeasured();
            var finished = new Tally();
            for (int i = 0; i < Frames; i++)
                finished.Add(StepMeasured());

            Console.WriteLine("alloc.phase: bytes per frame ours (main thread, engine step taken out), with physics (all threads), in the engine step alone");
            Print("aiming", aim);
            Print("flight", flight);
            Print("rest", rest);
            Print("finished_screen", finished);
            long layoutFrames = aim.Frames + flight.Frames + rest.Frames + finished.Frames;
            Console.WriteLine(Inv($"alloc.layout: {Per(aim.Layout + flight.Layout + rest.Layout + finished.Layout, layoutFrames):F1} bytes a frame to lay the interface out as the desktop does before drawing, over those phases"));
            Console.WriteLine(Inv($"alloc.launch_frame: {events[0].Ours} ours, {events[0].All} with physics"));
            Console.WriteLine(Inv($"alloc.strike_frame: {events[1].Ours} ours, {events[1].All} with physics"));
            Console.WriteLine(Inv($"alloc.collapse: {events[2].Frames} frames to the next turn with everything still, {events[2].Ours} bytes ours, {events[2].All} with physics"));
            // Every thread's: a gen-0 collection stops them all, whoever allocated.
            PrintLoad(loads);
            Console.WriteLine(Inv($"alloc.strike_bytes: {events[1].All}"));
            Console.WriteLine(Inv($"alloc.collapse_bytes: {events[2].All}"));
            Console.WriteLine(Inv($"alloc.collections: over the strike and collapse frames of {CollectionShots} shots, {collections.Frames} frames; youngest generation of {Gen0Budget()}"));
            Console.WriteLine(Inv($"alloc.collapse_gen0: {collections.Gen0}"));
            Console.WriteLine(Inv($"alloc.collapse_gc_pause_ms: {collections.Pause.TotalMilliseconds:F2}"));
            // The longest a single frame was stopped for, all its collections together.
            Console.WriteLine(Inv($"alloc.collapse_gc_worst_ms: {collections.WorstPause.TotalMilliseconds:F2}"));
            Console.WriteLine(Inv($"alloc.elsewhere_gc: the same shots' aiming, launch, flight and rest, {elsewhere.Frames} frames: {elsewhere.Gen0} gen-0 collections, {elsewhere.Pause.TotalMilliseconds:F2} ms paused, {elsewhere.WorstPause.TotalMilliseconds:F2} ms the longest frame's"));

            long frames = aim.Frames + flight.Frames + rest.Frames;
            Console.WriteLine(Inv($"alloc.bytes_per_frame: {(double)(aim.Ours + flight.Ours + rest.Ours) / frames:F1}"));
            Console.WriteLine(Inv($"alloc.bytes_per_frame_with_physics: {(double)(aim.All + flight.All + rest.All) / frames:F1}"));
            return 0;
        }

        private static void Print(string name, Tally t) =>
            Console.WriteLine(Inv($"alloc.{name}: {t.Frames} frames, {t.Ours} bytes ours ({Per(t.Ours, t.Frames):F1} a frame), {Per(t.All, t.Frames):F1} with physics, {Per(t.Engine, t.Frames):F1} in the engine step"));

        // The level's rebuild, from the call to the next turn: each rebuild's longest frame is where its objects are
        // made. The quickest of the measured rebuilds is the one least disturbed by the machine's other work.
        private static void PrintLoad(List<LoadTally> loads)
        {
            if (loads.Count == 0)
                return;
            var quickest = loads.MinBy(l => l.LongestTicks)!;
            double ms = 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(Inv($"alloc.level_load: {loads.Count} rebuilds of {quickest.Frames} frames; the quickest's longest frame {quickest.LongestTicks * ms:F2} ms, all its frames {quickest.Ticks * ms:F2} ms, {quickest.Bytes} bytes"));
            Console.WriteLine(Inv($"alloc.level_load_ms: {quickest.LongestTicks * ms:F2}"));
        }

        private static double Per(long bytes, long frames) => frames == 0 ? 0 : (double)bytes / frames;

        // A turn: aim along the path and fire, fly to the outcome, then (when settling) wait for the next turn with
        // every body at rest and stay there for a phase.
        private bool Play(List<Vector2> path, Shot shot, bool settle)
        {
            if (rounds++ > 0)
            {
                manager.GoToLevel(manager.CurrentLevel);
                // Frame by frame, timed: the level's objects are made in one of them.
                for (int i = 0; manager.GameState == GameState.Playing; i++)
                {
                    if (i == 60)
                        throw new InvalidOperationException("The level's rebuild did not start within 60 frames.");
                    shot.Load.Add(TimedStep());
                }
                for (int i = 0; !(manager.GameState == GameState.Playing && Player.isTurn); i++)
                {
                    if (i == 1200)
                        throw new InvalidOperationException("The level was not in play within 1200 frames of its rebuild.");
                    shot.Load.Add(TimedStep());
                }
            }
            host.RunUntil(() => manager.GameState == GameState.Playing && Player.isTurn, 1200, "the level in play");
            // Past the level's opening: the wipe, the first connectivity check, the ball's drop onto its stand.
            host.Step(120);

            var touch = host.Touch;
            touch.Press(path[0]);
            host.Step();
            for (int i = 1; i < path.Count; i++)
            {
                touch.MoveTo(path[i]);
                shot.Aim.Add(StepMeasured());
            }

            var ball = Player._currentProjectile ?? throw new InvalidOperationException("No ball waits at the player.");
            touch.Release();
            shot.Launch.Add(StepMeasured());
            if (Player.isTurn)
            {
                host.Touch.Cancel();
                host.Step(2);
                return false;
            }

            // Wrapped outside the measured frames, so the closure is not counted.
            var hit = ball.cachedHitHandler;
            ball.cachedHitHandler = () => { shot.Hit = true; hit?.Invoke(); };
            for (int i = 0; i < 3000; i++)
            {
                var frame = StepMeasured();
                // The frame that decides the ball's outcome is the strike (or the miss).
                (ball.FinishTurn ? shot.Strike : shot.Flight).Add(frame);
                if (ball.FinishTurn)
                    break;
            }
            // Up to the next turn, so nothing of this shot is still running when the level is rebuilt.
            if (!settle)
            {
                host.RunUntil(() => Player.isTurn || manager.GameState != GameState.Playing, 3000, "the next turn");
                return true;
            }
            for (int i = 0; i < 3000 && !(Player.isTurn && Settled()); i++)
                shot.Collapse.Add(StepMeasured());
            shot.Settled = Settled();
            for (int i = 0; i < Frames; i++)
                shot.Rest.Add(StepMeasured());
            return true;
        }

        private (long Bytes, long Ticks) TimedStep()
        {
            long bytes0 = GC.GetTotalAllocatedBytes(precise: true);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            return (GC.GetTotalAllocatedBytes(precise: true) - bytes0, t1 - t0);
        }

        private Frame StepMeasured()
        {
            engineBytes = 0;
            int gen0 = GC.CollectionCount(0);
            var pause0 = GC.GetTotalPauseDuration();
            long all0 = GC.GetTotalAllocatedBytes(precise: true);
            long thread0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long thread1 = GC.GetAllocatedBytesForCurrentThread();
            long all1 = GC.GetTotalAllocatedBytes(precise: true);
            gen0 = GC.CollectionCount(0) - gen0;
            var pause = GC.GetTotalPauseDuration() - pause0;
            long otherThreads = (all1 - all0) - (thread1 - thread0);
            // What the desktop host does with the frame before it draws: the interface is laid out every frame.
            long layout0 = GC.GetAllocatedBytesForCurrentThread();
            host.Scene.Ui.Layout(nodes);
            nodes.Clear();
            long layout = GC.GetAllocatedBytesForCurrentThread() - layout0;
            return new Frame(thread1 - thread0 - engineBytes, all1 - all0, engineBytes + otherThreads, layout, gen0, pause);
        }

        // The runtime picks the youngest generation's size from the machine's caches unless told.
        private static string Gen0Budget()
        {
            if (Environment.GetEnvironmentVariable("DOTNET_GCgen0size") is { Length: > 0 } set)
                return $"DOTNET_GCgen0size={set}";
            return "the machine's own size";
        }

        private VoxelProduct? Target() => manager.target?.GameObject.GetComponent<VoxelProduct>();

        // Every struck or fallen piece has lost its body again (which it does only once asleep) and been handed over
        // to its static group, and no other body but a mover's is awake.
        private bool Settled()
        {
            if (host.Scene.PhysicsWorld!.PinnedCount > 0)
                return false;
            if (Target() is { } product && (product.hasRigids.Count > 0 || product.checkingConnected
                || product.isFallingMatrix || product.waitingForFallMatrix || product.checkingVoxelSleeping))
                return false;
            foreach (var body in jitter.RigidBodies)
            {
                if (body.MotionType == MotionType.Dynamic && body.IsActive
                    && !(body.Tag is SimBody { Component: { } rb } && rb.GameObject.GetComponent<PingPongVoxel>() != null))
                    return false;
            }
            return true;
        }

        // A straight drag from the bottom of the screen to the middle of the level's object as the camera at rest
        // sees it (up the middle when it cannot be seen), a little each frame, so the finger is always moving.
        private List<Vector2> AimPath()
        {
            host.RunUntil(() => manager.GameState == GameState.Playing && Player.isTurn, 1200, "the level in play");
            host.Step(120);
            if (Player.cam is { } cam && Target() is { } product
                && ShotDriver.TryPathTo(cam, product.bounds.Center, out var toTarget, out _, bend: 0f, points: Frames + 1))
                return toTarget;
            var ends = ShotDriver.UpTheMiddle(host.Scene.Screen, topFraction: 0.5f, points: 2);
            var path = new List<Vector2>(Frames + 1);
            for (int i = 0; i <= Frames; i++)
                path.Add(Vector2.Lerp(ends[0], ends[1], i / (float)Frames));
            return path;
        }

        public void Dispose() => host.Dispose();
    }

    private readonly record struct Frame(long Ours, long All, long Engine, long Layout, int Gen0, TimeSpan Pause);

    private sealed class Tally
    {
        public long Frames, Ours, All, Engine, Layout, Gen0;
        public TimeSpan Pause, WorstPause;

        public void Add(Frame f) => Add(1, f.Layout, f.Ours, f.All, f.Engine, f.Gen0, f.Pause, f.Pause);

        public void Add(Tally t) => Add(t.Frames, t.Layout, t.Ours, t.All, t.Engine, t.Gen0, t.Pause, t.WorstPause);

        private void Add(long frames, long layout, long ours, long all, long engine, long gen0, TimeSpan pause, TimeSpan worst)
        {
            Frames += frames;
            Layout += layout;
            Ours += ours;
            All += all;
            Engine += engine;
            Gen0 += gen0;
            Pause += pause;
            if (worst > WorstPause)
                WorstPause = worst;
        }
    }

    /// <summary>The frames of a level's rebuild: their bytes, and their time in all and in the longest.</summary>
    private sealed class LoadTally
    {
        public long Frames, Bytes, Ticks, LongestTicks;

        public void Add((long Bytes, long Ticks) f)
        {
            Frames++;
            Bytes += f.Bytes;
            Ticks += f.Ticks;
            LongestTicks = Math.Max(LongestTicks, f.Ticks);
        }

        public void Add(LoadTally t)
        {
            Frames += t.Frames;
            Bytes += t.Bytes;
            Ticks += t.Ticks;
            LongestTicks = Math.Max(LongestTicks, t.LongestTicks);
        }
    }

    private sealed class Shot(Tally aim, Tally flight, Tally rest)
    {
        public Tally Aim { get; } = aim;
        public Tally Flight { get; } = flight;
        public Tally Rest { get; } = rest;
        public Tally Launch { get; } = new();
        public Tally Strike { get; } = new();
        public Tally Collapse { get; } = new();
        public LoadTally Load { get; } = new();
        public bool Hit;
        public bool Settled;
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
