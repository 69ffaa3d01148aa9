using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The ball skins of the character roster, for now plain coloured spheres, with the strike every skin deals.</summary>
public static class BallTemplates
{
    /// <summary>Diameter of every ball, in world units.</summary>
    public const float Diameter = 0.5f;

    /// <summary>Radius around the first contact within which pieces are struck: the ball's own default.</summary>
    public const float CheckRadius = 1.5f;

    /// <summary>Strength of the impulse each struck piece gets (a change of speed, as pieces weigh 1).</summary>
    public const float ExplosionForce = 10f;

    /// <summary>
    /// Radius of that impulse around the explosion point, which lies half a unit inside the object from the contact:
    /// wide enough that every piece within <see cref="CheckRadius"/> of the contact is still pushed.
    /// </summary>
    public const float ExplosionRadius = 4f;

    /// <summary>Layers a strike searches for pieces: those of standing voxel objects.</summary>
    public static int StrikeLayers => GameLayers.StrikeMask;

    public static readonly Template White = Ball("Ball_White", new Rgba(0.95f, 0.95f, 0.95f));
    public static readonly Template Red = Ball("Ball_Red", new Rgba(0.9f, 0.25f, 0.2f));
    public static readonly Template Blue = Ball("Ball_Blue", new Rgba(0.25f, 0.45f, 0.95f));
    public static readonly Template Gold = Ball("Ball_Gold", new Rgba(0.95f, 0.75f, 0.2f));

    /// <summary>Roster order: the index is the character's index.</summary>
    public static IReadOnlyList<Template> All { get; } = [White, Red, Blue, Gold];

    private static Template Ball(string name, Rgba colour) =>
        new(name, () =>
        {
            var ball = Blocks.Shape(MeshKind.Sphere, new Vec3(Diameter), colour);
            ball.Layer = GameLayers.Ball;
            return ball;
        });
}
