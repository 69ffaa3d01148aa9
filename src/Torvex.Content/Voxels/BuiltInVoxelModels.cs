using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Small voxel models made in code, for tests and for trying templates out before any model is authored.</summary>
public static class BuiltInVoxelModels
{
    /// <summary>A solid block standing on its bottom layer, coloured per cell by <paramref name="colorOf"/>.</summary>
    public static VoxelModel Block(string name, Int3 size, float cellSize, Func<Int3, Rgba> colorOf)
    {
        var cells = new List<VoxelCell>(size.x * size.y * size.z);
        for (int x = 0; x < size.x; x++)
            for (int y = 0; y < size.y; y++)
                for (int z = 0; z < size.z; z++)
                    cells.Add(new VoxelCell(new Int3(x, y, z), colorOf(new Int3(x, y, z))));
        return Model(name, size, cellSize, cells, VoxelRootRule.BottomLayer(cells));
    }

    /// <summary>A 3 x 6 x 3 tower shading from brick red at the foot to sand at the top.</summary>
    public static VoxelModel Tower() =>
        Block("Tower", new Int3(3, 6, 3), 0.5f, c => Shade(new Rgba(0.85f, 0.45f, 0.3f), new Rgba(0.95f, 0.8f, 0.45f), c.y / 5f));

    /// <summary>
    /// A one-cell-deep arch, 5 wide and 4 high: two legs under a lintel, held only at the feet, so the lintel falls
    /// once both legs are cut.
    /// </summary>
    public static VoxelModel Arch()
    {
        var stone = Rgba.FromBytes(150, 150, 160);
        var cap = Rgba.FromBytes(200, 90, 60);
        var cells = new List<VoxelCell>();
        for (int x = 0; x < 5; x++)
        {
            for (int y = 0; y < 4; y++)
            {
                bool leg = x == 0 || x == 4;
                if (leg || y == 3)
                    cells.Add(new VoxelCell(new Int3(x, y, 0), y == 3 ? cap : stone));
            }
        }
        return Model("Arch", new Int3(5, 4, 1), 0.5f, cells, VoxelRootRule.BottomLayer(cells));
    }

    /// <summary>A 16 x 16 x 16 block in a chequer of four colours: 4,096 pieces, the size of a large voxel object.</summary>
    public static VoxelModel LargeCube()
    {
        Rgba[] colours = [Rgba.FromBytes(230, 80, 70), Rgba.FromBytes(250, 200, 60), Rgba.FromBytes(80, 170, 230), Rgba.FromBytes(90, 200, 120)];
        return Block("LargeCube", new Int3(16, 16, 16), 0.25f, c => colours[(c.x / 4 + c.y / 4 + c.z / 4) % 4]);
    }

    private static VoxelModel Model(string name, Int3 size, float cellSize, List<VoxelCell> cells, List<Int3> roots) => new()
    {
        Name = name,
        Size = size,
        CellSize = cellSize,
        Cells = cells,
        Roots = roots,
        Pivot = new Vec3(size.x * cellSize * 0.5f, 0f, size.z * cellSize * 0.5f),
    };

    // Model colours are stored with 8-bit channels; making them so here keeps a written and re-read model equal.
    private static Rgba Shade(Rgba from, Rgba to, float t)
    {
        var c = Rgba.Lerp(from, to, t);
        return Rgba.FromBytes(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
