using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The player: its controller on the root and the camera rig below it, which moves with it from level to level.</summary>
public static class PlayerTemplate
{
    public static readonly Template Player = new("Player", () =>
    {
        var root = new GameObject();
        root.AddComponent(new PlayerController());
        var rig = Template.Child(root, "CameraRig");
        var camera = Template.Child(rig, "Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { FieldOfView = 60f });
        return root;
    });
}
