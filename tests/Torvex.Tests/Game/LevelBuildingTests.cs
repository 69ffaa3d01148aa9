/*
 * Checks how the game manager turns a level record into scene objects: a top-level container
 * holding the voxel object and whatever adjustment and obstacles the record names. Each test hands
 * its records to a GameWorld, which runs frames until the first one is built, and then inspects
 * the container, the manager and the player. Later levels are reached through GoToNextLevel,
 * RestartGame or CreateLevel, whose work spreads over several frames, so a test must step the
 * world before it looks at the result.
 */
using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game;

/// <summary>
/// GameWorld subscribes to static events and resets statics when disposed, so two worlds alive at
/// once would disturb each other. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LevelBuildingTests
{
    /// <summary>
    /// Single throws on no match and on a second match, so using this also proves that exactly one
    /// level container is in the scene.
    /// </summary>
    private static GameObject Container(GameWorld world) => world.Scene.Roots.Single(r => r.Name.StartsWith("Level", StringComparison.Ordinal));

    /// <summary>
    /// No default records are added, and the given ones go in before the manager joins the scene.
    /// The level file is therefore not read, and the first record is the level found built after
    /// Start.
    /// </summary>
    private static GameWorld StartWith(params LevelData[] records) =>
        new GameWorld(records: 0, configure: m => m.c_LevelData.AddRange(records)).Start();

    [Fact]
    public void Container_IsNamedAfterTheLevelNumber_AtTheOrigin_AtTheTopLevel()
    {
        // The record sits at index 0 but carries number 7, so the name Level7 shows that
        // levelNumber is used and not the list index.
        using var world = StartWith(GameWorld.Record(7));

        var box = Container(world);
        Assert.Equal("Level7", box.Name);
        Assert.Null(box.Transform.Parent);
        Assert.Equal(Vec3.Zero, box.Transform.Position);
        Assert.Equal(Quaternion.Identity, box.Transform.Rotation);
        Assert.Equal(Vec3.One, box.Transform.LocalScale);
        Assert.Same(box.Transform, world.Manager.newBox);
    }

    [Fact]
    public void VoxelObject_IsPlacedUnderTheContainer_AndBecomesThePlayersTarget()
    {
        // The spaces around the name must not prevent a match: the object built is still BigVoxel.
        var record = GameWorld.Record(1, voxel: " BigVoxel ");
        record.voxelProductData.position = new Vec3(1, 2, 14);
        record.voxelProductData.rotation = Rotation.Euler(0, 90, 0);
        record.voxelProductData.scale = new Vec3(2, 2, 2);
        using var world = StartWith(record);

        // The eight cubes hang under the voxel object and the empty adjustment name builds
        // nothing, so the container has one direct child.
        var voxel = Assert.Single(Container(world).Transform.Children).GameObject;
        Assert.Equal("BigVoxel", voxel.Name);
        Assert.Equal(new Vec3(1, 2, 14), voxel.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), voxel.Transform.Rotation) < 0.01f);
        Assert.Equal(new Vec3(2, 2, 2), voxel.Transform.LocalScale);
        Assert.Same(voxel.Transform, world.Manager.target);
        Assert.Same(voxel.Transform, world.PlayerController!.currentTarget);
    }

    [Fact]
    public void EveryBuild_MovesTheSamePlayer_GivesItThreeBalls_AndRemovesThePreviousLevelFirst()
    {
        using var world = StartWith(
            GameWorld.Record(0, player: new Vec3(0, 1, -1)),
            GameWorld.Record(1, player: new Vec3(2, 3, 4)));
        var player = world.PlayerController!;
        var first = Container(world);
        Assert.Equal(new Vec3(0, 1, -1), player.Transform.Position);
        GameManager.PlayGame();
        // Lowering the count first means that the 3 asserted below comes from the new build and is
        // not left over.
        player.NumberOfBullet = 1;

        world.Manager.GoToNextLevel();
        // The previous container is gone before the next one exists.
        world.RunUntil(() => world.Levels.Contains("Level1"), "the next container");
        Assert.False(GameObject.Exists(first));
        world.RunUntilState(GameState.Playing);

        Assert.Equal(["Level1"], world.Levels);
        Assert.Same(player, world.PlayerController);
        Assert.Single(world.Scene.FindObjectsOfType<PlayerController>());
        Assert.Equal(new Vec3(2, 3, 4), player.Transform.Position);
        Assert.Equal(3, player.NumberOfBullet);

        player.NumberOfBullet = 0;
        world.Manager.GroupLevelIntoChapter = false; // so the restart replays level 1 rather than the chapter's first
        world.Manager.RestartGame(0f);
        world.RunUntil(() => player.NumberOfBullet == 3, "the restart's balls");
        Assert.Equal(new Vec3(2, 3, 4), player.Transform.Position);
    }

    [Fact]
    public void Obstacles_ArePlacedInListOrder_TwiceListedTwiceMade_UnknownOnesSkipped()
    {
        using var world = StartWith(GameWorld.Record(1, obstacles:
        [
            GameWorld.Obstacle("Rock", new Vec3(-1, 0, 8)),
            GameWorld.Obstacle("Boulder", new Vec3(0, 0, 8)),
            GameWorld.Obstacle("Tree", new Vec3(3, 0, 9), new Vec3(1, 4, 1)),
            GameWorld.Obstacle("Rock", new Vec3(1, 0, 8)),
        ]));

        // The voxel object is the container's first child, so it is skipped. Of the four obstacles
        // listed, Boulder matches no template, which leaves three in list order.
        var placed = Container(world).Transform.Children.Skip(1).Select(c => (c.GameObject.Name, c.Position, c.LocalScale));

        Assert.Equal(
        [
            ("Rock", new Vec3(-1, 0, 8), Vec3.One),
            ("Tree", new Vec3(3, 0, 9), new Vec3(1, 4, 1)),
            ("Rock", new Vec3(1, 0, 8), Vec3.One),
        ], placed);
    }

    [Fact]
    public void Adjustment_IsLinkedToTheVoxelObject_WhenBothWereBuilt()
    {
        using var world = StartWith(GameWorld.Record(1, adjustment: "Link"));

        var box = Container(world);
        var voxel = box.Transform.Children[0].GameObject;
        var link = box.GetComponentInChildren<LinkRecorder>()!;
        Assert.Equal([voxel], link.Linked);
        Assert.Equal(new Vec3(0, 6, 12), link.Transform.Position);
    }

    [Fact]
    public void Adjustment_WithoutAVoxelObject_IsBuiltButNotLinked()
    {
        using var world = StartWith(GameWorld.Record(1, voxel: "Nothing", adjustment: "Link"));

        var link = Container(world).GetComponentInChildren<LinkRecorder>()!;
        Assert.Empty(link.Linked);
    }

    [Fact]
    public void UnknownAdjustment_LeavesTheVoxelObjectAlone()
    {
        // Template names are matched by exact case: "link" does not find Link.
        using var world = StartWith(GameWorld.Record(1, adjustment: "link"));

        var only = Assert.Single(Container(world).Transform.Children);
        Assert.Equal("Voxel", only.GameObject.Name);
    }

    [Fact]
    public void LevelNamingNoVoxelObject_LeavesThePlayerWithNoTarget_NotThePreviousOne()
    {
        using var world = StartWith(GameWorld.Record(0), GameWorld.Record(1, voxel: "Missing"));
        // The first level must have set a target, or the null checked below would prove nothing.
        Assert.NotNull(world.Manager.target);
        GameManager.PlayGame();

        world.Manager.GoToNextLevel();
        world.RunUntilState(GameState.Playing);

        Assert.Empty(Container(world).Transform.Children);
        Assert.Null(world.Manager.target);
        Assert.Null(world.PlayerController!.currentTarget);
    }

    [Fact]
    public void CreateLevel_SpansTwoFramesOfRemoval_ThenOneBeforeTheObstacles()
    {
        using var world = StartWith(GameWorld.Record(0), GameWorld.Record(5, obstacles: [GameWorld.Obstacle("Rock", Vec3.Zero)]));
        var old = Container(world);

        world.Manager.CreateLevel(world.Manager.c_LevelData[1]);
        Assert.True(GameObject.Exists(old));
        world.Step(); // the removal's first wait ends; the old container goes at the end of this frame
        Assert.False(GameObject.Exists(old));
        Assert.Empty(world.Levels);
        world.Step(); // the removal ends: the container, voxel object and player data
        Assert.Equal(["Level5"], world.Levels);
        Assert.Single(Container(world).Transform.Children);
        world.Step(); // then the obstacles
        Assert.Equal(2, Container(world).Transform.ChildCount);
    }
}
