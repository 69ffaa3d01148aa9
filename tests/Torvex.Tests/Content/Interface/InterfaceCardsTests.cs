/*
 * Plays the cards that appear around a level, and the keys that press their buttons, over a
 * settings file in a temporary folder. A test calls Start first, which builds the session and sets
 * the host that the other helpers read; PlayLevel then enters a level and Finish ends it with
 * chosen figures. Because the file outlives a session, a test can plant values as an earlier run
 * would have left them, or open the file again to see what was really saved. Levels are counted
 * from zero in code and from one in what the player reads, so many checks shift by one.
 */
using System.Numerics;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Interface;

/// <summary>The result, levels, set-cleared and shop cards, and the keys that press their buttons, played headless.</summary>
[Collection(SceneCollection.Name)]
public sealed class InterfaceCardsTests : IDisposable
{
    /// <summary>
    /// One folder serves the whole test, across several calls of Start. The session and host below
    /// are unset until Start has run, so nothing that reaches the scene may be used before it.
    /// </summary>
    private readonly TempFolder folder = new();
    private GameSession? session;
    private HeadlessHost host = null!;

    public void Dispose()
    {
        // The session goes first, since its settings file and picture folders lie inside the
        // temporary folder that is deleted next.
        session?.Dispose();
        folder.Dispose();
    }

    // Over a settings file, so what a card saves can be read back as the next run would.
    private void Start(Action<SettingsStore>? before = null, bool developer = false, IReplayViewer? viewer = null)
    {
        // A second start in one test ends the first session, which puts back what it swapped.
        session?.Dispose();
        var store = SettingsStore.Open(folder.File("settings.json"));
        // Runs before the session exists, so the game finds these values as if an earlier run had
        // saved them.
        before?.Invoke(store);
        session = new GameSession(store: store, developer: developer, beforeLoad: scene =>
        {
            // Registered before the scene loads, so its objects can find the services from the
            // start. Both folders lie in the temporary folder, which keeps saved pictures out of
            // the player's own.
            scene.Services.Register(new DeviceFolders(folder.File("pictures"), folder.File("captures")));
            if (viewer != null)
                scene.Services.Register(viewer);
        });
        host = session.ReachStartScreen().Host;
        host.Step();
    }

    private GameManager Manager => GameManager.Instance!;
    private UIManager Ui => host.Scene.FindObjectOfType<UIManager>()!;
    private GameKeys Keys => host.Scene.FindObjectOfType<GameKeys>()!;
    private ResultCards Results => host.Scene.FindObjectOfType<ResultCards>()!;
    private ICoinWallet Wallet => host.Scene.Services.Get<ICoinWallet>()!;

    private static bool Shown(GameObject? g) => g is { ActiveInHierarchy: true };

    private void Press(string button)
    {
        var obj = host.Scene.Find(button) ?? throw new InvalidOperationException($"no visible {button}");
        Assert.True(obj.GetComponent<UiButton>()!.Press(), $"{button} did not take the press");
        host.Step();
    }

