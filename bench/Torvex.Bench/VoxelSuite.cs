using System.Diagnostics;
using System.Globalization;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Bench;

/// <summary>
/// The voxel objects' costs: (a) one connectivity check of a solid 32 x 32 x 32 object held by its bottom layer,
/// against a bare breadth-first search over a flat array of the same cells in the same run; (b) the frames of a
/// 4,096-piece object (16 x 16 x 16) collapsing at 50 pieces a frame, with its bodies and pushes, in a game-like
/// scene (ground, boundary, the game's layers, physics as the desktop game runs it); (c) copying that object's
/// template.
/// </summary>
public static class VoxelSuite
{
    private const int Side = 32;
    private const int Rounds = 60;

    public static int Run()
    {
        Console.WriteLine($"voxel: {Environment.ProcessorCount} cores");
        var (ours, bfs, oursMedian, bfsMedian) = Flood();
        var (median, worst, frames, bodies) = Collapse();
        double copy = Copy();

        Console.WriteLine(Inv($"flood fill of {Side}^3 cells, best of {Rounds} interleaved rounds (median): ours {ours:F3} ms ({oursMedian:F3}), the frame that runs the check with its scan; bare BFS {bfs:F3} ms ({bfsMedian:F3})"));
        Console.WriteLine(Inv($"collapse of 16^3: {frames} frames, median {median:F2} ms, worst {worst:F2} ms, {bodies} bodies in the simulation at its end"));
        Console.WriteLine(Inv($"copy of the 16^3 template: {copy:F2} ms"));
        Console.WriteLine(Inv($"voxel.flood.ours_ms: {ours:F3}"));
        Console.WriteLine(Inv($"voxel.flood.bfs_ms: {bfs:F3}"));
        Console.WriteLine(Inv($"voxel.flood.ratio: {ours / bfs:F3}"));
        Console.WriteLine(Inv($"voxel.collapse.median_ms: {median:F3}"));
        Console.WriteLine(Inv($"voxel.collapse.worst_ms: {worst:F3}"));
        Console.WriteLine(Inv($"voxel.copy_ms: {copy:F3}"));
        return 0;
    }

    // ---- (a) connectivity check ---------------------------------------------------------------------------------

    // Best of interleaved rounds: on a busy machine the fastest round is the one least disturbed, for both sides alike.
    private static (double Ours, double Bfs, double OursMedian, double BfsMedian) Flood()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Solid");
        var product = root.AddComponent(new VoxelProduct());
        product.SetXYZ(Side, Side, Side);
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
                for (int z = 0; z < Side; z++)
                {
                    var cell = new Int3(x, y, z);
                    Template.Child(root, "Piece").AddComponent(new VoxelPiece()).SetInternalPosition(cell, product);
                    if (y == 0)
                        product.root.Add(cell);
                }
        host.Scene.Add(root);
        host.Step(); // the matrix

        var filled = new bool[Side * Side * Side];
        Array.Fill(filled, true);
        var visited = new bool[filled.Length];
        var queue = new int[filled.Length];

        int oursCount = 0, bfsCount = 0;
        var ours = new List<double>();
        var bare = new List<double>();
        for (int round = -5; round < Rounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            product.StartSequence(product.CheckConnected());
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            bfsCount = BareBfs(filled, visited, queue);
            long t2 = Stopwatch.GetTimestamp();
            oursCount = product.pieceLeft;
            if (round >= 0)
            {
                ours.Add(Ms(t1 - t0));
                bare.Add(Ms(t2 - t1));
            }
        }
        if (oursCount != filled.Length || bfsCount != filled.Length)
            throw new InvalidOperationException($"The two fills disagree: ours reached {oursCount}, the bare one {bfsCount}, of {filled.Length}.");
        return (ours.Min(), bare.Min(), Median(ours), Median(bare));
    }

    // The same walk with nothing of ours in it: a flat array, index arithmetic, a ring of ints.
    private static int BareBfs(bool[] filled, bool[] visited, int[] queue)
    {
        const int n = Side;
        Array.Clear(visited);
        int head = 0, tail = 0;
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++)
            {
                int i = (x * n + 0) * n + z;
                if (filled[i])
                {
                    visited[i] = true;
                    queue[tail++] = i;
                }
            }
        int reached = 0;
        while (head < tail)
        {
            int i = queue[head++];
            reached++;
            int x = i / (n * n), y = i / n % n, z = i % n;
            if (y + 1 < n) Visit(i + n);
            if (y > 0) Visit(i - n);
            if (x > 0) Visit(i - n * n);
            if (x + 1 < n) Visit(i + n * n);
            if (z + 1 < n) Visit(i + 1);
            if (z > 0) Visit(i - 1);
        }
        return reached;

        void Visit(int j)
        {
            if (filled[j] && !visited[j])
            {
                visited[j] = true;
                queue[tail++] = j;
            }
        }
    }

    // ---- (b) collapse -------------------------------------------------------------------------------------------

    private static (double Median, double Worst, int Frames, int Bodies) Collapse()
    {
        var resources = ContentResources.Create();
        if (!VoxelObjectTemplates.TryLoad(resources, "Tower", out var warmUp, out var error)
            || !VoxelObjectTemplates.TryLoad(resources, "LargeCube", out var cube, out error))
            throw new InvalidOperationException(error);
        // A first collapse in the process pays for compiling the paths; a smaller object takes that cost.
        CollapseOf(warmUp);
        var (frames, bodies) = CollapseOf(cube);
        return (Median(frames), frames.Max(), frames.Count, bodies);
    }

    private static (List<double> Frames, int Bodies) CollapseOf(Template template)
    {
        using var collapse = new CollapseScene(template, PhysicsSettings.Desktop);
        var host = collapse.Host;
        var times = new List<double>();
        do
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Ms(Stopwatch.GetTimestamp() - t0));
        }
        while (!collapse.Dropped);
        collapse.CheckAllFell();
        return (times, collapse.World.BodyCount);
    }

    // ---- (c) copying the template -------------------------------------------------------------------------------

    private static double Copy()
    {
        if (!VoxelObjectTemplates.TryLoad(ContentResources.Create(), "LargeCube", out var cube, out var error))
            throw new InvalidOperationException(error);
        using var host = new HeadlessHost();
        GameLayers.Define();
        var times = new List<double>();
        for (int i = -2; i < 10; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var copy = host.Scene.Instantiate(cube, new Vec3(0f, 0f, 12f), Quaternion.Identity);
            long t1 = Stopwatch.GetTimestamp();
            if (i >= 0)
                times.Add(Ms(t1 - t0));
            host.Scene.DestroyImmediate(copy);
            host.Step();
        }
        return Median(times);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
