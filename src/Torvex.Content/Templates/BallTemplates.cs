using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The ball skins of the character roster: each a sphere with its rigid body, collider and projectile, differing
/// in colour, size and how hard it blows pieces out.
/// </summary>
public static class BallTemplates
{
    /// <summary>Radius of the largest skin; the waiting ball's support sits this far below the spawn point.</summary>
    public const float LargestRadius = 0.3f;

    // Pieces weigh 1, so an impulse of 12 throws a piece next to the blast out at 12 units per second. The explosion
    // point lies half a unit inside the object from the contact, and its radius reaches past the struck sphere so
    // that every piece knocked loose also gets a push. The red ball hits hardest, the gold one reaches farthest.
    private static readonly BallSkin WhiteSkin = new(new Rgba(0.95f, 0.95f, 0.95f), 0.5f, 12f, 4f, 1.5f);
    private static readonly BallSkin RedSkin = new(new Rgba(0.9f, 0.25f, 0.2f), 0.55f, 15f, 4.5f, 1.7f);
    private static readonly BallSkin BlueSkin = new(new Rgba(0.25f, 0.45f, 0.95f), 0.4f, 9f, 3.5f, 1.3f);
    private static readonly BallSkin GoldSkin = new(new Rgba(0.95f, 0.75f, 0.2f), 2f * LargestRadius, 13f, 5f, 1.9f);

    public static readonly Template White = Ball("Ball_White", WhiteSkin);
    public static readonly Template Red = Ball("Ball_Red", RedSkin);
    public static readonly Template Blue = Ball("Ball_Blue", BlueSkin);
    public static readonly Template Gold = Ball("Ball_Gold", GoldSkin);

    /// <summary>Roster order: the index is the character's index.</summary>
    public static IReadOnlyList<Template> All { get; } = [White, Red, Blue, Gold];

    /// <summary>Each template's skin.</summary>
    public static IReadOnlyDictionary<Template, BallSkin> Skins { get; } = new Dictionary<Template, BallSkin>
    {
        [White] = WhiteSkin,
        [Red] = RedSkin,
        [Blue] = BlueSkin,
        [Gold] = GoldSkin,
    };

    private static Template Ball(string name, BallSkin skin) => new(name, () =>
    {
        var root = Blocks.Shape(MeshKind.Sphere, new Vec3(skin.Diameter), skin.Colour);
        root.Layer = GameLayers.Ball;
        // Radius 0.5 of the unit sphere: the object's scale makes it the skin's size.
        root.AddComponent(new SphereCollider { Radius = 0.5f });
        root.AddComponent(new RigidBody { AngularDrag = 0.5f });
        root.AddComponent(new _Torvex.Projectile
        {
            explosionForce = skin.ExplosionForce,
            explosionRadius = skin.ExplosionRadius,
            checkRadius = skin.CheckRadius,
            layerCheck = GameLayers.StrikeMask,
        });
        return root;
    });
}
