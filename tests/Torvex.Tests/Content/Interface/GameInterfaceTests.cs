/*
 * Drives the game scene with no window: the constructor brings a session to the start screen, and
 * the tests press named buttons or call the key handlers, step the host, then check both what is
 * shown and what the services hold. The game answers over steps, so a change that takes longer
 * than the one step inside Press has to be awaited with RunUntil before it is checked.
 * StartPlaying carries a test from the start screen into the first level. Manager comes from a
 * static instance, so the class belongs to the scene collection, whose tests xUnit does not run in
 * parallel, and Dispose ends the session after each test.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Interface;

/// <summary>The game scene's own interface, played headless through its buttons as a player would press them.</summary>
[Collection(SceneCollection.Name)]
public sealed class GameInterfaceTests : IDisposable
{
    private readonly GameSession session;
    private readonly HeadlessHost host;

    // A first run: the tutorial has not been seen.
    public GameInterfaceTests()
    {
        // xUnit constructs the class anew for every test case, so each one gets its own session
        // and none continues from the screen another left.
        session = new GameSession(tutorialSeen: false).ReachStartScreen();
        host = session.Host;
        host.Step();
    }

    /// <summary>
    /// Manager, Ui and Keys are looked up at each use, so a test never holds an object from an
    /// earlier moment. The ! relies on the constructor having loaded the scene.
    /// </summary>
    private GameManager Manager => GameManager.Instance!;
    private UIManager Ui => host.Scene.FindObjectOfType<UIManager>()!;
    private GameKeys Keys => host.Scene.FindObjectOfType<GameKeys>()!;

    public void Dispose()
    {
        session.Dispose();
    }

    /// <summary>
    /// Throws when no object is found under the name and fails the test when the button refuses the
    /// press, so a press that did nothing cannot pass unnoticed. The closing step lets the scene
    /// act on it before the caller checks.
    /// </summary>
    private void Press(string button)
    {
        var obj = host.Scene.Find(button) ?? throw new InvalidOperationException($"no visible {button}");
        Assert.True(obj.GetComponent<UiButton>()!.Press(), $"{button} did not take the press");
        host.Step();
    }

    /// <summary>
    /// An object under a hidden parent counts as not shown even when it is active itself, and so
    /// does null.
    /// </summary>
    private static bool Shown(GameObject? g) => g is { ActiveInHierarchy: true };

    [Fact]
    public void StartScreen_OffersPlayTheMenuAndTheDailyReward_ButNoAdvert()
    {
        Assert.True(Shown(Ui.title) && Shown(Ui.playBtn) && Shown(Ui.menuButtons) && Shown(Ui.dailyRewardBtn));
        // The terms are joined with "or" inside False, so a single one of them being visible fails
        // the test.
        Assert.False(Shown(Ui.gameplayUI) || Shown(Ui.watchRewardedAdBtn) || Shown(Ui.shareUI));
        Assert.Equal(UIManager.DailyRewardReady, Ui.dailyRewardBtnText!.Text);
        Assert.Equal("0", Ui.coinText!.Text);
    }

    [Fact]
    public void PlayButton_OnTheFirstRun_ShowsTheTutorial_WhoseButtonStartsPlay()
    {
        Press("PlayBtn");
        host.RunUntil(() => Shown(Ui.tutorialUI), 300, "the tutorial");
        // The tutorial holds play back: the state turns to Playing only through the tutorial's own
        // button, pressed next.
        Assert.NotEqual(GameState.Playing, Manager.GameState);
        Press("GotItBtn");
        Assert.Equal(GameState.Playing, Manager.GameState);
        Assert.False(Shown(Ui.tutorialUI));
        Assert.Equal("STAGE 1", Ui.currentLevelText!.Text);
        Assert.Equal(3, Ui.ballProgressController!.listEntity!.Count(e => e.activeImg!.ActiveSelf));
        Assert.Equal(10, Ui.chapterProgressController!.listEntity!.Count);
        Assert.True(Shown(Ui.restartBtn) && Shown(Ui.characterBtn!.GameObject));
    }

    [Fact]
    public void Esc_PausesIntoThePauseCard_WhoseSwitchesAndResumeWork()
    {
        StartPlaying();
        // Back reports what it did as text, which tells its meanings apart: the same key pauses a
        // running game and resumes a paused one.
        Assert.Equal("paused", Keys.Back());
        Assert.Equal(GameState.Paused, Manager.GameState);
        Assert.True(Shown(Keys.pauseUI));

        Press("SoundBtn");
        host.Step();
        Assert.False(host.Scene.Services.Get<ISoundService>()!.IsSoundOn);
        Assert.Equal("♪ SOUND OFF", host.Scene.Find("SoundBtn")!.GetComponentInChildren<UiText>()!.Text);

        Assert.Equal("resumed", Keys.Back());
        Assert.Equal(GameState.Playing, Manager.GameState);
        Assert.False(Shown(Keys.pauseUI));
        // The key has paused and resumed already; the buttons must lead through the same two
        // states.
        Press("PauseBtn");
        Assert.Equal(GameState.Paused, Manager.GameState);
        Press("ResumeBtn");
        Assert.Equal(GameState.Playing, Manager.GameState);
    }

    [Fact]
    public void PauseCard_Restart_RebuildsTheLevel_AndPlayGoesOn()
    {
        StartPlaying();
        Keys.Pause();
        Press("PauseRestartBtn");
        Assert.False(Shown(Keys.pauseUI));
        // Waiting for Prepare first proves that the level is rebuilt. A wait for Playing alone
        // would also pass if the button merely resumed the game.
        host.RunUntil(() => Manager.GameState == GameState.Prepare, 60, "the rebuild");
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "play again");
    }

    [Fact]
    public void Esc_ClosesThePopupsTopmostFirst()
    {
        Press("RECORDSBtn");
        Assert.True(Shown(host.Scene.FindObjectOfType<LocalGameServices>()!.leaderboardUI));
        Press("AWARDSBtn");
        // One Back is enough after both the records and the awards were pressed: the next answers
        // for the selector, and the last finds nothing left to close.
        Assert.Equal("closed the records", Keys.Back());
        Press("BALLSBtn");
        Assert.Equal("closed the character selector", Keys.Back());
        Assert.True(Shown(Ui.mainCanvas));
        Assert.Equal("nothing", Keys.Back());
    }

    [Fact]
    public void DailyReward_GrantsAMultipleOfFive_AndThenCountsDown()
    {
        Press("DailyRewardBtn");
        Assert.True(Shown(Ui.rewardUI));
        // The coins are in the wallet as soon as the reward is drawn, before it is collected. The
        // drawn sum varies, so the test reads it here and compares the later texts with it.
        int coins = host.Scene.Services.Get<ICoinWallet>()!.Coins;
        Assert.InRange(coins, DailyRewardTimer.MinReward, DailyRewardTimer.MaxReward);
        Assert.Equal(0, coins % 5);
        host.Step(60);
        Assert.Equal("+" + coins, host.Scene.FindObjectOfType<RewardPanel>()!.amountText!.Text);
        // The text stops before the seconds, which depend on how long the test has run: two
        // seconds after the claim a day's countdown reads 23:59:58.
        Assert.StartsWith("REWARD IN 23:59:", Ui.dailyRewardBtnText!.Text);
        Press("CollectBtn");
        Assert.False(Shown(Ui.rewardUI));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.coinText!.Text);
    }

    [Fact]
    public void CharacterSelector_PicksTheBall_AndCloses()
    {
        // Exactly the price of ball 2, so a single press on its card can buy it, choose it and
        // leave 0 coins.
        host.Scene.Services.Get<ICoinWallet>()!.AddCoins(BallRoster.Prices[2]);
        Press("BALLSBtn");
        Assert.True(Manager.IsLockIngameInteraction);
        Press("Card2");
        Assert.Equal(0, host.Scene.Services.Get<ICoinWallet>()!.Coins);
        Assert.Equal(2, host.Scene.Services.Get<ICharacterRoster>()!.CurrentIndex);
        Assert.False(Shown(Ui.characterSelectorContainer));
        Assert.True(Shown(Ui.mainCanvas));
        Assert.False(Manager.IsLockIngameInteraction);
    }

    // The window writes the picture on a worker; a write that ends after the player moved on belongs to no level.
    [Fact]
    public void FinishedLevelsCapture_WrittenAfterTheNextLevelBegan_IsNotOffered()
    {
        StartPlaying();
        var sharer = host.Scene.FindObjectOfType<ScreenshotSharer>()!;
        // Switched on by hand, because nothing is captured when the game runs headless.
        sharer.CaptureSupported = true;
        Manager.Finish(true);
        // Taking the capture clears the request and hands out a ticket that ties the picture to
        // the level just finished.
        int ticket = sharer.CaptureTaken();
        Assert.False(sharer.CaptureRequested, "a frame read once is not asked for again");
        var capture = session.Folder.Write("captures/last-level.png", [137, 80, 78, 71]);

        Manager.GoToNextLevel();
        host.RunUntil(() => Manager.GameState == GameState.Playing, 600, "the next level");
        // The ticket dates from the level before, so the late picture is dropped and nothing is
        // offered.
        sharer.Captured(capture, ticket);
        Assert.Null(sharer.CapturedScreenshot);

        // The next level's own, told with its own ticket, is offered.
        Manager.Finish(true);
        // The same file is accepted this time, so it is the ticket and not the path that decides.
        sharer.Captured(capture, sharer.CaptureTaken());
        Assert.Equal(capture, sharer.CapturedScreenshot);
    }

    [Fact]
    public void RateButton_WithNoAddressSetUp_IsNotShown()
    {
        Assert.Null(host.Scene.Find("RATEBtn"));
        // A neighbour from the menu is looked up as well, so the null above means a missing button
        // and not a missing menu.
        Assert.NotNull(host.Scene.Find("AWARDSBtn"));
    }

    [Fact]
    public void FinishedLevel_IsCounted_AndItsCaptureCanBeSavedToThePictures()
    {
        StartPlaying();
        var sharer = host.Scene.FindObjectOfType<ScreenshotSharer>()!;
        sharer.CaptureSupported = true;
        Manager.Finish(true);
        Assert.True(sharer.CaptureRequested);
        var capture = session.Folder.Write("captures/last-level.png", [137, 80, 78, 71]);
        sharer.Captured(capture);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        host.Step();

        Assert.True(Shown(Ui.nextLevelUI) && Shown(Ui.shareUI));
        // Told on the won card, where a line passing over the screen would lie across the card.
        Assert.Equal("★ Award unlocked: First win", host.Scene.FindObjectOfType<ResultCards>()!.awardLine!.Text);
        Assert.Null(host.Scene.FindObjectOfType<Notice>()!.Current);
        // A newly made PlayStats sees the win, so the count is stored and not held only by the
        // object that recorded it.
        Assert.Equal(1, new PlayStats().Wins);
        Press("SaveBtn");
        var panel = host.Scene.FindObjectOfType<SharePanel>()!;
        Assert.NotNull(panel.SavedTo);
        Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(panel.SavedTo!));
        // The card shows the folder and the file name; the whole path would run off it.
        Assert.Equal("Saved in …/pictures\n" + Path.GetFileName(panel.SavedTo), panel.statusText!.Text);
        // A finished save leaves no partly written file beside the picture.
        Assert.Empty(Directory.GetFiles(session.Folder.File("pictures"), "*.part"));
        // The button goes dead after a save, so the same picture is not saved twice.
        Assert.False(panel.saveButton!.Interactable);
    }

    [Fact]
    public void RecordsAndAwards_ShowTheFigures_AndMarkEarnedAwardsApart()
    {
        StartPlaying();
        Manager.Finish(true);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        var records = host.Scene.FindObjectOfType<LocalGameServices>()!;

        records.ShowLeaderboards();
        // The values stand in the order of RecordNames, so a name's index finds its figure below;
        // the equal counts checked next are what that pairing needs.
        var figures = records.recordValues.Select(v => v.Text).ToList();
        Assert.Equal(LocalGameServices.RecordNames.Count, figures.Count);
        // CurrentLevel counts from zero and the record from one: level index 0 reads as "1".
        Assert.Equal((Manager.CurrentLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            figures[LocalGameServices.RecordNames.ToList().IndexOf("BEST LEVEL")]);
        Assert.Equal("1", figures[LocalGameServices.RecordNames.ToList().IndexOf("LEVELS CLEARED")]);
        Assert.Equal("3", figures[LocalGameServices.RecordNames.ToList().IndexOf("STARS")]);

        records.ShowAchievements();
        var first = records.awardRows.Single(r => r.Award.Title == "First win");
        var later = records.awardRows.Single(r => r.Award.Title == "On a roll");
        Assert.True(first.Unlocked && !later.Unlocked);
        // Earned and unearned awards differ in their mark's text as well as in colour, so the
        // difference does not rest on colour alone.
        Assert.NotEqual(first.Mark.Text, later.Mark.Text);
        Assert.NotEqual(first.Badge.Color, later.Badge.Color);
    }

    [Fact]
    public void SharePopup_StaysClosed_Headless_WhereNothingIsCaptured()
    {
        StartPlaying();
        Manager.Finish(false);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        Assert.True(Shown(Ui.gameoverUI));
        // CaptureSupported is left untouched here, unlike in the capture tests, so there is no
        // picture to share.
        Assert.False(Shown(Ui.shareUI));
        Assert.Equal(1, new PlayStats().Losses);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Menu_OnEitherFinishCard_TakesItDown_AndLeavesTheStartScreen(bool won)
    {
        StartPlaying();
        Manager.Finish(won);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        Assert.True(Shown(won ? Ui.nextLevelUI : Ui.gameoverUI));

        Press("MenuBtn");
        // FinishPreparing is the state in which the game rests on the start screen, waiting for
        // play to be pressed.
        host.RunUntil(() => Manager.GameState == GameState.FinishPreparing, 600, "the start screen");

        Assert.False(Shown(Ui.nextLevelUI) || Shown(Ui.gameoverUI));
        Assert.True(Shown(Ui.title) && Shown(Ui.playBtn));
    }

    [Fact]
    public void RestartKey_WaitsForTheLevel_ThenRestartsIt()
    {
        StartPlaying();
        Assert.True(Keys.Restart());
        // A second restart is refused with false while the first is under way, so repeated key
        // presses do not stack up rebuilds.
        Assert.False(Keys.Restart()); // the level is being rebuilt
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "play again");
        Assert.True(Shown(Ui.gameplayUI));
    }

    private void StartPlaying()
    {
        // Has to come before the press: the session is a first run, and without this call PlayBtn
        // would stop at the tutorial, leaving the wait for Playing to run out.
        AppSave.newApp(-1);
        Press("PlayBtn");
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "play");
    }
}
