/*
 * Plays the levels in the shipped level file and checks that their moving parts work once built by
 * the game. Levels are found by their content rather than by a fixed number, so reordering the
 * file doesn't break the tests. Play turns a level number into a list index, drives a GameSession
 * until the level's root appears and returns both. The tests then step the host and compare poses
 * before and after; each one disposes the session it was given. One test reads only the level data
 * and builds nothing.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class ShippedMovingLevelsTests
{
    /// <summary>
    /// Reads and parses the file on each call, and either failure stops the test with the loader's
    /// own message. The theory data below goes through here too.
    /// </summary>
    private static List<LevelData> ShippedLevels()
    {
        Assert.True(ContentResources.Create().TryLoad(GameManager.levelJsonPath, out var text, out var error), error);
        Assert.True(LevelFile.TryRead(text, GameManager.levelJsonPath, out var levels, out var problem), problem);
        return levels;
    }

    /// <summary>Numbers of the shipped levels that match, in file order: levels are looked up by what they hold.</summary>
    private static List<int> LevelsWhere(Func<LevelData, bool> match) =>
        ShippedLevels().Where(match).Select(l => l.levelNumber).ToList();

    /// <summary>
    /// Fails with the description when nothing matches, so a level dropped from the file shows up
    /// as a missing level rather than as an index error.
    /// </summary>
    private static int FirstLevelWhere(Func<LevelData, bool> match, string what)
    {
        var found = LevelsWhere(match);
        Assert.True(found.Count > 0, $"no shipped level {what}");
        return found[0];
    }

    private static bool HasObstacle(LevelData level, string id) => level.obstacles.Any(o => o.id == id);

    public static TheoryData<string> MovingObstacles => new(["SlidingBar", "Sweeper", "Windmill", "Pendulum", "Runner"]);

    public static TheoryData<int> RopeLevels => new(LevelsWhere(l => l.adjustmentData.name.StartsWith("Rope_", StringComparison.Ordinal)));

    public static TheoryData<string> SpinningVoxelObjects => new([MovingVoxelTemplates.SpinningShell, MovingVoxelTemplates.TurntableTower]);

    /// <summary>The game scene with the level of that number built.</summary>
    private static (GameSession Session, GameObject Level) Play(int levelNumber)
    {
        // GoToLevel takes a position in the list, while the built root is named after the level
        // number; the two need not agree, so the number is looked up here.
        int index = ShippedLevels().FindIndex(l => l.levelNumber == levelNumber);
        Assert.True(index >= 0, $"no shipped level {levelNumber}");
        var session = new GameSession().ReachStartScreen();
        var host = session.Host;
        session.Manager.GoToLevel(index);
        var name = $"Level{levelNumber}";
        // Building spreads over frames, so the host runs until the root shows up, with 600 as the
        // limit.
        host.RunUntil(() => host.Scene.Roots.Any(r => r.Name == name), 600, $"level {levelNumber} built");
        // The obstacles come a frame after the rest.
        host.Step(3);
        var level = host.Scene.Roots.Single(r => r.Name == name);
        return (session, level);
    }

    [Theory]
    [MemberData(nameof(MovingObstacles))]
    public void TheMovingObstaclesOfAShippedLevel_Move(string obstacle)
    {
        int levelNumber = FirstLevelWhere(l => HasObstacle(l, obstacle), $"with a {obstacle}");
        var (session, level) = Play(levelNumber);
        using var _ = session;
        var host = session.Host;
        // The obstacle's child carries its id as its name, but the part that moves may sit deeper,
        // so the first rigid body found in it is watched.
        var part = level.Transform.Find(obstacle)!.GameObject.GetComponentsInChildren<RigidBody>()[0].Transform;
        var before = (part.Position, part.Rotation);

        host.Step(90);

        // Adds units travelled to degrees turned over 90, so one threshold serves sliding and
        // turning parts: 0.2 is reached by a slide of 0.2 units or a turn of 18 degrees.
        float moved = Vec3.Distance(before.Position, part.Position) + Rotation.Angle(before.Rotation, part.Rotation) / 90f;
        Assert.True(moved > 0.2f, $"{obstacle} in level {levelNumber} hardly moved");
    }

    [Theory]
    [MemberData(nameof(RopeLevels))]
    public void TheRopeOfAShippedLevel_HoldsItsVoxelObject_AtTheRopesEnd(int levelNumber)
    {
        var (session, level) = Play(levelNumber);
        using var _ = session;
        var host = session.Host;
        var rope = level.GetComponentInChildren<Rope>()!;
        var voxel = level.GetComponentInChildren<VoxelProduct>()!;
        var joint = voxel.GetComponent<Joint>()!;
        // Taken once the level has been built and has run a few frames, so the comparison at the
        // end measures later settling, not the placing.
        var start = joint.WorldAnchor;

        host.Step(120);

        Assert.Same(rope.tail, joint.ConnectedBody);
        var tailEnd = rope.tail!.Transform.TransformPoint(new Vec3(0f, -RopeTemplates.LinkLength / 2f, 0f));
        Assert.True(Vec3.Distance(tailEnd, joint.WorldAnchor) < 0.005f, "the voxel object's joint is not at the rope's end");
        // Placed where the rope ends, the voxel object only settles by the chain's give, rather than dropping or jerking.
        MathAssert.Near(start, joint.WorldAnchor, 0.02f);
    }

    [Fact]
    public void TheRopeLevels_PlaceTheVoxelObjectARopesLengthBelowTheHook()
    {
        foreach (var level in ShippedLevels())
        {
            var rope = RopeTemplates.All.FirstOrDefault(t => t.Name == level.adjustmentData.name);
            // Levels whose adjustment isn't one of the rope templates have no hook to measure from
            // and are passed over.
            if (rope == null)
                continue;
            // The level's adjustment position is the hook, and the voxel object's origin is the
            // middle of its top face, so the two lie exactly one rope length apart.
            var expected = level.adjustmentData.position - new Vec3(0f, RopeTemplates.LengthOf(rope), 0f);
            MathAssert.Near(expected, level.voxelProductData.position, 1e-4f);
            Assert.Contains(level.voxelProductData.name, new[] { MovingVoxelTemplates.HangingBlock, MovingVoxelTemplates.HangingShell });
        }
    }

    [Theory]
    [MemberData(nameof(SpinningVoxelObjects))]
    public void TheSpinningVoxelObjectOfAShippedLevel_Turns(string voxelObject)
    {
        var (session, level) = Play(FirstLevelWhere(l => l.voxelProductData.name == voxelObject, $"with a {voxelObject}"));
        using var _ = session;
        var host = session.Host;
        var voxel = level.GetComponentInChildren<VoxelProduct>()!;
        var before = voxel.Transform.Rotation;

        host.Step(60);

        Assert.True(Rotation.Angle(before, voxel.Transform.Rotation) > 20f);
        // Still clear of the ground while it turns.
        Assert.True(voxel.GetComponentsInChildren<Collider>().All(c => c.Bounds.Min.Y > -0.01f));
    }

    [Fact]
    public void ThePingPongLevel_KeepsItsVoxelObjectBouncingInsideTheGallery()
    {
        var (session, level) = Play(FirstLevelWhere(l => l.voxelProductData.name == MovingVoxelTemplates.PingPongBlock, "with the bouncing block"));
        using var _ = session;
        var host = session.Host;
        var voxel = level.GetComponentInChildren<PingPongVoxel>()!;
        var frame = level.Transform.Find(GalleryTemplates.Frame.Name)!;
        // A box around the frame's position with the gallery's inner size; the loop tests the
        // voxel object's origin against it after each step.
        var inside = new Box(frame.Position, GalleryTemplates.Inside);

        var speeds = new List<float>();
        var start = voxel.Transform.Position;
        for (int i = 0; i < 600; i++)
        {
            host.Step(1);
            speeds.Add(voxel.lastVelocity.Length());
            Assert.True(inside.Contains(voxel.Transform.Position), $"frame {i}: the voxel object left the gallery at {voxel.Transform.Position}");
        }

        Assert.All(speeds, s => Assert.Equal(voxel.speed, s, 3));
        // A steady recorded speed alone would not show travel, so the object must also end more
        // than half a unit from where it began.
        Assert.True(Vec3.Distance(start, voxel.Transform.Position) > 0.5f);
    }
}
