/*
 * Builds the level coin as a tagged root with a trigger sphere, and puts the visible disc and the
 * sparkles on two separate children. Both children are made first, because the CoinController
 * added last takes them as its body and effect.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The level coin: a flat gold disc facing the player, spinning, with a few sparkles around it.</summary>
public static class CoinTemplates
{
    private static readonly Rgba Gold = new(1f, 0.78f, 0.2f);
    private static readonly Rgba Sparkle = new(1f, 0.95f, 0.6f);

    public static readonly Template Coin = new("Coin", () =>
    {
        var root = new GameObject { Tag = GameDefines.LEVEL_COIN_TAG };
        // The ball's volume meets this; it pushes nothing, so the ball flies on through.
        root.AddComponent(new SphereCollider { Radius = 0.45f, IsTrigger = true });

        var body = Template.Child(root, "Body");
        // A cylinder's axis is local y; this quarter turn lays it along z, so the round face
        // shows.
        body.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        body.Transform.LocalScale = new Vec3(0.7f, 0.08f, 0.7f);
        body.AddComponent(new MeshRenderer { Kind = MeshKind.Cylinder, Color = Gold });
        var rim = Template.Child(body, "Face");
        // Multiplies with the body's scale: 0.7 x 0.7 = 0.49 wide and 1.2 x 0.08 = 0.096 thick, so
        // it stands out from both faces of the 0.08 disc.
        rim.Transform.LocalScale = new Vec3(0.7f, 1.2f, 0.7f);
        rim.AddComponent(new MeshRenderer { Kind = MeshKind.Cylinder, Color = new Rgba(0.95f, 0.65f, 0.1f) });

        var effect = Template.Child(root, "Effect");
        for (int i = 0; i < 4; i++)
        {
            var spark = Template.Child(effect, $"Spark{i}");
            // Gives 45, 135, 225 and 315 degrees; the first spark lands near (0.35, 0.35).
            float angle = i * MathF.PI / 2f + MathF.PI / 4f;
            spark.Transform.LocalPosition = new Vec3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 0.5f;
            spark.Transform.LocalRotation = Rotation.Euler(0f, 0f, 45f);
            spark.Transform.LocalScale = new Vec3(0.07f);
            spark.AddComponent(new MeshRenderer { Kind = MeshKind.Cube, Color = Sparkle });
        }

        root.AddComponent(new CoinController { body = body, effect = effect, rotateSpeed = 180f, timeEffect = 0.4f });
        return root;
    });

    public static IReadOnlyList<Template> All { get; } = [Coin];
}
