using Torvex.Platform;

namespace _Torvex;

/// <summary>Stand-in for a voxel object until the voxel branch lands: only what the player looks for in the editing scene.</summary>
public sealed class VoxelProduct : Component
{
}
