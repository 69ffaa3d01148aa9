using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel.Authoring;

/// <summary>
/// The probe-driven thinning: a piece survives when the probe's trigger reports a body at its place in any of the
/// three steps it rests there, and goes otherwise; a second pass passes over the destroyed.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class OptimizedVoxelTests : IDisposable
{
    private const int MarkerLayer = 20;
    private const int ProbeLayer = 21;
    private const float Step = 1f / 60f;

    private readonly Scene scene;

    public OptimizedVoxelTests()
    {
        GameLayers.Define();
        Layers.Define(MarkerLayer, "ThinAir");
        Layers.Define(ProbeLayer, "ThinProbe");
        scene = new Scene(physics: new PhysicsSettings { Gravity = Vec3.Zero });
        // The probe sees markers only, never the pieces it rests in.
        scene.PhysicsWorld!.SetLayerCollision(ProbeLayer, GameLayers.Obs1, false);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>Three pieces in a row two cells apart, at x = 0.5, 2.5 and 4.5, so a probe on one reaches no other.</summary>
    private VoxelProduct ThreePieces()
    {
        var red = Rgba.FromBytes(200, 60, 60);
        var model = new VoxelModel
        {
            Name = "Row",
            Size = new Int3(5, 1, 1),
            CellSize = 1f,
            Cells = [new(new Int3(0, 0, 0), red), new(new Int3(2, 0, 0), red), new(new Int3(4, 0, 0), red)],
            Roots = [new Int3(0, 0, 0)],
            Pivot = Vec3.Zero,
        };
        return scene.Instantiate(VoxelTemplates.FromModel(model), Vec3.Zero, Quaternion.Identity).GetComponent<VoxelProduct>()!;
    }

    private OptimizedVoxel Probe(VoxelProduct product, Vec3 at)
    {
        var probe = new GameObject("Probe") { Layer = ProbeLayer };
        probe.Transform.LocalPosition = at;
        probe.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        probe.AddComponent(new BoxCollider { Size = new Vec3(0.5f), IsTrigger = true });
        var optimizer = probe.AddComponent(new OptimizedVoxel { product = product });
        scene.Add(probe);
        return optimizer;
    }

    private Collider Marker(Vec3 at)
    {
        var marker = new GameObject("Marker") { Layer = MarkerLayer };
        marker.Transform.LocalPosition = at;
        var collider = marker.AddComponent(new BoxCollider { Size = new Vec3(0.2f) });
        scene.Add(marker);
        return collider;
    }

    private int RunToEnd(Sequence run)
    {
        int steps = 0;
        while (run.IsRunning && steps < 100)
        {
            scene.Step(Step);
            steps++;
        }
        scene.Step(Step);
        return steps;
    }

    private static bool[] Alive(VoxelProduct product, OptimizedVoxel optimizer) =>
        optimizer.pieces.Select(p => !p.GameObject.IsDestroyed).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PieceSeenInAnyOneOfItsThreeSteps_Survives_PieceSeenInNone_IsDestroyed(int phase)
    {
        var product = ThreePieces();
        var optimizer = Probe(product, new Vec3(0f, 5f, 0f));
        Marker(new Vec3(0.5f, 0.5f, 0.5f));
        var blinking = Marker(new Vec3(4.5f, 0.5f, 0.5f));
        // On for one physics step in three: whichever of the three steps at the last piece it falls on, it counts.
        scene.Add(new GameObject("Blinker")).AddComponent(new Blinker(blinking, phase));

        var run = optimizer.OptimizeVoxel();
        int steps = RunToEnd(run);

        Assert.Equal(3 * OptimizedVoxel.StepsPerPiece, steps);
        Assert.Equal([true, false, true], Alive(product, optimizer));
        Assert.Equal(new Vec3(4.5f, 0.5f, 0.5f), optimizer.Transform.Position);
    }

    [Fact]
    public void SecondPass_SkipsTheDestroyed_AndKeepsTheSurvivors()
    {
        var product = ThreePieces();
        var optimizer = Probe(product, Vec3.Zero);
        Marker(new Vec3(2.5f, 0.5f, 0.5f));
        RunToEnd(optimizer.OptimizeVoxel());
        Assert.Equal([false, true, false], Alive(product, optimizer));

        int steps = RunToEnd(optimizer.OptimizeVoxel());

        Assert.Equal(OptimizedVoxel.StepsPerPiece, steps);
        Assert.Equal(3, optimizer.pieces.Count);
        Assert.Equal([false, true, false], Alive(product, optimizer));
    }

    [Fact]
    public void Creation_RecountsThePieces_SharesTheObjectsList_AndNotesWhereTheProbeStood()
    {
        var product = ThreePieces();
        var optimizer = Probe(product, new Vec3(1f, 2f, 3f));

        Assert.Equal(3, product.total);
        Assert.Same(product.Pieces, optimizer.pieces);
        Assert.Equal(new Vec3(1f, 2f, 3f), optimizer.initialPosition);
    }

    [Fact]
    public void Creation_OfAnEmptyObject_CountsZero_WithoutTheMinimumOfOne()
    {
        var empty = scene.Add(new GameObject("Empty")).AddComponent(new VoxelProduct());
        Assert.Equal(1, empty.total);

        Probe(empty, Vec3.Zero);

        Assert.Equal(0, empty.total);
    }

    /// <summary>Switches a collider on for one physics step in three.</summary>
    private sealed class Blinker(Collider target, int phase) : Component
    {
        private int step;

        protected override void OnPhysicsStep()
        {
            target.Enabled = step % 3 == phase;
            step++;
        }
    }
}
