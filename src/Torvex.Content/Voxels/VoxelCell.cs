using Torvex.Platform;

namespace Torvex.Content;

/// <summary>One filled cell of a voxel model: where it sits in the matrix and the colour of its piece.</summary>
public readonly record struct VoxelCell(Int3 Cell, Rgba Color);
