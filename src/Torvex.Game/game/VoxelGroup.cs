using Torvex.Platform;

namespace _Torvex;

/// <summary>The voxel objects a level record can name; each template's root carries the voxel object's component.</summary>
public sealed class VoxelGroup : Component
{
    /// <summary>Order matters: the first template whose name matches is used.</summary>
    public Template[] voxelProducts = [];
}
