/*
 * Plays the game without a window and checks its state changes, its tear-down, the result line and
 * the refusals. The first two tests step a HeadlessHost themselves and watch GameManager through
 * its static events; the others go through HeadlessGame, whose BeforeFrame hook lets a test look
 * at or disturb the running scene. Settings, text resources and the game's events are process-wide
 * statics, so each test starts on an in-memory store, and Dispose puts back what was there before.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps classes sharing these
/// statics from overwriting each other's settings or scene.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HeadlessGameTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was current
    /// before the constructor replaces it.
    /// </summary>
    private readonly SettingsStore previousStore = SettingsStore.Current;
    private readonly TextResources previousResources = TextResources.Current;
    private readonly TempFolder folder = new();

    public HeadlessGameTests() => SettingsStore.Current = SettingsStore.InMemory();

    public void Dispose()
    {
        SettingsStore.Current = previousStore;
        // Only the refusal test replaces the text resources, but restoring them here covers it
        // even when one of its assertions throws.
        TextResources.Current = previousResources;
        folder.Dispose();
    }

    [Fact]
    public void GameScene_WalksThroughAWholeLevel_InTheStatesAndEventOrderOfTheLifeCycle()
    {
        var heard = new List<string>();
        // The event passes the new state first; the entry is written old>new, so a move from
        // Prepare to FinishPreparing reads "Prepare>FinishPreparing".
        void OnState(GameState now, GameState old) => heard.Add($"{old}>{now}");
        void OnFinished(bool won) => heard.Add($"finished:{won}");
        GameManager.GameStateChanged += OnState;
        GameManager.e_GameFinished += OnFinished;
        try
        {
            using var host = new HeadlessHost(Scenes.CreateCatalog());
            host.Load(Scenes.Game);
            var manager = GameManager.Instance!;
            // Loading alone leaves the manager in Initialize; the first transition comes only once
            // frames are stepped.
            Assert.Equal(GameState.Initialize, manager.GameState);

            host.RunUntil(() => manager.GameState == GameState.FinishPreparing, 600, "the start screen");
            Assert.Equal(["Initialize>Prepare", "Prepare>FinishPreparing"], heard);
            Assert.Equal(["Level1"], Containers(host));
            Assert.Equal(3, manager.playerController!.NumberOfBullet);
            Assert.NotNull(manager.target);
            // Clearing after each phase lets the next assertion compare the complete list, so an
            // extra or repeated event fails it too.
            heard.Clear();

            GameManager.PlayGame();
            manager.Finish(true);
            // No frame is stepped between these calls and the check: both transitions have to be
            // raised inside PlayGame and Finish themselves.
            Assert.Equal(["FinishPreparing>Playing", "Playing>PreFinish"], heard);
            host.Step(59); // one frame short of a second
            Assert.Equal(2, heard.Count);
            host.RunUntil(() => manager.GameState == GameState.Finish, 10, "the finish");
            // The range skips the two entries checked above. The finished event has to be heard
            // before the change to Finish.
            Assert.Equal(["finished:True", "PreFinish>Finish"], heard[2..]);
            heard.Clear();

            manager.GoToNextLevel();
            // The state is not yet Playing when this wait begins, so it can end only after the new
            // level has gone through its preparation.
            host.RunUntil(() => manager.GameState == GameState.Playing, 600, "the next level");
            Assert.Equal(["Finish>Prepare", "Prepare>FinishPreparing", "FinishPreparing>Playing"], heard);
            // Comparing the whole list also proves that the container of Level1 is gone, not just
            // that Level2 has been added.
            Assert.Equal(["Level2"], Containers(host));
            Assert.Equal(1, UnlockedLevel.GetUnlockedMaxLevel());
            heard.Clear();

            manager.Finish(false);
            host.RunUntil(() => manager.GameState == GameState.Finish, 100, "the loss");
            manager.RestartGame(0f);
            host.RunUntil(() => heard.Contains("FinishPreparing>Playing"), 600, "the restart");
            // The list was not cleared after the loss, so this one comparison covers the loss and
            // the restart in a single sequence.
            Assert.Equal(["Playing>PreFinish", "finished:False", "PreFinish>Finish", "Finish>Prepare", "Prepare>FinishPreparing", "FinishPreparing>Playing"], heard);
            Assert.Equal(["Level1"], Containers(host)); // chapter mode: the first level of chapter 0
            heard.Clear();

            GameManager.PrepareGame();
            host.RunUntil(() => manager.GameState == GameState.FinishPreparing, 600, "the start screen again");
            // Sixty more frames show that the game stays on the start screen: had it begun to play
            // by itself, a third entry would follow.
            host.Step(60);
            Assert.Equal(["Playing>Prepare", "Prepare>FinishPreparing"], heard);
        }
        finally
        {
            // The events are static and would keep these handlers, and the list they fill, if a
            // failed assertion skipped this step.
            GameManager.GameStateChanged -= OnState;
            GameManager.e_GameFinished -= OnFinished;
        }
    }

    [Fact]
    public void TearingTheSceneDown_LeavesTheStaticsAsAFreshProcessHasThem()
    {
        // Disposed by hand instead of with a using declaration, because the checks have to run
        // after the scene is torn down.
        var host = new HeadlessHost(Scenes.CreateCatalog());
        host.Load(Scenes.Game);
        host.RunUntil(() => GameManager.Instance!.GameState == GameState.FinishPreparing, 600, "the start screen");
        // A listener that forgets to unsubscribe must not outlive the scene.
        GameManager.GameStateChanged += (_, _) => { };
        PlayerController.FiringProjectile += _ => { };

        host.Dispose();

        Assert.Null(GameManager.Instance);
        Assert.Null(ObjectPool.Instance);
        foreach (var (type, name) in new[]
                 {
                     (typeof(GameManager), "GameStateChanged"), (typeof(GameManager), "e_GameFinished"),
                     (typeof(GameManager), "e_gainExplodedCube"), (typeof(PlayerController), "FiringProjectile"),
                     (typeof(PlayerController), "e_ProjectileNumberChanged"), (typeof(PlayerController), "SetDataPlayer"),
                 })
        {
            // Reads the private field behind each event, so renaming an event means changing its
            // string above, or GetField returns null and the test throws. One handler is expected,
            // not none: the field must hold a delegate after tear-down as well. Had the listener
            // added above survived beside it, GameStateChanged would count at least 2.
            var handlers = (Delegate)type.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
            Assert.True(handlers.GetInvocationList().Length == 1, $"{type.Name}.{name} keeps {handlers.GetInvocationList().Length} handlers");
        }
    }

    [Fact]
    public void Run_WithTheShippedLevels_EndsRunning_WithASummaryLine()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = HeadlessGame.RunAndReport(new HeadlessGameOptions { Frames = 120 }, output, error);

        Assert.Equal(ExitCode.Ok, code);
        // No level is asked for and no bot plays, so the run uses up its 120 frames undecided, on
        // level 1 with its 3 balls unspent.
        Assert.Equal("result: running level=1 balls=3 frames=120" + Environment.NewLine, output.ToString());
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void Run_AtAGivenLevel_BuildsThatLevel_WithoutSavingIt()
    {
        // The hook runs before each frame and ??= keeps the first name found: while no such root
        // exists the value stays null and the next frame looks again.
        string? built = null;
        var result = HeadlessGame.Run(new HeadlessGameOptions
        {
            Frames = 150,
            Level = 3,
            BeforeFrame = h => built ??= h.Scene.Roots.FirstOrDefault(r => r.Name.StartsWith("Level", StringComparison.Ordinal))?.Name,
        });

        Assert.Equal("result: running level=3 balls=3 frames=150", result.Summary);
        Assert.Equal("Level3", built);
        Assert.False(SettingsStore.Current.HasKey(UnlockedLevel.unlocked_level_name));
    }

    [Fact]
    public void Run_StopsWhenTheLevelIsDecided()
    {
        var result = HeadlessGame.Run(new HeadlessGameOptions
        {
            Frames = 1000,
            BeforeFrame = h =>
            {
                // The count of 3 makes this happen once: the body sets it to 0, so later frames no
                // longer match.
                if (GameManager.Instance is { GameState: GameState.Playing } m && m.playerController!.NumberOfBullet == 3)
                {
                    // The count has to reach zero before the miss is reported, so that the miss is
                    // handled with no balls left.
                    m.playerController.NumberOfBullet = 0;
                    m.playerController.BulletMiss();
                }
            },
        });

        Assert.Equal(ExitCode.Ok, result.ExitCode);
        Assert.Equal("lost", result.Outcome);
        Assert.Equal(0, result.Balls);
        // Ending below the limit shows that the decision stopped the run, not the frame count.
        Assert.True(result.Frames < 1000);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopAtDecision_EndsWhenTheLevelIsDecided_WithTheOutcomeAndBallsTheFinishAnnounces(bool win)
    {
        // Plays the same game with and without the early stop. A win is left to the bot; a loss is
        // forced by emptying the balls, so both outcomes are reached without waiting for a chance
        // miss.
        HeadlessGameResult Play(bool stop) => HeadlessGame.Run(new HeadlessGameOptions
        {
            Level = 2,
            Frames = 3000,
            Autoplay = win,
            StopAtDecision = stop,
            BeforeFrame = h =>
            {
                if (!win && GameManager.Instance is { GameState: GameState.Playing } m && m.playerController!.NumberOfBullet == 3)
                {
                    m.playerController.NumberOfBullet = 0;
                    m.playerController.BulletMiss();
                }
            },
        });

        var full = Play(stop: false);
        var early = Play(stop: true);

        Assert.Equal(win ? "won" : "lost", full.Outcome);
        Assert.Equal((full.Outcome, full.Balls, full.ExitCode), (early.Outcome, early.Balls, early.ExitCode));
        // The finish is announced a second of game time after the decision (longer where a win slows the clock).
        Assert.InRange(full.Frames - early.Frames, 59, 180);
    }

    /// <summary>
    /// Each row gives the level file's text (null for no file), the level asked for, the exit code
    /// and a fragment of the message. Semicolons separate levels, so ";;" leaves an empty second
    /// entry, reported as level 2. {file} stands for a path known only at run time, which the test
    /// fills in.
    /// </summary>
    public static TheoryData<string?, int?, ExitCode, string> Refusals => new()
    {
        { null, null, ExitCode.BadContent, "could not be loaded" },
        { "  \n", null, ExitCode.BadContent, "{file}\" is empty" },
        { Game.LevelText.Level(1) + ";;" + Game.LevelText.Level(2), null, ExitCode.BadContent, "{file}\": level 2, line 8: it is empty" },
        { Game.LevelText.Level(1).Replace("\"x\": 1", "\"x\": NaN"), null, ExitCode.BadContent, "level 1, line 4" },
        { Game.LevelText.Level(1, obstacles: "[{\"id\": 5}]"), null, ExitCode.BadContent, "member 'obstacles[0].id'" },
        // Every level here names a voxel object the game has no template for: nothing could be hit, won or lost.
        { Game.LevelText.Level(1, voxel: "Nowhere"), null, ExitCode.BadContent, "level 1, line 1, member 'voxelProductData.name': voxel object \"Nowhere\" matches no template" },
        { Game.LevelText.Level(1, voxel: "Block") + ";\n" + Game.LevelText.Level(2, voxel: "Block"), 3, ExitCode.Usage, "--level 3: there is no level 3; the level file \"{file}\" holds levels 1 to 2." },
        { Game.LevelText.Level(1, voxel: "Block"), 0, ExitCode.Usage, "--level 0: levels are counted from 1." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Run_WithSomethingItCannotPlay_SaysWhyInOneLine_NamingTheFileRead_AndPrintsNoResult(
        string? file, int? level, ExitCode expectedCode, string expected)
    {
        if (file != null)
            folder.Write("Json/LevelsData", file);
        // The models come from the game's own copies; without a file of its own there is no level file at all.
        TextResources.Current = file == null
            ? new TextResources([folder.Path])
            : new TextResources([folder.Path], [typeof(ContentResources).Assembly]);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = HeadlessGame.RunAndReport(new HeadlessGameOptions { Frames = 600, Level = level }, output, error);

        Assert.Equal(expectedCode, code);
        // Dropping empty entries removes the piece after the final line break, so Single fails on
        // a second line of text as well as on silence.
        var line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected.Replace("{file}", Path.Combine(folder.Path, "Json", "LevelsData")), line);
        Assert.Equal("", output.ToString());
        Assert.Null(GameManager.Instance);
    }

    /// <summary>
    /// Names the root objects starting with "Level", in root order, so a test can see which levels
    /// are built at that moment.
    /// </summary>
    private static List<string> Containers(HeadlessHost host) =>
        [.. host.Scene.Roots.Where(r => r.Name.StartsWith("Level", StringComparison.Ordinal)).Select(r => r.Name)];
}
