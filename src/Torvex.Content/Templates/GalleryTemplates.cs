using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// A frame of four walls standing across the play area, open toward the player, that a ping-pong voxel object
/// bounces about in. Every wall carries a <see cref="Gallery"/>, so bodies that react to walls are told.
/// </summary>
public static class GalleryTemplates
{
    /// <summary>Inside width and height of the frame, centred on the template's origin.</summary>
    public static readonly Vec3 Inside = new(8f, 6f, 2.4f);

    private const float Thickness = 0.3f;
    private static readonly Rgba WallColour = new(0.42f, 0.5f, 0.62f);

    public static readonly Template Frame = new("GalleryFrame", () =>
    {
        var root = new GameObject { Tag = GameDefines.LEVEL_OBJECT_TAG };
        float halfW = Inside.X / 2f + Thickness / 2f, halfH = Inside.Y / 2f + Thickness / 2f;
        float outerW = Inside.X + 2f * Thickness;
        Wall(root, "Left", new Vec3(-halfW, 0f, 0f), new Vec3(Thickness, Inside.Y, Inside.Z));
        Wall(root, "Right", new Vec3(halfW, 0f, 0f), new Vec3(Thickness, Inside.Y, Inside.Z));
        Wall(root, "Bottom", new Vec3(0f, -halfH, 0f), new Vec3(outerW, Thickness, Inside.Z));
        Wall(root, "Top", new Vec3(0f, halfH, 0f), new Vec3(outerW, Thickness, Inside.Z));
        return root;
    });

    public static IReadOnlyList<Template> All { get; } = [Frame];

    private static void Wall(GameObject root, string name, Vec3 at, Vec3 size)
    {
        var wall = Template.Child(root, name);
        wall.Tag = GameDefines.LEVEL_OBJECT_TAG;
        wall.Transform.LocalPosition = at;
        wall.Transform.LocalScale = size;
        wall.AddComponent(new MeshRenderer { Kind = MeshKind.Cube, Color = WallColour });
        wall.AddComponent(new BoxCollider());
        wall.AddComponent(new Gallery());
    }
}
