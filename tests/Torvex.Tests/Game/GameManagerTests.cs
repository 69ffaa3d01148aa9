/*
 * Checks the course of a game: resuming from the saved level, building it, playing, pausing,
 * finishing, restarting and moving between levels. Each test sets up a GameWorld with a save, a
 * chapter mode and a number of records, calls the manager, steps frames and then compares the
 * levels built and the events heard. State events read "state:new<old", so their order shows the
 * path taken. The manager instance, its events and the settings are static, so tests must not
 * overlap.
 */
using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game;

/// <summary>
/// Tests in one xUnit collection run one after another, which keeps two worlds from replacing each
/// other's static manager instance or saved level.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GameManagerTests
{
    /// <summary>
    /// With 10 levels per chapter, a saved 23 lies in chapter 23 / 10 = 2. Chapter mode goes back
    /// to that chapter's first level, 2 * 10 = 20; without it the game resumes at 23 but still
    /// reports chapter 2.
    /// </summary>
    [Theory]
    // saved level (null: nothing saved), chapter mode, levels per chapter -> level and chapter the game starts at
    [InlineData(null, true, 10, 0, 0)]
    [InlineData(23, true, 10, 20, 2)]
    [InlineData(23, false, 10, 23, 2)]
    [InlineData(9, true, 10, 0, 0)]
    [InlineData(10, true, 10, 10, 1)]
    [InlineData(23, true, 0, 0, 0)] // no chapters to divide by: chapter 0, and nothing fails
    [InlineData(23, false, 0, 23, 0)]
    [InlineData(23, true, -3, 0, 0)]
    [InlineData(-7, false, 10, 0, 0)] // a hand-edited negative save means the start
    public void Creation_ResumesFromTheSavedLevel(int? saved, bool chapterMode, int perChapter, int level, int chapter)
    {
        using var world = new GameWorld(saved, chapterMode, perChapter);

        Assert.Equal(level, world.Manager.CurrentLevel);
        Assert.Equal(chapter, world.Manager.CurrentChapter);
        Assert.Same(world.Manager, GameManager.Instance);
    }

    [Fact]
    public void StartUp_CreatesThePlayerOnce_BuildsTheResumedLevel_AndWaitsForPlay()
    {
        using var world = new GameWorld(saved: 2, chapterMode: false).Start();

        Assert.Equal(["state:Prepare<Initialize", "state:FinishPreparing<Prepare"], world.Events.Where(e => e.StartsWith("state")));
        Assert.Equal(["Level2"], world.Levels);
        Assert.Single(world.Scene.FindObjectsOfType<PlayerController>());
        Assert.Equal(35, world.Scene.TargetFrameRate); // asked for on the first frame

        // Two more seconds pass without a state change, so play does not start by itself.
        world.Step(120);
        Assert.Equal(GameState.FinishPreparing, world.State);
    }

    [Theory]
    // chapter mode, level restarted -> level built; the saved level is never written by a restart
    [InlineData(true, 27, 20)]
    [InlineData(false, 27, 27)]
    [InlineData(true, 20, 20)]
    public void Restart_ReplaysTheLevel_OrTheChapterStartInChapterMode(bool chapterMode, int at, int built)
    {
        using var world = new GameWorld(chapterMode: chapterMode, records: 30).StartPlaying();
        // StartAt moves the manager without writing a save, which the check for a missing key
        // below depends on.
        world.Manager.StartAt(at);

        world.Manager.RestartGame(0f);
        // The game is already Playing when the restart is asked for, so the wait is for a newly
        // announced entry into Playing and not for the state itself.
        world.RunUntilHeard("state:Playing<FinishPreparing");

        Assert.Equal([$"Level{built}"], world.Levels);
        Assert.Equal(built, world.Manager.CurrentLevel);
        Assert.False(SettingsStore.Current.HasKey(UnlockedLevel.unlocked_level_name));
        Assert.Equal(["state:Prepare<Playing", "state:FinishPreparing<Prepare", "state:Playing<FinishPreparing"],
            world.Events.Where(e => e.StartsWith("state")));
    }

    [Fact]
    public void GoToNextLevel_OnTheLastRecord_SavesTheCount_AndPlaysRecordZero()
    {
        // Records run from 0 to 4, so level 4 is the last one and the next number, 5, lies outside
        // the list.
        using var world = new GameWorld(saved: 4, chapterMode: false, perChapter: 2, records: 5).StartPlaying();

        world.Manager.GoToNextLevel();
        Assert.Equal(5, UnlockedLevel.GetUnlockedMaxLevel()); // saved as the change starts, before the build
        world.RunUntilState(GameState.Playing);

        Assert.Equal(["Level0"], world.Levels);
        Assert.Equal(0, world.Manager.CurrentLevel);
        Assert.Equal(2, world.Manager.CurrentChapter); // 5 / 2; the wrap to 0 leaves the chapter as it was
    }

    [Fact]
    public void Restart_InChapterMode_AfterMovingPastTheLastChapter_StaysInsideTheList()
    {
        // 20 records, 10 per chapter: moving on from 19 gives level 20, chapter 2, which starts past the list.
        using var world = new GameWorld(saved: 19, chapterMode: false, records: 20).StartPlaying();
        // Chapter mode is switched on only now, because with it on at creation a saved 19 would
        // resume at level 10.
        world.Manager.GroupLevelIntoChapter = true;
        world.Manager.GoToNextLevel();
        world.RunUntilState(GameState.Playing);
        Assert.Equal(2, world.Manager.CurrentChapter);

        world.Manager.RestartGame(0f);
        // Moving on from level 19 already announced one entry into Playing; the second belongs to
        // the restart.
        world.RunUntilHeard("state:Playing<FinishPreparing", times: 2);

        // Chapter 2 starts at 2 * 10 = 20, one past the last record, so level 0 is built instead.
        // The saved 20 stays as it was.
        Assert.Equal(["Level0"], world.Levels);
        Assert.Equal(0, world.Manager.CurrentLevel);
        Assert.Equal(20, UnlockedLevel.GetUnlockedMaxLevel());
    }

    [Theory]
    // level asked for -> level saved and level built (past the end wraps to the first at the build)
    [InlineData(-1, 0, 0)]
    [InlineData(-100, 0, 0)]
    [InlineData(2, 2, 2)]
    [InlineData(99, 99, 0)]
    public void GoToLevel_SavesAndBuilds_NeverIndexingOutsideTheList(int level, int saved, int built)
    {
        using var world = new GameWorld(records: 5).StartPlaying();

        // A negative level becomes 0 before it is saved, while 99 is saved as given and only wraps
        // when the level is built.
        world.Manager.GoToLevel(level);
        world.RunUntilState(GameState.Playing);

        Assert.Equal(saved, UnlockedLevel.GetUnlockedMaxLevel());
        Assert.Equal([$"Level{built}"], world.Levels);
    }

    [Fact]
    public void Finish_DecidesTheLevelOnce_AndAnnouncesItBeforeTheFinishState()
    {
        using var world = new GameWorld().StartPlaying();

        world.Manager.Finish(true);
        // Thirty frames are half of the one-second wait, so the next call arrives while the first
        // outcome is still pending.
        world.Step(30);
        world.Manager.Finish(false); // within the second: ignored
        world.RunUntilState(GameState.Finish);
        world.Manager.Finish(false); // after it: ignored too
        // Long enough for a second outcome to be announced, had either later call been accepted.
        world.Step(90);

        Assert.Equal(["state:PreFinish<Playing", "finished:True", "state:Finish<PreFinish"], world.Events);
    }

    [Theory]
    [InlineData(true, SoundName.GameWon)]
    [InlineData(false, SoundName.GameOver)]
    public void Finish_PlaysTheOutcomeSound_AndAnnouncesItOneSecondLater(bool win, SoundName sound)
    {
        using var world = new GameWorld().StartPlaying();
        var fake = new FakeSound(() => world.Host.Frames);
        world.Scene.Services.Register<ISoundService>(fake);
        long finishedAt = -1;
        void OnFinished(bool _) => finishedAt = world.Host.Frames;
        // The event is static and outlives this world, so the handler has to come off in the
        // finally block even when an assertion fails; otherwise later tests would keep calling it.
        GameManager.e_GameFinished += OnFinished;
        try
        {
            long start = world.Host.Frames;
            world.Manager.Finish(win);
            world.RunUntilState(GameState.Finish);

            // The recorded frame equals the one read before Finish, so the sound plays within the
            // call and does not wait for the announcement.
            Assert.Equal([(sound, false, true, 1f, start)], fake.Played);
            Assert.Equal(60, finishedAt - start); // one second of game time at 60 frames a second
        }
        finally
        {
            GameManager.e_GameFinished -= OnFinished;
        }
    }

    [Fact]
    public void Finish_WithoutASoundService_StillEndsTheLevel()
    {
        using var world = new GameWorld().StartPlaying();

        world.Manager.Finish(false);
        world.RunUntilState(GameState.Finish);

        Assert.Equal(["state:PreFinish<Playing", "finished:False", "state:Finish<PreFinish"], world.Events);
    }

    [Fact]
    public void ALevelChange_WhileAnOutcomeIsPending_DropsIt_SoTheNewLevelIsNotAnnouncedAsFinished()
    {
        using var world = new GameWorld(chapterMode: false).StartPlaying();

        world.Manager.Finish(true);
        // This comes in the same frame as Finish, well before the one-second wait is over.
        world.Manager.GoToLevel(1);
        world.RunUntilHeard("state:Playing<FinishPreparing");
        // Two seconds exceed the wait, so a pending outcome that survived the level change would
        // have been heard by now.
        world.Step(120);

        Assert.Equal(["Level1"], world.Levels);
        Assert.Equal(GameState.Playing, world.State);
        Assert.DoesNotContain("finished:True", world.Events);
    }

    [Fact]
    public void StateWrites_OnlyAnnounceChanges_AndPauseAndFinishNeedPlaying()
    {
        using var world = new GameWorld().Start();
        world.Events.Clear();

        // The state already has this value, so writing it again must announce nothing; the two
        // calls after it are refused because the game is not Playing.
        world.Manager.GameState = GameState.FinishPreparing;
        world.Manager.PauseGame();
        world.Manager.Finish(true);
        Assert.Empty(world.Events);

        GameManager.PlayGame();
        Assert.Equal(GameState.Playing, world.State); // within the call
        world.Manager.PauseGame();
        Assert.Equal(GameState.Paused, world.State);
        // Paused is not Playing, so this is ignored and only the two earlier changes are in the
        // log.
        world.Manager.Finish(true);
        Assert.Equal(["state:Playing<FinishPreparing", "state:Paused<Playing"], world.Events);
    }

    [Fact]
    public void PrepareGame_RebuildsTheLevel_AndWaitsForThePlayButton()
    {
        using var world = new GameWorld(records: 2).StartPlaying();
        // The object itself is kept because the rebuilt level has the same name; only its
        // destruction tells a rebuild from a level left standing.
        var before = world.Scene.Roots.Single(r => r.Name == "Level0");

        GameManager.PrepareGame();
        world.RunUntilState(GameState.FinishPreparing);
        world.Step(60);

        Assert.False(GameObject.Exists(before));
        Assert.Equal(["Level0"], world.Levels);
        Assert.Equal(["state:Prepare<Playing", "state:FinishPreparing<Prepare"], world.Events.Where(e => e.StartsWith("state")));
    }

    [Fact]
    public void StaticOperations_WithoutAGameManager_DoNothing()
    {
        // Clears the static instance, so both calls below find no manager and must return quietly.
        GameStatics.Reset();

        GameManager.PlayGame();
        GameManager.PrepareGame();

        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void ASecondGameManager_DestroysTheFirstOnesObjectAtOnce_AndTakesOver()
    {
        using var world = new GameWorld();
        var first = world.Manager;
        var firstObject = first.GameObject;

        var second = new GameObject("Second");
        var manager = second.AddComponent(new GameManager());
        world.Scene.Add(second);

        // No frame has been stepped since the second manager was made, so the first object must
        // have gone during the calls above.
        Assert.False(GameObject.Exists(firstObject)); // not at the end of the frame: already
        Assert.Same(manager, GameManager.Instance);
    }
}
