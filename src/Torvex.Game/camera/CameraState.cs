namespace _Torvex;

/// <summary>How the game camera moves: resting behind the player, following a ball, or backed off after a hit.</summary>
public enum CameraState
{
    Playing = 0,
    Follow = 1,
    VoxelView = 2,
}
