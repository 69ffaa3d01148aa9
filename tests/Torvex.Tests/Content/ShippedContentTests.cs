/*
 * Checks the level file and the scene settings the game ships with. From picks one of three
 * content sources, and the level file must load and parse from each. LevelFileCheck then runs
 * twice: against the groups of a real game scene, where it must find nothing, and against small
 * hand-made groups, where the wrong names are known. The last test reads its values off a running
 * session and a built player.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

[Collection(SceneCollection.Name)]
public sealed class ShippedContentTests
{
    public static TheoryData<string> Places => new() { "default", "content folder", "embedded" };

    /// <summary>
    /// Any other name falls to the last arm, whose folder is not expected to exist, so the text
    /// must come from whatever Create falls back on.
    /// </summary>
    private static TextResources From(string place) => place switch
    {
        "default" => new TextResources([Path.Combine(AppContext.BaseDirectory, "Content")]), // the folder beside the program, as a run from the build output has it
        "content folder" => ContentResources.Create(),
        _ => ContentResources.Create(Path.Combine(Path.GetTempPath(), "torvex-no-such-folder")),
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void LevelFile_IsFound_AndReads(string place)
    {
        Assert.True(From(place).TryLoad(GameManager.levelJsonPath, out var text, out var error), error);

        Assert.True(LevelFile.TryRead(text, GameManager.levelJsonPath, out var levels, out var problem), problem);
        Assert.True(levels.Count >= 3);
    }

    [Fact]
    public void LevelFile_NamesOnlyTemplatesTheGameSceneRegisters()
    {
        using var session = new GameSession();
        var manager = session.Manager;
        Assert.True(ContentResources.Create().TryLoad(GameManager.levelJsonPath, out var text, out var error), error);

        var problems = LevelFileCheck.Check(text, manager.voxelGroup!, manager.adjustmentGroup!, manager.obstacleGroup!);

        Assert.Empty(problems);
    }

    [Fact]
    public void LevelFileCheck_NamesEveryUnknownTemplate()
    {
        var voxels = new VoxelGroup { voxelProducts = [new Template("Tower", () => new GameObject())] };
        var adjustments = new AdjustmentGroup { adjustments = [AdjustmentTemplates.Anchor] };
        var obstacles = new ObstacleGroup { obstacles = [ObstacleTemplates.Pillar] };
        // Level 1 is correct, and its blank adjustment name is not reported. Level 2 has one wrong
        // name and level 3 has two, which makes three problems in file order.
        var text = string.Join(";\n",
            Level("Tower", "", "Pillar"),
            Level("Towr", "Anchor", "Pillar"),
            Level("Tower", "Rope", "Pilar"));

        var problems = LevelFileCheck.Check(text, voxels, adjustments, obstacles);

        Assert.Equal(3, problems.Count);
        Assert.StartsWith("level 2, line 9, member 'voxelProductData.name': voxel object \"Towr\" matches no template", problems[0]);
        Assert.StartsWith("level 3, line 17, member 'adjustmentData.name': adjustment \"Rope\"", problems[1]);
        Assert.StartsWith("level 3, line 17, member 'obstacles[0].id': obstacle \"Pilar\" matches no template", problems[2]);
        Assert.EndsWith("Known: Pillar.", problems[2]);
        Assert.Single(LevelFileCheck.Check("{", voxels, adjustments, obstacles)); // unreadable: the reader's message

        // A level that cannot be read hides nothing after it: its fault and the next level's are both listed.
        var broken = Level("Tower", "", "Pillar").Replace("\"chapter\": \"1\",", "\"chapter\": \"1\"") + ";\n" + Level("Towr", "", "Pillar");
        // Dropping the comma after chapter makes level 1 unreadable, so its problem names no
        // member, while level 2 is still checked down to the member.
        var both = LevelFileCheck.Problems(broken, voxels, adjustments, obstacles);
        Assert.Equal([(1, ""), (2, "voxelProductData.name")], both.Select(p => (p.Level, p.Member)));
    }

    /// <summary>
    /// Passes 1 as the number of each level, so the "level 2" and "level 3" in the messages come
    /// from the position in the file.
    /// </summary>
    private static string Level(string voxel, string adjustment, string obstacle) =>
        Game.LevelText.Level(1, voxel, $"[{Game.LevelText.Obstacle(obstacle)}]",
            ("adjustmentData", $"\"adjustmentData\": {Game.LevelText.Transform(adjustment)}"));

    [Fact]
    public void GameScene_HasTheSettingsTheGameIsPlayedWith()
    {
        using var session = new GameSession();
        var (host, manager) = (session.Host, session.Manager);

        Assert.Equal(60, manager.targetFrameRate);
        Assert.True(manager.GroupLevelIntoChapter);
        Assert.Equal(10, manager.LevelNumberInChapter);
        var roster = host.Scene.Services.Get<ICharacterRoster>()!;
        // Before any shot, each skin's pool must hold its full count of idle balls.
        Assert.All(roster.Characters, ball => Assert.Equal(GameScene.BallsPerSkin, ObjectPool.Instance!.GetGroup(ball)!.deactives.Count));

        var player = PlayerTemplate.Player.Build();
        Assert.NotNull(player.GetComponent<PlayerController>());
        Assert.Equal(Camera.MainCameraTag, player.GetComponentInChildren<Camera>(includeInactive: true)!.GameObject.Tag);
    }
}
