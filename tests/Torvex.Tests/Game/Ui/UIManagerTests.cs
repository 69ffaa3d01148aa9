/*
 * Tests the UI manager against a small running game: a UiWorld is built, brought to the start
 * screen with Start or into a level with Play, and then driven through the manager's button
 * methods, the game state or the fake services. What the player would see is read back from the
 * active flags of plain groups and from label texts. Some reactions are checked straight after the
 * call, as they follow from events; others, such as the daily reward caption and the sound
 * toggles, are read after a World.Step. Longer changes of level or state are awaited with the
 * RunUntil methods.
 */
using System.Reflection;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Ui;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// AppSave, UnlockedLevel and the player's firing event are static, so two worlds at once would
/// disturb each other.
/// </summary>
[Collection(SceneCollection.Name)]
public class UIManagerTests
{
    [Theory]
    [InlineData(GameState.Prepare)]
    [InlineData(GameState.FinishPreparing)]
    [InlineData(GameState.Paused)]
    [InlineData(GameState.PreFinish)]
    [InlineData(GameState.Finish)]
    [InlineData(GameState.Initialize)]
    public void RestartButton_IsHiddenByEveryStateButPlaying(GameState state)
    {
        using var w = new UiWorld().Play();
        Assert.True(UiWorld.Shown(w.Ui.restartBtn));
        // Setting the state is enough to hide the button: no step is run before the check. Going
        // back to Playing must show it again.
        w.Manager.GameState = state;
        Assert.False(UiWorld.Shown(w.Ui.restartBtn));
        w.Manager.GameState = GameState.Playing;
        Assert.True(UiWorld.Shown(w.Ui.restartBtn));
    }

    /// <summary>
    /// The hours come from the part below a full day: 25:03:04 is one day plus 01:03:04, so the
    /// caption reads 01 and not 25.
    /// </summary>
    [Theory]
    [InlineData(25, 3, 4, "REWARD IN 01:03:04")] // whole days are not shown
    [InlineData(5, 7, 9, "REWARD IN 05:07:09")]
    [InlineData(0, 0, 59, "REWARD IN 00:00:59")]
    [InlineData(23, 59, 59, "REWARD IN 23:59:59")]
    public void DailyRewardCaption_CountsDownInHoursOfTheDay(int h, int m, int s, string expected)
    {
        using var w = new UiWorld().Start();
        w.Daily.TimeUntilReward = new TimeSpan(h, m, s);
        // The caption is refreshed by a step, not by the change of the timer, so each new timer
        // value needs one before the text is read.
        w.World.Step();
        Assert.Equal(expected, w.Ui.dailyRewardBtnText!.Text);

        w.Daily.CanRewardNow = true;
        w.World.Step();
        Assert.Equal(UIManager.DailyRewardReady, w.Ui.dailyRewardBtnText.Text);
    }

    [Fact]
    public void DailyRewardCaption_IsBuiltOncePerShownSecond_AndNeverGoesStale()
    {
        using var w = new UiWorld().Start();
        var text = w.Ui.dailyRewardBtnText!;
        // Fractions are cut off, not rounded: 5.9 s and the 5.1 s used below both show as
        // 00:00:05, which makes them the same shown second.
        w.Daily.TimeUntilReward = new TimeSpan(0, 0, 5) + TimeSpan.FromMilliseconds(900);
        w.World.Step();
        var shown = text.Text;
        Assert.Equal("REWARD IN 00:00:05", shown);

        // Within the same second the caption is the very same string: nothing was formatted again.
        w.Daily.TimeUntilReward = new TimeSpan(0, 0, 5) + TimeSpan.FromMilliseconds(100);
        w.World.Step(3);
        // Same compares references, so an equal string formatted afresh would fail here, where
        // Equal would let it pass.
        Assert.Same(shown, text.Text);

        w.Daily.TimeUntilReward = new TimeSpan(0, 0, 4);
        w.World.Step();
        Assert.Equal("REWARD IN 00:00:04", text.Text);

        w.Daily.CanRewardNow = true;
        w.World.Step();
        Assert.Equal(UIManager.DailyRewardReady, text.Text);

        // Back to the second shown before the reward was due, and over text someone else wrote: rebuilt both times.
        w.Daily.CanRewardNow = false;
        w.World.Step();
        Assert.Equal("REWARD IN 00:00:04", text.Text);
        text.Text = "overwritten";
        w.World.Step();
        Assert.Equal("REWARD IN 00:00:04", text.Text);
    }

