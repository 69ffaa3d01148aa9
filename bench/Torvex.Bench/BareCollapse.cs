using System.Diagnostics;
using _Torvex;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Torvex.Content;
using Torvex.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvex.Bench;

/// <summary>
/// The collapse with nothing of ours in it: the same pieces, ground, pushes, drop rate and physics settings on bare
/// Jitter2, one step per frame, for a given number of frames; bodies that leave the play area are removed, as the
/// game destroys them. What the engine alone needs for this many bodies is the
/// floor under the game's collapse figures.
/// </summary>
public static class BareCollapse
{
    private const float Step = 1f / 60f;
    private const int DropsPerFrame = 50;

    public static List<double> Run(Template template, PhysicsSettings settings, int seed, int frames, out string outcome, out double pileHeight, out int peakPairs, CollapseFrames? log = null)
    {
        var (roots, rest) = Pieces(template);
        var random = new Random(seed);
        using var world = new World
        {
            Gravity = settings.Gravity,
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            AllowDeactivation = true,
        };

        var ground = world.CreateRigidBody();
        ground.Position = PlayArea.Ground.Center;
        ground.AddShape(new BoxShape(PlayArea.Ground.Size.X, PlayArea.Ground.Size.Y, PlayArea.Ground.Size.Z));
        ground.MotionType = MotionType.Static;
        ground.Friction = settings.Friction;

        var bodies = new List<JBody>();
        float angularDamping = 1f - MathF.Exp(-0.05f * Step);
        void Drop(Piece p, float strength, Vec3 centre, float radius)
        {
            var b = world.CreateRigidBody();
            b.Position = p.Position;
            b.Orientation = p.Rotation;
            b.AddShape(new BoxShape(p.Size.X, p.Size.Y, p.Size.Z));
            b.SetMassInertia(1f);
            b.Friction = settings.Friction;
            b.Restitution = settings.Bounciness;
            b.Damping = (0f, angularDamping);
            b.DeactivationTime = TimeSpan.FromSeconds(settings.SleepTime);
            b.DeactivationThreshold = (settings.SleepAngularSpeed, settings.SleepLinearSpeed);
            // The explosion push of a unit mass, as an impulse: away from the centre lowered by 1, fading to the radius.
            float d = Vec3.Distance(p.Position, centre);
            if (d <= radius)
            {
                var away = p.Position - (centre - new Vec3(0f, 1f, 0f));
                b.Velocity = Vec3.Normalize(away) * (strength * (1f - d / radius));
            }
            bodies.Add(b);
        }

        // The strike on the root layer, then the collapse scan's 50 a frame from the next frame on, as in the game.
        var skin = BallTemplates.Skins[BallTemplates.White];
        foreach (var p in roots)
            Drop(p, skin.ExplosionForce, p.Position + new Vec3(0f, 0f, -1f), skin.ExplosionRadius);
        var times = new List<double>();
        int next = 0;
        int peak = 0;
        peakPairs = 0;
        while (times.Count < frames)
        {
            log?.Before(null, world);
            long t0 = Stopwatch.GetTimestamp();
            if (times.Count >= 1)
                for (int i = 0; i < DropsPerFrame && next < rest.Count; i++, next++)
                {
                    var p = rest[next];
                    var dir = UnitSphere(random);
                    float strength = 13f + (float)random.NextDouble() * 5f;
                    Drop(p, strength, p.Position + new Vec3(dir.X, dir.Y, 1.5f), 3.2f);
                }
            world.Step(Step, settings.Multithreaded);
            for (int i = bodies.Count - 1; i >= 0; i--)
                if (!PlayArea.Bounds.Contains(bodies[i].Position))
                {
                    world.Remove(bodies[i]);
                    bodies[i] = bodies[^1];
                    bodies.RemoveAt(bodies.Count - 1);
                }
            times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            log?.After(times[^1], 1, null, world);
            peak = Math.Max(peak, world.RigidBodies.Active.Length);
            peakPairs = Math.Max(peakPairs, world.DynamicTree.HashSetInfo.Count);
        }
        int awake = bodies.Count(b => b.IsActive);
        // The pile is measured once it has settled, however long that takes past the frames timed.
        for (int extra = 0; extra < 3600 && world.RigidBodies.Active.Length > 0; extra++)
            world.Step(Step, settings.Multithreaded);
        pileHeight = FrameSuite.PileHeight(bodies.Where(b => PlayArea.Bounds.Contains(b.Position)).Select(b => (float)b.Position.Y));
        outcome = $"peak {peak} bodies awake, {peakPairs} pairs, {awake} still awake after {times.Count / 60.0:F1} s";
        return times;
    }

    private readonly record struct Piece(Vec3 Position, Quaternion Rotation, Vec3 Size);

    /// <summary>The object's pieces where the collapse scene puts them: the root cells, then the rest in scan order.</summary>
    private static (List<Piece> Roots, List<Piece> Others) Pieces(Template template)
    {
        using var host = new HeadlessHost();
        var product = host.Scene.Instantiate(template, new Vec3(0f, 0f, 12f), Quaternion.Identity).GetComponent<VoxelProduct>()
            ?? throw new InvalidOperationException("The template has no voxel object.");
        host.Step(1);
        var m = product.matrix ?? throw new InvalidOperationException("The voxel object has no matrix.");
        Piece Of(VoxelPiece piece)
        {
            var t = piece.Transform;
            var size = piece.GetComponent<BoxCollider>()?.Size ?? Vec3.One;
            var scale = t.LossyScale;
            return new Piece(t.Position, t.Rotation, new Vec3(size.X * scale.X, size.Y * scale.Y, size.Z * scale.Z));
        }
        var roots = product.root.Select(c => Of(m[c.x][c.y][c.z]!.piece)).ToList();
        var rootSet = product.root.ToHashSet();
        var rest = new List<Piece>();
        for (int x = 0; x < m.Length; x++)
            for (int y = 0; y < m[x].Length; y++)
                for (int z = 0; z < m[x][y].Length; z++)
                    if (m[x][y][z] is { } info && !rootSet.Contains(new Int3(x, y, z)))
                        rest.Add(Of(info.piece));
        return (roots, rest);
    }

    private static Vec3 UnitSphere(Random random)
    {
        while (true)
        {
            var v = new Vec3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            float l = v.Length();
            if (l > 1e-3f && l <= 1f)
                return v / l;
        }
    }
}
