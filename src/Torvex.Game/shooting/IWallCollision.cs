using Torvex.Platform;

namespace _Torvex;

/// <summary>Something that wants to know when it touched a wall; the wall element passes the contact on.</summary>
public interface IWallCollision
{
    void CollisionWithWall(Contact col);
}