    [Fact]
    public void DailyRewardCaption_IsLeftAlone_WhenTheRewardIsOff_OrTheButtonHidden()
    {
        using var w = new UiWorld().Start();
        // Two hours would give a caption of its own, so "untouched" can only remain if the refresh
        // is skipped. The two reasons for skipping are tried one at a time: first disabled with
        // the button shown, then enabled with the button hidden.
        w.Daily.TimeUntilReward = TimeSpan.FromHours(2);
        w.Ui.dailyRewardBtnText!.Text = "untouched";
        w.Daily.IsDisabled = true;
        w.World.Step();
        Assert.Equal("untouched", w.Ui.dailyRewardBtnText.Text);

        w.Daily.IsDisabled = false;
        w.Ui.dailyRewardBtn!.SetActive(false);
        w.World.Step();
        Assert.Equal("untouched", w.Ui.dailyRewardBtnText.Text);
    }

    /// <summary>
    /// The reward is rounded down to a multiple of five: 23 gives 20 and 49 gives 45, while 25
    /// stays whole. A reward of 4 becomes 0, yet the panel still opens and receives that 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0)] // still a grab: the period restarts
    [InlineData(23, 20)]
    [InlineData(25, 25)]
    [InlineData(49, 45)]
    public void GrabDailyReward_GrantsTheRewardCutToAMultipleOfFive_AndRestartsThePeriod(int reward, int granted)
    {
        using var w = new UiWorld().Start();
        w.Daily.CanRewardNow = true;
        w.Daily.Reward = reward;
        w.Ui.GrabDailyReward();
        // Comparing the whole list also proves that there was exactly one grant.
        Assert.Equal([granted], w.Panel.Grants);
        Assert.True(UiWorld.Shown(w.Ui.rewardUI));
        Assert.Equal(1, w.Daily.Restarts);
    }

