using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Builds placeholder shapes out of cube objects, until voxel objects are made from model files.</summary>
internal static class Blocks
{
    /// <summary>
    /// A root with one cube per cell of a <paramref name="size"/> block, centred on x and z and standing on the root's
    /// position, cells <paramref name="cell"/> units wide.
    /// </summary>
    public static GameObject Block(Int3 size, float cell, Func<Int3, Rgba> colour)
    {
        var root = new GameObject();
        var origin = new Vec3(-(size.x - 1) * 0.5f, 0.5f, -(size.z - 1) * 0.5f) * cell;
        for (int y = 0; y < size.y; y++)
        {
            for (int z = 0; z < size.z; z++)
            {
                for (int x = 0; x < size.x; x++)
                {
                    var at = new Int3(x, y, z);
                    var piece = Template.Child(root, $"Cube {x},{y},{z}");
                    piece.Transform.LocalPosition = origin + new Vec3(x, y, z) * cell;
                    piece.Transform.LocalScale = new Vec3(cell);
                    piece.AddComponent(new MeshRenderer { Kind = MeshKind.Cube, Color = colour(at) });
                }
            }
        }
        return root;
    }

    /// <summary>One shape of the given kind, size and colour on a fresh root.</summary>
    public static GameObject Shape(MeshKind kind, Vec3 size, Rgba colour, string tag = "Untagged")
    {
        var root = new GameObject { Tag = tag };
        root.Transform.LocalScale = size;
        root.AddComponent(new MeshRenderer { Kind = kind, Color = colour });
        return root;
    }
}
