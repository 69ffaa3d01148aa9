using Torvex.Platform;

namespace _Torvex;

/// <summary>The voxel objects a level record can name; each template's root carries the voxel object's component.</summary>
public sealed class VoxelGroup : Component
{
    /// <summary>Order matters: the first template whose name matches is used.</summary>
    public Template[] voxelProducts = [];

    /// <summary>Voxel objects the game knows but could not make, by name, with why (a model file it could not use).</summary>
    public Dictionary<string, string> leftOut = new(StringComparer.Ordinal);
}
