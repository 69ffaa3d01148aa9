using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Names and constants that several subsystems must agree on: the voxel pieces' two layers, the contact tags and
/// the face neighbours of a voxel cell.
/// </summary>
public static class GameDefines
{
    /// <summary>Layer of pieces still in a standing voxel object (index 0) and of pieces broken off (index 1).</summary>
    public static readonly IReadOnlyList<string> obsLayers = Array.AsReadOnly(["Obs1", "Obs2"]);

    public static readonly string VOXEL_PIECE_TAG = "VoxelPiece";

    public static readonly string LEVEL_OBJECT_TAG = "Obstacle";

    public static readonly string LEVEL_COIN_TAG = "Coin";

    /// <summary>
    /// Face neighbours of a voxel cell: up, down, left, right, forward, back. The connectivity walk visits
    /// neighbours in this order, so it must not change.
    /// </summary>
    public static readonly IReadOnlyList<Int3> VectorList = Array.AsReadOnly(
    [
        new Int3(0, 1, 0),
        new Int3(0, -1, 0),
        new Int3(-1, 0, 0),
        new Int3(1, 0, 0),
        new Int3(0, 0, 1),
        new Int3(0, 0, -1),
    ]);
}
