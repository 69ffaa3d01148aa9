using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel;

/// <summary>
/// Builds voxel objects from a few lines of text. Each argument is one layer, bottom (y = 0) first; within a layer
/// rows are separated by '|' and run along z, and each character is one cell along x: 'R' a root piece, '#' a piece,
/// '.' an empty cell. Pieces are unit cubes at their cell's coordinates, children of the object in x, y, z order.
/// </summary>
internal static class VoxelFixture
{
    public static GameObject Build(params string[] layers) => Build(colliders: false, layers);

    public static GameObject Build(bool colliders, params string[] layers)
    {
        var rows = layers.Select(l => l.Split('|')).ToArray();
        int yLength = rows.Length;
        int zLength = rows.Max(r => r.Length);
        int xLength = rows.Max(r => r.Max(row => row.Length));

        var root = new GameObject("Voxel");
        var product = root.AddComponent(new VoxelProduct());
        product.SetXYZ(xLength, yLength, zLength);
        for (int x = 0; x < xLength; x++)
        {
            for (int y = 0; y < yLength; y++)
            {
                for (int z = 0; z < zLength; z++)
                {
                    char c = z < rows[y].Length && x < rows[y][z].Length ? rows[y][z][x] : '.';
                    if (c == '.')
                        continue;
                    var cell = new Int3(x, y, z);
                    Piece(root, product, cell, colliders);
                    if (c == 'R')
                        product.root.Add(cell);
                }
            }
        }
        product.SetLayer();
        return root;
    }

    /// <summary>A unit-cube piece at <paramref name="cell"/>, under <paramref name="parent"/>, owned by <paramref name="product"/>.</summary>
    public static VoxelPiece Piece(GameObject parent, VoxelProduct product, Int3 cell, bool collider = false)
    {
        var obj = Template.Child(parent, $"Piece {cell.x},{cell.y},{cell.z}");
        obj.Tag = GameDefines.VOXEL_PIECE_TAG;
        obj.Transform.LocalPosition = new Vec3(cell.x, cell.y, cell.z);
        obj.AddComponent(new MeshRenderer());
        if (collider)
            obj.AddComponent(new BoxCollider { Size = new Vec3(0.96f) });
        var piece = obj.AddComponent(new VoxelPiece());
        piece.SetInternalPosition(cell, product);
        return piece;
    }

    /// <summary>A solid block: the bottom layer all roots.</summary>
    public static GameObject Block(int x, int y, int z, bool colliders = false)
    {
        var bottom = string.Join("|", Enumerable.Repeat(new string('R', x), z));
        var above = string.Join("|", Enumerable.Repeat(new string('#', x), z));
        return Build(colliders, [bottom, .. Enumerable.Repeat(above, y - 1)]);
    }
}
