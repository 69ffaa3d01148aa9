using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The ball skins of the character roster, for now plain coloured spheres.</summary>
public static class BallTemplates
{
    /// <summary>Diameter of every ball, in world units.</summary>
    public const float Diameter = 0.5f;

    public static readonly Template White = Ball("Ball_White", new Rgba(0.95f, 0.95f, 0.95f));
    public static readonly Template Red = Ball("Ball_Red", new Rgba(0.9f, 0.25f, 0.2f));
    public static readonly Template Blue = Ball("Ball_Blue", new Rgba(0.25f, 0.45f, 0.95f));
    public static readonly Template Gold = Ball("Ball_Gold", new Rgba(0.95f, 0.75f, 0.2f));

    /// <summary>Roster order: the index is the character's index.</summary>
    public static IReadOnlyList<Template> All { get; } = [White, Red, Blue, Gold];

    private static Template Ball(string name, Rgba colour) =>
        new(name, () => Blocks.Shape(MeshKind.Sphere, new Vec3(Diameter), colour));
}
