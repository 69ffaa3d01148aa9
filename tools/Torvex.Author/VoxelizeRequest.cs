namespace Torvex.Author;

/// <summary>The voxelize command's options as typed, before any of them is checked.</summary>
public sealed record VoxelizeRequest
{
    public required string MeshPath { get; init; }
    public string? TexturePath { get; init; }
    public string? Box { get; init; }
    public bool Fit { get; init; }
    public required string Cells { get; init; }
    public required string Roots { get; init; }
    public required string OutPath { get; init; }
    public string? Name { get; init; }

    /// <summary>The mesh is already in the game's left-handed axes; read it without mirroring.</summary>
    public bool GameAxes { get; init; }
}
