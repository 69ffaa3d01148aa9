using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The game's physics layers and which of them collide. Standing pieces ("Obs1") and broken-off pieces ("Obs2")
/// are the voxel layers the game code names; balls, the play-area boundary and the waiting ball's support get
/// layers of their own so the matrix can keep them apart where they must not meet.
/// </summary>
public static class GameLayers
{
    public const int Obs1 = 8;
    public const int Obs2 = 9;
    public const int Ball = 10;
    public const int Boundary = 11;
    public const int BallSupport = 12;

    public const string BallName = "Ball";
    public const string BoundaryName = "Boundary";
    public const string BallSupportName = "BallSupport";

    /// <summary>Names the layers in the process-wide table; harmless to repeat.</summary>
    public static void Define()
    {
        Layers.Define(Obs1, GameDefines.obsLayers[0]);
        Layers.Define(Obs2, GameDefines.obsLayers[1]);
        Layers.Define(Ball, BallName);
        Layers.Define(Boundary, BoundaryName);
        Layers.Define(BallSupport, BallSupportName);
    }

    /// <summary>The layers a ball's strike searches: the pieces of standing voxel objects.</summary>
    public static int StrikeMask => 1 << Obs1;

    /// <summary>Sets the game scene's collision matrix; every pair not named here collides.</summary>
    public static void ApplyCollisionMatrix(PhysicsWorld world)
    {
        // A ball passes through debris: a touch on a fallen piece would end the flight as a miss (nothing standing
        // lies within reach of it) before the ball reaches the object, and debris would soak up the next shots.
        world.SetLayerCollision(Ball, Obs2, false);
        // The waiting ball must not be knocked by one rolling back.
        world.SetLayerCollision(Ball, Ball, false);
        // The boundary only has to see what can leave: balls and broken-off pieces. Standing pieces, the ground and
        // obstacles are static and would only cost pair tests.
        world.SetLayerCollision(Boundary, Layers.Default, false);
        world.SetLayerCollision(Boundary, Obs1, false);
        world.SetLayerCollision(Boundary, Boundary, false);
        // The waiting ball's support holds balls only: falling pieces and the boundary pass through it.
        for (int layer = 0; layer < Layers.Count; layer++)
            world.SetLayerCollision(BallSupport, layer, layer == Ball);
    }
}
