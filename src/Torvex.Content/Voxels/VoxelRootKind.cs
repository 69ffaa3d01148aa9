namespace Torvex.Content;

/// <summary>How a voxel model's root cells are chosen.</summary>
public enum VoxelRootKind
{
    /// <summary>Every filled cell at y = 0: an object standing on the ground.</summary>
    BottomLayer,

    /// <summary>Every filled cell in the highest filled layer: an object hanging from above.</summary>
    TopLayer,

    /// <summary>An explicit list of cells.</summary>
    NamedCells,
}
