using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The game's interface as code: start, in-game, won and lost screens, the popups, the character selector, the
/// tutorial, the circle wipe, the developer corner, and the UI manager wired to all of them. Laid out on the
/// 540 x 960 reference frame, origin bottom-left.
/// </summary>
public static class GameInterface
{
    public const string CanvasName = "Interface";
    public const string WipeCanvasName = "Wipe";

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    internal static readonly Rgba Ink = new(0.12f, 0.15f, 0.28f);
    internal static readonly Rgba Muted = new(0.38f, 0.42f, 0.55f);
    internal static readonly Rgba Orange = new(1f, 0.58f, 0.16f);
    internal static readonly Rgba Green = new(0.24f, 0.72f, 0.4f);
    internal static readonly Rgba Blue = new(0.22f, 0.5f, 0.92f);
    internal static readonly Rgba Red = new(0.9f, 0.3f, 0.28f);
    internal static readonly Rgba Gold = new(1f, 0.8f, 0.2f);
    internal static readonly Rgba Card = new(1f, 1f, 1f);
    internal static readonly Rgba Dim = new(0.04f, 0.06f, 0.14f, 0.6f);
    internal static readonly Rgba Pill = new(0.08f, 0.12f, 0.26f, 0.55f);
    internal static readonly Rgba Shadow = new(0.05f, 0.08f, 0.2f, 0.45f);
    internal static readonly Rgba WipeColour = new(0.13f, 0.17f, 0.34f);

    /// <summary>One ball of the ball bar: dark, with a white ball on top while lit.</summary>
    public static readonly Template BallEntry = new("BallEntry", () => Entry(new Vector2(30, 30), UiShape.Circle,
        new Rgba(1f, 1f, 1f, 0.28f), Rgba.White));

    /// <summary>One level of the chapter bar: a short dash, orange while lit.</summary>
    public static readonly Template ChapterEntry = new("ChapterEntry", () => Entry(new Vector2(24, 10), UiShape.RoundedRectangle,
        new Rgba(1f, 1f, 1f, 0.35f), Orange));

    /// <summary>Builds the interface into <paramref name="scene"/> and registers its panels as the scene's services.</summary>
    public static UIManager Build(Scene scene, DeviceFolders folders)
    {
        var root = new GameObject(CanvasName);
        root.AddComponent(new UiCanvas());
        var ui = root.AddComponent(new UIManager());
        var stats = new PlayStats();
        root.AddComponent(new PlayRecorder { stats = stats });
        var sharer = root.AddComponent(new ScreenshotSharer { folders = folders });
        var records = root.AddComponent(new LocalGameServices { stats = stats });
        var keys = root.AddComponent(new GameKeys { ui = ui, records = records });
        var notice = root.AddComponent(new Notice());
        stats.Unlocked += a => notice.Show("Achievement unlocked: " + a.Title);

        var container = Group(root, "MainCanvasContainer");
        ui.mainCanvasContainer = container;
        var main = Group(container, "MainCanvas");
        ui.mainCanvas = main;

        // The finish screens come first, so the lost screen's red pulse lies under every other control.
        BuildFinishScreens(main, ui);
        BuildStartScreen(main, ui, keys);
        BuildGameplay(main, ui);
        BuildShare(main, ui, folders);
        BuildCoins(main, ui);
        ui.characterSelectorContainer = BuildCharacterSelector(container, ui, scene.Services.Get<ICharacterRoster>());
        ui.tutorialUI = BuildTutorial(root, ui);
        BuildSettings(root, ui, keys);
        var reward = BuildReward(root, ui);
        BuildRecords(root, records);
        BuildNotice(root, notice);
        BuildDeveloperCorner(root, ui);

        var fps = Template.Child(root, "FPSDisplay");
        fps.AddComponent(new FPSDisplay()).Enabled = false;

        var wipe = new GameObject(WipeCanvasName);
        wipe.AddComponent(new UiCanvas { SortOrder = 100 });
        var circle = Template.Child(wipe, "Circle");
        circle.AddComponent<UiRect>().Place(Centre, new Vector2(100, 100));
        circle.AddComponent(new UiImage { Shape = UiShape.Circle, Color = WipeColour });
        ui.transitionEffect = circle.AddComponent(new TransitionCircle());

        scene.Services.Register<IRewardPanel>(reward);
        scene.Services.Register<IScreenshotSharer>(sharer);
        scene.Services.Register<IGameServices>(records);
        scene.Add(root);
        scene.Add(wipe);
        return ui;
    }

