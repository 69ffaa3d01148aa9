using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The ground that fallen pieces come to rest on and the trigger volume around the play area. Both are fixed and
/// generous rather than fitted to each level: levels put the player near the origin looking along +z and their
/// objects within a few units of x = 0 and z = 8 to 16, and a test holds every shipped level inside them.
/// </summary>
public static class PlayArea
{
    /// <summary>
    /// The boundary: 20 units either side, from 4 below the ground to 26 above it (a launched ball climbs about 12),
    /// from 8 behind the player to 36 ahead, so a missed ball is out well after it passed the object.
    /// </summary>
    public static readonly Box Bounds = Box.FromMinMax(new Vec3(-20f, -4f, -8f), new Vec3(20f, 26f, 36f));

    /// <summary>The ground slab, its top at y = 0, inside the boundary with room to fall off its edges.</summary>
    public static readonly Box Ground = Box.FromMinMax(new Vec3(-17f, -1f, -5f), new Vec3(17f, 0f, 33f));

    /// <summary>
    /// Only a collider: the renderer draws one endless ground at the slab's top, and a drawn slab at the same height
    /// would fight it for every pixel.
    /// </summary>
    public static GameObject CreateGround()
    {
        var ground = new GameObject("Ground");
        ground.Transform.LocalPosition = Ground.Center;
        ground.Transform.LocalScale = Ground.Size;
        ground.AddComponent(new BoxCollider());
        return ground;
    }

    public static GameObject CreateBoundary()
    {
        var boundary = new GameObject("PlayArea") { Layer = GameLayers.Boundary };
        boundary.Transform.LocalPosition = Bounds.Center;
        boundary.AddComponent(new BoxCollider { Size = Bounds.Size, IsTrigger = true });
        boundary.AddComponent(new OutsideDetector());
        return boundary;
    }
}
