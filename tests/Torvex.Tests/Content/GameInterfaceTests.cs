/*
 * Drives the game scene's interface on a headless host and reads the result from the UI objects,
 * the game state and the stored statistics. The constructor loads the scene and runs it to the
 * start screen, so each test begins there with empty settings and a temporary folder for pictures
 * and captures. Tests act through Press, which finds a button by object name, or through GameKeys
 * for the keyboard, and use RunUntil where a change takes several frames. StartPlaying is the
 * shortcut for tests that need a level under way.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>The game scene's own interface, played headless through its buttons as a player would press them.</summary>
[Collection(SceneCollection.Name)]
public sealed class GameInterfaceTests : IDisposable
{
    private readonly SettingsStore previousStore = SettingsStore.Current;
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// The settings store and the device folders are set before Load, so the scene starts on empty
    /// settings and keeps its pictures in the temporary folder. RunUntil allows at most 600 frames
    /// for the start screen to come up.
    /// </summary>
    public GameInterfaceTests()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        host = new HeadlessHost(Scenes.CreateCatalog());
        host.Scene.Services.Register(new DeviceFolders(folder.File("pictures"), folder.File("captures")));
        host.Load(Scenes.Game);
        host.RunUntil(() => Manager.GameState == GameState.FinishPreparing, 600, "the start screen");
        host.Step();
    }

    /// <summary>
    /// These are looked up at each use instead of being kept in fields, so a test follows the
    /// current object even if the scene replaces it.
    /// </summary>
    private GameManager Manager => GameManager.Instance!;
    private UIManager Ui => host.Scene.FindObjectOfType<UIManager>()!;
    private GameKeys Keys => host.Scene.FindObjectOfType<GameKeys>()!;

    /// <summary>
    /// The host goes first, while the store and folder its scene uses are still in place. The store
    /// is process-wide and must be put back for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        SettingsStore.Current = previousStore;
        folder.Dispose();
    }

    /// <summary>
    /// A button that is missing or refuses the press fails here by name, not at some later assert.
    /// One frame is stepped so that the press has taken effect when the caller looks.
    /// </summary>
    private void Press(string button)
    {
        var obj = host.Scene.Find(button) ?? throw new InvalidOperationException($"no visible {button}");
        Assert.True(obj.GetComponent<UiButton>()!.Press(), $"{button} did not take the press");
        host.Step();
    }

    /// <summary>
    /// A null object counts as not shown, and so does one that is active itself but lies under an
    /// inactive parent.
    /// </summary>
    private static bool Shown(GameObject? g) => g is { ActiveInHierarchy: true };

    [Fact]
    public void StartScreen_OffersPlayTheMenuAndTheDailyReward_ButNoAdvert()
    {
        Assert.True(Shown(Ui.title) && Shown(Ui.playBtn) && Shown(Ui.menuButtons) && Shown(Ui.dailyRewardBtn));
        Assert.False(Shown(Ui.gameplayUI) || Shown(Ui.watchRewardedAdBtn) || Shown(Ui.shareUI));
        Assert.Equal(UIManager.DailyRewardReady, Ui.dailyRewardBtnText!.Text);
        Assert.Equal("0", Ui.coinText!.Text);
    }

    [Fact]
    public void PlayButton_OnTheFirstRun_ShowsTheTutorial_WhoseButtonStartsPlay()
    {
        // StartPlaying is not used here: the settings are empty, so the game takes this for a
        // first run and puts the tutorial before play.
        Press("PlayBtn");
        host.RunUntil(() => Shown(Ui.tutorialUI), 300, "the tutorial");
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
    public void Esc_PausesIntoTheSettings_ThenClosesThem_AndPlayGoesOn()
    {
        StartPlaying();
        // Back does the one thing Esc means at that moment and returns a text naming it, which is
        // how these tests tell its cases apart.
        Assert.Equal("paused", Keys.Back());
        Assert.Equal(GameState.Paused, Manager.GameState);
        Assert.True(Shown(Ui.settingsUI) && Shown(Ui.disableLowerLayerPopup));
        Assert.Equal(GameKeys.PausedTitle, Keys.settingsTitle!.Text);

        // The button shown while sound is on turns it off, and its counterpart takes its place.
        Press("SoundOnBtn");
        host.Step();
        Assert.True(Shown(Ui.soundOffBtn) && !Shown(Ui.soundOnBtn));
        Assert.False(host.Scene.Services.Get<ISoundService>()!.IsSoundOn);

        Assert.Equal("closed the settings", Keys.Back());
        Assert.Equal(GameState.Playing, Manager.GameState);
        // Paused a second time to show that the popup's own close button resumes play just as Esc
        // does.
        Assert.Equal("paused", Keys.Back());
        Press("CloseBtn");
        Assert.Equal(GameState.Playing, Manager.GameState);
    }

    [Fact]
    public void Esc_ClosesThePopupsTopmostFirst()
    {
        Press("RECORDSBtn");
        Assert.Contains("Best level cleared", host.Scene.FindObjectOfType<LocalGameServices>()!.leaderboardText!.Text);
        Press("AWARDSBtn");
        // The awards were opened after the records, yet this one Back leaves neither open: after
        // the character selector is closed too, the last Back finds nothing to do.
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
        // The wallet was empty at the start, so its content now is the reward itself.
        int coins = host.Scene.Services.Get<ICoinWallet>()!.Coins;
        Assert.InRange(coins, DailyRewardTimer.MinReward, DailyRewardTimer.MaxReward);
        Assert.Equal(0, coins % 5);
        host.Step(60);
        Assert.Equal("+" + coins, host.Scene.FindObjectOfType<RewardPanel>()!.amountText!.Text);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.coinText!.Text);
        // The seconds are left out because the countdown runs on while the test does.
        Assert.StartsWith("REWARD IN 23:59:", Ui.dailyRewardBtnText!.Text);
        Press("CollectBtn");
        Assert.False(Shown(Ui.rewardUI));
    }

    [Fact]
    public void CharacterSelector_PicksTheBall_AndCloses()
    {
        Press("BALLSBtn");
        // While the selector is open the level takes no input; picking a ball must release that
        // lock as well as close the selector.
        Assert.True(Manager.IsLockIngameInteraction);
        Press("Card2");
        Assert.Equal(2, host.Scene.Services.Get<ICharacterRoster>()!.CurrentIndex);
        Assert.False(Shown(Ui.characterSelectorContainer));
        Assert.True(Shown(Ui.mainCanvas));
        Assert.False(Manager.IsLockIngameInteraction);
    }

    [Fact]
    public void RateButton_WithNoAddressSetUp_SaysSoOnScreen()
    {
        Press("RATEBtn");
        Assert.Contains("No rating page is set up", host.Scene.FindObjectOfType<Notice>()!.Current);
        // Four seconds are enough for the notice to take itself down.
        host.StepSeconds(4f);
        Assert.Null(host.Scene.FindObjectOfType<Notice>()!.Current);
    }

    [Fact]
    public void FinishedLevel_IsCounted_AndItsCaptureCanBeSavedToThePictures()
    {
        StartPlaying();
        var sharer = host.Scene.FindObjectOfType<ScreenshotSharer>()!;
        // Nothing is captured in a headless run by default, so the test switches support on and
        // then plays the part of the renderer: it waits for the request, writes the file and
        // reports it through Captured, all before the finish state is reached.
        sharer.CaptureSupported = true;
        Manager.Finish(true);
        Assert.True(sharer.CaptureRequested);
        var capture = folder.Write("captures/last-level.png", [137, 80, 78, 71]);
        sharer.Captured(capture);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        host.Step();

        Assert.True(Shown(Ui.nextLevelUI) && Shown(Ui.shareUI));
        Assert.Contains("Achievement unlocked: First win", host.Scene.FindObjectOfType<Notice>()!.Current);
        // A newly made PlayStats sees the win, so the count was stored and not merely held by the
        // object that counted it.
        Assert.Equal(1, new PlayStats().Wins);
        Press("SaveBtn");
        var panel = host.Scene.FindObjectOfType<SharePanel>()!;
        Assert.NotNull(panel.SavedTo);
        // The saved picture must be a byte-for-byte copy of the capture.
        Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(panel.SavedTo!));
        Assert.Equal("Saved to " + panel.SavedTo, panel.statusText!.Text);
        Assert.Empty(Directory.GetFiles(folder.File("pictures"), "*.part"));
        // Once saved, the same capture cannot be saved again from this card.
        Assert.False(panel.saveButton!.Interactable);
    }

    [Fact]
    public void RecordsAndAwards_PutEachValueAndMark_OnTheLineOfItsName()
    {
        StartPlaying();
        Manager.Finish(true);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        var records = host.Scene.FindObjectOfType<LocalGameServices>()!;

        records.ShowLeaderboards();
        var names = records.leaderboardText!.Text.Split('\n');
        var values = records.leaderboardValues!.Text.Split('\n');
        // Names and values are two separate texts shown side by side, so line i of one belongs to
        // line i of the other and the counts must agree.
        Assert.Equal(names.Length, values.Length);
        // CurrentLevel counts from zero, the screen from one.
        Assert.Equal("Level " + (Manager.CurrentLevel + 1), values[Array.IndexOf(names, "Best level cleared")]);
        Assert.Equal("1", values[Array.IndexOf(names, "Levels cleared")]);

        records.ShowAchievements();
        var lines = records.achievementsText!.Text.Split('\n');
        var marks = records.achievementsMarks!.Text.Split('\n');
        // A mark stands on each award's name line and none on its description line.
        Assert.Equal(lines.Length - 1, marks.Length);
        Assert.Equal("✓", marks[Array.IndexOf(lines, "First win")]);
        Assert.Equal("·", marks[Array.IndexOf(lines, "On a roll")]);
        // Names stand on even lines and descriptions on odd ones. Two awards make four lines but
        // three marks (mark, blank, mark), because nothing follows the last name's mark.
        Assert.All(marks.Where((_, i) => i % 2 == 1), m => Assert.Equal("", m));
    }

    [Fact]
    public void SharePopup_StaysClosed_Headless_WhereNothingIsCaptured()
    {
        StartPlaying();
        // CaptureSupported is left alone here, so there is no picture to offer and the share popup
        // stays closed, while the loss is still counted.
        Manager.Finish(false);
        host.RunUntil(() => Manager.GameState == GameState.Finish, 120, "the finish");
        Assert.True(Shown(Ui.gameoverUI));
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

        // Both finish cards have a button of this name; Press takes the one that is visible.
        Press("MenuBtn");
        host.RunUntil(() => Manager.GameState == GameState.FinishPreparing, 600, "the start screen");

        Assert.False(Shown(Ui.nextLevelUI) || Shown(Ui.gameoverUI));
        Assert.True(Shown(Ui.title) && Shown(Ui.playBtn));
    }

    [Fact]
    public void RestartKey_WaitsForTheLevel_ThenRestartsIt()
    {
        StartPlaying();
        Assert.True(Keys.Restart());
        // No frame is stepped between the two calls, so the second meets the restart still under
        // way and must be refused.
        Assert.False(Keys.Restart()); // the level is being rebuilt
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "play again");
        Assert.True(Shown(Ui.gameplayUI));
    }

    /// <summary>
    /// Must be called from the start screen, where PlayBtn is visible. The newApp call comes first
    /// because it marks the run as not the first; without it the press would lead to the tutorial
    /// and play would not begin by itself.
    /// </summary>
    private void StartPlaying()
    {
        AppSave.newApp(-1);
        Press("PlayBtn");
        host.RunUntil(() => Manager.GameState == GameState.Playing, 300, "play");
    }
}
