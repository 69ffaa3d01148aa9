using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The game's physics layers: the voxel pieces' two, the balls', and the waiting ball's support, which only balls
/// touch so that pieces and the boundary pass through it.
/// </summary>
public static class GameLayers
{
    public const string Ball = "Ball";
    public const string BallSupport = "BallSupport";

    /// <summary>Names the game's layers once; a name another part already gave a number keeps it.</summary>
    public static void Define()
    {
        Ensure(GameDefines.obsLayers[0], 8);
        Ensure(GameDefines.obsLayers[1], 9);
        Ensure(Ball, 10);
        Ensure(BallSupport, 11);
    }

    /// <summary>The layer of pieces still standing in a voxel object, the one a ball strikes.</summary>
    public static int StandingPiecesMask
    {
        get
        {
            Define();
            return Layers.Mask(GameDefines.obsLayers[0]);
        }
    }

    public static int Layer(string name)
    {
        Define();
        return Layers.NameToLayer(name);
    }

    /// <summary>The game's collision matrix: the ball support meets balls and nothing else.</summary>
    public static void Apply(PhysicsWorld world)
    {
        Define();
        int support = Layers.NameToLayer(BallSupport);
        int ball = Layers.NameToLayer(Ball);
        for (int layer = 0; layer < Layers.Count; layer++)
            world.SetLayerCollision(support, layer, layer == ball);
    }

    private static void Ensure(string name, int preferred)
    {
        if (Layers.NameToLayer(name) >= 0)
            return;
        int index = preferred;
        while (index < Layers.Count && Layers.LayerToName(index) != "")
            index++;
        if (index == Layers.Count)
            throw new InvalidOperationException($"No free physics layer is left for \"{name}\".");
        Layers.Define(index, name);
    }
}
