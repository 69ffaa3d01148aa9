using System.Numerics;
using Raylib_cs;
using Torvex.Platform;

namespace Torvex.Desktop.Rendering;

/// <summary>The look of the world around the scene: sky, horizon, ground and light, and colour conversions.</summary>
internal static class Palette
{
    public static readonly Vector3 SkyTop = new(0.36f, 0.58f, 0.86f);
    public static readonly Vector3 Horizon = new(0.84f, 0.90f, 0.95f);
    public static readonly Vector3 GroundA = new(0.50f, 0.64f, 0.42f);
    public static readonly Vector3 GroundB = new(0.46f, 0.60f, 0.39f);
    public static readonly Vector3 SkyAmbient = new(0.50f, 0.56f, 0.66f);
    public static readonly Vector3 GroundAmbient = new(0.30f, 0.28f, 0.24f);

    /// <summary>Direction the sunlight travels, in game coordinates: down, and from the left behind the camera, so shadows fall to the right where the player sees them.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.7f, -1f, 0.45f));

    /// <summary>Fog starts and ends at these distances from the camera; the ground reaches past the end.</summary>
    public static readonly Vector2 FogRange = new(35f, 150f);

    public static Color ToColor(Vector3 c, float a = 1f) =>
        new((byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f),
            (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f), (byte)(Math.Clamp(a, 0f, 1f) * 255f));

    public static Color ToColor(Rgba c) => ToColor(new Vector3(c.r, c.g, c.b), c.a);

    public static Vector4 ToVector(Rgba c) => new(c.r, c.g, c.b, c.a);
}
