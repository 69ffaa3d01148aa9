using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests;

namespace Torvex.Desktop.Tests;

/// <summary>The game scene on a window shrunk to one pixel: the layout and the camera stay finite, and come back whole.</summary>
[Collection(GameSceneCollection.Name)]
public class TinyScreenTests
{
    [Fact]
    public void OnePixelScreen_WhilePlaying_KeepsEverythingFinite_AndTheLayoutReturns()
    {
        using var session = new GameSession().ReachStartScreen();
        var host = session.Host;
        GameManager.PlayGame();
        // Until the circle wipe has fully opened the layout is still moving on its own.
        host.Step(240);
        var before = Layout(host.Scene);

        host.Scene.Screen.Resize(1, 1);
        host.Step(30);
        AssertFinite(host.Scene, "on a 1 x 1 screen");
        // A drag across a one-pixel screen is too short to fire; the game must shrug it off.
        ShotDriver.Play(host, ShotDriver.UpTheMiddle(host.Scene.Screen));
        host.Step(30);
        AssertFinite(host.Scene, "after a drag on a 1 x 1 screen");

        host.Scene.Screen.Resize(540, 960);
        host.Step(2);
        Assert.Equal(before, Layout(host.Scene));
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
    }

    private static List<(string, ScreenRect)> Layout(Scene scene) =>
        scene.Ui.Layout().Select(n => (n.Object.Name, n.Rect)).ToList();

    private static void AssertFinite(Scene scene, string when)
    {
        foreach (var node in scene.Ui.Layout())
        {
            var r = node.Rect;
            Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)
                        && float.IsFinite(node.PixelsPerUnit) && node.PixelsPerUnit > 0f,
                $"{node.Object.Name} {when}: rect {r}, {node.PixelsPerUnit} pixels per unit");
        }
        var cam = scene.MainCamera!;
        var t = cam.Transform;
        Assert.True(IsFinite(t.Position) && IsFinite(t.Forward), $"camera {when}: at {t.Position} looking {t.Forward}");
        var ahead = cam.ScreenToWorldPoint(new Vec3(0.5f, 0.5f, 10f));
        Assert.True(IsFinite(ahead), $"camera {when}: the screen's middle maps to {ahead}");
        var target = GameManager.Instance!.target!.Position;
        Assert.True(IsFinite(cam.WorldToScreenPoint(target)), $"camera {when}: the target maps to {cam.WorldToScreenPoint(target)}");
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
