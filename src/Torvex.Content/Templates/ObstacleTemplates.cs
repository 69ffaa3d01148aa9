using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The obstacles levels can name by id: static shapes that stand in the ball's way.</summary>
public static class ObstacleTemplates
{
    public static readonly Template Pillar = new("Pillar", () =>
        Blocks.Shape(MeshKind.Cylinder, new Vec3(0.6f, 2.5f, 0.6f), new Rgba(0.55f, 0.55f, 0.6f), GameDefines.LEVEL_OBJECT_TAG));

    public static readonly Template Slab = new("Slab", () =>
        Blocks.Shape(MeshKind.Cube, new Vec3(2f, 0.3f, 1f), new Rgba(0.45f, 0.42f, 0.4f), GameDefines.LEVEL_OBJECT_TAG));

    public static IReadOnlyList<Template> All { get; } = [Pillar, Slab];
}
