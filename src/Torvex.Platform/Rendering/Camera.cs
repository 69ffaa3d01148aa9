using System.Numerics;

namespace Torvex.Platform;

/// <summary>A perspective camera looking along its local +z, with a vertical field of view.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;

    internal static IEnumerable<Camera> All(Scene scene) => scene.FindObjectsOfType<Camera>();

    private float Aspect => GameObject.Scene?.Screen.Aspect ?? 540f / 960f;
    private Vector2 ScreenSize => GameObject.Scene is { } s ? new Vector2(s.Screen.Width, s.Screen.Height) : new Vector2(540, 960);

    /// <summary>The point at distance <c>screen.Z</c> along the camera's forward axis under the pixel (x, y).</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var size = ScreenSize;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float nx = screen.X / size.X * 2f - 1f;
        float ny = screen.Y / size.Y * 2f - 1f;
        var local = new Vec3(nx * tanHalf * Aspect, ny * tanHalf, 1f) * screen.Z;
        return Transform.Position + Vec3.Transform(local, Transform.Rotation);
    }

    /// <summary>Pixel (x, y) of a world point, with its depth along the camera's forward axis in z.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var size = ScreenSize;
        var local = Vec3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        if (MathF.Abs(local.Z) < 1e-6f)
            return new Vec3(float.NaN, float.NaN, local.Z);
        float nx = local.X / (local.Z * tanHalf * Aspect);
        float ny = local.Y / (local.Z * tanHalf);
        return new Vec3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, local.Z);
    }

    /// <summary>A ray from the camera through the pixel, as origin and unit direction.</summary>
    public (Vec3 origin, Vec3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var p = ScreenToWorldPoint(new Vec3(pixel, 1f));
        var o = Transform.Position;
        return (o, Vec3.Normalize(p - o));
    }
}
