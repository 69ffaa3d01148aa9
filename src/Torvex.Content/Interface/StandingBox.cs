using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Where the level's standing pieces are on screen, for the interface to keep clear of.</summary>
public static class StandingBox
{
    /// <summary>
    /// The screen box (pixels, origin bottom-left) around every piece still standing, or null without a camera, with
    /// nothing standing or with a piece behind the camera.
    /// </summary>
    public static ScreenRect? Of(Scene scene)
    {
        if (scene.MainCamera is not { } cam)
            return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var product in scene.FindObjectsOfType<VoxelProduct>())
        {
            foreach (var piece in product.pieces)
            {
                if (piece.hasFallen || piece.GetComponent<MeshRenderer>() is not { } renderer)
                    continue;
                var b = renderer.WorldBounds;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vec3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var p = cam.WorldToScreenPoint(corner);
                    if (!(p.Z > 0f))
                        return null;
                    (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
                }
            }
        }
        return x1 > x0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : null;
    }
}
