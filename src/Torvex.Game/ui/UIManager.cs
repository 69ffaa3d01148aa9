/*
 * Connects the game's static events and the scene's controls to a set of screen objects that are
 * switched on and off. OnEnabled joins the events and OnDisabled leaves them; in between, state
 * changes and finished levels choose the arrangement, while button handlers call the game manager
 * or a service looked up through the scene. Starting goes through a sequence that waits for the
 * manager, builds the chapter bar and then calls PlayGame, which turns aside into the tutorial for
 * a new app. A missing screen object, manager or service makes the step that needs it do nothing,
 * so the remaining steps still run.
 */
using System.Globalization;
using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Owns every screen, popup and button: switches the screens on the game's state changes and finished levels, keeps
/// the ball and chapter bars in step with the player, and turns button presses into calls on the game manager and
/// the template services. What is visible is its only state.
/// </summary>
public sealed class UIManager : Component
{
    public const string DailyRewardReady = "GRAB YOUR REWARD!";
    public const string ActivateTrigger = "activate";

    public GameObject? mainCanvas;
    public GameObject? tutorialUI;
    public GameObject? title;
    public GameObject? playBtn;
    public GameObject? restartBtn;
    public GameObject? menuButtons;
    public GameObject? dailyRewardBtn;
    public UiText? dailyRewardBtnText;
    public GameObject? rewardUI;
    public GameObject? settingsUI;
    public GameObject? soundOnBtn;
    public GameObject? soundOffBtn;
    public GameObject? musicOnBtn;
    public GameObject? musicOffBtn;
    public GameObject? disableLowerLayerPopup;
    public GameObject? watchRewardedAdBtn;
    public GameObject? shareUI;
    public ISharePanel? shareUIController;
    public GameObject? characterSelectorContainer;
    public GameObject? mainCanvasContainer;
    public GameObject? gameplayUI;
    public GameObject? gameoverUI;
    public GameObject? nextLevelUI;
    public TransitionCircle? transitionEffect;
    public ProgressController? ballProgressController;
    public ProgressController? chapterProgressController;
    public UiText? currentLevelText;
    public UiTextInput? levelInputField;
    public UiText? coinText;
    public UiButton? characterBtn;

    // The wallet whose event we joined, so the same one is left when disabled.
    private ICoinWallet? subscribedWallet;
    /// <summary>
    /// The advert service that holds our completion handler, kept so that OnDisabled leaves the
    /// same object even if the lookup gives another by then.
    /// </summary>
    private IRewardedAdService? subscribedAdService;
    /// <summary>
    /// How many times the completion handler is currently joined: up by one per press in
    /// WatchRewardedAd, down by one per completion. OnDisabled removes that many, because one -=
    /// takes off a single copy.
    /// </summary>
    private int adSubscriptions;
    /// <summary>
    /// Key of the caption last written: seconds left without whole days, or long.MinValue while the
    /// reward is ready, a value no countdown can produce.
    /// </summary>
    private long shownRewardSeconds;
    /// <summary>
    /// The very string object last put on the button, compared by reference in OnFrame to notice
    /// that something else has replaced the caption.
    /// </summary>
    private string? shownRewardText;

    /// <summary>
    /// Looked up at each use and null while the object is in no scene, so the service properties
    /// below give null as well and their callers skip the action.
    /// </summary>
    private ServiceRegistry? Services => GameObject.Scene?.Services;
    private ICoinWallet? Wallet => Services?.Get<ICoinWallet>();
    private ISoundService? Sound => Services?.Get<ISoundService>();
    private IRewardedAdService? Ads => Services?.Get<IRewardedAdService>();
    private IDailyRewardTimer? DailyReward => Services?.Get<IDailyRewardTimer>();
    private IRewardPanel? RewardPanel => Services?.Get<IRewardPanel>();
    private IGameServices? GameServices => Services?.Get<IGameServices>();
    private IStoreLinks? StoreLinks => Services?.Get<IStoreLinks>();
    private IScreenshotSharer? Sharer => Services?.Get<IScreenshotSharer>();
    /// <summary>
    /// Turns an instance that no longer exists into null, so callers can rely on ?. and patterns
    /// alone. Use this rather than GameManager.Instance directly.
    /// </summary>
    private static GameManager? Manager => Exists(GameManager.Instance) ? GameManager.Instance : null;

