using Torvex.Platform;

namespace _Torvex;

/// <summary>An object that wants to know when it touched a wall; a wall surface calls it with the contact.</summary>
public interface IWallCollision
{
    void CollisionWithWall(Contact col);
}
