using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// Thins a voxel model by running <see cref="OptimizedVoxel"/> over its template in a scene of its own. The probe
/// is a kinematic cross of three thin trigger bars, one cell long each way, that sees only "air": the empty cells
/// reachable from outside the model. A piece survives when one of its six faces meets that air, so the visible
/// shell stays and the pieces no ball can see from any side go.
/// </summary>
public static class ModelThinner
{
    /// <summary>Layers of the thinning scene only; numbers the game does not use.</summary>
    public const int AirLayer = 20;
    public const int ProbeLayer = 21;

    // Physics steps of a frame in the thinning scene: one, so each frame is one probe step.
    private const float Step = 1f / 60f;

    /// <summary>The model without its hidden pieces; roots whose piece went are dropped.</summary>
    public static VoxelModel Thin(VoxelModel model)
    {
        GameLayers.Define();
        Layers.Define(AirLayer, "ThinAir");
        Layers.Define(ProbeLayer, "ThinProbe");
        using var scene = new Scene(name: "Thinning", physics: new PhysicsSettings { Gravity = Vec3.Zero });
        var world = scene.PhysicsWorld!;
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer != AirLayer && Layers.LayerToName(layer).Length > 0)
                world.SetLayerCollision(ProbeLayer, layer, false);
        }

        var objectRoot = scene.Instantiate(VoxelTemplates.FromModel(model), Vec3.Zero, Quaternion.Identity);
        var product = objectRoot.GetComponent<VoxelProduct>()!;
        float cell = model.CellSize;
        var pivot = VoxelTemplates.PivotOf(model);
        foreach (var air in OutsideAirTouchingCells(model))
        {
            var o = new GameObject("Air");
            o.Layer = AirLayer;
            o.Transform.LocalPosition = (new Vec3(air.x, air.y, air.z) + new Vec3(0.5f)) * cell - pivot;
            o.AddComponent(new BoxCollider { Size = new Vec3(cell * 0.5f) });
            scene.Add(o);
        }

        var probe = new GameObject("Probe") { Layer = ProbeLayer };
        probe.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var optimizer = new OptimizedVoxel { product = product };
        probe.AddComponent(optimizer);
        // Bars reach 1.1 cells each way: into the face neighbours' air boxes (0.75 to 1.25 cells away), never into
        // an edge or corner neighbour's, which sits off the bar's axis.
        foreach (var size in new[] { new Vec3(2.2f, 0.3f, 0.3f), new Vec3(0.3f, 2.2f, 0.3f), new Vec3(0.3f, 0.3f, 2.2f) })
        {
            var bar = new GameObject("Bar") { Layer = ProbeLayer };
            bar.AddComponent(new BoxCollider { Size = size * cell, IsTrigger = true });
            Template.Attach(bar, probe);
        }
        scene.Add(probe);

        var run = optimizer.OptimizeVoxel();
        int limit = (model.PieceCount + 2) * OptimizedVoxel.StepsPerPiece + 10;
        for (int i = 0; i < limit && run.IsRunning; i++)
            scene.Step(Step);
        scene.Step(Step);
        if (run.IsRunning)
            throw new AuthorException(ExitCodes.Failed, $"thinning '{model.Name}' did not finish within {limit} steps.");

        var kept = optimizer.pieces.Where(p => !p.IsDestroyed && !p.GameObject.IsDestroyed)
            .Select(p => p.internalPosition).ToHashSet();
        var roots = model.Roots.Where(kept.Contains).ToList();
        if (roots.Count == 0)
            throw new AuthorException(ExitCodes.Failed, $"thinning '{model.Name}' leaves none of its {model.Roots.Count} root cells; nothing would hold it up.");
        return model with { Cells = model.Cells.Where(c => kept.Contains(c.Cell)).ToList(), Roots = roots };
    }

    /// <summary>Empty cells joined to the outside of the matrix, next to a filled cell: where the probe looks for air.</summary>
    public static List<Int3> OutsideAirTouchingCells(VoxelModel model)
    {
        var s = model.Size;
        var filled = model.Cells.Select(c => c.Cell).ToHashSet();
        bool Inside(Int3 c) => c.x >= -1 && c.y >= -1 && c.z >= -1 && c.x <= s.x && c.y <= s.y && c.z <= s.z;
        var seen = new HashSet<Int3> { new(-1, -1, -1) };
        var queue = new Queue<Int3>(seen);
        var touching = new List<Int3>();
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            bool nextToPiece = false;
            foreach (var d in GameDefines.VectorList)
            {
                var n = new Int3(c.x + d.x, c.y + d.y, c.z + d.z);
                if (filled.Contains(n))
                    nextToPiece = true;
                else if (Inside(n) && seen.Add(n))
                    queue.Enqueue(n);
            }
            if (nextToPiece)
                touching.Add(c);
        }
        return touching;
    }
}
