using System.Globalization;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Turns a voxel model into a voxel-object template: one cube piece per filled cell (its colour, a box collider, a
/// <see cref="VoxelPiece"/> knowing its cell and its object), the matrix size, the root cells, the pieces on the
/// standing layer, and the object standing on its base at the template's origin.
/// </summary>
public static class VoxelTemplates
{
    /// <summary>
    /// Colliders are a little smaller than the cubes drawn, so a piece that breaks loose is not wedged between its
    /// neighbours from its first step; the gap is too small to see where pieces lie on each other.
    /// </summary>
    public const float ColliderScale = 0.96f;

    /// <summary>The template; everything that does not change between copies is worked out here, once.</summary>
    public static Template FromModel(VoxelModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (VoxelModelFile.Check(model) is { } problem)
            throw new ArgumentException($"Voxel model '{model.Name}' cannot become a template: {problem}", nameof(model));
        GameLayers.Define();
        var layout = new Layout(model);
        return new Template(model.Name, layout.Build);
    }

    /// <summary>Where the template's origin sits in the model: the model's pivot, else the middle of its lowest layer.</summary>
    public static Vec3 PivotOf(VoxelModel model)
    {
        if (model.Pivot is { } pivot)
            return pivot;
        int lowest = model.Cells.Min(c => c.Cell.y);
        return new Vec3(model.Size.x * 0.5f, lowest, model.Size.z * 0.5f) * model.CellSize;
    }

    private sealed class Layout
    {
        private readonly Int3 size;
        private readonly float cellSize;
        private readonly Int3[] cells;
        private readonly Vec3[] positions;
        private readonly Rgba[] colours;
        private readonly string[] names;
        private readonly Int3[] roots;

        public Layout(VoxelModel model)
        {
            size = model.Size;
            cellSize = model.CellSize;
            roots = [.. model.Roots];
            int n = model.Cells.Count;
            cells = new Int3[n];
            positions = new Vec3[n];
            colours = new Rgba[n];
            names = new string[n];
            var pivot = PivotOf(model);
            for (int i = 0; i < n; i++)
            {
                var (cell, colour) = model.Cells[i];
                cells[i] = cell;
                positions[i] = (new Vec3(cell.x, cell.y, cell.z) + new Vec3(0.5f)) * cellSize - pivot;
                colours[i] = colour;
                names[i] = string.Create(CultureInfo.InvariantCulture, $"Piece {cell.x},{cell.y},{cell.z}");
            }
        }

        public GameObject Build()
        {
            var root = new GameObject();
            var product = root.AddComponent(new VoxelProduct());
            product.SetXYZ(size.x, size.y, size.z);
            product.root = new List<Int3>(roots);
            var scale = new Vec3(cellSize);
            var colliderSize = new Vec3(ColliderScale);
            for (int i = 0; i < cells.Length; i++)
            {
                var piece = Template.Child(root, names[i]);
                piece.Tag = GameDefines.VOXEL_PIECE_TAG;
                piece.Transform.LocalPosition = positions[i];
                piece.Transform.LocalScale = scale;
                piece.AddComponent(new MeshRenderer { Kind = MeshKind.Cube, Color = colours[i] });
                piece.AddComponent(new BoxCollider { Size = colliderSize });
                piece.AddComponent(new VoxelPiece()).SetInternalPosition(cells[i], product);
            }
            product.pieces.Capacity = cells.Length;
            product.SetLayer();
            return root;
        }
    }
}
