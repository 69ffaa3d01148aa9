using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The player: its controller on the root, the aim line, a support that holds the waiting ball in place, and the
/// camera rig below it, which moves with it from level to level.
/// </summary>
public static class PlayerTemplate
{
    /// <summary>
    /// Spacing of recorded drag points, one unit in front of the camera: about 17 pixels on a 960-pixel-high screen,
    /// fine enough to keep the bend of a quick flick and coarse enough that jitter records nothing.
    /// </summary>
    public const float PointSpacing = 0.02f;

    /// <summary>Where the path starts beyond the camera: at about the waiting ball's depth.</summary>
    public const float PathStart = 3f;

    /// <summary>Where the camera rests relative to the player, and how far it looks down.</summary>
    public static readonly Vec3 CameraOffset = new(0f, 0.2f, -1.5f);
    public const float CameraPitch = 6f;

    /// <summary>The support's top lies this far below a waiting ball's centre: the largest skin's radius.</summary>
    public static float SupportDrop => BallTemplates.LargestRadius;

    /// <summary>
    /// How much farther the target lies from the camera than the waiting ball, roughly, in the shipped levels. A
    /// ball flying away covers screen distance as one over its depth, so most of a drawn line belongs to the near
    /// part of the flight.
    /// </summary>
    public const float DepthRatio = 5.5f;

    /// <summary>
    /// Depth blend along the drawn length, c(s) = s / (R − (R − 1) s): the inverse of that perspective, so the path
    /// runs along the straight 3D line from the ball to where the finger stopped and the ball's flight stays under
    /// the drawn line. Measured in the game scene, shots land within about 0.3 units of the aimed point.
    /// </summary>
    public static Curve DepthCurve()
    {
        const int segments = 8;
        var keys = new Keyframe[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float s = i / (float)segments;
            float den = DepthRatio - (DepthRatio - 1f) * s;
            float slope = DepthRatio / (den * den);
            keys[i] = new Keyframe(s, s / den, slope, slope);
        }
        return new Curve(keys);
    }

    public static readonly Template Player = new("Player", () =>
    {
        var root = new GameObject();
        var controller = root.AddComponent(new PlayerController());

        var aim = Template.Child(root, "AimLine");
        aim.AddComponent(new LineRenderer { Width = 0.004f, Color = new Rgba(1f, 1f, 1f, 0.85f) });
        controller.aimLine = aim.AddComponent(new AimLine { distance = PointSpacing, curve = DepthCurve(), aaa = PathStart });

        var support = Template.Child(root, "BallSupport");
        support.Layer = GameLayers.BallSupport;
        support.Transform.LocalPosition = controller.spawnOffset - new Vec3(0f, SupportDrop + 0.05f, 0f);
        support.AddComponent(new BoxCollider { Size = new Vec3(0.4f, 0.1f, 0.4f) });

        var rig = Template.Child(root, "CameraRig");
        var camera = Template.Child(rig, "Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = CameraOffset;
        camera.Transform.LocalRotation = Rotation.Euler(CameraPitch, 0f, 0f);
        camera.AddComponent(new Camera { FieldOfView = 60f });
        camera.AddComponent(new CameraController
        {
            player = root.Transform,
            distanceStayingOffset = CameraOffset,
            distanceFollowingOffset = CameraOffset,
        });
        return root;
    });
}
