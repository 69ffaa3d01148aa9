/*
 * Runs a GameWorld without ready-made records, so that the manager has to read its level file from
 * a temporary folder. With an unusable file the manager must keep the reason in LevelFileProblem
 * and stay in Initialize, even when the calls that normally start or change a level are made. With
 * a sound file the records arrive in file order and the first level is built.
 */
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game;

/// <summary>A level file the game cannot use: the game says why and builds nothing, whatever is asked of it.</summary>
[Collection(SceneCollection.Name)]
public sealed class LevelFileProblemTests : IDisposable
{
    private readonly TempFolder folder = new();
    private TextResources Resources => new([folder.Path]);

    public void Dispose() => folder.Dispose();

    public static TheoryData<string?, string> Files => new()
    {
        { null, "could not be loaded: Text resource 'Json/LevelsData' was not found" },
        { "", "is empty: it holds no level object" },
        { LevelText.Level(1, "Voxel") + ";\n" + LevelText.Level(2, "Voxel").Replace("\"z\": 3", "\"z\": \"3\""), "level 2, line 12" },
        { LevelText.Level(1, "Voxel") + ";\n" + LevelText.Level(2, "Tower"), "level 2, line 9, member 'voxelProductData.name': voxel object \"Tower\" matches no template" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void UnusableFile_KeepsTheGameInInitialize_WithTheReason(string? file, string expected)
    {
        // A null file means that none is written, which is a different case from an empty one.
        if (file != null)
            folder.Write("Json/LevelsData", file);
        using var world = new GameWorld(records: 0, resources: Resources);

        world.Step(200);
        Assert.NotNull(world.Manager.LevelFileProblem);
        Assert.Contains(expected, world.Manager.LevelFileProblem);

        // Nothing the interface can ask for starts the broken game, or writes the saved level.
        GameManager.PrepareGame();
        world.Manager.RestartGame(0f);
        world.Manager.GoToNextLevel();
        world.Manager.GoToLevel(1);
        world.Manager._StartAfterPrepare();
        // Level changes run over several frames, so the calls above get time to take effect before
        // the state is checked.
        world.Step(200);

        Assert.Equal(GameState.Initialize, world.State);
        Assert.DoesNotContain(world.Events, e => e.StartsWith("state"));
        Assert.Empty(world.Levels);
        // This holds even where the first level of the file is sound: one bad level keeps out the
        // whole file.
        Assert.Empty(world.Manager.c_LevelData);
        Assert.False(SettingsStore.Current.HasKey(UnlockedLevel.unlocked_level_name));
    }

    [Fact]
    public void SoundFile_IsReadOnce_IntoRecordsInFileOrder()
    {
        folder.Write("Json/LevelsData", LevelText.Level(4, "Voxel") + ";\n" + LevelText.Level(9, "BigVoxel") + ";\n");
        using var world = new GameWorld(records: 0, resources: Resources).Start();

        Assert.Null(world.Manager.LevelFileProblem);
        Assert.Equal([4, 9], world.Manager.c_LevelData.Select(l => l.levelNumber));
        Assert.Equal(["Level4"], world.Levels);
    }
}
