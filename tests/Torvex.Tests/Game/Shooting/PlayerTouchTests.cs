using System.Numerics;
using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Shooting;

[Collection(SceneCollection.Name)]
public sealed class PlayerTouchTests
{
    /// <summary>Screen x of the middle of the default 540-pixel-wide screen.</summary>
    private const float Middle = 270f;

    private static List<Vector2> Up(float fromY, float toY, int points = 12) =>
        [.. Enumerable.Range(0, points).Select(i => new Vector2(Middle, fromY + (toY - fromY) * i / (points - 1f)))];

    private static bool Fired(GameWorld world) => world.Events.Contains("firing:True");

    [Theory]
    // drag length in pixels with a full-length drag of 15000 squared pixels: r = 900 / 15000 is exactly 0.06
    [InlineData(30f, false)]
    [InlineData(31f, true)]
    public void DragTest_FiresOnlyWhenTheDragIsLongerThanTheThreshold_EqualityIncluded(float length, bool fires)
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        player.maxDragDistance = 15000f;
        player.aimLine!.distance = 0.001f; // so a short drag still records enough points to be cleaned

        world.Host.Drag(Up(100f, 100f + length, points: 4));

        Assert.Equal(fires, Fired(world));
        Assert.Equal(fires ? 2 : 3, player.NumberOfBullet);
        Assert.Equal(!fires, player.isTurn);
        Assert.False(player.isDraging);
        Assert.Empty(player.aimLine.points); // cleaned after every drag, shot or not
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DragTest_ReadsOnlyTheFirstAndLastTouch_SoALongWindingDragEndingNearItsStartFiresNothing(bool shortFullLength)
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        // A loop out to 150 pixels either side, rising steadily, that ends 50 pixels above where it began: long to
        // draw, and clean enough for the aim line, but its ends lie close together.
        var loop = Enumerable.Range(0, 31).Select(i => new Vector2(Middle + 150f * MathF.Sin(i * MathF.Tau / 30f), 100f + 50f * i / 30f)).ToList();
        if (shortFullLength)
            player.maxDragDistance = 2500f; // the same 50 pixels now count as a full drag: the loop itself is fine

        world.Host.Drag(loop);

