/*
 * Puts unusable level indexes, template names, scene names and skin indexes into the game through
 * saved settings, direct calls, the typed level field, headless options and altered level files.
 * Where play should go on, a GameSession is stepped until it is Playing, and AssertPlayable is the
 * shared check that a real level was built. Where a refusal is expected, the exit code or
 * exception is checked together with its message. Altered level files are made by editing the
 * shipped text and writing it to a temporary folder that is listed ahead of the shipped ones.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Hardening;

/// <summary>
/// Names the game does not know and level indexes far out of range, through every door they can come in by:
/// each gives a clear message or a sensible level, and the game goes on.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NamesAndIndexesTests : IDisposable
{
    private static readonly TextResources Shipped = ContentResources.Shipped;
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees a level file written by
    /// another.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Just past the last shipped level (indexes count from 0) as well as far past it.
    public static TheoryData<int> FarIndexes => new() { -1, int.MinValue, ShippedLevelNumbers.Count, ShippedLevelNumbers.Count + 1, int.MaxValue };

    /// <summary>
    /// Counts the levels the running manager has loaded, so the bound follows the data in use.
    /// </summary>
    private static int ShippedCount(GameSession session) => session.Manager.c_LevelData.Count;

    [Theory]
    [MemberData(nameof(FarIndexes))]
    public void GoToLevel_FarOutOfRange_PlaysALevelThatExists_AndTheNextLevelAfterItToo(int index)
    {
        using var session = new GameSession();
        session.ReachStartScreen();
        var manager = session.Manager;

        manager.GoToLevel(index);
        session.Host.RunUntil(() => manager.GameState == GameState.Playing, 600, $"level {index} to start");
        AssertPlayable(session);

        // Finish(true) declares the win without a shot. Moving on then shows that the bad index
        // did not survive the jump: adding 1 to a kept int.MaxValue would wrap round to
        // int.MinValue.
        manager.Finish(true);
        session.Host.RunUntil(() => manager.GameState == GameState.Finish, 300, "the won screen");
        session.Ui.NextLevel();
        session.Host.RunUntil(() => manager.GameState == GameState.Playing, 600, "the level after it");
        AssertPlayable(session);

        session.Ui.RestartGame();
        session.Host.RunUntil(() => manager.GameState == GameState.Playing, 600, "the restart");
        AssertPlayable(session);
        Assert.Empty(session.Errors);
    }

    [Theory]
    [MemberData(nameof(FarIndexes))]
    public void SavedLevel_FarOutOfRange_StartsOnALevelThatExists(int saved)
    {
        // The value is stored before the session starts, so the game meets it while starting up
        // and no jump is requested.
        using var session = GameSession.WithSaved(UnlockedLevel.unlocked_level_name, saved);
        session.StartPlaying();
        Assert.Equal(GameState.Playing, session.Manager.GameState);
        AssertPlayable(session);
        Assert.Empty(session.Errors);
    }

    /// <summary>
    /// The field delivers text, so the rows cover both int limits, a number too large for an int
    /// (99999999999) and words that are no number.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-2147483648")]
    [InlineData("2147483647")]
    [InlineData("99999999999")]
    [InlineData("")]
    [InlineData("level five")]
    public void TypedLevelNumber_OutOfRangeOrNotANumber_NeverBreaksTheGame(string typed)
    {
        // The level field belongs to the developer corner, hence the developer session.
        using var session = new GameSession(developer: true);
        session.StartPlaying();
        session.Ui.levelInputField!.Text = typed;

        session.Ui.PlayLevel();
        session.Host.RunUntil(() => session.Manager.GameState == GameState.Playing, 600, "play to go on");
        AssertPlayable(session);
    }

    /// <summary>
    /// This option counts from 1, unlike FarIndexes: ShippedLevelNumbers.Count is still valid here,
    /// and Count + 1 is the first number past the end.
    /// </summary>
    public static TheoryData<int, string> OutOfRangeLevels => new()
    {
        { 0, "counted from 1" },
        { -1, "counted from 1" },
        { int.MinValue, "counted from 1" },
        { ShippedLevelNumbers.Count + 1, $"there is no level {ShippedLevelNumbers.Count + 1}" },
        { int.MaxValue, "there is no level 2147483647" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeLevels))]
    public void HeadlessLevelOption_OutOfRange_IsRefusedWithTheRange(int level, string message)
    {
        using var settings = new FreshSettings();
        var result = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Frames = 300 });
        Assert.Equal(ExitCode.Usage, result.ExitCode);
        Assert.Contains(message, result.Problem);
        // A refused run must leave the settings without an unlocked level.
        Assert.False(settings.Store.HasKey(UnlockedLevel.unlocked_level_name));
    }

    [Fact]
    public void HeadlessLevelOption_LastLevel_IsPlayed()
    {
        using var settings = new FreshSettings();
        // The upper bound is inclusive; this is the neighbour of the first refused number above.
        var result = HeadlessGame.Run(new HeadlessGameOptions { Level = ShippedLevelNumbers.Count, Frames = 200 });
        Assert.Equal(ExitCode.Ok, result.ExitCode);
        Assert.Equal(ShippedLevelNumbers.Count, result.Level);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    public void ChapterFarOutOfRange_RestartGoesToALevelThatExists(int chapter)
    {
        using var session = new GameSession();
        session.StartPlaying();
        session.Manager.CurrentChapter = chapter;

        session.Ui.RestartGame();
        session.Host.RunUntil(() => session.Manager.GameState == GameState.Playing, 600, "the restart");
        AssertPlayable(session);
        Assert.Empty(session.Errors);
    }

    /// <summary>One level object naming what no registry holds, in every place a name is read.</summary>
    [Theory]
    [InlineData("adjustmentData", "NoSuchRope", "adjustment \"NoSuchRope\"")]
    [InlineData("obstacles", "NoSuchObstacle", "obstacle \"NoSuchObstacle\"")]
    public void UnknownTemplateName_BuildsTheRestOfTheLevel_AndSaysWhatIsMissing(string member, string name, string named)
    {
        Assert.True(Shipped.TryLoad(GameManager.levelJsonPath, out var shipped, out var error), error);
        // Levels are separated by semicolons, so the first piece is level 1.
        var first = shipped.Split(';')[0];
        // The shipped level has an empty obstacles array, so a whole entry is inserted; for other
        // members only the quoted name is swapped.
        var level = member == "obstacles"
            ? first.Replace("\"obstacles\": []", $"\"obstacles\": [{{\"id\": \"{name}\", \"position\": {{\"x\": 0, \"y\": 0, \"z\": 8}}, \"rotation\": {{\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}}, \"scale\": {{\"x\": 1, \"y\": 1, \"z\": 1}}}}]")
            : System.Text.RegularExpressions.Regex.Replace(first, $"(\"{member}\": {{\"name\": \")[^\"]*\"", m => m.Groups[1].Value + name + "\"");
        // Replacing text that is not found changes nothing, and the test would then run on an
        // intact level.
        Assert.NotEqual(first, level);
        folder.Write(GameManager.levelJsonPath, level + ";\n" + first);
        // The temporary folder comes first so that its level file is found before the shipped one,
        // while other content still comes from the shipped folders.
        var resources = new TextResources([folder.Path, .. Shipped.Folders], Shipped.Assemblies);

        using var session = new GameSession(resources: resources);
        session.StartPlaying();
        Assert.Equal(GameState.Playing, session.Manager.GameState);
        Assert.Equal("Level1", session.Manager.newBox!.GameObject.Name);
        var warning = Assert.Single(session.Warnings, w => w.Contains(named, StringComparison.Ordinal));
        Assert.StartsWith("Level 1 (levelNumber 1)", warning);

        // A shot drawn up the middle of the screen at the level's voxel object ends in the next ball.
        var player = session.Manager.playerController!;
        session.Host.Drag([new(270, 200), new(270, 300), new(275, 400), new(280, 500)], framesPerPoint: 2);
        // && binds tighter than ||, so the shot is over either when the count has gone from 3 to 2
        // and a turn is open, or when the level has left Playing, as a win would make it.
        session.Host.RunUntil(() => player.NumberOfBullet == 2 && player.isTurn || session.Manager.GameState != GameState.Playing,
            900, "the shot to end");
        Assert.Empty(session.Errors);
    }

    /// <summary>A level whose voxel object no template has could be neither won nor lost: the file is refused.</summary>
    [Theory]
    [InlineData("NoSuchVoxel")]
    [InlineData("")]
    [InlineData("  tower  ")]
    public void UnknownVoxelObject_RefusesTheLevelFile_NamingTheLevelAndTheName(string name)
    {
        Assert.True(Shipped.TryLoad(GameManager.levelJsonPath, out var shipped, out var error), error);
        var first = shipped.Split(';')[0];
        var level = System.Text.RegularExpressions.Regex.Replace(first, "(\"voxelProductData\": {\"name\": \")[^\"]*\"", m => m.Groups[1].Value + name + "\"");
        // The intact level goes first, so the refusal has to point at level 2, and one bad level
        // condemns the whole file.
        folder.Write(GameManager.levelJsonPath, first + ";\n" + level);
        var resources = new TextResources([folder.Path, .. Shipped.Folders], Shipped.Assemblies);

        var result = HeadlessGame.Run(new HeadlessGameOptions { Frames = 300, Resources = resources });

        Assert.Equal(ExitCode.BadContent, result.ExitCode);
        Assert.Contains($"level 2, line 9, member 'voxelProductData.name': voxel object \"{name}\" matches no template", result.Problem);
    }

    [Fact]
    public void UnknownSceneName_IsRefusedWithTheKnownNames_AndTheGameGoesOn()
    {
        using var session = new GameSession();
        session.ReachStartScreen();

        var refused = Assert.Throws<ArgumentException>(() => session.Scene.Load("Gamee"));

        Assert.Contains("\"Gamee\"", refused.Message);
        Assert.Contains(Scenes.Game, refused.Message);
        Assert.Contains(Scenes.LevelEditor, refused.Message);
        // A few frames are run after the exception to show that no half-started load takes effect
        // later: scene and state are still those of the start screen.
        session.Host.Step(5);
        Assert.Equal(Scenes.Game, session.Scene.Name);
        Assert.Equal(GameState.FinishPreparing, session.Manager.GameState);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    [InlineData(int.MinValue)]
    public void SavedBallSkinOutOfRange_ServesTheFirstSkin(int saved)
    {
        using var session = GameSession.WithSaved(BallRoster.CurrentCharacterKey, saved);
        session.StartPlaying();
        var roster = session.Scene.Services.Get<ICharacterRoster>()!;
        // Out of range means the first skin, not the nearest: a saved 99 gives 0 rather than the
        // last index.
        Assert.Equal(0, roster.CurrentIndex);
        AssertPlayable(session);
    }

    /// <summary>A level that exists is built and the player holds its balls.</summary>
    private static void AssertPlayable(GameSession session)
    {
        var manager = session.Manager;
        Assert.InRange(manager.CurrentLevel, 0, ShippedCount(session) - 1);
        Assert.NotNull(manager.newBox);
        // The object is named after the record's levelNumber, not its index: index 0 with
        // levelNumber 1 gives "Level1".
        Assert.Equal("Level" + manager.c_LevelData[manager.CurrentLevel].levelNumber, manager.newBox!.GameObject.Name);
        // Three balls and an open turn hold only before the first shot, so call this on a freshly
        // built level.
        Assert.Equal(3, manager.playerController!.NumberOfBullet);
        Assert.True(manager.playerController.isTurn);
    }
}