    /// <summary>
    /// Needs the start screen. Start leaves the tutorial setting at the session's default, with
    /// which PlayBtn leads straight into play.
    /// </summary>
    private void PlayLevel()
    {
        Press("PlayBtn");
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "play");
    }

    /// <summary>
    /// Coins and balls are set before Manager.Finish because the card reports on the level as it
    /// ended. A level gives 3 balls, so ballsLeft 1 reads as 2 used. The extra second after the
    /// state is reached gives the card time to show its final figures.
    /// </summary>
    private void Finish(bool won, int ballsLeft, int coins)
    {
        Wallet.AddCoins(coins);
        Manager.playerController!.NumberOfBullet = ballsLeft;
        Manager.Finish(won);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        host.StepSeconds(1f);
    }

    [Fact]
    public void WonCard_CountsBallsAndCoins_AndKeepsTheBestOfEachAcrossPlays()
    {
        Start();
        PlayLevel();
        Finish(won: true, ballsLeft: 1, coins: 4);
        Assert.True(Shown(Ui.nextLevelUI));
        Assert.False(Shown(Ui.menuButtons) || Shown(Ui.dailyRewardBtn));
        Assert.Equal("Cleared with 2 balls", Results.usedLine!.Text);
        Assert.Equal("+4 coins", Results.coinsLine!.Text);
        Assert.Equal("First clear of this level", Results.bestLine!.Text);
        // Lit stars are told by colour, strong in red and weak in blue. A clear with two balls
        // must light exactly two.
        Assert.Equal(2, Results.stars.Count(s => s.Color.r > 0.95f && s.Color.b < 0.5f));

        // The same level again: fewer balls but fewer coins keep the better of each.
        Press("ActionBtn"); // NEXT LEVEL
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "level 2");
        Manager.GoToLevel(0);
        // The level is part of the condition because level 2 is already in play: the state alone
        // could end the wait before the change to level 1 has happened.
        host.RunUntil(() => Manager.GameState == GameState.Playing && Manager.CurrentLevel == 0, 300, "level 1 again");
        Finish(won: true, ballsLeft: 2, coins: 1);
        // The first play used 2 balls and took 4 coins, this one 1 ball and 1 coin. Each figure is
        // kept on its own, so the best is 1 ball with 4 coins, a pair that no single play reached.
        Assert.StartsWith("New best! 1 ball, 4 coins", Results.bestLine!.Text);
        Assert.Equal((1, 4), new LevelBests().Best(0));
        // Kept on disk, not only in memory.
        Assert.Equal((1, 4), new LevelBests(SettingsStore.Open(folder.File("settings.json"))).Best(0));
    }

    [Fact]
    public void LostCard_SaysWhatIsStillStanding_AndLeavesTheMiddleOfTheViewOpen()
    {
        Start();
        PlayLevel();
        Finish(won: false, ballsLeft: 0, coins: 0);
        Assert.True(Shown(Ui.gameoverUI));
        // No ball was thrown before the loss, so the whole structure still stands.
        Assert.Equal("100% still standing", Results.lostLine!.Text);
        var card = Ui.gameoverUI!.Transform.Find("Card")!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        // Keeping the card's upper bound under 0.4 of the height leaves the middle free: on a
        // screen 720 high it must end below 288.
        Assert.True(card.YMax < host.Scene.Screen.Height * 0.4f, $"the lost card reaches {card.YMax} of {host.Scene.Screen.Height}");
        // The checks that follow take no step, so Back has to remove the card and bring up the
        // start screen within the call itself.
        Assert.Equal("back to the start screen", Keys.Back());
        Assert.False(Shown(Ui.gameoverUI));
        Assert.True(Shown(Ui.playBtn));
    }

    [Fact]
    public void AfterTheLastLevel_ACardSaysTheSetIsCleared_ThenPlayGoesRoundToLevelOne()
    {
        Start();
        PlayLevel();
        int last = Manager.c_LevelData.Count - 1;
        Manager.GoToLevel(last);
        host.RunUntil(() => Manager.GameState == GameState.Playing && Manager.CurrentLevel == last, 300, "the last level");
        Finish(won: true, ballsLeft: 2, coins: 0);

        Press("ActionBtn"); // NEXT LEVEL on the won card
        Assert.True(Shown(Results.setClearedUI));
        // The last index is one less than the number of levels, so the text has to name last + 1.
        Assert.Contains($"all {last + 1} levels", Results.setClearedLine!.Text);
        // The set-cleared card's button has the same name as the one on the won card; Confirm
        // presses the one that is now showing.
        Assert.Equal("pressed ActionBtn", Keys.Confirm());
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "level 1");
        Assert.Equal(0, Manager.CurrentLevel);
        Assert.Equal("STAGE 1", Ui.currentLevelText!.Text);
        // Clearing the last level reached nothing past the set.
        Assert.Equal(last, SettingsStore.Current.GetInt(LevelBests.FurthestKey, -1));
        Assert.False(Shown(Results.setClearedUI));
    }

    [Fact]
    public void LevelsScreen_LocksLevelsPastTheFurthestReached_AndPlaysAReachedOneAtOnce()
    {
        // A settings file from before bests were kept: only the saved level says how far the player got.
        Start(store => store.SetInt(UnlockedLevel.unlocked_level_name, 12));
        Press("LevelsBtn");
        var select = host.Scene.FindObjectOfType<LevelSelect>()!;
        Assert.True(select.IsOpen);
        var tiles = select.Buttons;
        Assert.Equal(Manager.c_LevelData.Count, tiles.Count);
        // The saved 12 is an index, so levels 0 to 12 are open, which makes 13 tiles; the tile at
        // index 13 is the first locked one.
        Assert.True(tiles.Take(13).All(t => t.Interactable));
        Assert.True(tiles.Skip(13).All(t => !t.Interactable));
        Assert.False(tiles[20].Press());

        Assert.True(tiles[4].Press());
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "level 5");
        Assert.Equal(4, Manager.CurrentLevel);
        Assert.False(select.IsOpen);
        Assert.True(Shown(Ui.gameplayUI) && !Shown(Ui.playBtn));
        // The progress bar is rebuilt for the chosen level's chapter, with one entry for each
        // level in it.
        Assert.Equal(Manager.LevelNumberInChapter, Ui.chapterProgressController!.listEntity!.Count);
    }

    /// <summary>
    /// Stands in for the replay window: it claims a best clear only for the given levels and notes
    /// which ones it was asked to show. It numbers levels from one, while the tiles count from
    /// zero.
    /// </summary>
    private sealed class FakeViewer(params int[] bests) : IReplayViewer
    {
        public List<int> Asked { get; } = new();
        public bool HasBest(int level) => bests.Contains(level);
        public void WatchBest(int level) => Asked.Add(level);
    }

    [Fact]
    public void LevelsScreen_WatchBest_OffersTheKeptBestClears_AndWatchesInsteadOfPlaying()
    {
        var viewer = new FakeViewer(2, 5);
        Start(store => store.SetInt(UnlockedLevel.unlocked_level_name, 12), viewer: viewer);
        Press("LevelsBtn");
        var select = host.Scene.FindObjectOfType<LevelSelect>()!;
        Assert.True(Shown(select.watchButton!.GameObject));
        Assert.Equal(LevelSelect.WatchCaption, select.watchCaption!.Text);

        Press("WatchBtn");
        Assert.True(select.Watching);
        Assert.Equal(LevelSelect.PickCaption, select.watchCaption.Text);
        // Only the levels with a best clear can be picked, reached or not.
        Assert.Equal([1, 4], select.Buttons.Select((b, i) => (b, i)).Where(t => t.b.Interactable).Select(t => t.i));
        Assert.True(select.Buttons[4].Press());
        // A few steps pass so that a game started by mistake would show itself in the state
        // checked below.
        host.Step(5);
        Assert.Equal([5], viewer.Asked);
        Assert.False(select.IsOpen);
        Assert.NotEqual(GameState.Playing, Manager.GameState);

        // Pressed again, the tiles play again.
        Press("LevelsBtn");
        // Opening the screen again drops the watch mode, so a tile does not show a replay when the
        // player expects to play.
        Assert.False(select.Watching);
        Press("WatchBtn");
        // The first press turns watching on and the second turns it off, which opens the tiles by
        // progress again.
        Press("WatchBtn");
        Assert.True(select.Buttons[0].Interactable);
        Assert.True(select.Buttons[0].Press());
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "level 1");
        // The list has not grown, so the press on level 1 played it and did not ask for a replay.
        Assert.Equal([5], viewer.Asked);
    }

    [Fact]
    public void LevelsScreen_WithoutAKeptBestClear_OrAWayToWatchOne_ShowsNoWatchButton()
    {
        // There are two ways to have nothing to watch: here a viewer that holds no best clear, and
        // after the second Start no viewer at all. Both must hide the button.
        Start(viewer: new FakeViewer());
        Press("LevelsBtn");
        Assert.False(Shown(host.Scene.FindObjectOfType<LevelSelect>()!.watchButton!.GameObject));
        Keys.Back();
        Start();
        Press("LevelsBtn");
        Assert.False(Shown(host.Scene.FindObjectOfType<LevelSelect>()!.watchButton!.GameObject));
    }

    [Fact]
    public void LevelsScreen_FromTheWonCard_HasTheNextLevelOpen_BeforeNextLevelIsPressed()
    {
        Start();
        PlayLevel();
        Finish(won: true, ballsLeft: 2, coins: 0);
        Assert.True(Shown(Ui.nextLevelUI));

        Press("LevelsBtn");
        var select = host.Scene.FindObjectOfType<LevelSelect>()!;
        Assert.True(select.IsOpen);
        // Winning level 1 opens level 2 at once, while level 3 stays locked.
        Assert.Equal([true, true, false], select.Buttons.Take(3).Select(t => t.Interactable));
        // On disk too: a run ended here starts with level 2 open.
        Assert.Equal(1, new LevelBests(SettingsStore.Open(folder.File("settings.json"))).Furthest);

        Assert.True(select.Buttons[1].Press());
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "level 2");
        Assert.Equal(1, Manager.CurrentLevel);
    }

    /// <summary>
    /// Width and height of wide, tall and nearly square windows. How many tiles fit on a page
    /// depends on the shape, so the paging rules are tried on each.
    /// </summary>
    public static TheoryData<int, int> WindowShapes => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 720, 1280 }, { 800, 600 }, { 600, 800 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void LevelsScreen_ShowsEveryLevelOnExactlyOnePage_AndTurnsPagesToTheEnds(int width, int height)
    {
        Start();
        // Resized before the screen is opened, so the pages are divided for this window.
        host.Scene.Screen.Resize(width, height);
        Press("LevelsBtn");
        var select = host.Scene.FindObjectOfType<LevelSelect>()!;
        int count = Manager.c_LevelData.Count;
        var seen = new List<int>();
        Assert.Equal(0, select.Page);

        for (int page = 0; page < select.PageCount; page++)
        {
            // The first page is already showing, so a turn comes only before the later ones.
            if (page > 0)
                Assert.StartsWith("turned to page", Keys.TurnPage(1));
            host.Step();
            var shown = Enumerable.Range(0, count).Where(select.IsShown).ToList();
            // A page holds whole chapters, and only its own tiles are up to be pressed.
            Assert.True(shown.Count > 0 && shown[0] % Manager.LevelNumberInChapter == 0, $"page {page} starts at level {shown.FirstOrDefault() + 1}");
            Assert.All(Enumerable.Range(0, count), i => Assert.Equal(shown.Contains(i), select.Buttons[i].GameObject.ActiveInHierarchy));
            seen.AddRange(shown);
        }
        // One comparison covers three rules: no level is missing, none stands on two pages, and
        // they follow in order.
        Assert.Equal(Enumerable.Range(0, count), seen);
        Assert.Equal("nothing", Keys.TurnPage(1));
        bool paged = select.PageCount > 1;
        // With a single page there is nowhere to turn to, and the arrow is hidden.
        Assert.Equal(paged, Shown(select.previousPage!.GameObject));
        if (paged)
        {
            // The loop ended on the last page, where the next arrow refuses the press. Pages count
            // from zero, so one step back from PageCount - 1 is PageCount - 2.
            Assert.False(select.nextPage!.Press());
            Assert.True(select.previousPage.Press());
            Assert.Equal(select.PageCount - 2, select.Page);
        }
    }

    [Fact]
    public void LevelsScreen_OpensOnThePageOfTheLevelPlayed_AndKeysDoNothingWhileItIsClosed()
    {
        // Taken from the shipped levels because the settings are written before the session, and
        // with it the manager, exists.
        int count = ShippedLevelNumbers.Count;
        // Marks the last level as reached, so that its tile can be pressed at the end.
        Start(store => store.SetInt(UnlockedLevel.unlocked_level_name, count - 1));
        host.Scene.Screen.Resize(600, 800);
        Assert.Equal("nothing", Keys.TurnPage(1));
        Manager.GoToLevel(count - 1);
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "the last level");
        Keys.Pause();
        Press("PauseLevelsBtn");
        var select = host.Scene.FindObjectOfType<LevelSelect>()!;

        Assert.True(select.PageCount > 1, "600 x 800 cannot hold every chapter on one page");
        Assert.Equal(select.PageCount - 1, select.Page);
        Assert.True(select.IsShown(count - 1) && !select.IsShown(0));
        Assert.True(select.Buttons[count - 1].Press());
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "the last level from its tile");
        Assert.Equal(count - 1, Manager.CurrentLevel);
    }

    [Fact]
    public void LevelsScreen_FromThePauseCard_LetsTheGameGo_AndEscComesBack()
    {
        Start();
        PlayLevel();
        Keys.Pause();
        Press("PauseLevelsBtn");
        // Back closes one layer at a time: it returns to the pause card and does not resume the
        // game.
        Assert.Equal("closed the levels", Keys.Back());
        Assert.True(Shown(Keys.pauseUI));
        Press("PauseLevelsBtn");
        // Choosing a level while paused must also lift the pause; otherwise the wait for Playing
        // would run out.
        host.Scene.FindObjectOfType<LevelSelect>()!.Buttons[0].Press();
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "level 1 again");
        Assert.False(Shown(Keys.pauseUI));
    }

    /// <summary>
    /// Pairs a screen, named by the words the test switches on, with what Confirm must report.
    /// During play no card is up, so nothing is pressed.
    /// </summary>
    public static TheoryData<string, string> MainButtons => new()
    {
        { "start", "pressed PlayBtn" },
        { "pause", "pressed ResumeBtn" },
        { "won", "pressed ActionBtn" },
        { "lost", "pressed ActionBtn" },
        { "settings", "pressed CloseBtn" },
        { "playing", "nothing" },
    };

    [Theory]
    [MemberData(nameof(MainButtons))]
    public void EnterOrSpace_PressesTheShownCardsMainButton(string screen, string expected)
    {
        Start();
        // The start screen and the settings are tested without a level; the other screens appear
        // only once one is being played.
        if (screen != "start" && screen != "settings")
            PlayLevel();
        switch (screen)
        {
            case "pause":
                Keys.Pause();
                break;
            case "won" or "lost":
                Finish(won: screen == "won", ballsLeft: 0, coins: 0);
                break;
            case "settings":
                Keys.OpenSettings();
                break;
        }
        Assert.Equal(expected, Keys.Confirm());
        host.Step(2);
        var state = Manager.GameState;
        switch (screen)
        {
            case "pause":
                Assert.Equal(GameState.Playing, state);
                break;
            case "won" or "lost" or "start":
                Assert.NotEqual(GameState.Finish, state);
                break;
            case "settings":
                Assert.False(Shown(Ui.settingsUI));
                break;
        }
    }

    /// <summary>
    /// The first two rows sit on either side of the price of skin 1: 60 coins buy it and 59 do not.
    /// The last row tries an empty purse.
    /// </summary>
    public static TheoryData<int, int, bool> Purchases => new()
    {
        // skin, coins held, bought
        { 1, 60, true },
        { 1, 59, false },
        { 3, 500, true },
        { 3, 0, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void BallCard_BuysASkinWithCoins_OnlyWhenTheyAreEnough(int skin, int coins, bool bought)
    {
        Start();
        Wallet.AddCoins(coins);
        Press("BALLSBtn");
        Press("Card" + skin);
        var roster = (BallRoster)host.Scene.Services.Get<ICharacterRoster>()!;
        Assert.Equal(bought, roster.Owns(skin));
        Assert.Equal(bought ? skin : 0, roster.CurrentIndex);
        // A sale takes exactly the price, so 60 coins less 60 leave 0, while a refused one leaves
        // the 59 untouched.
        Assert.Equal(bought ? coins - roster.PriceOf(skin) : coins, Wallet.Coins);
        // The selector closes on a sale and stays open on a refusal, when the notice says that
        // coins are lacking.
        Assert.Equal(bought, !Shown(Ui.characterSelectorContainer));
        if (!bought)
            Assert.Contains("more coins", host.Scene.FindObjectOfType<Notice>()!.Current);
        // What was bought is in the file, and a second pick costs nothing.
        Assert.Equal(bought, new BallRoster(BallTemplates.All, SettingsStore.Open(folder.File("settings.json"))).Owns(skin));
    }

    [Fact]
    public void BallCard_KeepsASkinChosenBeforeSkinsWereSold()
    {
        Start(store => store.SetInt(BallRoster.CurrentCharacterKey, 2));
        var roster = (BallRoster)host.Scene.Services.Get<ICharacterRoster>()!;
        // A saved choice counts as ownership although no purchase was recorded. Skin 0 is owned
        // without buying, and skin 1, neither chosen nor bought, is not.
        Assert.True(roster.Owns(2) && roster.Owns(0) && !roster.Owns(1));
        Assert.Equal(2, roster.CurrentIndex);
    }

    [Fact]
    public void CoinCounter_TakesTheRewardIn_OnlyWhenItIsCollected()
    {
        Start();
        Ui.ShowRewardUI(25);
        // Time passes on purpose: the wallet already holds the 25, and the counter must still not
        // move until the reward is collected.
        host.StepSeconds(1.5f);
        Assert.Equal(25, Wallet.Coins);
        Assert.Equal("0", Ui.coinText!.Text);
        Press("CollectBtn");
        Assert.Equal("25", Ui.coinText!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperCorner_IsThereOnlyForADeveloper(bool developer)
    {
        Start(developer: developer);
        Assert.Equal(developer, host.Scene.Find("DeveloperCorner") != null);
        Assert.Equal(developer, host.Scene.FindObjectOfType<FPSDisplay>() != null);
        Assert.Equal(developer, Ui.levelInputField != null);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void CircleWipe_CoversTheCornersWhenClosed_AndOpensAsSoonAsItShrinks(int w, int h)
    {
        Start();
        host.Scene.Screen.Resize(w, h);
        host.Step();
        var circle = Ui.transitionEffect!;
        // Sets the circle to the given scale and compares its radius with the distance from its
        // centre to the screen corner at zero. For a circle centred on 800 by 600 that distance is
        // 500, so it must be more than 1000 wide. One corner stands for all four as long as the
        // circle is centred.
        bool CornerCovered(float scale)
        {
            circle.Transform.LocalScale = new Vec3(scale, scale, 1f);
            var r = circle.GetComponent<UiRect>()!.ScreenRect;
            return Vector2.Distance(r.Center, Vector2.Zero) < r.Width / 2;
        }
        // The closed scale must hide the corner, and nine tenths of it must not. Together the two
        // checks hold the closed size between what is needed and about a ninth more.
        Assert.True(CornerCovered(circle.endScale.X));
        // A tenth of the way in, the corners already show: the wipe is seen as a wipe, not as a flat cover.
        Assert.False(CornerCovered(circle.endScale.X * 0.9f));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(600, 800)]
    public void PictureOffer_OnItsOwnBacking_KeepsTheLayoutRules_InEachOfItsStates(int w, int h)
    {
        Start();
        PlayLevel();
        // Resized during play, before the finish, so the result card and the offer come up in a
        // window of this shape.
        host.Scene.Screen.Resize(w, h);
        var sharer = host.Scene.FindObjectOfType<ScreenshotSharer>()!;
        sharer.CaptureSupported = true;
        Manager.Finish(true);
        // The picture is handed over before the finish is reached, so that the offer is there when
        // the won card appears.
        sharer.Captured(folder.Write("captures/last-level.png", [137, 80, 78, 71]));
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        host.StepSeconds(1f);
        var panel = host.Scene.FindObjectOfType<SharePanel>()!;
        var backing = Ui.shareUI!.Transform.Find("Card")!.GameObject;
        Assert.True(Shown(Ui.nextLevelUI) && Shown(backing));
        Assert.True(backing.GetComponent<UiImage>()!.Color.a >= 0.75f, "the offer's line has a backing to read on");

        // Steps once so the layout follows the newest message, then requires the message's box to
        // lie within the card, edges included, and the whole scene to pass the layout check. The
        // state's name goes into each failure, since this runs once for every message the card can
        // show.
        void AssertSound(string state)
        {
            host.Step();
            var card = backing.GetComponent<UiRect>()!.ScreenRect;
            var line = panel.statusText!.GameObject.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(line.X >= card.X && line.XMax <= card.XMax && line.Y >= card.Y && line.YMax <= card.YMax,
                $"{state}: the line's box {line} leaves its card {card}");
            Assert.Empty(LayoutCheck.Problems(host.Scene, LayoutCheck.Estimate).Select(p => state + ": " + p));
        }

        AssertSound("offered");
        Press("SaveBtn");
        Assert.NotNull(panel.SavedTo);
        AssertSound("saved");
        // Handing over a clip enables its button, whatever became of the picture.
        panel.Clip = folder.Write("captures/last-shot.gif", [71, 73, 70, 56]);
        Assert.True(panel.clipButton!.Interactable);
        Press("SaveClipBtn");
        Assert.NotNull(panel.ClipSavedTo);
        AssertSound("clip saved");
        // A regular file where the pictures folder should be: the save fails and says so.
        panel.Image = folder.File("captures/last-level.png");
        // The folder has to go first, because a file cannot take its name while it exists.
        Directory.Delete(folder.File("pictures"), recursive: true);
        File.WriteAllText(folder.File("pictures"), "");
        // A save that cannot be written returns false and does not throw, so the panel can show
        // its message.
        Assert.False(panel.Save());
        AssertSound("failed");
        // The clip is offered again after the earlier save, so this attempt starts from a live
        // button and meets the same blocked folder.
        panel.Clip = folder.File("captures/last-shot.gif");
        Assert.False(panel.SaveClip());
        Assert.Equal("The clip could\nnot be saved.", panel.statusText!.Text);
        Assert.True(panel.clipButton!.Interactable, "a failed save leaves the clip to try again");
        AssertSound("clip failed");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(600, 800)]
    public void StartScreen_WithALineForThePlayer_KeepsTheLayoutRules(int w, int h)
    {
        Start();
        host.Scene.Screen.Resize(w, h);
        // A long sentence, so that the line is tried for room in the narrow windows too.
        host.Scene.FindObjectOfType<Notice>()!.Show("Progress could not be saved; it lasts until you quit.");
        // Gives the line time to appear before the layout is judged.
        host.Step(30);
        // Widths estimated from the type size: the window tests measure the real fonts.
        Assert.Empty(LayoutCheck.Problems(host.Scene, LayoutCheck.Estimate));
    }
}
