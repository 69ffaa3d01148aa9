namespace _Torvex;

/// <summary>
/// The bounds authored content must keep, in one place: the level file and the voxel model reader refuse content
/// past them, naming the file, the place and the bound, rather than let it freeze the window or upset the physics.
/// </summary>
public static class ContentLimits
{
    /// <summary>Levels one level file may hold; the shipped file has a few dozen.</summary>
    public const int MaxLevels = 1_000;

    /// <summary>Obstacles (coins included) one level may place; each is a body the physics steps every frame.</summary>
    public const int MaxObstaclesPerLevel = 256;

    /// <summary>Farthest a placed object may stand from the origin; the play area is a few dozen units deep.</summary>
    public const float MaxPosition = 10_000f;

    /// <summary>Largest scale factor of a placed object; far past it the physics cannot size the object's shapes.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Largest part of a rotation whose squares still add up to a float, so it can be made unit length.</summary>
    public const float MaxRotationPart = 1e18f;

    /// <summary>Cells a voxel model's matrix may have along each axis.</summary>
    public const int MaxModelCellsPerAxis = 64;

    /// <summary>Filled cells (pieces) a voxel model may have: a solid 16 x 16 x 16 block is 4,096 and plays smoothly.</summary>
    public const int MaxModelCells = 8_192;

    /// <summary>Smallest edge of a model's cell, in world units: below it the pieces are too small to hit or to collide.</summary>
    public const float MinCellSize = 0.01f;

    /// <summary>Largest edge of a model's cell, in world units: past it one piece outgrows the play area.</summary>
    public const float MaxCellSize = 10f;

    /// <summary>Farthest a model's pivot may lie from its matrix corner, per coordinate, in world units.</summary>
    public const float MaxPivot = 1_000f;
}
