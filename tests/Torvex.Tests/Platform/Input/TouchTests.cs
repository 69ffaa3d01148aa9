/*
 * Checks that a scripted finger, stepped frame by frame through a headless host, shows the scene
 * the right sequence of touch phases. A second test drives the finger tracker directly through a
 * lost focus, and a third converts points between screen and world through a camera on a screen of
 * known size.
 */
using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class TouchTests
{
    [Fact]
    public void ScriptedFinger_ReportsEveryPhase_OneFramePerEdge()
    {
        using var host = new HeadlessHost();
        var phases = new List<TouchPhase>();
        var probe = host.Scene.CreateObject("p").AddComponent(new ActionComponent());
        probe.Frame = () =>
        {
            // Runs once per stepped frame and adds nothing when no touch is present, so the list
            // holds phases back to back with idle frames left out.
            if (host.Scene.Input.TouchCount > 0)
                phases.Add(host.Scene.Input.GetTouch(0).Phase);
        };
        host.Touch.Press(new Vector2(10, 10));
        host.Step();
        host.Step();
        host.Touch.MoveTo(new Vector2(20, 30));
        host.Step();
        host.Touch.Release();
        host.Step();
        // The finger is already gone in this frame; a repeated Ended would show up as an extra
        // entry.
        host.Step();
        // A press and release before the same frame still span two frames.
        host.Touch.Press(new Vector2(1, 1));
        host.Touch.Release();
        host.Step();
        host.Step();
        host.Touch.Press(new Vector2(1, 1));
        host.Step();
        host.Touch.Cancel();
        host.Step();
        Assert.Equal(new[]
        {
            TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended,
            TouchPhase.Began, TouchPhase.Ended,
            TouchPhase.Began, TouchPhase.Canceled,
        }, phases);
    }

    [Fact]
    public void FocusLostWhileHeld_Cancels_AndAReleaseAfterwardsReportsNothing()
    {
        var tracker = new SingleFingerTracker();
        var p = new Vector2(5, 5);
        Assert.Equal(TouchPhase.Began, tracker.Next(p, true, true, false, false)!.Value.Phase);
        Assert.Equal(TouchPhase.Canceled, tracker.Next(p, false, true, false, true)!.Value.Phase);
        // The tracker keeps state between calls: the cancel already ended the touch, so this later
        // release has nothing left to end.
        Assert.Null(tracker.Next(p, false, false, true, false));
    }

    [Fact]
    public void Camera_ScreenToWorldAtDepth_RoundTrips()
    {
        using var scene = new Scene();
        scene.Screen.Resize(540, 960);
        var cam = scene.CreateObject("cam").AddComponent(new Camera { FieldOfView = 60 });
        cam.Transform.Position = new Vec3(0, 2, -5);
        // The centre of the screen at depth 3 lies 3 units straight ahead.
        Assert.True(Vec3.Distance(new Vec3(0, 2, -2), cam.ScreenToWorldPoint(new Vec3(270, 480, 3))) < 1e-4f);
        // Right of the screen is +x in the world.
        Assert.True(cam.ScreenToWorldPoint(new Vec3(540, 480, 3)).X > 0);
        // Off centre on both axes and at a new depth, so swapped axes or a lost depth would break
        // the round trip; the z that comes back is the depth, 7.
        var w = cam.ScreenToWorldPoint(new Vec3(100, 700, 7));
        var back = cam.WorldToScreenPoint(w);
        Assert.True(Vec3.Distance(new Vec3(100, 700, 7), back) < 1e-2f);
    }
}
