/*
 * Prints what a physics step costs through the scene layer, what it costs on bare Jitter2, and the
 * ratio of the two. Run calls Measure once per settings variant, and Measure warms up both paths,
 * then times RunOurs and RunBare in alternating rounds and takes medians. Each run builds its
 * world from scratch outside the timed region and disposes of it at the end, so no simulation
 * state passes between rounds. The two builders share only the constants, the settings and the
 * drop points from Falling, so a change to the bodies on one side must be repeated on the other or
 * the ratio stops comparing like with like.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Torvex.Platform;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Torvex.Platform.RigidBody;

namespace Torvex.Bench;

/// <summary>
/// A voxel object of 2,000 static pieces (20 x 10 x 10 cubes of 0.25, one compound) with 500 broken-off pieces
/// falling onto it and settling: once through the scene and our physics layer, once on bare Jitter2 with the same
/// bodies, shapes and settings, in the same process and thread mode, each after a warm-up run.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Both engines advance by this, and the bare side's damping and the per-second grouping are
    /// derived from it.
    /// </summary>
    private const float Step = 1f / 60f;
    private const int Steps = 240;
    /// <summary>
    /// Odd, so the median is a round that was really measured: index 3 of the 7 sorted values.
    /// </summary>
    private const int Rounds = 7;
    private const float Piece = 0.25f;
    /// <summary>
    /// Centre of the first cube, not a corner. Cube centres run from -2.375 to 2.375 in x, so the
    /// block spans -2.5 to 2.5; in y it starts at 0, the floor's top face, and ends at 2.5.
    /// </summary>
    private static readonly Vec3 Origin = new(-2.375f, 0.125f, -1.125f);

    public static int Run()
    {
        Console.WriteLine($"physics: {Environment.ProcessorCount} cores; 2,000 static pieces in one compound, 500 falling; {Steps} steps of 1/60 s per run");
        Measure(new PhysicsSettings(), "single thread");
        // The order the played game gave up for repeatable replays, for comparison.
        Measure(PhysicsSettings.Desktop with { Deterministic = false }, "multithreaded, regular solver order");
        // Only this variant's medians become the physics.* figures; the two before it just print
        // their rounds.
        var (ours, bare) = Measure(PhysicsSettings.Desktop, "multithreaded (the game's mode)");
        Console.WriteLine($"physics.ours_ms: {ours:F3}");
        Console.WriteLine($"physics.bare_ms: {bare:F3}");
        Console.WriteLine($"physics.ratio: {ours / bare:F3}");
        return 0;
    }

    /// <summary>Median over interleaved rounds of the mean time per step, ours and bare; the machine may be shared.</summary>
    private static (double Ours, double Bare) Measure(PhysicsSettings settings, string label)
    {
        Console.WriteLine($"{label}: deterministic {settings.Deterministic}, {settings.Substeps} sub-steps x {settings.SolverIterations}/{settings.RelaxationIterations} iterations");
        // Warm-up: compile both paths before anything is timed.
        RunOurs(settings, 300);
        RunBare(settings, 300);

        var oursRounds = new List<double>();
        var bareRounds = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            // Alternate which side goes first, so drift in the machine's load hurts both alike.
            (List<double> Times, double Engine) ours, bare;
            if (round % 2 == 0)
            {
                ours = RunOurs(settings, Steps);
                bare = RunBare(settings, Steps);
            }
            else
            {
                bare = RunBare(settings, Steps);
                ours = RunOurs(settings, Steps);
            }
            oursRounds.Add(ours.Times.Average());
            bareRounds.Add(bare.Times.Average());
            Console.WriteLine($"  round {round + 1}: ours {ours.Times.Average():F3} ms/step (Jitter's own phases {ours.Engine:F3}), bare {bare.Times.Average():F3} (phases {bare.Engine:F3})");
            // The first round alone shows how cost changes as the pieces fall and settle.
            if (round == 0)
            {
                Console.WriteLine($"    ours ms per step, by second: {BySecond(ours.Times)}; max {ours.Times.Max():F2}");
                Console.WriteLine($"    bare ms per step, by second: {BySecond(bare.Times)}; max {bare.Times.Max():F2}");
            }
        }
        double o = Median(oursRounds), b = Median(bareRounds);
        // This is the ratio of the two medians, which may come from different rounds; above 1
        // means our side is slower.
        Console.WriteLine($"  median: ours {o:F3} ms/step, bare {b:F3} ms/step, ratio {o / b:F3}");
        return (o, b);
    }

    /// <summary>
    /// The fixed seed is applied anew on each enumeration, so every run gets the same 500 points in
    /// the same order. Centres start at y 2.75, which puts a piece's underside at 2.625, just clear
    /// of the block's top at 2.5.
    /// </summary>
    private static IEnumerable<Vec3> Falling()
    {
        var random = new Random(20240517);
        for (int i = 0; i < 500; i++)
            yield return new Vec3(
                Origin.X + (float)random.NextDouble() * 20 * Piece,
                2.75f + (float)random.NextDouble() * 2.5f,
                Origin.Z + (float)random.NextDouble() * 10 * Piece);
    }

    private static (List<double> Times, double Engine) RunOurs(PhysicsSettings settings, int steps)
    {
        using var scene = new Scene(physics: settings);
        var floor = scene.CreateObject("floor");
        floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });

        var voxel = scene.CreateObject("voxel");
        voxel.Transform.Position = Origin;
        // These pieces get a collider but no RigidBody, unlike the loose ones below, which is what
        // keeps them static.
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 10; y++)
                for (int z = 0; z < 10; z++)
                {
                    var piece = scene.CreateObject("piece", voxel.Transform);
                    piece.Transform.LocalPosition = new Vec3(x, y, z) * Piece;
                    piece.AddComponent(new BoxCollider { Size = new Vec3(Piece) });
                }

        var debris = scene.CreateObject("debris");
        foreach (var p in Falling())
        {
            var o = scene.CreateObject("loose", debris.Transform);
            o.Transform.Position = p;
            o.AddComponent(new BoxCollider { Size = new Vec3(Piece) });
            // Broken-off pieces, as the game's are: rubble that flies, lands and freezes.
            o.AddComponent(new RigidBody { IsDebris = true });
        }

        var times = new List<double>(steps);
        var clock = new Stopwatch();
        var jitter = scene.PhysicsWorld!.Jitter;
        double engine = 0;
        for (int i = 0; i < steps; i++)
        {
            // The scene's clock decides how many physics steps a frame takes, so the count is read
            // before and after.
            long before = scene.Clock.PhysicsStepCount;
            clock.Restart();
            scene.Step(Step);
            double ms = clock.Elapsed.TotalMilliseconds;
            long taken = scene.Clock.PhysicsStepCount - before;
            // A frame without a physics step is left out, as it would pull the mean per step down.
            if (taken == 0)
                continue;
            // A frame of 4 ms that took two physics steps is recorded as 2 ms.
            times.Add(ms / taken);
            // The engine's own account of its step; the rest of the frame is the scene and our layer.
            foreach (double t in jitter.DebugTimings)
                engine += t;
        }
        // Divides by the frames recorded, since skipped ones added nothing to the sum.
        return (times, engine / times.Count);
    }

    private static (List<double> Times, double Engine) RunBare(PhysicsSettings settings, int steps)
    {
        using var world = new World
        {
            Gravity = settings.Gravity,
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        var deactivation = TimeSpan.FromSeconds(settings.SleepTime);
        var threshold = (settings.SleepAngularSpeed, settings.SleepLinearSpeed);
        // Turns a decay rate of 0.05 per second into the share lost in one step: 1 -
        // exp(-0.05/60), about 0.00083.
        float angularDamping = 1f - MathF.Exp(-0.05f * Step);

        var floor = world.CreateRigidBody();
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.MotionType = MotionType.Static;
        floor.Friction = settings.Friction;

        var voxel = world.CreateRigidBody();
        voxel.Position = Origin;
        // One body carries all 2,000 boxes, each shifted from the body's position; they are
        // gathered first and attached in a single call.
        var shapes = new List<RigidBodyShape>();
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 10; y++)
                for (int z = 0; z < 10; z++)
                    shapes.Add(new TransformedShape(new BoxShape(Piece), new JVector(x, y, z) * Piece));
        // Preserve skips working out mass and inertia from the shapes, which a static body has no
        // use for.
        voxel.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        voxel.MotionType = MotionType.Static;
        voxel.Friction = settings.Friction;

        foreach (var p in Falling())
        {
            var b = world.CreateRigidBody();
            b.Position = p;
            b.AddShape(new BoxShape(Piece));
            // Must follow AddShape, which by default recomputes the mass from the shape's volume
            // and would overwrite the 1 set here.
            b.SetMassInertia(1f);
            b.Friction = settings.Friction;
            b.Damping = (0f, angularDamping);
            b.DeactivationTime = deactivation;
            b.DeactivationThreshold = threshold;
        }

        var times = new List<double>(steps);
        var clock = new Stopwatch();
        double engine = 0;
        for (int i = 0; i < steps; i++)
        {
            clock.Restart();
            // One call is exactly one physics step here, so no step counting is needed and the sum
            // is divided by steps.
            world.Step(Step, settings.Multithreaded);
            times.Add(clock.Elapsed.TotalMilliseconds);
            foreach (double t in world.DebugTimings)
                engine += t;
        }
        return (times, engine / steps);
    }

    /// <summary>
    /// Step gives groups of 60, so 240 entries print as four averages; a shorter last group is
    /// averaged over what it holds.
    /// </summary>
    private static string BySecond(List<double> perStep)
    {
        int second = (int)MathF.Round(1f / Step);
        return string.Join(" ", perStep.Chunk(second).Select(w => w.Average().ToString("F3")));
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count, and throws on an empty list.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