    /// <summary>
    /// The game manager and player events are static and would keep calling this component after it
    /// is disabled, so every += here needs its -= in OnDisabled.
    /// </summary>
    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        GameManager.e_GameFinished += GameManager_Finished;
        PlayerController.SetDataPlayer += OnSetDataPlayer;
        PlayerController.e_ProjectileNumberChanged += PlayerController_ProjectileChanged;
        PlayerController.FiringProjectile += OnFiringProjectile;
        subscribedWallet = Wallet;
        if (subscribedWallet != null)
            subscribedWallet.CoinsUpdated += OnCoinsUpdated;
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        GameManager.e_GameFinished -= GameManager_Finished;
        PlayerController.SetDataPlayer -= OnSetDataPlayer;
        PlayerController.e_ProjectileNumberChanged -= PlayerController_ProjectileChanged;
        PlayerController.FiringProjectile -= OnFiringProjectile;
        if (subscribedWallet != null)
            subscribedWallet.CoinsUpdated -= OnCoinsUpdated;
        subscribedWallet = null;
        // Takes off one copy of the handler per counted press. With two presses and no completion
        // the loop runs twice; stopping after one would leave a disabled manager opening the
        // reward screen.
        for (; adSubscriptions > 0 && subscribedAdService != null; adSubscriptions--)
            subscribedAdService.RewardedAdForCoinsCompleted -= OnCompleteRewardedAdToEarnCoins;
        subscribedAdService = null;
        adSubscriptions = 0;
    }

    /// <summary>
    /// Sets a known starting picture whatever was left visible in the scene. The coin count is
    /// written here because the wallet's event reports only later changes.
    /// </summary>
    protected override void OnFirstFrame()
    {
        Hide(tutorialUI);
        Hide(gameoverUI);
        Hide(nextLevelUI);
        Show(mainCanvasContainer);
        Hide(characterSelectorContainer);
        WriteCoinCount();
        ShowStartUI();
    }

    protected override void OnFrame()
    {
        var timer = DailyReward;
        if (timer != null && !timer.IsDisabled && dailyRewardBtn is { ActiveInHierarchy: true } && dailyRewardBtnText != null)
        {
            // The countdown shows whole seconds: the caption is built again only when they change.
            var wait = timer.TimeUntilReward;
            // Folds the time into one number to compare, leaving days out just as the caption
            // does: 1 day 02:03:04 gives (2 * 60 + 3) * 60 + 4 = 7384. A change of days alone
            // therefore rebuilds nothing.
            long shown = timer.CanRewardNow ? long.MinValue : (wait.Hours * 60L + wait.Minutes) * 60L + wait.Seconds;
            // The reference check also rewrites the caption when the text was set elsewhere while
            // the second stayed the same.
            if (shown != shownRewardSeconds || !ReferenceEquals(dailyRewardBtnText.Text, shownRewardText))
            {
                shownRewardSeconds = shown;
                shownRewardText = shown == long.MinValue ? DailyRewardReady : DailyRewardCaption(wait);
                dailyRewardBtnText.Text = shownRewardText;
            }
        }

        // Polled while the popup is open, since ToggleSound and ToggleMusic change only the
        // service and leave the icons to this refresh.
        if (settingsUI is { ActiveSelf: true })
        {
            UpdateSoundButtons();
            UpdateMusicButtons();
        }
    }

    /// <summary>"REWARD IN hh:mm:ss" with the hours of the last day only: whole days are not shown.</summary>
    public static string DailyRewardCaption(TimeSpan wait) =>
        string.Format(CultureInfo.InvariantCulture, "REWARD IN {0:00}:{1:00}:{2:00}", wait.Hours, wait.Minutes, wait.Seconds);

    /// <summary>A reward cut towards zero to a multiple of 5.</summary>
    public static int RoundReward(int reward) => reward / 5 * 5;

    // ---- Event reactions ----

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        // Hidden on every change and shown again only by the Playing case, so a state without a
        // case of its own leaves the button hidden.
        Hide(restartBtn);
        switch (newState)
        {
            case GameState.Prepare:
                transitionEffect?.OffScreen();
                break;
            case GameState.FinishPreparing:
                transitionEffect?.OnScreen();
                break;
            case GameState.Playing:
                Show(restartBtn);
                Manager?.UnlockIngameInteraction();
                // Lights the chapter bar for the level now being played. This has an effect only
                // once CR_WaitToPlayAtStart has built the bar.
                UpdateChapterProgress();
                ShowGameUI();
                break;
        }
    }

    /// <summary>
    /// A win shows the next-level card and a loss the game-over card, never both. ShowGameOverUI
    /// runs for either result, as it brings up the menu, share and reward controls common to both.
    /// </summary>
    public void GameManager_Finished(bool hasWon)
    {
        Hide(gameplayUI);
        Hide(characterSelectorContainer);
        SetShown(nextLevelUI, hasWon);
        SetShown(gameoverUI, !hasWon);
        ShowGameOverUI();
        UpdateChapterProgress();
    }

    /// <summary>
    /// Init throws away the old entries and builds maxBulletAmount new ones, all lit, so a change
    /// of player or ball limit needs no separate reset.
    /// </summary>
    public void OnSetDataPlayer(int maxBulletAmount)
    {
        if (ballProgressController != null)
            ballProgressController.Init(maxBulletAmount);
    }

    public void PlayerController_ProjectileChanged(int number)
    {
        if (ballProgressController != null)
            ballProgressController.UpdateProgress(number);
    }

    /// <summary>
    /// The character button is locked while a shot is in progress and released when the event comes
    /// with false.
    /// </summary>
    public void OnFiringProjectile(bool isFiring)
    {
        if (characterBtn != null)
            characterBtn.Interactable = !isFiring;
    }

    /// <summary>
    /// The event's amount is not used: the total is read from the wallet, so the label is right
    /// whether the event carries a change or a sum.
    /// </summary>
    public void OnCoinsUpdated(int amount)
    {
        if (coinText != null && Wallet is { } wallet)
            coinText.Text = wallet.Coins.ToString(CultureInfo.InvariantCulture);
    }

    // ---- Handlers of the scene's controls ----

    public void StartGame() => StartSequence(CR_WaitToPlayAtStart());

    /// <summary>
    /// For a new app this starts the tutorial sequence and returns before GameManager.PlayGame, so
    /// that call starts no game. Otherwise the tutorial is hidden first, as UsePlayUI does not
    /// touch it.
    /// </summary>
    public void PlayGame()
    {
        if (AppSave.isNewApp())
        {
            StartSequence(showTutUI());
            AppSave.newApp(-1);
            return;
        }
        Hide(tutorialUI);
        GameManager.PlayGame();
        UsePlayUI();
    }

    public void RestartGame()
    {
        Manager?.RestartGame(0f);
        UsePlayUI();
    }

    public void NextLevel()
    {
        Manager?.GoToNextLevel();
        UsePlayUI();
    }

    /// <summary>Jumps to the level typed in the developer field, counted from 1; anything but a number changes nothing.</summary>
    public void PlayLevel()
    {
        if (levelInputField == null)
            return;
        // Trim is needed because the number style accepts a sign but no surrounding spaces. Empty
        // text or a number too large for an int fails to parse and leaves the level alone.
        if (!int.TryParse(levelInputField.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return;
        // The manager counts levels from 0, so a typed 12 asks for level 11.
        Manager?.GoToLevel(n - 1);
    }

    /// <summary>
    /// Prepares the game again and rebuilds the start screen. Both result cards are hidden here
    /// because ShowStartUI does not touch them. The tutorial sequence uses this as its first step
    /// too.
    /// </summary>
    public void QuitGame()
    {
        GameManager.PrepareGame();
        Hide(nextLevelUI);
        // The lost card carries a way back to the start screen too; left up, it would stand over the title.
        Hide(gameoverUI);
        Show(mainCanvasContainer);
        Hide(characterSelectorContainer);
        WriteCoinCount();
        ShowStartUI();
    }

    /// <summary>
    /// Locks play before the selector covers it. CloseCharacterSelector must undo all three steps;
    /// this pair switches mainCanvas, while the start screen switches mainCanvasContainer.
    /// </summary>
    public void OpenCharacterSelector()
    {
        Manager?.LockIngameInteraction();
        Show(characterSelectorContainer);
        Hide(mainCanvas);
    }

    public void CloseCharacterSelector()
    {
        Manager?.UnlockIngameInteraction();
        Hide(characterSelectorContainer);
        Show(mainCanvas);
    }

    public void ShowSettingPopup()
    {
        Show(disableLowerLayerPopup);
        Show(settingsUI);
    }

    public void HideSettingPopup()
    {
        Hide(disableLowerLayerPopup);
        Hide(settingsUI);
    }

    public void ToggleSound() => Sound?.ToggleSound();

    public void ToggleMusic() => Sound?.ToggleMusic();

    public void PlayButtonSound() => Sound?.Play(SoundName.Button, special: false, autoScaleVolume: true, maxVolumeScale: 1f);

    public void WatchRewardedAd()
    {
        // The offer is withdrawn at once, even when no advert service is found;
        // ShowWatchForCoinsBtn decides when it returns.
        Hide(watchRewardedAdBtn);
        var ads = Ads;
        if (ads == null)
            return;
        // A second press before the first advert completed subscribes once more, as the handler allows; the
        // handler unsubscribes once per completion.
        ads.RewardedAdForCoinsCompleted += OnCompleteRewardedAdToEarnCoins;
        // Recorded before the advert is shown, so the count is already right if the completion
        // arrives during the call below.
        subscribedAdService = ads;
        adSubscriptions++;
        ads.ShowRewardedAdForCoins();
    }

    public void OnCompleteRewardedAdToEarnCoins()
    {
        var ads = Ads;
        if (ads == null)
            return;
        ads.RewardedAdForCoinsCompleted -= OnCompleteRewardedAdToEarnCoins;
        // Kept at 0 or above because this handler is public and can be called without a matching
        // press.
        adSubscriptions = Math.Max(0, adSubscriptions - 1);
        ShowRewardUI(ads.CoinsPerAd);
    }

    public void GrabDailyReward()
    {
        var timer = DailyReward;
        // Checked at the press because the button also stays visible while the countdown runs.
        if (timer == null || !timer.CanRewardNow)
            return;
        // The random amount is cut to a multiple of 5 before it is granted: 23 gives 20, and 4
        // gives 0. The next wait starts only after the grant.
        ShowRewardUI(RoundReward(timer.RandomRewardAmount()));
        timer.RestartWaitingPeriod();
    }

    public void ShowRewardUI(int amount)
    {
        Show(rewardUI);
        RewardPanel?.Grant(amount);
    }

    /// <summary>
    /// Closes through the panel service; the rewardUI object itself is not switched off here.
    /// </summary>
    public void HideRewardUI() => RewardPanel?.Close();

    /// <summary>
    /// Before the game services are initialized a press only starts that; the leaderboard is asked
    /// for by a later press, once IsInitialized is true. ShowAchievementsUI follows the same rule.
    /// </summary>
    public void ShowLeaderboardUI()
    {
        var services = GameServices;
        if (services == null)
            return;
        if (services.IsInitialized)
            services.ShowLeaderboards();
        else
            services.Initialize();
    }

    public void ShowAchievementsUI()
    {
        var services = GameServices;
        if (services == null)
            return;
        if (services.IsInitialized)
            services.ShowAchievements();
        else
            services.Initialize();
    }

    public void RateApp() => StoreLinks?.OpenRatingPage();

    public void OpenTwitterPage() => StoreLinks?.OpenTwitterPage();

    public void OpenFacebookPage() => StoreLinks?.OpenFacebookPage();

    public void HideShareUI() => Hide(shareUI);

    public void EndGame()
    {
    }

    // ---- Screen arrangements ----

    public void ShowStartUI()
    {
        Hide(settingsUI);
        Hide(gameplayUI);
        Hide(disableLowerLayerPopup);
        Show(title);
        Show(playBtn);
        Show(menuButtons);
        HideShareUI();
        // The two reward offers are added here only while no game has been counted; after that,
        // ShowGameOverUI brings them up. GameCount is also 0 without a manager, which counts as
        // the first visit.
        if (GameCount == 0)
        {
            ShowWatchForCoinsBtn();
            ShowDailyRewardBtn();
        }
    }

    public void HideStartUI()
    {
        Hide(title);
        Hide(playBtn);
        Hide(menuButtons);
        if (GameCount == 0)
        {
            Hide(watchRewardedAdBtn);
            Hide(dailyRewardBtn);
        }
    }

    /// <summary>
    /// Clears the start menu and both reward offers without regard to GameCount, since a finished
    /// level may have put them up. Showing the gameplay screen itself is left to UsePlayUI.
    /// </summary>
    public void ShowGameUI()
    {
        Hide(title);
        HideShareUI();
        Hide(playBtn);
        Hide(menuButtons);
        Hide(dailyRewardBtn);
        Hide(watchRewardedAdBtn);
    }

    public void ShowGameOverUI()
    {
        Hide(title);
        Hide(playBtn);
        Show(menuButtons);
        Hide(settingsUI);
        ShowDailyRewardBtn();
        ShowShareUI();
        ShowWatchForCoinsBtn();
    }

    /// <summary>
    /// Swaps either result card for the gameplay screen and rewrites the level label. Callers run
    /// it after telling the manager to start or move, so the label reads the level and chapter as
    /// they stand after that call.
    /// </summary>
    public void UsePlayUI()
    {
        Hide(gameoverUI);
        Show(gameplayUI);
        Hide(nextLevelUI);
        if (currentLevelText != null && Manager is { } manager)
            currentLevelText.Text = LevelLabel(manager);
    }

    /// <summary>"STAGE n" for the chapter in chapter mode, "LEVEL n" otherwise, both counted from 1.</summary>
    public static string LevelLabel(GameManager manager) => manager.GroupLevelIntoChapter
        ? "STAGE " + (manager.CurrentChapter + 1).ToString(CultureInfo.InvariantCulture)
        : "LEVEL " + (manager.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the button unless the reward is switched off; never hides it.</summary>
    public void ShowDailyRewardBtn()
    {
        if (DailyReward is { IsDisabled: false })
            Show(dailyRewardBtn);
    }

    public void ShowWatchForCoinsBtn()
    {
        // Unlike the daily reward button, this one is hidden again when no advert can be offered,
        // so each call settles its visibility both ways.
        if (Ads is { CanShowRewardedAd: true, OfferAdsForCoins: true })
        {
            Log.Debug("Show watch ads btn");
            Show(watchRewardedAdBtn);
            // Triggered after Show so that the button is already switched on when its animation is
            // asked to start.
            watchRewardedAdBtn?.GetComponent<UiAnimator>()?.SetTrigger(ActivateTrigger);
        }
        else
        {
            Hide(watchRewardedAdBtn);
        }
    }

    public void ShowShareUI()
    {
        var sharer = Sharer;
        if (sharer == null || sharer.IsSharingDisabled)
            return;
        // The picture and clip are handed over before the panel is shown, so it does not open with
        // those of an earlier game.
        if (shareUIController != null)
        {
            shareUIController.Image = sharer.CapturedScreenshot;
            shareUIController.Clip = sharer.RecordedClip;
        }
        Show(shareUI);
    }

    public void UpdateChapterProgress()
    {
        if (chapterProgressController == null || Manager is not { GroupLevelIntoChapter: true } manager)
            return;
        // Position within the chapter, counted from 1, as the number of lit entries. With 5 levels
        // per chapter, level 7 in chapter 1 (both from 0) gives 7 - 1 * 5 + 1 = 3.
        chapterProgressController.UpdateProgress(manager.CurrentLevel - manager.CurrentChapter * manager.LevelNumberInChapter + 1);
    }

    public void UpdateSoundButtons()
    {
        if (Sound is not { } sound)
            return;
        SetShown(soundOnBtn, sound.IsSoundOn);
        SetShown(soundOffBtn, !sound.IsSoundOn);
    }

    public void UpdateMusicButtons()
    {
        if (Sound is not { } sound)
            return;
        SetShown(musicOffBtn, !sound.IsMusicOn);
        SetShown(musicOnBtn, sound.IsMusicOn);
    }

    // ---- Sequences ----

    private IEnumerator<Wait> CR_WaitToPlayAtStart()
    {
        // A missing manager fails the pattern as well, so the sequence keeps waiting a frame at a
        // time until one exists and has finished preparing.
        while (Manager is not { GameState: GameState.FinishPreparing })
            yield return Wait.NextFrame;
        var manager = Manager!;
        // Built before PlayGame because lighting a bar that has no entries does nothing. One entry
        // is made per level of a chapter.
        if (chapterProgressController != null && manager.GroupLevelIntoChapter)
            chapterProgressController.Init(manager.LevelNumberInChapter);
        PlayGame();
    }

    private IEnumerator<Wait> showTutUI()
    {
        // Returns to the start screen first, then after the pause turns it into the play screen
        // with the tutorial on top. The hiding below must follow the pause, as QuitGame has just
        // shown the title, play button and menu.
        QuitGame();
        yield return Wait.Seconds(0.8f);
        Show(tutorialUI);
        Hide(gameoverUI);
        Hide(nextLevelUI);
        Show(gameplayUI);
        Hide(playBtn);
        Hide(menuButtons);
        // The title and the top buttons would stand under the level label and over the level the tutorial points
        // at; the play screen that follows hides them too.
        Hide(title);
        Hide(dailyRewardBtn);
        Hide(watchRewardedAdBtn);
        AppSave.newApp(-1);
    }

    private static int GameCount => Exists(GameManager.Instance) ? GameManager.Instance!.GameCount : 0;

    private void WriteCoinCount()
    {
        // The scene named LevelEditor keeps whatever its coin label already shows at this point.
        if (GameObject.Scene?.Name == "LevelEditor")
            return;
        if (coinText != null && Wallet is { } wallet)
            coinText.Text = wallet.Coins.ToString(CultureInfo.InvariantCulture);
    }

    private static void Show(GameObject? group) => group?.SetActive(true);

    private static void Hide(GameObject? group) => group?.SetActive(false);

    private static void SetShown(GameObject? group, bool shown) => group?.SetActive(shown);
}