    // ---- Screens ----

    private static void BuildStartScreen(GameObject main, UIManager ui, GameKeys keys)
    {
        var title = Group(main, "Title");
        ui.title = title;
        var titleRect = title.AddComponent<UiRect>().Place(Top, new Vector2(520, 200), new Vector2(0, -120));
        titleRect.Pivot = Top;
        ShadowText(title, "Name", new Vector2(0, -10), new Vector2(520, 120), "TORVEX", 108, Rgba.White);
        var tagline = Text(title, "Tagline", Top, new Vector2(520, 40), new Vector2(0, -140), "Draw a path. Smash the blocks.", 26, Rgba.White);
        tagline.Bold = true;

        var play = Button(main, "PlayBtn", Bottom, new Vector2(300, 100), new Vector2(0, 236), Orange, "PLAY", 46, ui.StartGame, ui);
        ui.playBtn = play.GameObject;
        play.GameObject.AddComponent(new UiAnimator { Duration = 0.25f });

        var menu = Group(main, "MenuButtons");
        ui.menuButtons = menu;
        menu.AddComponent<UiRect>().Place(Bottom, new Vector2(500, 110), new Vector2(0, 70), Bottom);
        (string icon, string caption, Action action)[] items =
        [
            ("⚙", "SETTINGS", keys.OpenSettings),
            ("●", "BALLS", ui.OpenCharacterSelector),
            ("☰", "RECORDS", ui.ShowLeaderboardUI),
            ("★", "AWARDS", ui.ShowAchievementsUI),
            ("♥", "RATE", ui.RateApp),
        ];
        for (int i = 0; i < items.Length; i++)
        {
            var x = (i - 2) * 96f;
            var b = Button(menu, items[i].caption + "Btn", new Vector2(0.5f, 1f), new Vector2(72, 72), new Vector2(x, -4), Blue,
                items[i].icon, 34, items[i].action, ui, UiShape.Circle);
            b.GameObject.GetComponent<UiRect>()!.Pivot = Top;
            Text(menu, items[i].caption + "Caption", Bottom, new Vector2(96, 24), new Vector2(x, 12), items[i].caption, 15, Rgba.White).Bold = true;
        }

        var daily = Button(main, "DailyRewardBtn", TopLeft, new Vector2(252, 56), new Vector2(16, -16), Pill, "", 18, ui.GrabDailyReward, ui);
        daily.GameObject.GetComponent<UiRect>()!.Pivot = TopLeft;
        ui.dailyRewardBtn = daily.GameObject;
        var giftRect = Template.Child(daily.GameObject, "Gift");
        giftRect.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(8, 0), new Vector2(0f, 0.5f));
        giftRect.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 8, Color = Red });
        Text(giftRect, "Ribbon", Centre, new Vector2(40, 40), Vector2.Zero, "★", 22, Gold);
        ui.dailyRewardBtnText = Text(daily.GameObject, "Caption", new Vector2(0f, 0.5f), new Vector2(186, 40), new Vector2(54, 0),
            UIManager.DailyRewardReady, 17, Rgba.White, UiAlignment.MiddleLeft, pivot: new Vector2(0f, 0.5f));
        ui.dailyRewardBtnText.Bold = true;

        var ad = Button(main, "WatchRewardedAdBtn", TopLeft, new Vector2(252, 56), new Vector2(16, -80), Green, "WATCH  +COINS", 20, ui.WatchRewardedAd, ui);
        ad.GameObject.GetComponent<UiRect>()!.Pivot = TopLeft;
        ad.GameObject.AddComponent(new UiAnimator { Duration = 0.4f, Strength = 0.2f });
        ui.watchRewardedAdBtn = ad.GameObject;
        ad.GameObject.SetActive(false);
    }

    private static void BuildGameplay(GameObject main, UIManager ui)
    {
        var play = Group(main, "GameplayUI");
        ui.gameplayUI = play;
        play.SetActive(false);

        var label = ShadowText(play, "CurrentLevelText", new Vector2(0, -26), new Vector2(320, 56), "STAGE 1", 44, Rgba.White);
        ui.currentLevelText = label;

        var chapter = Template.Child(play, "ChapterProgress");
        chapter.AddComponent<UiRect>().Place(Top, new Vector2(320, 16), new Vector2(0, -96));
        chapter.AddComponent(new RowLayout { spacing = 30 });
        ui.chapterProgressController = chapter.AddComponent(new ProgressController { progressEntityPrefabs = ChapterEntry });

        // The balls left sit in a pill at the bottom right, clear of the target and of the drawn path's start.
        var ballPill = Template.Child(play, "BallPill");
        ballPill.AddComponent<UiRect>().Place(BottomRight, new Vector2(176, 64), new Vector2(-20, 58));
        ballPill.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 32, Color = Pill });
        var balls = Template.Child(ballPill, "BallProgress");
        balls.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        balls.AddComponent(new RowLayout { spacing = 46 });
        ui.ballProgressController = balls.AddComponent(new ProgressController { progressEntityPrefabs = BallEntry });

        var restart = Button(play, "RestartBtn", TopLeft, new Vector2(64, 64), new Vector2(16, -16), Pill, "↻", 38, ui.RestartGame, ui, UiShape.Circle);
        restart.GameObject.GetComponent<UiRect>()!.Pivot = TopLeft;
        ui.restartBtn = restart.GameObject;
        restart.GameObject.SetActive(false);

        var character = Button(play, "CharacterBtn", BottomLeft, new Vector2(84, 84), new Vector2(20, 48), Pill, "", 16, ui.OpenCharacterSelector, ui, UiShape.Circle);
        character.GameObject.GetComponent<UiRect>()!.Pivot = BottomLeft;
        ui.characterBtn = character;
        var ballFace = Template.Child(character.GameObject, "Ball");
        ballFace.AddComponent<UiRect>().Place(Centre, new Vector2(50, 50));
        ballFace.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Rgba.White });
        ballFace.AddComponent(new CurrentBallColour());
        Text(play, "CharacterCaption", BottomLeft, new Vector2(84, 24), new Vector2(20, 22), "BALL", 15, Rgba.White).Bold = true;
    }

    private static void BuildFinishScreens(GameObject main, UIManager ui)
    {
        // The lost screen's red pulse sits under its card and over the world.
        var lost = Group(main, "GameoverUI");
        ui.gameoverUI = lost;
        var pulse = Template.Child(lost, "RedOverPanel");
        pulse.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        pulse.AddComponent(new UiImage { Color = new Rgba(0.85f, 0.12f, 0.1f, 0.4f) });
        pulse.AddComponent(new RedOverPanel());
        FinishCard(lost, "OUT OF BALLS", "The blocks are still standing.", Red, "TRY AGAIN", Orange, ui.RestartGame, ui);

        var won = Group(main, "NextLevelUI");
        ui.nextLevelUI = won;
        FinishCard(won, "LEVEL CLEARED!", "Nothing left standing.", Green, "NEXT LEVEL", Green, ui.NextLevel, ui);
        lost.SetActive(false);
        won.SetActive(false);
    }

    private static void FinishCard(GameObject screen, string heading, string line, Rgba headingColour, string action,
                                   Rgba actionColour, Action onAction, UIManager ui)
    {
        var card = Template.Child(screen, "Card");
        card.AddComponent<UiRect>().Place(Centre, new Vector2(440, 330), new Vector2(0, 40));
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 28, Color = Card });
        var stripe = Template.Child(card, "Stripe");
        stripe.AddComponent<UiRect>().Place(Top, new Vector2(120, 8), new Vector2(0, -22));
        stripe.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 4, Color = headingColour });
        Text(card, "Heading", Top, new Vector2(420, 60), new Vector2(0, -70), heading, 42, headingColour).Bold = true;
        Text(card, "Line", Top, new Vector2(420, 34), new Vector2(0, -118), line, 22, Muted);
        Button(card, "ActionBtn", Bottom, new Vector2(300, 84), new Vector2(0, 126), actionColour, action, 34, onAction, ui);
        Button(card, "MenuBtn", Bottom, new Vector2(200, 56), new Vector2(0, 46), Blue, "MENU", 24, ui.QuitGame, ui);
    }

    private static void BuildShare(GameObject main, UIManager ui, DeviceFolders folders)
    {
        var share = Group(main, "ShareUI");
        ui.shareUI = share;
        share.SetActive(false);
        var card = Template.Child(share, "Card");
        card.AddComponent<UiRect>().Place(Top, new Vector2(460, 112), new Vector2(0, -90), Top);
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 20, Color = Card });
        Text(card, "Heading", TopLeft, new Vector2(300, 34), new Vector2(20, -14), "Snapshot ready", 24, Ink, UiAlignment.MiddleLeft, TopLeft).Bold = true;
        var status = Text(card, "Status", TopLeft, new Vector2(330, 52), new Vector2(20, -48), "", 15, Muted, UiAlignment.UpperLeft, TopLeft);
        var save = Button(card, "SaveBtn", new Vector2(1f, 0.5f), new Vector2(96, 52), new Vector2(-48, -6), Blue, "SAVE", 22, () => { }, ui);
        save.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        var close = Button(card, "CloseBtn", TopRight, new Vector2(36, 36), new Vector2(-8, -8), new Rgba(0.85f, 0.87f, 0.92f), "✕", 18, ui.HideShareUI, ui, UiShape.Circle);
        close.GameObject.GetComponent<UiRect>()!.Pivot = TopRight;
        var panel = share.AddComponent(new SharePanel { folders = folders, statusText = status, saveButton = save });
        save.OnPress += () => panel.Save();
        ui.shareUIController = panel;
    }

    private static void BuildCoins(GameObject main, UIManager ui)
    {
        var pill = Template.Child(main, "Coins");
        pill.AddComponent<UiRect>().Place(TopRight, new Vector2(150, 56), new Vector2(-16, -16));
        pill.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 28, Color = Pill });
        var coin = Template.Child(pill, "Coin");
        coin.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(8, 0), new Vector2(0f, 0.5f));
        coin.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Gold });
        Text(coin, "Mark", Centre, new Vector2(40, 40), Vector2.Zero, "$", 24, new Rgba(0.75f, 0.5f, 0.05f)).Bold = true;
        var count = Text(pill, "CoinText", new Vector2(1f, 0.5f), new Vector2(94, 40), new Vector2(-16, 0), "0", 28, Rgba.White,
            UiAlignment.MiddleRight, new Vector2(1f, 0.5f));
        count.Bold = true;
        ui.coinText = count;
    }

    private static GameObject BuildCharacterSelector(GameObject container, UIManager ui, ICharacterRoster? roster)
    {
        var screen = Group(container, "CharacterSelectorContainer");
        var backdrop = Template.Child(screen, "Backdrop");
        backdrop.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        backdrop.AddComponent(new UiImage { Color = new Rgba(0.1f, 0.13f, 0.27f, 0.94f), BlocksTouches = true });
        ShadowText(screen, "Heading", new Vector2(0, -90), new Vector2(500, 60), "CHOOSE YOUR BALL", 40, Rgba.White);
        var selector = screen.AddComponent(new CharacterSelector { ui = ui });

        var characters = roster?.Characters ?? [];
        for (int i = 0; i < characters.Count; i++)
        {
            int index = i;
            float x = i % 2 == 0 ? -115f : 115f;
            float y = 170f - i / 2 * 250f;
            var cardButton = Button(screen, "Card" + i, Centre, new Vector2(210, 230), new Vector2(x, y), new Rgba(1f, 1f, 1f, 0.12f), "",
                20, () => selector.Pick(index), ui);
            var card = cardButton.GameObject;
            var ring = Template.Child(card, "Ring");
            ring.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.62f), new Vector2(128, 128));
            ring.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Orange });
            selector.rings.Add(ring);
            var ball = Template.Child(card, "Ball");
            ball.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.62f), new Vector2(108, 108));
            ball.AddComponent(new UiImage { Shape = UiShape.Circle, Color = BallColour.Of(characters[i]) });
            Text(card, "Name", Bottom, new Vector2(200, 40), new Vector2(0, 22), BallColour.NameOf(characters[i]), 26, Rgba.White).Bold = true;
        }
        Button(screen, "CloseBtn", Bottom, new Vector2(240, 76), new Vector2(0, 96), Orange, "DONE", 32, ui.CloseCharacterSelector, ui);
        screen.SetActive(false);
        return screen;
    }

    private static GameObject BuildTutorial(GameObject root, UIManager ui)
    {
        var tutorial = Group(root, "TutorialUI");
        var dim = Template.Child(tutorial, "Dim");
        dim.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        dim.AddComponent(new UiImage { Color = new Rgba(0.04f, 0.06f, 0.14f, 0.72f) });

        // The drawn path: a dotted arc bending up towards the target, with an arrowhead at its end, each dot rimmed
        // in dark as the aim line in play draws it.
        var hint = Template.Child(tutorial, "Hint");
        hint.AddComponent<UiRect>().Place(Centre, new Vector2(10, 10), new Vector2(0, -120));
        var path = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            path.Add(new Vector2(-90f + 150f * t - 60f * t * t, -160f + 300f * t));
        }
        for (int i = 0; i < path.Count; i += 1)
        {
            var rim = Template.Child(hint, "DotRim" + i);
            rim.AddComponent<UiRect>().Place(Centre, new Vector2(20, 20), path[i]);
            rim.AddComponent(new UiImage { Shape = UiShape.Circle, Color = new Rgba(0.08f, 0.11f, 0.16f, 0.6f) });
            var dot = Template.Child(hint, "Dot" + i);
            dot.AddComponent<UiRect>().Place(Centre, new Vector2(14, 14), path[i]);
            dot.AddComponent(new UiImage { Shape = UiShape.Circle, Color = new Rgba(1f, 1f, 1f, 0.5f + 0.5f * i / path.Count) });
        }
        Text(hint, "Arrow", Centre, new Vector2(60, 60), path[^1] + new Vector2(-4, 26), "▲", 44, Rgba.White);
        var finger = Template.Child(hint, "Finger");
        var fingerRect = finger.AddComponent<UiRect>().Place(Centre, new Vector2(64, 64), path[0]);
        finger.AddComponent(new UiImage { Shape = UiShape.Circle, Color = new Rgba(1f, 1f, 1f, 0.35f) });
        var tip = Template.Child(finger, "Tip");
        tip.AddComponent<UiRect>().Place(Centre, new Vector2(34, 34));
        tip.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Orange });
        hint.AddComponent(new TutorialHint { finger = fingerRect, path = path });

        var card = Template.Child(tutorial, "Card");
        card.AddComponent<UiRect>().Place(Bottom, new Vector2(460, 190), new Vector2(0, 60), Bottom);
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 26, Color = Card });
        Text(card, "Line", Top, new Vector2(440, 60), new Vector2(0, -24), "Drag to aim, release to shoot", 28, Ink).Bold = true;
        Button(card, "GotItBtn", Bottom, new Vector2(240, 72), new Vector2(0, 56), Orange, "GOT IT", 30, ui.PlayGame, ui);
        tutorial.SetActive(false);
        return tutorial;
    }

    private static void BuildSettings(GameObject root, UIManager ui, GameKeys keys)
    {
        var blocker = Template.Child(root, "DisableLowerLayerPopup");
        blocker.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        blocker.AddComponent(new UiImage { Color = Dim, BlocksTouches = true });
        blocker.SetActive(false);
        ui.disableLowerLayerPopup = blocker;

        var settings = Group(root, "SettingsUI");
        ui.settingsUI = settings;
        var card = Template.Child(settings, "Card");
        card.AddComponent<UiRect>().Place(Centre, new Vector2(420, 460), new Vector2(0, 30));
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 28, Color = Card });
        keys.settingsTitle = Text(card, "Heading", Top, new Vector2(400, 60), new Vector2(0, -52), GameKeys.SettingsTitle, 40, Ink);
        keys.settingsTitle.Bold = true;

        // The rows sit between the heading and the close button, clear of both.
        (ui.soundOnBtn, ui.soundOffBtn) = Toggle(card, "Sound", "♪", 40, ui.ToggleSound, ui);
        (ui.musicOnBtn, ui.musicOffBtn) = Toggle(card, "Music", "♫", -52, ui.ToggleMusic, ui);
        Button(card, "CloseBtn", Bottom, new Vector2(220, 70), new Vector2(0, 56), Orange, "CLOSE", 30, keys.CloseSettings, ui);
        settings.SetActive(false);
    }

    /// <summary>A settings row: a label and two button faces, on and off, of which the UI manager shows one.</summary>
    private static (GameObject on, GameObject off) Toggle(GameObject card, string name, string icon, float y, Action toggle, UIManager ui)
    {
        // The icon has a column of its own, so the names line up whatever the icons' widths.
        Text(card, name + "Icon", new Vector2(0f, 0.5f), new Vector2(40, 60), new Vector2(40, y), icon, 30, Ink,
            UiAlignment.MiddleCenter, new Vector2(0f, 0.5f)).Bold = true;
        Text(card, name + "Label", new Vector2(0f, 0.5f), new Vector2(160, 60), new Vector2(92, y), name, 30, Ink,
            UiAlignment.MiddleLeft, new Vector2(0f, 0.5f)).Bold = true;
        var on = Button(card, name + "OnBtn", new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-40, y), Green, "ON", 28, toggle, ui);
        on.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        var off = Button(card, name + "OffBtn", new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-40, y), new Rgba(0.62f, 0.65f, 0.72f), "OFF", 28, toggle, ui);
        off.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        off.GameObject.SetActive(false);
        return (on.GameObject, off.GameObject);
    }

    private static RewardPanel BuildReward(GameObject root, UIManager ui)
    {
        var reward = Group(root, "RewardUI");
        ui.rewardUI = reward;
        var blocker = Template.Child(reward, "Blocker");
        blocker.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        blocker.AddComponent(new UiImage { Color = Dim, BlocksTouches = true });
        var card = Template.Child(reward, "Card");
        card.AddComponent<UiRect>().Place(Centre, new Vector2(400, 420), new Vector2(0, 30));
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 28, Color = Card });
        Text(card, "Heading", Top, new Vector2(380, 60), new Vector2(0, -50), "YOUR REWARD", 38, Ink).Bold = true;
        var coin = Template.Child(card, "Coin");
        coin.AddComponent<UiRect>().Place(Centre, new Vector2(130, 130), new Vector2(0, 40));
        coin.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Gold });
        var animator = coin.AddComponent(new UiAnimator { Duration = 0.5f, Strength = 0.25f });
        Text(coin, "Mark", Centre, new Vector2(130, 130), Vector2.Zero, "$", 76, new Rgba(0.75f, 0.5f, 0.05f)).Bold = true;
        var amount = Text(card, "Amount", Centre, new Vector2(380, 60), new Vector2(0, -74), "+0", 46, Orange);
        amount.Bold = true;
        Button(card, "CollectBtn", Bottom, new Vector2(240, 72), new Vector2(0, 56), Green, "COLLECT", 30, ui.HideRewardUI, ui);
        var panel = reward.AddComponent(new RewardPanel { amountText = amount, coinAnimator = animator });
        reward.SetActive(false);
        return panel;
    }

    private static void BuildRecords(GameObject root, LocalGameServices records)
    {
        records.leaderboardUI = RecordsPopup(root, "LeaderboardUI", "RECORDS", 22, records, out records.leaderboardText);
        // Names on the left of the body, values in a column that starts at the same place on every line.
        var card = records.leaderboardUI.Transform.Find("Card")!.GameObject;
        records.leaderboardValues = Text(card, "Values", Top, new Vector2(160, BodyHeight), new Vector2(135, -BodyTop), "", 22, Ink, UiAlignment.UpperLeft, Top);
        records.leaderboardValues.Bold = true;
        records.achievementsUI = RecordsPopup(root, "AchievementsUI", "AWARDS", 18, records, out records.achievementsText);
        var awards = records.achievementsUI.Transform.Find("Card")!.GameObject;
        records.achievementsText!.GameObject.GetComponent<UiRect>()!.Offset = new Vector2(24, -BodyTop);
        records.achievementsMarks = Text(awards, "Marks", Top, new Vector2(24, BodyHeight), new Vector2(-203, -BodyTop), "", 18, Green, UiAlignment.UpperLeft, Top);
        records.achievementsMarks.Bold = true;
    }

    // The records popups' body: below the heading, above the close button.
    private const float BodyTop = 116f;
    private const float BodyHeight = 250f;

    private static GameObject RecordsPopup(GameObject root, string name, string heading, float fontSize, LocalGameServices records, out UiText? body)
    {
        var popup = Group(root, name);
        var blocker = Template.Child(popup, "Blocker");
        blocker.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        blocker.AddComponent(new UiImage { Color = Dim, BlocksTouches = true });
        var card = Template.Child(popup, "Card");
        card.AddComponent<UiRect>().Place(Centre, new Vector2(480, 480), new Vector2(0, 30));
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 28, Color = Card });
        Text(card, "Heading", Top, new Vector2(460, 60), new Vector2(0, -50), heading, 40, Ink).Bold = true;
        body = Text(card, "Body", Top, new Vector2(430, BodyHeight), new Vector2(0, -BodyTop), "", fontSize, Ink, UiAlignment.UpperLeft, Top);
        var close = new GameObject("CloseBtn");
        Template.Attach(close, card);
        close.AddComponent<UiRect>().Place(Bottom, new Vector2(220, 70), new Vector2(0, 56));
        close.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 20, Color = Orange });
        close.AddComponent(new UiButton()).OnPress += () => records.Close();
        Text(close, "Caption", Centre, new Vector2(220, 70), Vector2.Zero, "CLOSE", 30, Rgba.White).Bold = true;
        popup.SetActive(false);
        return popup;
    }

    private static void BuildNotice(GameObject root, Notice notice)
    {
        var box = Template.Child(root, "Notice");
        box.AddComponent<UiRect>().Place(Bottom, new Vector2(500, 64), new Vector2(0, 196), Bottom);
        box.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 18, Color = new Rgba(0.08f, 0.1f, 0.2f, 0.88f) });
        notice.text = Text(box, "Text", Centre, new Vector2(480, 60), Vector2.Zero, "", 17, Rgba.White);
        notice.box = box;
        box.SetActive(false);
    }

    private static void BuildDeveloperCorner(GameObject root, UIManager ui)
    {
        var corner = Template.Child(root, "DeveloperCorner");
        corner.AddComponent<UiRect>().Place(BottomRight, new Vector2(150, 36), new Vector2(-6, 6));
        var field = Template.Child(corner, "LevelInputField");
        field.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(100, 32), Vector2.Zero, new Vector2(0f, 0.5f));
        var input = field.AddComponent(new UiTextInput { Placeholder = "level", CharacterLimit = 5 });
        input.OnSubmit += _ => ui.PlayLevel();
        ui.levelInputField = input;

        var restart = Template.Child(corner, "RestartSceneBtn");
        restart.AddComponent<UiRect>().Place(new Vector2(1f, 0.5f), new Vector2(36, 32), Vector2.Zero, new Vector2(1f, 0.5f));
        restart.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 8, Color = new Rgba(0.3f, 0.33f, 0.42f, 0.7f) });
        var restartScene = restart.AddComponent(new RestartButton());
        restart.AddComponent(new UiButton()).OnPress += restartScene.RestartScene;
        Text(restart, "Icon", Centre, new Vector2(36, 32), Vector2.Zero, "⟳", 20, Rgba.White);
    }

    // ---- Building blocks ----

    private static GameObject Group(GameObject parent, string name) => Template.Child(parent, name);

    private static GameObject Entry(Vector2 size, UiShape shape, Rgba dark, Rgba lit)
    {
        var root = new GameObject();
        root.AddComponent<UiRect>().Place(Centre, size);
        root.AddComponent(new UiImage { Shape = shape, CornerRadius = size.Y * 0.5f, Color = dark });
        var on = Template.Child(root, "Lit");
        on.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        on.AddComponent(new UiImage { Shape = shape, CornerRadius = size.Y * 0.5f, Color = lit });
        root.AddComponent(new ProgressEntryController { activeImg = on });
        return root;
    }

    internal static UiText Text(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string text, float fontSize,
                                Rgba colour, UiAlignment alignment = UiAlignment.MiddleCenter, Vector2? pivot = null)
    {
        var obj = Template.Child(parent, name);
        obj.AddComponent<UiRect>().Place(anchor, size, offset, pivot ?? anchor);
        return obj.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = colour, Alignment = alignment });
    }

    /// <summary>Bold text with a soft drop shadow, for captions over the sky; returns the face, whose text the shadow follows.</summary>
    private static UiText ShadowText(GameObject parent, string name, Vector2 offsetFromTop, Vector2 size, string text, float fontSize, Rgba colour)
    {
        var holder = Template.Child(parent, name);
        holder.AddComponent<UiRect>().Place(Top, size, offsetFromTop, Top);
        var shadowObj = Template.Child(holder, "Shadow");
        shadowObj.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One).Offset = new Vector2(fontSize * 0.04f, -fontSize * 0.06f);
        var shadow = shadowObj.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = Shadow, Bold = true });
        var faceObj = Template.Child(holder, "Face");
        faceObj.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        var face = faceObj.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = colour, Bold = true });
        holder.AddComponent(new ShadowFollower { face = face, shadow = shadow });
        return face;
    }

    private static UiButton Button(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Rgba colour, string caption,
                                   float fontSize, Action onPress, UIManager ui, UiShape shape = UiShape.RoundedRectangle)
    {
        var obj = Template.Child(parent, name);
        obj.AddComponent<UiRect>().Place(anchor, size, offset, anchor == Bottom || anchor == Top || anchor == Centre ? Centre : anchor);
        obj.AddComponent(new UiImage { Shape = shape, CornerRadius = MathF.Min(size.X, size.Y) * 0.3f, Color = colour });
        var button = obj.AddComponent(new UiButton());
        button.OnPress += ui.PlayButtonSound;
        button.OnPress += onPress;
        if (caption.Length > 0)
        {
            var text = Template.Child(obj, "Caption");
            text.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
            text.AddComponent(new UiText { Text = caption, FontSize = fontSize, Color = Rgba.White, Bold = true });
        }
        return button;
    }
}