        Assert.Equal(shortFullLength, Fired(world));
        Assert.Equal(!shortFullLength, player.isTurn);
        if (!shortFullLength)
        {
            // The turn stays open: a proper drag right after fires.
            world.Host.Drag(Up(100f, 500f));
            Assert.True(Fired(world));
        }
    }

    [Fact]
    public void Heading_ComesFromTheStartAndApexOfTheCleanedPath_NeverFromTheReleasePoint()
    {
        Vec3 Shoot(Vec3 release, out Vec3 firstTarget)
        {
            using var world = new GameWorld().StartPlaying();
            var player = world.PlayerController!;
            var ball = player.View.Ball!;
            // Bends right: the apex is the rightmost point, so the heading leans right although the path ends left.
            var path = new[] { new Vec3(270, 100, 0), new Vec3(330, 200, 0), new Vec3(360, 300, 0), new Vec3(330, 400, 0), new Vec3(250, 500, 0) };
            player.BeginDrag(path[0]);
            foreach (var p in path.Skip(1))
                player.Draging(p);
            player.EndDrag(release);
            Assert.False(player.isTurn);
            firstTarget = ball.target;
            return ball.Body!.Velocity;
        }

        var v1 = Shoot(new Vec3(250, 500, 0), out var target1);
        var v2 = Shoot(new Vec3(100, 800, 0), out var target2);

        Assert.Equal(v1, v2);
        Assert.NotEqual(target1, target2);
        Assert.Equal(15f, v1.Y, 4);
        Assert.Equal(20f, new Vector2(v1.X, v1.Z).Length(), 4);
        Assert.True(v1.X > 0f, $"heading {v1} should lean towards the apex on the right");
    }

    [Fact]
    public void Heading_TurnsTheWorldHeightOfTheDragIntoForward_AndIgnoresItsDepth()
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        var ball = player.View.Ball!;

        // A camera with no turn: up the screen is world +y, so a straight drag up fires straight ahead.
        world.Host.Drag(Up(100f, 500f));

        var v = ball.Body!.Velocity;
        MathAssert.Near(new Vec3(0, 15, 20), v, 1e-3f);
    }

    public static TheoryData<string> Gates => new() { "not playing", "locked", "no balls", "in flight" };

    [Theory]
    [MemberData(nameof(Gates))]
    public void WhileInputIsNotAccepted_TouchesAreIgnored_AndTheDragStateIsKept(string gate)
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        var touch = world.Host.Touch;
        touch.Press(new Vector2(Middle, 100));
        world.Step();
        touch.MoveTo(new Vector2(Middle, 200));
        world.Step();
        Assert.True(player.isDraging);
        int recorded = player.aimLine!.points.Count;

        switch (gate)
        {
            case "not playing": world.Manager.PauseGame(); break;
            case "locked": world.Manager.LockIngameInteraction(); break;
            case "no balls": player.NumberOfBullet = 0; break;
            default: player.isTurn = false; break;
        }
        touch.MoveTo(new Vector2(Middle, 500));
        world.Step();
        touch.Release();
        world.Step(2); // a frame with no touch at all would end a drag that input could reach

        Assert.True(player.isDraging);
        Assert.Equal(recorded, player.aimLine.points.Count);
        Assert.Equal(new Vec3(Middle, 200, 0), player.endTouchPos);
        Assert.False(Fired(world));
    }

    [Fact]
    public void BeganThenEnded_WithoutAMove_IsJudgedByTheDragTest_AndItsOnePointPathFiresNothing()
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        var touch = world.Host.Touch;

        // Pressed at the bottom, released far up with no frame between: Began, then Ended, never Moved.
        touch.Press(new Vector2(Middle, 100));
        touch.MoveTo(new Vector2(Middle, 700));
        touch.Release();
        world.Step(2);

        Assert.Equal(new Vec3(Middle, 700, 0), player.endTouchPos); // the drag test passed on these two ends
        Assert.False(Fired(world));
        Assert.False(player.isDraging);
        Assert.True(player.isTurn);
        Assert.Empty(player.aimLine!.points);
    }

    [Fact]
    public void CancelledTouch_EndsTheDrag_AndLeavesTheLineDrawnUntilTheNextDrag()
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        var touch = world.Host.Touch;
        foreach (var p in Up(100, 400))
        {
            if (p.Y == 100) touch.Press(p); else touch.MoveTo(p);
            world.Step();
        }
        touch.Cancel();
        world.Step();

        Assert.False(player.isDraging);
        Assert.NotEmpty(player.aimLine!.points);
        Assert.False(Fired(world));
    }

    [Fact]
    public void OnlyTheFirstTouchOfAFrame_IsRead()
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        var fingers = new ScriptedFingers();
        world.Scene.Input.Source = fingers;

        fingers.Next = [new(0, new(Middle, 100), default, TouchPhase.Began), new(1, new(400, 100), default, TouchPhase.Began)];
        world.Step();
        fingers.Next = [new(0, new(Middle, 100), default, TouchPhase.Stationary), new(1, new(400, 900), default, TouchPhase.Ended)];
        world.Step();
        fingers.Next = [new(0, new(Middle, 300), default, TouchPhase.Moved), new(1, new(100, 900), default, TouchPhase.Moved)];
        world.Step();

        Assert.True(player.isDraging);
        Assert.Equal(new Vec3(Middle, 100, 0), player.startTouchPos);
        Assert.Equal(new Vec3(Middle, 300, 0), player.endTouchPos);
        Assert.False(Fired(world));
    }

    [Fact]
    public void Firing_LowersTheCount_ClosesTheTurn_FollowsTheBall_AndPlaysTheSwing()
    {
        using var world = new GameWorld().StartPlaying();
        var sound = new FakeSound(() => world.Host.Frames);
        world.Scene.Services.Register<ISoundService>(sound);
        var player = world.PlayerController!;
        var ball = player.View.Ball!;
        Assert.False(ball.Enabled); // a waiting ball's flight logic is off

        world.Host.Drag(Up(100f, 500f));

        Assert.Equal(["balls:2", "firing:True"], world.Events);
        Assert.True(ball.Enabled);
        Assert.Equal(CameraState.Follow, player.camController!.state);
        Assert.Same(ball.Transform, player.camController.target);
        Assert.NotEmpty(ball.worldPoints);
        Assert.Empty(player.aimLine!.worldPoints); // the ball copied the path before the line was cleaned
        Assert.Equal((SoundName.Swing, false, true, 1f), (sound.Played[0].Sound, sound.Played[0].Special, sound.Played[0].AutoScale, sound.Played[0].MaxScale));
    }

    [Fact]
    public void WithoutATarget_NoShotIsFired_AndTheBallsAreKept()
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        player.currentTarget = null;

        world.Host.Drag(Up(100f, 500f));

        Assert.False(Fired(world));
        Assert.Equal(3, player.NumberOfBullet);
        Assert.Empty(player.aimLine!.points);
    }

    [Fact]
    public void WaitingBall_IsDynamicUnderGravity_WithItsFlightLogicOff()
    {
        using var world = new GameWorld().StartPlaying();
        var ball = world.PlayerController!.View.Ball!;

        Assert.False(ball.Enabled);
        Assert.False(ball.Body!.IsKinematic);
        Assert.True(ball.Body.UseGravity);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, ball.Body.CollisionDetection);
    }

    /// <summary>Hands the scene a fixed list of touches for the next frame: several fingers at once.</summary>
    private sealed class ScriptedFingers : ITouchSource
    {
        public Touch[] Next { get; set; } = [];

        public void Sample(List<Touch> into, Screen screen)
        {
            into.AddRange(Next);
            Next = [];
        }
    }
}
