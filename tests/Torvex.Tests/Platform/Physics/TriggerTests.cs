using Torvex.Platform;
using Torvex.Tests.Fakes;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class TriggerTests
{
    private static GameObject Zone(Scene scene, Vec3 position, Vec3 size, string name = "zone")
    {
        var zone = Box(scene, name, position, size);
        zone.Shape().IsTrigger = true;
        return zone;
    }

    // Checks the one pattern a pass through a trigger may give: entered once, stayed every step in between, exited once.
    private static void AssertOnePass(PhysicsRecorder recorder, string other, int minStays)
    {
        var log = recorder.Triggers;
        Assert.True(log.Count >= minStays + 2, $"too few reports: {string.Join(", ", log)}");
        Assert.Equal($"enter:{other}", log[0]);
        Assert.Equal($"exit:{other}", log[^1]);
        Assert.All(log.Skip(1).SkipLast(1), e => Assert.Equal($"stay:{other}", e));
    }

    public enum Mover { DynamicBall, FastBallThroughThinGate, KinematicMovedByTransform, KinematicTriggerOverStaticPiece }

    [Theory]
    [InlineData(Mover.DynamicBall)]
    [InlineData(Mover.FastBallThroughThinGate)]
    [InlineData(Mover.KinematicMovedByTransform)]
    [InlineData(Mover.KinematicTriggerOverStaticPiece)]
    public void APass_ReportsEnteredOnce_StayedEachStep_ExitedOnce_ToBothSides_EvenSwitchedOff(Mover mover)
    {
        using var scene = NewScene();
        bool thin = mover == Mover.FastBallThroughThinGate;
        GameObject zone, visitor;
        if (mover == Mover.KinematicTriggerOverStaticPiece)
        {
            // A probe with a kinematic body slides over a static piece: the engine itself never tests such a pair.
            visitor = Box(scene, "visitor", new Vec3(0f, 1f, 0f), new Vec3(0.25f));
            zone = Box(scene, "zone", new Vec3(0f, 1f, -3f), new Vec3(1f), body: true);
            zone.Shape().IsTrigger = true;
            zone.Body().IsKinematic = true;
        }
        else
        {
            zone = Zone(scene, new Vec3(0f, 1f, 0f), thin ? new Vec3(2f, 2f, 0.05f) : new Vec3(2f));
            visitor = Ball(scene, "visitor", new Vec3(0f, 1f, -3f), 0.1f);
            visitor.Body().UseGravity = false;
            visitor.Body().IsKinematic = mover == Mover.KinematicMovedByTransform;
            if (mover != Mover.KinematicMovedByTransform)
                visitor.Body().Velocity = new Vec3(0f, 0f, thin ? 60f : 5f);
        }
        var zoneRecorder = zone.Recorder(enabled: false);
        var visitorRecorder = visitor.Recorder();

        var moving = mover == Mover.KinematicTriggerOverStaticPiece ? zone : visitor;
        for (int i = 0; i < 120; i++)
        {
            if (mover is Mover.KinematicMovedByTransform or Mover.KinematicTriggerOverStaticPiece)
                moving.Transform.Position += new Vec3(0f, 0f, 5f * Step);
            scene.Step(Step);
        }

        // At 5 units per second a 2-unit zone holds the ball for about 26 steps; the 1-unit probe covers the piece for 15.
        int minStays = thin ? 0 : mover == Mover.KinematicTriggerOverStaticPiece ? 12 : 20;
        AssertOnePass(zoneRecorder, "visitor", minStays);
        AssertOnePass(visitorRecorder, "zone", minStays);
        if (!thin && mover != Mover.KinematicTriggerOverStaticPiece)
            Assert.Equal(5f, visitor.Body().Velocity.Z, 3);
    }

    // A pair that ends is kept for the next one: whatever meets a trigger after it must be reported from the start.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PassesOneAfterAnother_EachBeginWithEntered(bool kinematic)
    {
        using var scene = NewScene();
        var first = Zone(scene, new Vec3(0f, 1f, 0f), new Vec3(2f), "first");
        var second = Zone(scene, new Vec3(0f, 1f, 4f), new Vec3(2f), "second");
        var visitor = Ball(scene, "visitor", new Vec3(0f, 1f, -3f), 0.1f);
        visitor.Body().UseGravity = false;
        visitor.Body().IsKinematic = kinematic;
        if (!kinematic)
            visitor.Body().Velocity = new Vec3(0f, 0f, 5f);
        var firstRecorder = first.Recorder();
        var secondRecorder = second.Recorder();
        var visitorRecorder = visitor.Recorder();

        for (int i = 0; i < 200; i++)
        {
            if (kinematic)
                visitor.Transform.Position += new Vec3(0f, 0f, 5f * Step);
            scene.Step(Step);
        }

        AssertOnePass(firstRecorder, "visitor", 20);
        AssertOnePass(secondRecorder, "visitor", 20);
        var log = visitorRecorder.Triggers;
        int split = log.IndexOf("exit:first") + 1;
        Assert.True(split > 0, $"the first exit is missing: {string.Join(", ", log)}");
        Assert.Equal(["enter:first", "exit:first"], log.Take(split).Where(e => !e.StartsWith("stay:")));
        Assert.Equal(["enter:second", "exit:second"], log.Skip(split).Where(e => !e.StartsWith("stay:")));
        Assert.All(log.Skip(split), e => Assert.NotEqual("stay:first", e));
    }

    // Inside two zones at once the visitor's shape is found in both every step: neither pair may stand in for the other.
    [Fact]
    public void APassThroughTwoOverlappingZones_IsOnePassOfEach()
    {
        using var scene = NewScene();
        var first = Zone(scene, new Vec3(0f, 1f, 0f), new Vec3(2f), "first");
        var second = Zone(scene, new Vec3(0f, 1f, 1f), new Vec3(2f), "second");
        var visitor = Ball(scene, "visitor", new Vec3(0f, 1f, -3f), 0.1f);
        visitor.Body().UseGravity = false;
        visitor.Body().Velocity = new Vec3(0f, 0f, 5f);
        var firstRecorder = first.Recorder();
        var secondRecorder = second.Recorder();
        var visitorRecorder = visitor.Recorder();

        Run(scene, 150);

        AssertOnePass(firstRecorder, "visitor", 20);
        AssertOnePass(secondRecorder, "visitor", 20);
        Assert.Equal(["enter:first", "enter:second", "exit:first", "exit:second"],
            visitorRecorder.Triggers.Where(e => !e.StartsWith("stay:")));
    }

    public enum LateSide { Trigger, Visitor }

    // Stayed reports are skipped while nobody listens for them; a listener that arrives mid-pass must still hear them.
    [Theory]
    [InlineData(LateSide.Trigger)]
    [InlineData(LateSide.Visitor)]
    public void AListenerAddedWhileInside_HearsStayedFromThenOn_AndTheExit(LateSide side)
    {
        using var scene = NewScene();
        var zone = Zone(scene, new Vec3(0f, 1f, 0f), new Vec3(2f));
        var visitor = Ball(scene, "visitor", new Vec3(0f, 1f, -1.5f), 0.1f);
        visitor.Body().UseGravity = false;
        visitor.Body().Velocity = new Vec3(0f, 0f, 2f);
        // Only the visitor is watched at first, and only for leaving: the pair is tracked, its stays unheard.
        var exits = visitor.AddComponent(new ExitListener());

        for (int i = 0; i < 40; i++)
            scene.Step(Step);
        Assert.Equal(0, exits.Exits);
        var late = (side == LateSide.Trigger ? zone : visitor).Recorder();
        for (int i = 0; i < 120; i++)
            scene.Step(Step);

        string other = side == LateSide.Trigger ? "visitor" : "zone";
        Assert.Equal(1, exits.Exits);
        Assert.True(late.Count("stay") >= 10, string.Join(", ", late.Triggers));
        Assert.Equal(0, late.Count("enter"));
        Assert.Equal($"exit:{other}", late.Triggers[^1]);
        Assert.All(late.Triggers.SkipLast(1), e => Assert.Equal($"stay:{other}", e));
    }

    private sealed class ExitListener : Component
    {
        public int Exits;
        protected override void OnTriggerExited(Collider other) => Exits++;
    }

    [Fact]
    public void ABodyFallingAsleepInside_StaysInside_WithoutAnExit()
    {
        using var scene = NewScene();
        Floor(scene);
        var zone = Zone(scene, new Vec3(0f, 1f, 0f), new Vec3(3f));
        var box = Box(scene, "box", new Vec3(0f, 1.5f, 0f), new Vec3(0.5f), body: true);
        var recorder = zone.Recorder();

        scene.Step(Step);
        Assert.Equal(new[] { "enter:box" }, recorder.Triggers);
        RunSeconds(scene, 3f);
        Assert.True(box.Body().IsSleeping);
        int before = recorder.Triggers.Count;
        Run(scene, 60);

        Assert.Equal(0, recorder.Count("exit"));
        Assert.Equal(1, recorder.Count("enter"));
        // Still reported every step while asleep.
        Assert.Equal(before + 60, recorder.Triggers.Count);
    }

    [Fact]
    public void AColliderDestroyedInside_EndsThePairSilently()
    {
        using var scene = NewScene();
        var zone = Zone(scene, new Vec3(0f, 1f, 0f), new Vec3(3f));
        var zoneRecorder = zone.Recorder();
        var ball = Ball(scene, "ball", new Vec3(0f, 1f, 0f), 0.2f);
        ball.Body().UseGravity = false;
        var ballRecorder = ball.Recorder();
        Run(scene, 3);
        Assert.Equal(1, zoneRecorder.Count("enter"));

        scene.DestroyImmediate(ball);
        ballRecorder.Triggers.Clear();
        Run(scene, 10);

        Assert.Empty(ballRecorder.Triggers);
        Assert.Equal(0, zoneRecorder.Count("exit"));
        Assert.Equal(0, scene.PhysicsWorld!.TrackedTriggerPairs);
    }

    [Fact]
    public void ABodyRemovedInside_LeavesAStaticCollider_ThatNoLongerReports()
    {
        // A resting piece loses its body inside the play area: it must not be told it left.
        using var scene = NewScene();
        Floor(scene);
        var area = Zone(scene, new Vec3(0f, 5f, 0f), new Vec3(20f), "area");
        var recorder = area.Recorder();
        var piece = Box(scene, "piece", new Vec3(0f, 0.2f, 0f), new Vec3(0.25f), body: true);
        RunSeconds(scene, 2f);
        Assert.True(piece.Body().IsSleeping);

        scene.DestroyImmediate(piece.Body());
        int before = recorder.Triggers.Count;
        Run(scene, 30);

        Assert.Equal(before, recorder.Triggers.Count);
        Assert.Equal(0, recorder.Count("exit"));
        Assert.Null(piece.Shape().AttachedRigidbody);
        Assert.True(piece.Shape().IsSimulated);
    }

    [Fact]
    public void ATriggerPushesNothing()
    {
        using var scene = NewScene();
        Zone(scene, new Vec3(0f, 0f, 0f), new Vec3(2f));
        var box = Box(scene, "box", new Vec3(0f, 0.5f, 0f), new Vec3(0.5f), body: true);
        RunSeconds(scene, 1f);
        // Free fall for one second (less the first step, which has no gravity).
        Assert.Equal(0.5f - 0.5f * 9.81f, box.Transform.Position.Y, 0);
    }

    [Theory]
    // Upright and turned: a volume square to the world has a shortcut for what lies wholly inside it.
    [InlineData(0f)]
    [InlineData(30f)]
    public void AThousandBodiesInsideAVolume_AreEachReportedOnce_AndEachExitIsHeard(float turnDegrees)
    {
        // More pieces in one volume than the step's first batch of overlap slots holds.
        using var scene = NewScene();
        var zone = Zone(scene, new Vec3(0f, 10f, 0f), new Vec3(20f, 20f, 20f));
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vec3.UnitY, turnDegrees * MathF.PI / 180f);
        var recorder = zone.Recorder();
        var falling = new List<GameObject>();
        for (int i = 0; i < 1000; i++)
        {
            var piece = Box(scene, $"p{i}", new Vec3(i % 10 - 4.5f, 2f + i / 100, i / 10 % 10 - 4.5f), new Vec3(0.25f), body: true);
            piece.Body().UseGravity = false;
            falling.Add(piece);
        }
        Run(scene, 3);
        Assert.Equal(1000, recorder.Count("enter"));
        Assert.Equal(1000, recorder.Triggers.Distinct().Count(t => t.StartsWith("enter:", StringComparison.Ordinal)));

        // Half of them leave through the floor of the volume.
        for (int i = 0; i < 1000; i += 2)
            falling[i].Body().Velocity = new Vec3(0f, -40f, 0f);
        RunSeconds(scene, 1f);
        Assert.Equal(500, recorder.Count("exit"));
    }
}
