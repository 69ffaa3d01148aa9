using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Builds the placeholder shapes of obstacles and balls.</summary>
internal static class Blocks
{
    /// <summary>One shape of the given kind, size and colour on a fresh root.</summary>
    public static GameObject Shape(MeshKind kind, Vec3 size, Rgba colour, string tag = "Untagged")
    {
        var root = new GameObject { Tag = tag };
        root.Transform.LocalScale = size;
        root.AddComponent(new MeshRenderer { Kind = kind, Color = colour });
        return root;
    }
}
