using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The obstacles levels can name by id: static shapes that stand in the ball's way. The shape sits on a child,
/// because building a level sets the root's scale: a level's scale multiplies the authored size.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>Size of a pillar; it stands on its placement point.</summary>
    public static readonly Vec3 PillarSize = new(0.6f, 2.5f, 0.6f);

    /// <summary>Size of a slab, centred on its placement point.</summary>
    public static readonly Vec3 SlabSize = new(2f, 0.3f, 1f);

    public static readonly Template Pillar = new("Pillar", () =>
        Solid(MeshKind.Cylinder, PillarSize, new Vec3(0f, PillarSize.Y / 2f, 0f), new Rgba(0.55f, 0.55f, 0.6f)));

    public static readonly Template Slab = new("Slab", () =>
        Solid(MeshKind.Cube, SlabSize, Vec3.Zero, new Rgba(0.45f, 0.42f, 0.4f)));

    public static IReadOnlyList<Template> All { get; } = [Pillar, Slab];

    private static GameObject Solid(MeshKind kind, Vec3 size, Vec3 at, Rgba colour)
    {
        var root = new GameObject { Tag = GameDefines.LEVEL_OBJECT_TAG };
        var shape = Template.Child(root, "Shape");
        shape.Tag = GameDefines.LEVEL_OBJECT_TAG;
        shape.Transform.LocalPosition = at;
        shape.Transform.LocalScale = size;
        shape.AddComponent(new MeshRenderer { Kind = kind, Color = colour });
        // A box stands in for the cylinder: the ball meets a pillar's face, rarely its rounded edge.
        shape.AddComponent(new BoxCollider());
        return root;
    }
}
