using System.Numerics;
using PlatformCamera = Torvex.Platform.Camera;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// The camera's view pyramid in game coordinates, for skipping shapes that cannot be on screen (pieces that flew
/// behind the camera or far to the side). Conservative: a sphere touching the edge counts as visible.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye;
    private readonly Quaternion inverse;
    private readonly float tanX, tanY, slackX, slackY, far;

    public ViewVolume(PlatformCamera cam, float aspect)
    {
        eye = cam.Transform.Position;
        inverse = Quaternion.Conjugate(cam.Transform.Rotation);
        tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        tanX = tanY * aspect;
        // A sphere clears a side plane when its centre is a radius times this factor beyond it.
        slackX = MathF.Sqrt(1f + tanX * tanX);
        slackY = MathF.Sqrt(1f + tanY * tanY);
        far = cam.FarClip;
    }

    public bool MayContain(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - eye, inverse);
        if (p.Z < -radius || p.Z > far + radius)
            return false;
        return MathF.Abs(p.X) <= p.Z * tanX + radius * slackX
               && MathF.Abs(p.Y) <= p.Z * tanY + radius * slackY;
    }
}
