using Torvex.Platform;

namespace _Torvex;

/// <summary>A read-only look at a <see cref="PlayerController"/>: the turn, the balls, the camera, the aim.</summary>
public readonly struct PlayerView(PlayerController player)
{
    /// <summary>The player may drag and fire now.</summary>
    public bool IsTurn => player.isTurn;

    /// <summary>Balls left in this level.</summary>
    public int BallsLeft => player.NumberOfBullet;

    /// <summary>The ball of the current turn, waiting or in flight.</summary>
    public Projectile? Ball => player._currentProjectile;

    /// <summary>The skin the balls of this level are made from.</summary>
    public Template? BallTemplate => player._projectilePrefab;

    public Camera? Camera => player.cam;

    /// <summary>The current level's voxel object.</summary>
    public Transform? Target => player.currentTarget;

    /// <summary>How a drawn path becomes the ball's flight.</summary>
    public AimLine? AimLine => player.aimLine;
}
