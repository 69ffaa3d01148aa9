using System.Numerics;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Autoplay;

/// <summary>
/// The bot's foresight: how it reads a moving thing's motion and where it sends the ball. Motions are played on a
/// bare transform, frame by frame, and compared with where the thing really is later.
/// </summary>
public sealed class AutoplayForesightTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Plays <paramref name="pose"/> (game time to position and rotation) into a tracker for <paramref name="seconds"/>.</summary>
    private static MotionTracker Watch(Func<float, (Vec3 Position, Quaternion Rotation)> pose, float seconds)
    {
        var thing = new GameObject("Thing");
        var tracker = new MotionTracker(thing.Transform);
        for (int i = 0; i <= (int)MathF.Round(seconds / Frame); i++)
        {
            var (p, q) = pose(i * Frame);
            thing.Transform.SetPositionAndRotation(p, q);
            tracker.Sample(i * Frame);
        }
        return tracker;
    }

    public static TheoryData<string, float> Motions => new()
    {
        // A turntable about a vertical line off the object's origin, read from a moment only.
        { "turning", 0.5f },
        // A slide that eases in and out, read once it has come round; its rate alone would miss the turn.
        { "sliding", 6.5f },
        // A sweep about a post, likewise.
        { "sweeping", 6.5f },
    };

    private static (Vec3, Quaternion) Pose(string motion, float t) => motion switch
    {
        "turning" => (new Vec3(2f, 0f, 10f) + Vec3.Transform(new Vec3(1f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.8f * t)),
            Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.8f * t)),
        "sliding" => (new Vec3(1.5f * MathF.Sin(2f * MathF.PI * t / 2.5f), 1f, 8f), Quaternion.Identity),
        _ => (new Vec3(-1.6f, 0.8f, 9f), Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.87f * MathF.Sin(2f * MathF.PI * t / 3.3f))),
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void AForecast_PutsAPointOfTheThing_WhereItWillBeHalfASecondLater(string motion, float watched)
    {
        var tracker = Watch(t => Pose(motion, t), watched);
        var point = new Vec3(1.5f, 0f, 0f); // a point fixed to the thing, away from its origin
        var (p0, q0) = Pose(motion, watched);
        var (p1, q1) = Pose(motion, watched + 0.5f);

        var guess = tracker.Ahead(0.5f).Apply(p0 + Vec3.Transform(point, q0));

        MathAssert.Near(p1 + Vec3.Transform(point, q1), guess, 0.03f);
    }

    [Fact]
    public void AThingPlacedAnew_IsNotReadAsMovingFast()
    {
        var tracker = Watch(t => (t < 0.2f ? Vec3.Zero : new Vec3(0f, 5f, 13f), Quaternion.Identity), 0.5f);

        Assert.True(tracker.Ahead(0.5f).IsStill(new Vec3(0f, 5f, 13f), 1e-3f));
    }

    [Fact]
    public void ATurnRaisedToAPower_IsTheTurnRepeated()
    {
        var step = RigidMotion.Between(new Vec3(2f, 0f, 0f), Quaternion.Identity,
            new Vec3(1f, 0f, 0f) + Vec3.Transform(Vec3.UnitX, Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.1f)),
            Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.1f));

        // Nine and a half steps of a tenth of a radian about the line x = 1: 0.95 radians round it.
        var moved = step.Power(9.5f).Apply(new Vec3(2f, 0f, 0f));

        // Whole steps are exact; the half step is blended, which is close for a step this small.
        MathAssert.Near(new Vec3(1f, 0f, 0f) + Vec3.Transform(Vec3.UnitX, Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.95f)), moved, 5e-3f);
        MathAssert.Near(new Vec3(1f, 0f, 0f) + Vec3.Transform(Vec3.UnitX, Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.9f)), step.Power(9f).Apply(new Vec3(2f, 0f, 0f)), 1e-4f);
        Assert.Equal(RigidMotion.None, step.Power(0f));
    }

    // A wall of pieces one cell deep facing the ball, rooted only at the bottom of its right-hand column pair.
    private static List<StrikePlanner.Piece> Wall(out List<Int3> roots)
    {
        var pieces = new List<StrikePlanner.Piece>();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 8; y++)
                pieces.Add(new(new Int3(x, y, 0), new Vec3(x * 0.5f - 2.25f, y * 0.5f + 0.25f, 10f)));
        roots = [new Int3(8, 0, 0), new Int3(9, 0, 0)];
        return pieces;
    }

    // Straight flights from the origin toward the aim, a tenth of a unit a step.
    private static StrikePlanner.Flight? Straight(Vec3 aim)
    {
        var way = Vec3.Normalize(aim);
        return new StrikePlanner.Flight([Vector2.Zero], Enumerable.Range(0, 160).Select(i => way * (i * 0.1f)).ToList());
    }

    [Fact]
    public void ThePlan_StrikesTheRoots_WhereTheMiddleOfTheObjectWouldDropLess()
    {
        var pieces = Wall(out var roots);
        var shot = new StrikePlanner.Shot(Straight, 0.25f, 1.5f, 0.2f);

        Assert.True(StrikePlanner.TryPlan(pieces, [], roots, 0.5f, shot, (_, _) => false, out var plan));

        Assert.True(plan is { Clear: true, RootsStruck: 2, Removed: 80 }, plan.ToString());
        Assert.True(plan.Contact.X > 1f && plan.Contact.Y < 1.5f, plan.ToString());
    }

    [Fact]
    public void ThePlan_TakesAnOpenLine_OverABetterOneAnObstacleCrosses_AndSaysWhatTheObstacleCosts()
    {
        var pieces = Wall(out var roots);
        var shot = new StrikePlanner.Shot(Straight, 0.25f, 1.5f, 0.2f);
        // A post in front of the right-hand half of the wall.
        bool Blocked(IReadOnlyList<Vec3> points, int until) => points.Take(until + 1).Any(p => p.X > 0.5f && p.Z > 4f && p.Z < 6f);

        Assert.True(StrikePlanner.TryPlan(pieces, [], roots, 0.5f, shot, Blocked, out var plan, out int rootsWithoutObstacles));

        Assert.True(plan.Clear, plan.ToString());
        Assert.True(plan.RootsStruck < 2, plan.ToString());
        Assert.Equal(2, rootsWithoutObstacles);
    }

    [Fact]
    public void ThePlan_IsTheSame_ForTheSameScene()
    {
        var pieces = Wall(out var roots);
        var shot = new StrikePlanner.Shot(Straight, 0.25f, 1.5f, 0.2f);

        StrikePlanner.TryPlan(pieces, [], roots, 0.5f, shot, (_, _) => false, out var first);
        StrikePlanner.TryPlan(pieces, [], roots, 0.5f, shot, (_, _) => false, out var second);

        Assert.Equal(first.Aim, second.Aim);
        Assert.False(StrikePlanner.TryPlan([], [], roots, 0.5f, shot, (_, _) => false, out _));
    }
}
