using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// A cell grid drawn with coloured primitives (boxes, cylinders, cones, spheres), later strokes over earlier ones;
/// becomes a voxel model. Cells are x across, y up, z away from the player (z = 0 is the front).
/// </summary>
public sealed class VoxelSketch
{
    private readonly Dictionary<Int3, Rgba> cells = new();

    public int Count => cells.Count;

    public bool Has(int x, int y, int z) => cells.ContainsKey(new Int3(x, y, z));

    public void Set(int x, int y, int z, Rgba colour)
    {
        if (x < 0 || y < 0 || z < 0)
            throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x},{y},{z}) lies below the grid's corner.");
        cells[new Int3(x, y, z)] = colour;
    }

    public void Clear(int x, int y, int z) => cells.Remove(new Int3(x, y, z));

    /// <summary>Every cell of the box between two corners, both included.</summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Rgba colour) =>
        Each(x0, y0, z0, x1, y1, z1, (x, y, z) => Set(x, y, z, colour));

    public void ClearBox(int x0, int y0, int z0, int x1, int y1, int z1) =>
        Each(x0, y0, z0, x1, y1, z1, (x, y, z) => Clear(x, y, z));

    /// <summary>Recolours the filled cells of a box; empty cells stay empty.</summary>
    public void Paint(int x0, int y0, int z0, int x1, int y1, int z1, Rgba colour) =>
        Each(x0, y0, z0, x1, y1, z1, (x, y, z) => { if (Has(x, y, z)) Set(x, y, z, colour); });

    /// <summary>An upright cone frustum round (cx, cz), radius r0 at y0 to r1 at y1; equal radii make a cylinder.</summary>
    public void ConeY(float cx, float cz, float r0, float r1, int y0, int y1, Func<int, Rgba> colourAtY)
    {
        for (int y = y0; y <= y1; y++)
        {
            float t = y1 == y0 ? 0f : (y - y0) / (float)(y1 - y0);
            float r = r0 + (r1 - r0) * t;
            Disc(cx, cz, r, (x, z) => Set(x, y, z, colourAtY(y)));
        }
    }

    public void CylinderY(float cx, float cz, float r, int y0, int y1, Rgba colour) => ConeY(cx, cz, r, r, y0, y1, _ => colour);

    /// <summary>A cylinder along z round (cx, cy): wheels, portholes.</summary>
    public void CylinderZ(float cx, float cy, float r, int z0, int z1, Rgba colour)
    {
        for (int z = z0; z <= z1; z++)
            Disc(cx, cy, r, (x, y) => Set(x, y, z, colour));
    }

    /// <summary>A cylinder along x round (cy, cz): a boiler, a log lying across.</summary>
    public void CylinderX(float cy, float cz, float r, int x0, int x1, Rgba colour)
    {
        for (int x = x0; x <= x1; x++)
            Disc(cy, cz, r, (y, z) => Set(x, y, z, colour));
    }

    /// <summary>An ellipsoid with half-axes rx, ry, rz round (cx, cy, cz): bodies, buns, domes.</summary>
    public void Ellipsoid(float cx, float cy, float cz, float rx, float ry, float rz, Rgba colour, Func<int, int, int, bool>? where = null)
    {
        Each((int)MathF.Floor(cx - rx), (int)MathF.Floor(cy - ry), (int)MathF.Floor(cz - rz),
            (int)MathF.Ceiling(cx + rx), (int)MathF.Ceiling(cy + ry), (int)MathF.Ceiling(cz + rz), (x, y, z) =>
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry, dz = (z + 0.5f - cz) / rz;
                if (dx * dx + dy * dy + dz * dz <= 1f && x >= 0 && y >= 0 && z >= 0 && (where == null || where(x, y, z)))
                    Set(x, y, z, colour);
            });
    }

    /// <summary>
    /// Recolours the front-most filled cell of each column (x, y) in the rectangle: eyes, buttons and windows on a
    /// rounded front, wherever its surface lies.
    /// </summary>
    public void FrontPaint(int x0, int y0, int x1, int y1, Rgba colour)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                var front = cells.Keys.Where(c => c.x == x && c.y == y).Select(c => c.z).DefaultIfEmpty(-1).Min();
                if (front >= 0)
                    Set(x, y, front, colour);
            }
    }

    public void Sphere(float cx, float cy, float cz, float r, Rgba colour, Func<int, int, int, bool>? where = null)
    {
        Each((int)MathF.Floor(cx - r), (int)MathF.Floor(cy - r), (int)MathF.Floor(cz - r),
            (int)MathF.Ceiling(cx + r), (int)MathF.Ceiling(cy + r), (int)MathF.Ceiling(cz + r), (x, y, z) =>
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, dz = z + 0.5f - cz;
                if (dx * dx + dy * dy + dz * dz <= r * r && x >= 0 && y >= 0 && z >= 0 && (where == null || where(x, y, z)))
                    Set(x, y, z, colour);
            });
    }

    /// <summary>
    /// The bottom-layer cells within <paramref name="reach"/> cells of the middle of the foot: a wide object then
    /// stands on its middle, which three well-placed balls can cut.
    /// </summary>
    public VoxelRootRule CentralFoot(float reach)
    {
        var foot = cells.Keys.Where(c => c.y == 0).ToList();
        float mx = foot.Average(c => c.x + 0.5f), mz = foot.Average(c => c.z + 0.5f);
        var near = foot.Where(c => MathF.Pow(c.x + 0.5f - mx, 2) + MathF.Pow(c.z + 0.5f - mz, 2) <= reach * reach).ToList();
        return near.Count > 0 ? VoxelRootRule.Named(near) : VoxelRootRule.Bottom;
    }

    /// <summary>The bottom-layer cells at most <paramref name="depth"/> cells from the front (z = 0): a foot the first balls meet.</summary>
    public VoxelRootRule FrontFoot(int depth)
    {
        var foot = cells.Keys.Where(c => c.y == 0 && c.z <= depth).ToList();
        return foot.Count > 0 ? VoxelRootRule.Named(foot) : VoxelRootRule.Bottom;
    }

    /// <summary>The bottom-layer cells that <paramref name="pick"/> takes: a foot of a shape the other rules cannot name.</summary>
    public VoxelRootRule FootWhere(Func<Int3, bool> pick)
    {
        var foot = cells.Keys.Where(c => c.y == 0 && pick(c)).ToList();
        return foot.Count > 0 ? VoxelRootRule.Named(foot) : VoxelRootRule.Bottom;
    }

    /// <summary>Empties every filled cell <paramref name="where"/> says: the inside of a dome, a tunnel's bore.</summary>
    public void ClearWhere(Func<int, int, int, bool> where)
    {
        foreach (var c in cells.Keys.Where(c => where(c.x, c.y, c.z)).ToList())
            cells.Remove(c);
    }

    /// <summary>Recolours every filled cell <paramref name="colour"/> gives a colour for; null leaves a cell as it is.</summary>
    public void Recolour(Func<int, int, int, Rgba?> colour)
    {
        foreach (var c in cells.Keys.ToList())
            if (colour(c.x, c.y, c.z) is { } to)
                cells[c] = to;
    }

    /// <summary>The model: its matrix just holds the cells; roots by the rule; cells ordered as files order them.</summary>
    public VoxelModel ToModel(string name, float cellSize, VoxelRootRule roots)
    {
        if (cells.Count == 0)
            throw new InvalidOperationException($"sketch '{name}' holds no cell.");
        var size = new Int3(cells.Keys.Max(c => c.x) + 1, cells.Keys.Max(c => c.y) + 1, cells.Keys.Max(c => c.z) + 1);
        var list = cells.OrderBy(c => c.Key.x).ThenBy(c => c.Key.y).ThenBy(c => c.Key.z)
            .Select(c => new VoxelCell(c.Key, c.Value)).ToList();
        if (!roots.TryApply(list, out var rootCells, out var error))
            throw new InvalidOperationException($"sketch '{name}': {error}");
        return new VoxelModel { Name = name, Size = size, CellSize = cellSize, Cells = list, Roots = rootCells };
    }

    private static void Disc(float ca, float cb, float r, Action<int, int> cell)
    {
        for (int a = (int)MathF.Floor(ca - r); a <= (int)MathF.Ceiling(ca + r); a++)
            for (int b = (int)MathF.Floor(cb - r); b <= (int)MathF.Ceiling(cb + r); b++)
            {
                float da = a + 0.5f - ca, db = b + 0.5f - cb;
                if (da * da + db * db <= r * r && a >= 0 && b >= 0)
                    cell(a, b);
            }
    }

    private static void Each(int x0, int y0, int z0, int x1, int y1, int z1, Action<int, int, int> cell)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    cell(x, y, z);
    }
}
