using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>Which cells of a model no chain of face neighbours joins to a root: they would drop at the first check.</summary>
public static class ModelConnectivity
{
    public static List<Int3> Unheld(VoxelModel model)
    {
        var filled = model.Cells.Select(c => c.Cell).ToHashSet();
        var held = new HashSet<Int3>(model.Roots.Where(filled.Contains));
        var queue = new Queue<Int3>(held);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            foreach (var d in GameDefines.VectorList)
            {
                var n = new Int3(c.x + d.x, c.y + d.y, c.z + d.z);
                if (filled.Contains(n) && held.Add(n))
                    queue.Enqueue(n);
            }
        }
        return model.Cells.Select(c => c.Cell).Where(c => !held.Contains(c)).ToList();
    }
}
