/*
 * Exercises ShotDriver on a headless host, from the touches it plays to the paths it plans. Play
 * feeds a drag to the host frame by frame while a recorder component in the scene notes the touch
 * phase it sees, so the test checks what the game would receive. Queue is tried alone on the
 * host's touch, with Tick called by hand. TryPathTo needs only a camera, which the constructor
 * places 1.8 up and 1.5 back from the origin, looking at points farther along z.
 */
using System.Numerics;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content.Autoplay;

public sealed class ShotDriverTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<TouchPhase> phases = new();
    private readonly Camera camera;

    public ShotDriverTests()
    {
        var cam = host.Scene.CreateObject("Camera");
        cam.Transform.Position = new Vec3(0, 1.8f, -1.5f);
        camera = cam.AddComponent(new Camera());
        host.Scene.CreateObject("Listener").AddComponent(new PhaseRecorder(phases));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Play_PressesOnTheFirstPoint_MovesThroughTheRest_AndReleasesOnTheLast()
    {
        ShotDriver.Play(host, [new Vector2(10, 10), new Vector2(10, 40), new Vector2(10, 70)], framesPerPoint: 2);

        // Three points of two frames each give six phases: a point's first frame begins or moves
        // the touch, its second holds still. The release takes a seventh frame of its own.
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], phases);
        Assert.False(host.Touch.IsDown);
    }

    /// <summary>
    /// Each row breaks a single rule, so the message can be matched to its cause.
    /// </summary>
    public static TheoryData<Vector2[], int, string> BadDrags => new()
    {
        { [], 1, "at least one point" },
        { [new Vector2(1, 1), new Vector2(float.NaN, 3)], 1, "finite" },
        { [new Vector2(1, 1)], 0, "at least one frame" },
    };

    [Theory]
    [MemberData(nameof(BadDrags))]
    public void Queue_RefusesADragItCannotPlay_WithTheReason(Vector2[] path, int framesPerPoint, string reason)
    {
        var driver = new ShotDriver(host.Touch);

        var e = Assert.ThrowsAny<ArgumentException>(() => driver.Queue(path, framesPerPoint));

        Assert.Contains(reason, e.Message);
        Assert.False(driver.IsBusy);
    }

    [Fact]
    public void Queue_WhileADragIsUnderWay_IsRefused()
    {
        var driver = new ShotDriver(host.Touch);
        driver.Queue([new Vector2(1, 1), new Vector2(1, 50)]);
        // After one tick the two-point drag is begun but not finished, the state in which a second
        // drag must be refused.
        driver.Tick();

        Assert.Throws<InvalidOperationException>(() => driver.Queue([new Vector2(1, 1)]));
    }

    [Fact]
    public void PathTo_RunsFromTheBottomCentreToThePointsPixel()
    {
        var point = new Vec3(1, 1.5f, 12);

        Assert.True(ShotDriver.TryPathTo(camera, point, out var path, out _, bend: 0.1f, points: 20));

        var end = camera.WorldToScreenPoint(point);
        Assert.Equal(20, path.Count);
        // The start is 8% up a screen 960 pixels high: y = 76.8, with y growing upwards.
        Assert.Equal(new Vector2(270, 960 * 0.08f), path[0]);
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Y), path[^1]) < 1e-3f);
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second.Y > p.First.Y), "a path that rises all the way survives the aim line's rising pass");
    }

    /// <summary>
    /// The second point lies in front of the camera but so low that its pixel falls under the start
    /// of the drag.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -5f, "behind the camera")]
    [InlineData(0f, -30f, 12f, "not above")]
    public void PathTo_APointNoDragCanReach_SaysWhy(float x, float y, float z, string reason)
    {
        Assert.False(ShotDriver.TryPathTo(camera, new Vec3(x, y, z), out var path, out var problem));

        Assert.Empty(path);
        Assert.Contains(reason, problem);
    }

    private sealed class PhaseRecorder(List<TouchPhase> into) : Component
    {
        protected override void OnFrame()
        {
            // Frames without a touch add nothing, so the list holds the drag alone.
            if (Scene.Input.TouchCount > 0)
                into.Add(Scene.Input.GetTouch(0).Phase);
        }
    }
}
