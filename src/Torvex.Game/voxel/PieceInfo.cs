namespace _Torvex;

/// <summary>One cell of a voxel object's matrix: the piece in it, whether it is still attached, whether it has fallen.</summary>
public sealed class PieceInfo
{
    public VoxelPiece piece;

    /// <summary>Connected to an attached root cell after the latest check; during a check, "attached and not yet reached".</summary>
    public bool isStick;

    /// <summary>Broken off or collapsed; a fallen entry is never made to fall again.</summary>
    public bool hasFallen;

    public PieceInfo(VoxelPiece piece)
    {
        this.piece = piece;
        isStick = true;
        hasFallen = false;
    }
}