    [Fact]
    public void GrabDailyReward_BeforeItIsDue_DoesNothing()
    {
        using var w = new UiWorld().Start();
        // Hides the panel first, so that the last check can tell whether the early grab opened it.
        w.Ui.rewardUI!.SetActive(false);
        w.Ui.GrabDailyReward();
        Assert.Empty(w.Panel.Grants);
        Assert.Equal(0, w.Daily.Restarts);
        Assert.False(UiWorld.Shown(w.Ui.rewardUI));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)] // disabled: keeps whatever it had, never hidden
    public void ShowDailyRewardBtn_ShowsUnlessDisabled_AndNeverHides(bool disabled, bool visibleBefore, bool visibleAfter)
    {
        // The world is deliberately not started: the button then goes from visibleBefore to
        // visibleAfter through the one call under test, not through the start screen.
        using var w = new UiWorld();
        w.Daily.IsDisabled = disabled;
        w.Ui.dailyRewardBtn!.SetActive(visibleBefore);
        w.Ui.ShowDailyRewardBtn();
        Assert.Equal(visibleAfter, UiWorld.Shown(w.Ui.dailyRewardBtn));
    }

    [Fact]
    public void ChapterBar_ForLevelIndex7_With5PerChapter_LightsThree()
    {
        // With five levels per chapter, index 7 lies in the chapter that starts at 5 and is its
        // third level: 7 % 5 + 1 = 3. Play begins at index 5, where the same sum gives 1.
        using var w = new UiWorld(perChapter: 5, records: 10, saved: 7).Play();
        var bar = w.Ui.chapterProgressController!;
        Assert.Equal(5, bar.listEntity!.Count);
        Assert.Equal(5, w.Manager.CurrentLevel); // chapter mode resumes at the chapter's first level
        Assert.Equal(1, UiWorld.Lit(bar));

        w.Manager.GoToLevel(7);
        // The state is still Playing from the level before when the jump is asked for, so waiting
        // for the state alone could end at once. Both conditions together mean that the new level
        // is in play.
        w.World.RunUntil(() => w.Manager.CurrentLevel == 7 && w.Manager.GameState == GameState.Playing, "level index 7 in play");
        Assert.Equal(3, UiWorld.Lit(bar));
    }

    [Fact]
    public void ChapterBar_WithoutChapters_IsNeitherBuiltNorUpdated()
    {
        using var w = new UiWorld(chapterMode: false).Play();
        // The bar is never initialised without chapters, so its entry list stays null. The label
        // then counts levels from one, so index 0 reads "LEVEL 1".
        Assert.False(w.Ui.chapterProgressController!.IsInited);
        Assert.Equal("LEVEL 1", w.Ui.currentLevelText!.Text);
    }

    /// <summary>
    /// The stage is the chapter number counted from one: level 23 with 10 per chapter gives 23 / 10
    /// + 1 = 3. Without chapters the level index plus one is shown, so 7 reads "LEVEL 8" whatever
    /// perChapter says.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 0, "STAGE 1")]
    [InlineData(true, 10, 23, "STAGE 3")]
    [InlineData(false, 10, 7, "LEVEL 8")]
    [InlineData(false, 1, 0, "LEVEL 1")]
    public void LevelLabel_ShowsTheStageInChapterMode_AndTheLevelOtherwise(bool chapterMode, int perChapter, int level, string expected)
    {
        using var w = new UiWorld(chapterMode, perChapter, records: 30);
        w.Manager.StartAt(level);
        w.Ui.UsePlayUI();
        Assert.Equal(expected, w.Ui.currentLevelText!.Text);
        Assert.True(UiWorld.Shown(w.Ui.gameplayUI));
        Assert.False(UiWorld.Shown(w.Ui.gameoverUI));
        Assert.False(UiWorld.Shown(w.Ui.nextLevelUI));
    }

    [Fact]
    public void CharacterButton_IsGreyedWhileABallFlies_AndBackWhenTheNextTurnBegins()
    {
        using var w = new UiWorld().Play();
        Assert.True(w.Ui.characterBtn!.Interactable);
        // Only the event is raised and no ball is launched. The button therefore follows the event
        // itself, and ToPlayerTurn below is what enables it again.
        RaiseFiring(true);
        Assert.False(w.Ui.characterBtn.Interactable);
        w.World.PlayerController!.ToPlayerTurn();
        Assert.True(w.Ui.characterBtn.Interactable);
    }

    [Fact]
    public void BallBar_IsBuiltForTheLevelsBalls_AndFollowsTheCount()
    {
        using var w = new UiWorld().Play();
        var bar = w.Ui.ballProgressController!;
        Assert.Equal((3, 3), (bar.listEntity!.Count, UiWorld.Lit(bar)));
        // Assigning the count updates the bar at once, with no step in between. The number of
        // entries was fixed when the bar was built; only how many are lit changes.
        w.World.PlayerController!.NumberOfBullet = 1;
        Assert.Equal(1, UiWorld.Lit(bar));
        w.World.PlayerController.NumberOfBullet = 0;
        Assert.Equal(0, UiWorld.Lit(bar));
    }

    [Fact]
    public void EnteringPlaying_ClearsTheLock_TheCharacterSelectorSet()
    {
        using var w = new UiWorld().Play();
        w.Ui.OpenCharacterSelector();
        Assert.True(w.Manager.IsLockIngameInteraction);
        Assert.True(UiWorld.Shown(w.Ui.characterSelectorContainer));
        Assert.False(UiWorld.Shown(w.Ui.mainCanvas));

        // Entering play for the first time has already been logged. Without this, the wait below
        // could be satisfied by that older entry instead of the one from the restart.
        w.World.Events.Clear();
        w.Ui.RestartGame();
        w.World.RunUntilHeard("state:Playing<FinishPreparing");
        Assert.False(w.Manager.IsLockIngameInteraction);
    }

    /// <summary>
    /// Only a plain whole number that fits an int is taken: decimals, exponents, hex and blanks are
    /// refused, and 99999999999 is refused because it exceeds 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("3.5")]
    [InlineData("1e3")]
    [InlineData("0x2")]
    [InlineData("99999999999")]
    [InlineData("  ")]
    public void PlayLevel_WithTextThatIsNoWholeNumber_ChangesNothing(string typed)
    {
        using var w = new UiWorld(records: 10).Play();
        w.World.Events.Clear();
        w.Ui.levelInputField!.Text = typed;
        w.Ui.PlayLevel();
        // Gives a level change that was wrongly started time to show up in the event log before
        // its absence is checked.
        w.World.Step(30);
        Assert.DoesNotContain(w.World.Events, e => e.StartsWith("state:", StringComparison.Ordinal));
        Assert.Equal(0, w.Manager.CurrentLevel);
        Assert.Equal(0, UnlockedLevel.GetUnlockedMaxLevel());
    }

    [Fact]
    public void PlayLevel_CountsFromOne()
    {
        using var w = new UiWorld(chapterMode: false, records: 10).Play();
        // Spaces around the number are accepted. The typed 4 means the fourth level, which is
        // index 3, and the level name "Level3" uses the index too.
        w.Ui.levelInputField!.Text = " 4 ";
        w.Ui.PlayLevel();
        Assert.Equal(3, w.Manager.CurrentLevel);
        w.World.RunUntilState(GameState.Playing);
        Assert.Equal(["Level3"], w.World.Levels);
    }

    [Fact]
    public void AdvertForCoins_ShowsTheButton_GrantsTheAdvertsCoinsOnce_AndUnsubscribes()
    {
        using var w = new UiWorld().Start();
        Assert.True(UiWorld.Shown(w.Ui.watchRewardedAdBtn));
        var animator = w.Ui.watchRewardedAdBtn!.GetComponent<UiAnimator>()!;
        Assert.Equal(UIManager.ActivateTrigger, animator.LastTrigger);

        w.Ui.WatchRewardedAd();
        Assert.False(UiWorld.Shown(w.Ui.watchRewardedAdBtn));
        // The advert is now showing and the UI has one listener on it. The coins are granted only
        // when the advert completes, so nothing may be granted before Complete.
        Assert.Equal((1, 1), (w.Ads.Shown, w.Ads.Listeners));
        w.Ads.Complete();
        Assert.Equal([40], w.Panel.Grants);
        Assert.True(UiWorld.Shown(w.Ui.rewardUI));
        Assert.Equal(0, w.Ads.Listeners);
        // A second completion finds no listener, so the list of grants keeps its single entry.
        w.Ads.Complete();
        Assert.Single(w.Panel.Grants);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AdvertButton_StaysHidden_WhenNoAdvertCanBeShown_OrNoneAreOffered(bool canShow, bool offered)
    {
        using var w = new UiWorld();
        // Both flags are set before Start because that is when the button is shown and its
        // animation triggered. Either flag being false is enough to keep it hidden.
        w.Ads.CanShowRewardedAd = canShow;
        w.Ads.OfferAdsForCoins = offered;
        w.Start();
        Assert.False(UiWorld.Shown(w.Ui.watchRewardedAdBtn));
        Assert.Null(w.Ui.watchRewardedAdBtn!.GetComponent<UiAnimator>()!.LastTrigger);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FinishedLevel_ShowsItsScreen_WithTheMenuShareAndRewardButtons(bool won)
    {
        using var w = new UiWorld().Play();
        w.Manager.Finish(won);
        w.World.RunUntilState(GameState.Finish);
        Assert.Equal(won, UiWorld.Shown(w.Ui.nextLevelUI));
        Assert.Equal(!won, UiWorld.Shown(w.Ui.gameoverUI));
        Assert.False(UiWorld.Shown(w.Ui.gameplayUI));
        Assert.True(UiWorld.Shown(w.Ui.menuButtons));
        Assert.True(UiWorld.Shown(w.Ui.shareUI));
        // The path reaches the panel through the screenshot sharer, so this shows that the picture
        // was taken and handed over, not merely that the popup opened.
        Assert.Equal("/tmp/shot.png", w.SharePanel.Image);
        Assert.True(UiWorld.Shown(w.Ui.dailyRewardBtn));

        // Each outcome is left by its own button. Next goes from index 0 to 1 while restart stays
        // on 0, and both must clear the finish screens once play begins.
        if (won)
            w.Ui.NextLevel();
        else
            w.Ui.RestartGame();
        w.World.RunUntilState(GameState.Playing);
        Assert.False(UiWorld.Shown(w.Ui.nextLevelUI) || UiWorld.Shown(w.Ui.gameoverUI) || UiWorld.Shown(w.Ui.shareUI));
        Assert.True(UiWorld.Shown(w.Ui.gameplayUI));
        Assert.Equal(won ? 1 : 0, w.Manager.CurrentLevel);
    }

    [Fact]
    public void SharePopup_StaysClosed_WhenSharingIsOff()
    {
        using var w = new UiWorld().Play();
        // Switched off only after play has begun, so the setting has to be looked at when the
        // level finishes.
        w.Sharer.IsSharingDisabled = true;
        w.Manager.Finish(true);
        w.World.RunUntilState(GameState.Finish);
        Assert.False(UiWorld.Shown(w.Ui.shareUI));
        Assert.Null(w.SharePanel.Image);
    }

    [Fact]
    public void FirstRun_ShowsTheTutorialOnce_ThenItsControlStartsPlay()
    {
        using var w = new UiWorld(newApp: true).Start();
        w.Ui.StartGame();
        // The first-run mark is cleared as soon as play is pressed, before the tutorial is even
        // visible, so it will not be shown a second time.
        Assert.False(AppSave.isNewApp());
        Assert.NotEqual(GameState.Playing, w.Manager.GameState);
        w.World.RunUntil(() => UiWorld.Shown(w.Ui.tutorialUI), "the tutorial");
        // The game waits in FinishPreparing while the tutorial is up; only PlayGame below moves it
        // on to Playing.
        Assert.Equal(GameState.FinishPreparing, w.Manager.GameState);
        Assert.True(UiWorld.Shown(w.Ui.gameplayUI));
        Assert.False(UiWorld.Shown(w.Ui.playBtn) || UiWorld.Shown(w.Ui.menuButtons));
        // Nothing of the start screen is left standing under the level label.
        Assert.False(UiWorld.Shown(w.Ui.title) || UiWorld.Shown(w.Ui.dailyRewardBtn) || UiWorld.Shown(w.Ui.watchRewardedAdBtn));

        w.Ui.PlayGame(); // the tutorial's own control
        Assert.Equal(GameState.Playing, w.Manager.GameState);
        Assert.False(UiWorld.Shown(w.Ui.tutorialUI));
    }

    [Fact]
    public void QuitGame_RebuildsTheLevel_AndShowsTheStartScreen()
    {
        using var w = new UiWorld().Play();
        // Coins earned before quitting must survive the rebuilding of the level, so the label on
        // the start screen is expected to read 12.
        w.Wallet.AddCoins(12);
        w.Manager.Finish(true);
        w.World.RunUntilState(GameState.Finish);
        w.Ui.QuitGame();
        w.World.RunUntilState(GameState.FinishPreparing);
        Assert.True(UiWorld.Shown(w.Ui.title) && UiWorld.Shown(w.Ui.playBtn) && UiWorld.Shown(w.Ui.menuButtons));
        Assert.False(UiWorld.Shown(w.Ui.nextLevelUI) || UiWorld.Shown(w.Ui.gameplayUI) || UiWorld.Shown(w.Ui.shareUI));
        Assert.Equal("12", w.Ui.coinText!.Text);
    }

    [Fact]
    public void SettingsPopup_ShowsTheToggleFaceOfTheSoundServicesState()
    {
        using var w = new UiWorld().Start();
        w.Ui.ShowSettingPopup();
        Assert.True(UiWorld.Shown(w.Ui.disableLowerLayerPopup));
        w.Ui.ToggleSound();
        // The button faces are read after a step that lets them catch up with the sound service.
        // Exactly one face of each pair may be shown, and toggling sound must leave the music pair
        // alone.
        w.World.Step();
        Assert.Equal((false, true), (UiWorld.Shown(w.Ui.soundOnBtn), UiWorld.Shown(w.Ui.soundOffBtn)));
        Assert.Equal((true, false), (UiWorld.Shown(w.Ui.musicOnBtn), UiWorld.Shown(w.Ui.musicOffBtn)));
        w.Ui.ToggleMusic();
        w.Ui.ToggleSound();
        w.World.Step();
        Assert.Equal((true, false), (UiWorld.Shown(w.Ui.soundOnBtn), UiWorld.Shown(w.Ui.soundOffBtn)));
        Assert.Equal((false, true), (UiWorld.Shown(w.Ui.musicOnBtn), UiWorld.Shown(w.Ui.musicOffBtn)));
        w.Ui.HideSettingPopup();
        Assert.False(UiWorld.Shown(w.Ui.settingsUI) || UiWorld.Shown(w.Ui.disableLowerLayerPopup));
    }

    [Fact]
    public void CoinCount_FollowsTheWallet()
    {
        using var w = new UiWorld().Start();
        Assert.Equal("0", w.Ui.coinText!.Text);
        w.Wallet.AddCoins(35);
        Assert.Equal("35", w.Ui.coinText.Text);
    }

    [Fact]
    public void LeaderboardsAndAchievements_InitialiseFirst_ThenShow()
    {
        using var w = new UiWorld();
        w.Ui.ShowLeaderboardUI();
        w.Ui.ShowLeaderboardUI();
        w.Ui.ShowAchievementsUI();
        // Three calls leave three entries: the first request is used up by initialising and shows
        // nothing, and the later ones go straight to their screens.
        Assert.Equal(["init", "leaderboards", "achievements"], w.GameServices.Calls);
    }

    [Fact]
    public void Disabled_HearsNoEventAnyMore()
    {
        using var w = new UiWorld().Play();
        w.Ui.Enabled = false;
        // Each of these three changes would show if the UI still listened: pausing hides the
        // restart button, the coin label would read 5 and the ball bar would go dark. The old
        // values are therefore the proof.
        w.Manager.GameState = GameState.Paused;
        w.Wallet.AddCoins(5);
        w.World.PlayerController!.NumberOfBullet = 0;
        Assert.True(UiWorld.Shown(w.Ui.restartBtn));
        Assert.Equal("0", w.Ui.coinText!.Text);
        Assert.Equal(3, UiWorld.Lit(w.Ui.ballProgressController!));
    }

    /// <summary>Raises the player's firing event as a shot does; the shot itself needs a real ball.</summary>
    private static void RaiseFiring(bool firing)
    {
        // A field-like event is backed by a private static field of the same name, and only its
        // own class can raise it, hence the reflection. The call throws if the event gets custom
        // accessors or has no subscriber, so a world must be in play first.
        var field = typeof(PlayerController).GetField(nameof(PlayerController.FiringProjectile), BindingFlags.NonPublic | BindingFlags.Static)!;
        ((Action<bool>)field.GetValue(null)!)(firing);
    }
}
