using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// A voxel object as authored, before it becomes a template: the matrix size, the size of one cell, one coloured
/// cell per piece and the root cells that hold it up. Plain data; <see cref="VoxelModelFile"/> reads, checks and
/// writes it.
/// </summary>
public sealed record VoxelModel
{
    /// <summary>The file version this build reads and writes.</summary>
    public const int CurrentVersion = 1;

    /// <summary>Cells per axis at most; see <see cref="_Torvex.ContentLimits"/>, where every bound of a model is.</summary>
    public const int MaxCellsPerAxis = _Torvex.ContentLimits.MaxModelCellsPerAxis;

    public required string Name { get; init; }

    public int Version { get; init; } = CurrentVersion;

    /// <summary>Matrix size in cells; every cell coordinate lies in [0, Size) per axis.</summary>
    public required Int3 Size { get; init; }

    /// <summary>Edge length of one cubic cell, in world units at scale 1.</summary>
    public required float CellSize { get; init; }

    /// <summary>The filled cells, one piece each, ordered by x, then y, then z when read from a file.</summary>
    public required IReadOnlyList<VoxelCell> Cells { get; init; }

    /// <summary>Cells that hold the object up; each holds a piece.</summary>
    public required IReadOnlyList<Int3> Roots { get; init; }

    /// <summary>
    /// Where the template's origin sits, in world units from the minimum corner of cell (0, 0, 0); null leaves the
    /// placement to whoever builds the template.
    /// </summary>
    public Vec3? Pivot { get; init; }

    public int PieceCount => Cells.Count;
}
