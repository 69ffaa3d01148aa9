/*
 * Assembles the interface in one pass out of game objects and components, then hands control to
 * the components it has wired. Build makes the root with the UI manager and its companions, then
 * runs one builder per screen; each hangs its objects under a given parent and stores the
 * references in the manager, GameKeys, ResultCards or LocalGameServices, whose methods the buttons
 * call. Order counts twice: later siblings lie over earlier ones, and some builders read what
 * earlier ones stored. Both roots join the scene once the wiring is complete. The small helpers at
 * the end give the screens a shared look.
 */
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

    /// <summary>
    /// Fractions of the parent's size with y running upwards, so (0.5, 1) is the middle of the top
    /// edge. The same values serve as anchors, the point on the parent, and as pivots, the point of
    /// the object that is set there. Button compares its anchor with Top, Bottom and Centre by
    /// value, so a spelled-out new Vector2(0.5f, 1f) counts as Top.
    /// </summary>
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
    internal static readonly Rgba CardColour = new(1f, 1f, 1f);
    internal static readonly Rgba Dim = new(0.04f, 0.06f, 0.14f, 0.6f);
    /// <summary>
    /// The same blue as Pill but at 0.8 opacity instead of 0.55, because the share card carries
    /// small white text that must stay readable over whatever the world shows behind it.
    /// </summary>
    internal static readonly Rgba ShareBacking = new(0.08f, 0.12f, 0.26f, 0.8f);
    internal static readonly Rgba Pill = new(0.08f, 0.12f, 0.26f, 0.55f);
    internal static readonly Rgba Shadow = new(0.05f, 0.08f, 0.2f, 0.45f);
    internal static readonly Rgba WipeColour = new(0.13f, 0.17f, 0.34f);

    /// <summary>One ball of the ball bar: dark, with a white ball on top while lit.</summary>
    public static readonly Template BallEntry = new("BallEntry", () => Entry(new Vector2(30, 30), UiShape.Circle,
        new Rgba(1f, 1f, 1f, 0.28f), Rgba.White));

    /// <summary>One level of the chapter bar: a short dash, orange while lit.</summary>
    public static readonly Template ChapterEntry = new("ChapterEntry", () => Entry(new Vector2(16, 8), UiShape.RoundedRectangle,
        new Rgba(1f, 1f, 1f, 0.35f), Orange));

    /// <summary>The game's name, on the start screen and on the cover while it starts.</summary>
    public const string Title = "TORVEX";

    /// <summary>The free strip the host's frame-time line is drawn in.</summary>
    public const string ReadoutSlotName = "ReadoutSlot";

    /// <summary>Builds the interface into <paramref name="scene"/> and registers its panels as the scene's services.</summary>
    public static UIManager Build(Scene scene, DeviceFolders folders)
    {
        // The tree stays detached until the scene.Add calls at the end of this method, so
        // references may be filled in any order the builders need. The scene's services are read
        // along the way, though: store links, the character roster and developer mode must be
        // registered before Build runs, or they are treated as absent.
        var root = new GameObject(CanvasName);
        root.AddComponent(new UiCanvas());
        var ui = root.AddComponent(new UIManager());
        // One PlayStats is shared by the recorder and the records, and one LevelBests by the
        // records, the finish cards and the level select. Giving any of them an instance of its
        // own would let the screens disagree about the same play.
        var stats = new PlayStats();
        var bests = new LevelBests();
        root.AddComponent(new PlayRecorder { stats = stats });
        var sharer = root.AddComponent(new ScreenshotSharer { folders = folders });
        var records = root.AddComponent(new LocalGameServices { stats = stats, bests = bests });
        var keys = root.AddComponent(new GameKeys { ui = ui, records = records });
        var notice = root.AddComponent(new Notice());
        // Declared ahead of the handler below and filled after it. The lambda captures the
        // variable and not its value, so it sees the cards as soon as BuildFinishScreens has
        // returned; until then the null test sends an award to the notice.
        ResultCards? results = null;
        // An award won with a level is told on its card; one won in play passes over the screen.
        stats.Unlocked += a =>
        {
            // ShowAward answers whether the card took the award. A false answer falls through to
            // the notice, so an award is told in one of the two places and not in both.
            if (results == null || !results.ShowAward(a.Title))
                notice.Show("Award unlocked: " + a.Title);
        };
        // Null both when no store links are registered and when the registered service is another
        // type than StoreLinks. BuildStartScreen accepts null and then keeps the RATE button.
        var links = scene.Services.Get<IStoreLinks>() as StoreLinks;

        var container = Group(root, "MainCanvasContainer");
        // The character selector later hangs in this container beside MainCanvas, not inside it,
        // so switching MainCanvas off does not take the selector with it. The popups go directly
        // under the root, after the container, and so lie over both.
        ui.mainCanvasContainer = container;
        var main = Group(container, "MainCanvas");
        ui.mainCanvas = main;

        // The finish screens come first, so the lost screen's red pulse lies under every other control.
        results = BuildFinishScreens(main, ui, keys, bests);
        BuildStartScreen(main, ui, keys, links);
        BuildGameplay(main, ui, keys);
        BuildShare(main, ui, folders, sharer);
        BuildCoins(main, ui);
        // The roster may be missing; the selector then has its heading and DONE button but no
        // cards.
        ui.characterSelectorContainer = BuildCharacterSelector(container, ui, scene.Services.Get<ICharacterRoster>(), notice);
        ui.tutorialUI = BuildTutorial(root, ui);
        BuildSettings(root, ui, keys);
        // Buttons built earlier already hold this same GameKeys object, so filling its screens
        // only now is enough for them. It works because the tree is not in the scene yet and no
        // press can arrive in between.
        keys.pauseUI = BuildPause(root, ui, keys);
        keys.levels = BuildLevelSelect(root, ui, keys, bests);
        keys.results = results;
        results.setClearedUI = BuildSetCleared(root, ui, keys, results);
        // Has to come after BuildCoins: BuildReward copies ui.coinText into its panel, and would
        // copy null if the coin pill did not exist yet.
        var reward = BuildReward(root, ui);
        BuildRecords(root, records);
        BuildNotice(root, notice);
        var readout = Template.Child(root, ReadoutSlotName);
        // Every screen keeps the bottom 16 reference pixels free for it.
        readout.AddComponent<UiRect>().Place(Bottom, new Vector2(440, 16), Vector2.Zero, Bottom);
        // The presence of the service is the switch; nothing inside it is consulted. Without it
        // neither the corner nor the frame-rate display is created, and ui.levelInputField is left
        // unset here.
        if (scene.Services.Get<DeveloperMode>() != null)
        {
            BuildDeveloperCorner(root, ui);
            Template.Child(root, "FPSDisplay").AddComponent(new FPSDisplay());
        }

        // The wipe is a second root with a canvas of its own. Its sort order of 100 is there to
        // put it over the interface's canvas, which keeps the default order, so the circle can
        // cover every popup without depending on sibling order.
        var wipe = new GameObject(WipeCanvasName);
        wipe.AddComponent(new UiCanvas { SortOrder = 100 });
        var circle = Template.Child(wipe, "Circle");
        circle.AddComponent<UiRect>().Place(Centre, new Vector2(100, 100));
        circle.AddComponent(new UiImage { Shape = UiShape.Circle, Color = WipeColour });
        ui.transitionEffect = circle.AddComponent(new TransitionCircle());
        var cover = Text(wipe, "CoverTitle", Centre, new Vector2(520, 140), Vector2.Zero, Title, 96, Rgba.White);
        cover.Bold = true;
        // Reads ui.transitionEffect back from the manager, so the circle has to be assigned above
        // before this line runs.
        wipe.AddComponent(new WipeLook { circle = ui.transitionEffect, title = cover });

        // These three are registered under their interfaces, so code elsewhere can ask the scene
        // for them without knowing the classes here. The UI manager itself is handed back through
        // the return value.
        scene.Services.Register<IRewardPanel>(reward);
        scene.Services.Register<IScreenshotSharer>(sharer);
        scene.Services.Register<IGameServices>(records);
        scene.Add(root);
        scene.Add(wipe);
        return ui;
    }

    // ---- Screens ----

    private static void BuildStartScreen(GameObject main, UIManager ui, GameKeys keys, StoreLinks? links)
    {
        var title = Group(main, "Title");
        ui.title = title;
        // Place takes anchor, size, offset and pivot for a portrait window, and the chained Wide
        // takes the same four for a landscape one. Here the title hangs 120 units below the top
        // edge in portrait and 8 in landscape, where there is less height to give away.
        title.AddComponent<UiRect>().Place(Top, new Vector2(520, 200), new Vector2(0, -120), Top)
            .Wide(Top, new Vector2(520, 200), new Vector2(0, -8), Top);
        title.AddComponent(new TitleFit { bandScale = 0.72f, bandOffset = 8, squareScale = 0.58f, squareOffset = 64 });
        ShadowText(title, "Name", new Vector2(0, -10), new Vector2(520, 120), Title, 108, Rgba.White);
        var tagline = Text(title, "Tagline", Top, new Vector2(520, 40), new Vector2(0, -124), "Draw a path. Smash the blocks.", 26, Rgba.White);
        tagline.Bold = true;

        // Button centres a bottom-anchored control on its offset, so this 100-unit-high button
        // covers 186 to 286 above the bottom edge in portrait. A change of height therefore moves
        // both edges, unlike in Text, where the offset places the edge itself.
        var play = Button(main, "PlayBtn", Bottom, new Vector2(300, 100), new Vector2(0, 236), Orange, "PLAY", 46, ui.StartGame, ui);
        Rect(play).Wide(Bottom, new Vector2(280, 96), new Vector2(-130, 196), Centre);
        ui.playBtn = play.GameObject;
        play.GameObject.AddComponent(new UiAnimator { Duration = 0.25f });
        // LEVELS stands beside PLAY rather than in the menu row: it is the other way into a game.
        var levels = Button(play.GameObject, "LevelsBtn", Top, new Vector2(220, 60), new Vector2(0, 58), Blue, "LEVELS", 26, keys.OpenLevels, ui);
        // LEVELS is a child of PLAY, so its places are measured from PLAY and it disappears when
        // PLAY is hidden. In portrait it is centred 58 above PLAY's top edge and covers 28 to 88
        // above it; in landscape its left edge is set from PLAY's right edge instead.
        Rect(levels).Wide(new Vector2(1f, 0.5f), new Vector2(200, 76), new Vector2(130, 0), new Vector2(0f, 0.5f));

        var menu = Group(main, "MenuButtons");
        ui.menuButtons = menu;
        menu.AddComponent<UiRect>().Place(Bottom, new Vector2(500, 110), new Vector2(0, 70), Bottom)
            .Wide(Bottom, new Vector2(500, 110), new Vector2(0, 24), Bottom);
        // A portrait window near square has no height for the column of PLAY over LEVELS under the object: the two
        // stand side by side, centred across the width, over the menu row moved down as in a landscape window.
        play.GameObject.AddComponent(new SquareFit { square = new UiPlace(Bottom, Bottom, Centre, new Vector2(280, 96), new Vector2(-108, 196)) });
        // Together with PLAY's square place this centres the pair. PLAY is 280 wide around -108
        // and covers -248 to 32; LEVELS starts 16 further at 48 and is 200 wide, ending at 248.
        // Changing one width means moving both offsets to keep the two sides equal.
        levels.GameObject.AddComponent(new SquareFit
        {
            square = new UiPlace(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(200, 76), new Vector2(16, 0)),
        });
        menu.AddComponent(new SquareFit { square = new UiPlace(Bottom, Bottom, Bottom, new Vector2(500, 110), new Vector2(0, 24)) });
        // A button whose page has no address could only say so: it is left out, and the row closes up.
        var items = new List<(string icon, string caption, Action action)>
        {
            ("⚙", "SETTINGS", keys.OpenSettings),
            ("●", "BALLS", ui.OpenCharacterSelector),
            ("☰", "RECORDS", ui.ShowLeaderboardUI),
            ("★", "AWARDS", ui.ShowAchievementsUI),
        };
        // The button is dropped when links exist but the rating address is not set. With no links
        // object there is nothing to judge by, and it stays.
        if (links == null || links.IsSet(StoreLinks.RatingKey))
            items.Add(("♥", "RATE", ui.RateApp));
        for (int i = 0; i < items.Count; i++)
        {
            // Centres the row for any number of items, 100 units apart: five give -200, -100, 0,
            // 100 and 200, four give -150, -50, 50 and 150. Five columns fill the row's 500 units
            // exactly, so a sixth item needs a smaller step or a wider row.
            var x = (i - (items.Count - 1) * 0.5f) * 100f;
            var b = Button(menu, items[i].caption + "Btn", new Vector2(0.5f, 1f), new Vector2(72, 72), new Vector2(x, -4), Blue,
                items[i].icon, 34, items[i].action, ui, UiShape.Circle);
            // Button has set a centre pivot for this top anchor. Putting it back to the top makes
            // the offset of -4 the button's upper edge, so the 72-unit circle hangs down inside
            // the row and leaves the strip below it for the caption.
            Rect(b).Pivot = Top;
            Text(menu, items[i].caption + "Caption", Bottom, new Vector2(100, 24), new Vector2(x, 12), items[i].caption, 15, Rgba.White).Bold = true;
        }

        var daily = Button(main, "DailyRewardBtn", TopLeft, new Vector2(252, 56), new Vector2(16, -16), Pill, "", 18, ui.GrabDailyReward, ui);
        Rect(daily).Pivot = TopLeft;
        ui.dailyRewardBtn = daily.GameObject;
        var giftRect = Template.Child(daily.GameObject, "Gift");
        giftRect.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(8, 0), new Vector2(0f, 0.5f));
        giftRect.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 8, Color = Red });
        Text(giftRect, "Ribbon", Centre, new Vector2(40, 40), Vector2.Zero, "★", 22, Gold);
        // The caption starts at 54, past the gift that covers 8 to 48, and ends at 240 of the
        // button's 252 units. The manager keeps this text to change it; DailyRewardReady is just
        // its first wording.
        ui.dailyRewardBtnText = Text(daily.GameObject, "Caption", new Vector2(0f, 0.5f), new Vector2(186, 40), new Vector2(54, 0),
            UIManager.DailyRewardReady, 17, Rgba.White, UiAlignment.MiddleLeft, pivot: new Vector2(0f, 0.5f));
        ui.dailyRewardBtnText.Bold = true;

        // The reward button above is 56 high and starts at -16, so it ends at -72; starting at -80
        // leaves a gap of 8 between the two.
        var ad = Button(main, "WatchRewardedAdBtn", TopLeft, new Vector2(252, 56), new Vector2(16, -80), Green, "WATCH  +COINS", 20, ui.WatchRewardedAd, ui);
        Rect(ad).Pivot = TopLeft;
        ad.GameObject.AddComponent(new UiAnimator { Duration = 0.4f, Strength = 0.2f });
        ui.watchRewardedAdBtn = ad.GameObject;
        // Starts hidden. The manager holds the object and has to switch it on when there is
        // something to offer.
        ad.GameObject.SetActive(false);
    }

    private static void BuildGameplay(GameObject main, UIManager ui, GameKeys keys)
    {
        var play = Group(main, "GameplayUI");
        ui.gameplayUI = play;
        // Switched off at once, while its children are still being added. They belong to the group
        // whatever its state, and appear with it when the manager shows the play screen.
        play.SetActive(false);

        // The camera puts a tall or hanging object's top close to the window's top, in the middle of the width, so
        // nothing of the play screen may stand there below the top row. In a portrait window the level's label and
        // the chapter bar fit between the corner buttons, above the highest object; a landscape window, with less
        // height to spare, takes them in a column under the pause button.
        var label = ShadowText(play, "CurrentLevelText", new Vector2(0, -8), new Vector2(210, 44), "STAGE 1", 34, Rgba.White);
        // ShadowText returns the face, which merely fills its holder. The place on the screen
        // belongs to the holder, so the landscape layout must be given to the face's parent; set
        // on the face it would tear the text away from its shadow.
        Rect(label.GameObject.Transform.Parent!.GameObject).Wide(TopLeft, new Vector2(200, 44), new Vector2(16, -92), TopLeft);
        ui.currentLevelText = label;

        // At the 540-unit reference width the centred 200-unit bar covers 170 to 370. That fits
        // between the restart button, which ends at 156, and the coin pill, which starts at 374,
        // so there is little room to widen it.
        var chapter = Template.Child(play, "ChapterProgress");
        chapter.AddComponent<UiRect>().Place(Top, new Vector2(200, 8), new Vector2(0, -54))
            .Wide(TopLeft, new Vector2(200, 8), new Vector2(16, -142), TopLeft);
        chapter.AddComponent(new RowLayout { spacing = 20 });
        // No entries are made here: the controller gets the template to make them from, and the
        // RowLayout on the same object sets them out in a row.
        ui.chapterProgressController = chapter.AddComponent(new ProgressController { progressEntityPrefabs = ChapterEntry });

        // The share of the object still standing, over the balls left: the two things the player still has to spend
        // and to knock down, down in the corner, well below any object.
        var left = Template.Child(play, "PiecesLeft");
        // Stands 72 units higher than the ball pill in both layouts (130 against 58, and 92
        // against 20), which clears that pill's height of 64. Move the two together.
        left.AddComponent<UiRect>().Place(BottomRight, new Vector2(176, 40), new Vector2(-20, 130))
            .Wide(BottomRight, new Vector2(176, 40), new Vector2(-20, 92));
        left.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 20, Color = Pill });
        // The number is right-aligned in 8 to 94 and the word LEFT left-aligned in 98 to 168, so
        // the two meet at a fixed gap and the number grows to the left as it goes from 5% to 100%.
        var percent = Text(left, "Percent", new Vector2(0f, 0.5f), new Vector2(86, 36), new Vector2(8, 0), "100%", 24, Rgba.White,
            UiAlignment.MiddleRight, new Vector2(0f, 0.5f));
        percent.Bold = true;
        Text(left, "Caption", new Vector2(1f, 0.5f), new Vector2(70, 36), new Vector2(-8, 0), "LEFT", 16, Rgba.White,
            UiAlignment.MiddleLeft, new Vector2(1f, 0.5f)).Bold = true;
        var readout = percent.GameObject.AddComponent(new VoxelPieceLeft());
        // The link sits on the main canvas, outside the gameplay group, so it is not switched off
        // together with the readout it serves.
        main.AddComponent(new PieceLeftLink { readout = readout });

        // The balls left sit in a pill at the bottom right, clear of the target and of the drawn path's start.
        var ballPill = Template.Child(play, "BallPill");
        ballPill.AddComponent<UiRect>().Place(BottomRight, new Vector2(176, 64), new Vector2(-20, 58))
            .Wide(BottomRight, new Vector2(176, 64), new Vector2(-20, 20));
        ballPill.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 32, Color = Pill });
        var balls = Template.Child(ballPill, "BallProgress");
        balls.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        balls.AddComponent(new RowLayout { spacing = 46 });
        ui.ballProgressController = balls.AddComponent(new ProgressController { progressEntityPrefabs = BallEntry });

        var pause = Button(play, "PauseBtn", TopLeft, new Vector2(64, 64), new Vector2(16, -16), Pill, "", 20, () => keys.Pause(), ui, UiShape.Circle);
        Rect(pause).Pivot = TopLeft;
        // Draws the pause sign from two bars instead of a font glyph, which is why the button was
        // given an empty caption. Each bar is 10 wide and centred 9 from the middle, so they cover
        // -14 to -4 and 4 to 14, with 8 between them.
        foreach (var x in new[] { -9f, 9f })
        {
            var bar = Template.Child(pause.GameObject, x < 0 ? "BarLeft" : "BarRight");
            bar.AddComponent<UiRect>().Place(Centre, new Vector2(10, 28), new Vector2(x, 0));
            bar.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 3, Color = Rgba.White });
        }
        // Starts at 92: the pause button's left edge at 16, its 64 units of width and a gap of 12.
        // It stays hidden until the manager switches it on.
        var restart = Button(play, "RestartBtn", TopLeft, new Vector2(64, 64), new Vector2(92, -16), Pill, "↻", 38, ui.RestartGame, ui, UiShape.Circle);
        Rect(restart).Pivot = TopLeft;
        ui.restartBtn = restart.GameObject;
        restart.GameObject.SetActive(false);

        var character = Button(play, "CharacterBtn", BottomLeft, new Vector2(84, 84), new Vector2(20, 48), Pill, "", 16, ui.OpenCharacterSelector, ui, UiShape.Circle);
        Rect(character).Pivot = BottomLeft;
        Rect(character).Wide(BottomLeft, new Vector2(84, 84), new Vector2(20, 40), BottomLeft);
        // The manager gets the button component here, where for restart it gets the game object.
        // The button's own face is the ball drawn below, so its caption is empty and the word BALL
        // stands underneath as a separate text.
        ui.characterBtn = character;
        var ballFace = Template.Child(character.GameObject, "Ball");
        ballFace.AddComponent<UiRect>().Place(Centre, new Vector2(50, 50));
        ballFace.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Rgba.White });
        ballFace.AddComponent(new CurrentBallColour());
        var caption = Text(play, "CharacterCaption", BottomLeft, new Vector2(84, 24), new Vector2(20, 22), "BALL", 15, Rgba.White);
        caption.Bold = true;
        // The caption keeps 2 units under the button in both layouts: 22 to 46 under a button
        // starting at 48, and 14 to 38 under one starting at 40. Moving the button means moving
        // this too.
        Rect(caption).Wide(BottomLeft, new Vector2(84, 24), new Vector2(20, 14), BottomLeft);
    }

    /// <summary>
    /// Builds the lost and won cards and returns the component that fills them in. The references
    /// go into ResultCards as each control is made, so a line or button left out here would leave
    /// its field unset. The set-cleared popup adds its own controls to the same component later.
    /// </summary>
    private static ResultCards BuildFinishScreens(GameObject main, UIManager ui, GameKeys keys, LevelBests bests)
    {
        // Placed on the main canvas and not on a card, because both cards start inactive and the
        // component has to work before either is shown.
        var results = main.AddComponent(new ResultCards { ui = ui, bests = bests });

        // The lost screen's red pulse sits under its card and over the world; light enough to see what still stands.
        var lost = Group(main, "GameoverUI");
        ui.gameoverUI = lost;
        var pulse = Template.Child(lost, "RedOverPanel");
        // The last argument is a negative margin: the panel reaches 600 units past each edge of
        // its parent, so windows of other proportions than the reference frame are still covered
        // to their borders. The other full-screen panels do the same.
        pulse.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        pulse.AddComponent(new UiImage { Color = new Rgba(0.85f, 0.12f, 0.1f, 0.4f) });
        pulse.AddComponent(new RedOverPanel { bottomLimit = 0.12f, aboveLimit = 0.24f });
        // The card keeps to the bottom, so the remains of the object stay in view above it.
        var lostCard = Card(lost, "Card", Bottom, new Vector2(470, 236), new Vector2(0, 24), Bottom);
        Rect(lostCard).Wide(Bottom, new Vector2(680, 170), new Vector2(0, 22), Bottom);
        // In the wide card the stripe stands over the heading, clear of the buttons on the right.
        Rect(Stripe(lostCard, Red)).Wide(TopLeft, new Vector2(120, 8), new Vector2(24, -16), TopLeft);
        Text(lostCard, "Heading", Top, new Vector2(440, 50), new Vector2(0, -34), "OUT OF BALLS", 36, Red)
            .Also(t => Rect(t).Wide(TopLeft, new Vector2(320, 50), new Vector2(24, -32), TopLeft)).Bold = true;
        results.lostLine = Text(lostCard, "Line", Top, new Vector2(440, 32), new Vector2(0, -84), "", 20, Muted)
            .Also(t => Rect(t).Wide(TopLeft, new Vector2(320, 32), new Vector2(24, -86), TopLeft));
        // In portrait the three buttons share one row of the 470-unit card: TRY AGAIN covers -224
        // to -24 from its centre, LEVELS 8 to 120 and MENU 130 to 230. In landscape TRY AGAIN
        // moves up and is 300 wide, the same span as LEVELS and MENU below it with their 12-unit
        // gap.
        results.retryButton = Button(lostCard, "ActionBtn", Bottom, new Vector2(200, 68), new Vector2(-124, 58), Orange, "TRY AGAIN", 28, ui.RestartGame, ui);
        Rect(results.retryButton).Wide(TopRight, new Vector2(300, 64), new Vector2(-24, -28), TopRight);
        Button(lostCard, "LevelsBtn", Bottom, new Vector2(112, 56), new Vector2(64, 58), Blue, "LEVELS", 20, keys.OpenLevels, ui)
            .Also(b => Rect(b).Wide(BottomRight, new Vector2(144, 52), new Vector2(-180, 24), BottomRight));
        Button(lostCard, "MenuBtn", Bottom, new Vector2(100, 56), new Vector2(180, 58), Blue, "MENU", 20, ui.QuitGame, ui)
            .Also(b => Rect(b).Wide(BottomRight, new Vector2(144, 52), new Vector2(-24, 24), BottomRight));

        var won = Group(main, "NextLevelUI");
        ui.nextLevelUI = won;
        // Raised by 40 in portrait to leave room for the share card under it: on the 960-unit
        // frame this card covers 285 to 755 and the share card 20 to 136. In landscape it moves
        // 120 to the left instead, because the share card then stands at the right edge.
        var card = Card(won, "Card", Centre, new Vector2(440, 470), new Vector2(0, 40), Centre);
        Rect(card).Wide(Centre, new Vector2(440, 470), new Vector2(-120, 0), Centre);
        Text(card, "Heading", Top, new Vector2(420, 56), new Vector2(0, -28), "LEVEL CLEARED!", 40, Green).Bold = true;
        for (int i = 0; i < 3; i++)
        {
            // Places the stars at -76, 0 and 76 and adds them from left to right, so an index in
            // results.stars is also the star's position on the card.
            var star = Text(card, "Star" + i, Top, new Vector2(70, 70), new Vector2((i - 1) * 76f, -90), "★", 60, Gold);
            results.stars.Add(star);
        }
        results.usedLine = Text(card, "BallsUsed", Top, new Vector2(420, 32), new Vector2(0, -164), "", 22, Ink);
        results.usedLine.Bold = true;
        results.coinsLine = Text(card, "Coins", Top, new Vector2(420, 32), new Vector2(0, -198), "", 22, new Rgba(0.8f, 0.52f, 0.05f));
        results.coinsLine.Bold = true;
        results.bestLine = Text(card, "Best", Top, new Vector2(420, 28), new Vector2(0, -232), "", 18, Muted);
        results.awardLine = Text(card, "Award", Top, new Vector2(420, 28), new Vector2(0, -264), "", 17, Blue);
        results.awardLine.Bold = true;
        // Goes through ResultCards and not straight to the manager, so the cards decide what
        // follows. The button's top is 160 above the card's bottom and the award line ends at 178,
        // which leaves 18 units for any further line.
        results.nextButton = Button(card, "ActionBtn", Bottom, new Vector2(300, 76), new Vector2(0, 122), Green, "NEXT LEVEL", 32, results.Next, ui);
        Button(card, "LevelsBtn", Bottom, new Vector2(150, 56), new Vector2(-84, 46), Blue, "LEVELS", 22, keys.OpenLevels, ui);
        Button(card, "MenuBtn", Bottom, new Vector2(150, 56), new Vector2(84, 46), Blue, "MENU", 22, ui.QuitGame, ui);
        lost.SetActive(false);
        won.SetActive(false);
        return results;
    }

    /// <summary>
    /// Built under the root, after the main canvas, so it lies over the finish cards. Its line and
    /// button are stored in the same ResultCards, whose PlayFromTheStart answers the main button;
    /// the caller stores the returned screen there as well.
    /// </summary>
    private static GameObject BuildSetCleared(GameObject root, UIManager ui, GameKeys keys, ResultCards results)
    {
        var screen = Group(root, "SetClearedUI");
        Blocker(screen);
        var card = Card(screen, "Card", Centre, new Vector2(460, 400), Vector2.Zero, Centre);
        Stripe(card, Gold);
        Text(card, "Heading", Top, new Vector2(440, 56), new Vector2(0, -62), "ALL LEVELS CLEARED!", 34, Green).Bold = true;
        Text(card, "Stars", Top, new Vector2(300, 64), new Vector2(0, -126), "★ ★ ★", 52, Gold);
        results.setClearedLine = Text(card, "Line", Top, new Vector2(440, 60), new Vector2(0, -196), "", 20, Muted);
        results.playAgainButton = Button(card, "ActionBtn", Bottom, new Vector2(320, 72), new Vector2(0, 118), Orange, "PLAY FROM LEVEL 1", 26,
            results.PlayFromTheStart, ui);
        Button(card, "LevelsBtn", Bottom, new Vector2(200, 56), new Vector2(0, 44), Blue, "LEVELS", 22, keys.OpenLevels, ui);
        screen.SetActive(false);
        return screen;
    }

    private static void BuildShare(GameObject main, UIManager ui, DeviceFolders folders, ScreenshotSharer sharer)
    {
        // The picture and clip offer is a small card of its own, under the won card in a tall window and beside it in
        // a wide one: its line is white on the card's dark backing, so it reads over any sky or object behind it.
        // The two buttons stand side by side under the won card and one above the other beside it.
        var share = Group(main, "ShareUI");
        ui.shareUI = share;
        share.SetActive(false);
        var card = Template.Child(share, "Card");
        card.AddComponent<UiRect>().Place(Bottom, new Vector2(348, 116), new Vector2(0, 20), Bottom)
            .Wide(new Vector2(1f, 0.5f), new Vector2(236, 184), new Vector2(-16, 0), new Vector2(1f, 0.5f));
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 24, Color = ShareBacking });
        // Both save buttons start with an empty action because of a circle: the panel needs the
        // buttons when it is made, and the buttons need the panel to call. The real handlers are
        // added once the panel exists, and run after the click sound that Button attaches.
        var save = Button(card, "SaveBtn", Bottom, new Vector2(172, 48), new Vector2(-78, 34), Blue, "SAVE PICTURE", 18, () => { }, ui);
        Rect(save).Wide(Bottom, new Vector2(196, 44), new Vector2(0, 86), Centre);
        var saveClip = Button(card, "SaveClipBtn", Bottom, new Vector2(136, 48), new Vector2(88, 34), Blue, "SAVE CLIP", 18, () => { }, ui);
        // In landscape the buttons are stacked in the 184-unit-high card: SAVE CLIP covers 12 to
        // 56 from the bottom and SAVE PICTURE 64 to 108, which leaves the status line its place
        // above, from 128 to 172.
        Rect(saveClip).Wide(Bottom, new Vector2(196, 44), new Vector2(0, 34), Centre);
        // Two short lines at most, each inside the card at the narrowest wide window.
        var status = Text(card, "Status", Top, new Vector2(324, 40), new Vector2(0, -10), "", 14, Rgba.White, UiAlignment.MiddleCenter, Top);
        Rect(status).Wide(Top, new Vector2(216, 44), new Vector2(0, -12), Top);
        var panel = share.AddComponent(new SharePanel
        {
            folders = folders, statusText = status, saveButton = save, clipButton = saveClip, sharer = sharer,
        });
        save.OnPress += () => panel.Save();
        saveClip.OnPress += () => panel.SaveClip();
        ui.shareUIController = panel;
    }

    /// <summary>
    /// The coin pill hangs on the main canvas itself, outside the start and play groups, so hiding
    /// either of them does not hide the count. It must be built before the reward popup, which
    /// takes over the reference to its text.
    /// </summary>
    private static void BuildCoins(GameObject main, UIManager ui)
    {
        var pill = Template.Child(main, "Coins");
        pill.AddComponent<UiRect>().Place(TopRight, new Vector2(150, 56), new Vector2(-16, -16));
        pill.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 28, Color = Pill });
        var coin = Template.Child(pill, "Coin");
        coin.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(8, 0), new Vector2(0f, 0.5f));
        coin.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Gold });
        Text(coin, "Mark", Centre, new Vector2(40, 40), Vector2.Zero, "$", 24, new Rgba(0.75f, 0.5f, 0.05f)).Bold = true;
        // Right-aligned against the pill's right side, so a longer number grows to the left,
        // towards the coin, and the last digit keeps its place.
        var count = Text(pill, "CoinText", new Vector2(1f, 0.5f), new Vector2(94, 40), new Vector2(-16, 0), "0", 28, Rgba.White,
            UiAlignment.MiddleRight, new Vector2(1f, 0.5f));
        count.Bold = true;
        ui.coinText = count;
    }

    /// <summary>
    /// Makes one card per character and registers its ring and price text with the
    /// CharacterSelector. Those lists run in the roster's order, one entry per card, so the index
    /// passed to Pick matches the ring and the price; skipping a character here would shift all
    /// that follow.
    /// </summary>
    private static GameObject BuildCharacterSelector(GameObject container, UIManager ui, ICharacterRoster? roster, Notice notice)
    {
        var screen = Group(container, "CharacterSelectorContainer");
        var backdrop = Template.Child(screen, "Backdrop");
        backdrop.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        backdrop.AddComponent(new UiImage { Color = new Rgba(0.1f, 0.13f, 0.27f, 0.94f), BlocksTouches = true });
        ShadowText(screen, "Heading", new Vector2(0, -36), new Vector2(500, 60), "CHOOSE YOUR BALL", 40, Rgba.White)
            .Also(t => Rect(t.GameObject.Transform.Parent!.GameObject).Wide(Top, new Vector2(500, 60), new Vector2(0, -24), Top));
        var selector = screen.AddComponent(new CharacterSelector { ui = ui, notice = notice });

        var characters = roster?.Characters ?? [];
        for (int i = 0; i < characters.Count; i++)
        {
            // A copy made in each round. The lambda below would otherwise capture the loop
            // variable itself, and every card would pick the index the loop ended on.
            int index = i;
            // Two by two in a portrait window, one row in a landscape one.
            var tall = new Vector2(i % 2 == 0 ? -115f : 115f, 118f - i / 2 * 236f);
            // Centres the row for any count, 172 apart: four characters give -258, -86, 86 and
            // 258, with 12 between cards 160 wide. The portrait grid puts the same four at x -115
            // or 115 and y 118 or -118; a fifth would start a third row at -354.
            var wide = new Vector2((i - (characters.Count - 1) * 0.5f) * 172f, 10f);
            var cardButton = Button(screen, "Card" + i, Centre, new Vector2(210, 226), tall, new Rgba(1f, 1f, 1f, 0.12f), "",
                20, () => selector.Pick(index), ui);
            Rect(cardButton).Wide(Centre, new Vector2(160, 300), wide, Centre);
            var card = cardButton.GameObject;
            var ring = Template.Child(card, "Ring");
            // Ring and ball share one anchor, 72% of the way up the card, so they stay concentric
            // when the card changes shape between layouts. The ring is made first and is 106
            // across, so it shows as a rim around the ball, which is at most 94.
            ring.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.72f), new Vector2(106, 106));
            ring.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Orange });
            selector.rings.Add(ring);
            // A character without a known skin is still offered: it gets a ball of 90 units and no
            // line of figures. With a skin the size runs from 50 to 94, so a ball half as wide as
            // the largest is drawn at 72; the clamp keeps a larger one at 94.
            var skin = BallTemplates.Skins.TryGetValue(characters[i], out var known) ? known : null;
            // The ball's drawn size follows its radius, so a bigger ball looks bigger on its card.
            float face = skin != null ? 50f + 44f * Math.Clamp(skin.Diameter / (2f * BallTemplates.LargestRadius), 0f, 1f) : 90f;
            var ball = Template.Child(card, "Ball");
            ball.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.72f), new Vector2(face, face));
            ball.AddComponent(new UiImage { Shape = UiShape.Circle, Color = BallColour.Of(characters[i]) });
            Text(card, "Name", Bottom, new Vector2(200, 32), new Vector2(0, 74), BallColour.NameOf(characters[i]), 24, Rgba.White).Bold = true;
            if (skin != null)
            {
                Text(card, "Figures", Bottom, new Vector2(200, 22), new Vector2(0, 48), BallColour.Figures(skin), 15, new Rgba(1f, 1f, 1f, 0.85f))
                    .Also(t => Rect(t).Wide(Bottom, new Vector2(150, 44), new Vector2(0, 56), Bottom));
            }
            var price = Text(card, "Price", Bottom, new Vector2(200, 28), new Vector2(0, 20), "", 19, Gold);
            price.Bold = true;
            selector.prices.Add(price);
        }
        Button(screen, "CloseBtn", Bottom, new Vector2(240, 76), new Vector2(0, 60), Orange, "DONE", 32, ui.CloseCharacterSelector, ui)
            .Also(b => Rect(b).Wide(Bottom, new Vector2(220, 64), new Vector2(0, 54), Centre));
        screen.SetActive(false);
        return screen;
    }

    private static GameObject BuildTutorial(GameObject root, UIManager ui)
    {
        var tutorial = Group(root, "TutorialUI");
        var dim = Template.Child(tutorial, "Dim");
        dim.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        // Unlike the backdrops of the popups, this one does not set BlocksTouches: it darkens the
        // view without being asked to hold touches back.
        dim.AddComponent(new UiImage { Color = new Rgba(0.04f, 0.06f, 0.14f, 0.72f) });

        // The drawn path: a dotted arc bending up towards the target, with an arrowhead at its end, each dot rimmed
        // in dark as the aim line in play draws it.
        var hint = Template.Child(tutorial, "Hint");
        hint.AddComponent<UiRect>().Place(Centre, new Vector2(10, 10), new Vector2(0, -160))
            .Wide(Centre, new Vector2(10, 10), new Vector2(-140, -40));
        // The path, the arrow and the finger below are all children of the hint, so this one scale
        // shrinks them together and their coordinates can stay in the hint's own units.
        hint.Transform.LocalScale = new Vec3(0.75f, 0.75f, 1f);
        var path = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            // Thirteen points for t from 0 to 1, starting at (-90, -160), passing (-30, -10)
            // halfway and ending at (0, 140). Height grows evenly while the sideways step shrinks,
            // from a slope of 150 at the start to 30 at the end, which gives the bend.
            path.Add(new Vector2(-90f + 150f * t - 60f * t * t, -160f + 300f * t));
        }
        for (int i = 0; i < path.Count; i += 1)
        {
            // The rim is made before its dot so that it lies under it. Points are at least 25
            // units apart and a rim's radius is 10 against a dot's 7, so the next rim, drawn
            // later, does not cut into this dot.
            var rim = Template.Child(hint, "DotRim" + i);
            rim.AddComponent<UiRect>().Place(Centre, new Vector2(20, 20), path[i]);
            rim.AddComponent(new UiImage { Shape = UiShape.Circle, Color = new Rgba(0.08f, 0.11f, 0.16f, 0.6f) });
            var dot = Template.Child(hint, "Dot" + i);
            dot.AddComponent<UiRect>().Place(Centre, new Vector2(14, 14), path[i]);
            // Opacity rises along the path from 0.5 at the first dot to about 0.96 at the
            // thirteenth, which shows the direction of the drag. The multiplication by 0.5f comes
            // first, so the division is not an integer one.
            dot.AddComponent(new UiImage { Shape = UiShape.Circle, Color = new Rgba(1f, 1f, 1f, 0.5f + 0.5f * i / path.Count) });
        }
        Text(hint, "Arrow", Centre, new Vector2(60, 60), path[^1] + new Vector2(-4, 26), "▲", 44, Rgba.White);
        var finger = Template.Child(hint, "Finger");
        var fingerRect = finger.AddComponent<UiRect>().Place(Centre, new Vector2(64, 64), path[0]);
        finger.AddComponent(new UiImage { Shape = UiShape.Circle, Color = new Rgba(1f, 1f, 1f, 0.35f) });
        var tip = Template.Child(finger, "Tip");
        tip.AddComponent<UiRect>().Place(Centre, new Vector2(34, 34));
        tip.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Orange });
        // The hint gets the finger's rect and the same list the dots were placed from, so the
        // finger's route and the drawn path cannot drift apart. The finger starts at the first
        // point.
        hint.AddComponent(new TutorialHint { finger = fingerRect, path = path });

        // Above the hint in a portrait window, beside it in a landscape one: clear of the ball and the corner buttons.
        // In a portrait window it sits right under the top row, over the sky, so the House the hint points at shows
        // whole under it.
        var card = Card(tutorial, "Card", Top, new Vector2(460, 190), new Vector2(0, -92), Top);
        Rect(card).Wide(new Vector2(1f, 0.5f), new Vector2(300, 230), new Vector2(-24, 0), new Vector2(1f, 0.5f));
        var line = Text(card, "Line", Top, new Vector2(440, 60), new Vector2(0, -24), "Drag to aim,\nrelease to shoot", 28, Ink);
        line.Bold = true;
        Rect(line).Wide(Top, new Vector2(280, 100), new Vector2(0, -18), Top);
        // Dismissing the tutorial is the manager's PlayGame, so this button leads on into play and
        // does more than close the card.
        Button(card, "GotItBtn", Bottom, new Vector2(240, 72), new Vector2(0, 56), Orange, "GOT IT", 30, ui.PlayGame, ui);
        tutorial.SetActive(false);
        return tutorial;
    }

    private static void BuildSettings(GameObject root, UIManager ui, GameKeys keys)
    {
        // Settings have their backdrop as a sibling, kept by the manager on its own, where the
        // other popups carry one inside through Blocker. It is made before the settings group so
        // that it lies under the card, and whoever shows or hides the settings must switch it as
        // well.
        var blocker = Template.Child(root, "DisableLowerLayerPopup");
        blocker.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        blocker.AddComponent(new UiImage { Color = Dim, BlocksTouches = true });
        blocker.SetActive(false);
        ui.disableLowerLayerPopup = blocker;

        var settings = Group(root, "SettingsUI");
        ui.settingsUI = settings;
        var card = Card(settings, "Card", Centre, new Vector2(420, 420), new Vector2(0, 20), Centre);
        Rect(card).Wide(Centre, new Vector2(420, 420), Vector2.Zero, Centre);
        // GameKeys keeps the heading so that its text can be changed; SettingsTitle is the wording
        // it starts with.
        keys.settingsTitle = Text(card, "Heading", Top, new Vector2(400, 60), new Vector2(0, -52), GameKeys.SettingsTitle, 40, Ink);
        keys.settingsTitle.Bold = true;

        // The rows sit between the heading and the close button, clear of both.
        (ui.soundOnBtn, ui.soundOffBtn) = Toggle(card, "Sound", "♪", 40, ui.ToggleSound, ui);
        (ui.musicOnBtn, ui.musicOffBtn) = Toggle(card, "Music", "♫", -44, ui.ToggleMusic, ui);
        // Centred at 56 and 70 high, the button covers 21 to 91 above the card's bottom. The
        // version line starts at 104, and both toggle rows end above that line.
        Button(card, "CloseBtn", Bottom, new Vector2(220, 70), new Vector2(0, 56), Orange, "CLOSE", 30, keys.CloseSettings, ui);
        // Which build this is, for a player's report; quiet, between the last row and the close button.
        Text(card, "Version", Bottom, new Vector2(380, 30), new Vector2(0, 104), $"Torvex {BuildInfo.Version}", 18, Muted);
        settings.SetActive(false);
    }

    /// <summary>
    /// Returns the screen for GameKeys to show and hide. Two of its buttons, sound and music, call
    /// the same manager methods as the settings rows, so either place changes the same setting.
    /// </summary>
    private static GameObject BuildPause(GameObject root, UIManager ui, GameKeys keys)
    {
        var pause = Group(root, "PauseUI");
        Blocker(pause);
        var card = Card(pause, "Card", Centre, new Vector2(440, 384), Vector2.Zero, Centre);
        Text(card, "Heading", Top, new Vector2(400, 56), new Vector2(0, -24), GameKeys.PausedTitle, 40, Ink).Bold = true;
        keys.resumeButton = Button(card, "ResumeBtn", Top, new Vector2(300, 80), new Vector2(0, -128), Orange, "RESUME", 34, () => keys.Resume(), ui);
        Button(card, "PauseRestartBtn", Top, new Vector2(180, 60), new Vector2(-98, -220), Blue, "RESTART", 22, () => keys.Restart(), ui);
        Button(card, "PauseLevelsBtn", Top, new Vector2(180, 60), new Vector2(98, -220), Blue, "LEVELS", 22, keys.OpenLevels, ui);
        // The empty caption keeps Button from adding a text of its own. AddToggleFace adds one
        // instead and keeps hold of it; a caption given here as well would draw two texts over
        // each other.
        var sound = Button(card, "SoundBtn", Top, new Vector2(180, 60), new Vector2(-98, -308), Green, "", 20, ui.ToggleSound, ui);
        var music = Button(card, "MusicBtn", Top, new Vector2(180, 60), new Vector2(98, -308), Green, "", 20, ui.ToggleMusic, ui);
        AddToggleFace(sound, "♪ SOUND", music: false);
        AddToggleFace(music, "♫ MUSIC", music: true);
        pause.SetActive(false);
        return pause;
    }

    /// <summary>
    /// Turns a plain button into one that can show a setting's state: ToggleFace receives the
    /// caption, its base name and the button's image, and the music flag tells which of the two
    /// settings it stands for. It relies on Button having added the image already.
    /// </summary>
    private static void AddToggleFace(UiButton button, string name, bool music)
    {
        var caption = Template.Child(button.GameObject, "Caption");
        caption.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        var text = caption.AddComponent(new UiText { Text = name, FontSize = 20, Color = Rgba.White, Bold = true });
        button.GameObject.AddComponent(new ToggleFace { music = music, caption = text, name = name, image = button.GameObject.GetComponent<UiImage>() });
    }

    private static LevelSelect BuildLevelSelect(GameObject root, UIManager ui, GameKeys keys, LevelBests bests)
    {
        var screen = Group(root, "LevelsUI");
        var backdrop = Template.Child(screen, "Backdrop");
        backdrop.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        // Opaque: the tiles are see-through, and the start screen's title would show through them.
        backdrop.AddComponent(new UiImage { Color = new Rgba(0.1f, 0.13f, 0.27f, 1f), BlocksTouches = true });
        ShadowText(screen, "Heading", new Vector2(0, -24), new Vector2(500, 56), "LEVELS", 40, Rgba.White);
        // An empty area covering the whole screen, handed to LevelSelect as the parent for its
        // tiles. It is made before the buttons, so they lie over whatever is put into it.
        var grid = Template.Child(screen, "Grid");
        grid.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        Button(screen, "CloseBtn", Bottom, new Vector2(200, 60), new Vector2(0, 52), Orange, "BACK", 28, keys.CloseLevels, ui)
            .Also(b => Rect(b).Wide(Bottom, new Vector2(180, 52), new Vector2(0, 46), Centre));
        // The arrows have to exist before LevelSelect is created, since it takes them as fields,
        // yet they must call it. They capture this variable, which is filled right after the
        // creation; the null-conditional call makes a press before that do nothing.
        LevelSelect? pages = null;
        // The page arrows flank the back button; the select hides them when every chapter fits.
        var previous = Button(screen, "PreviousPageBtn", Bottom, new Vector2(96, 60), new Vector2(-168, 52), Blue, "◀", 28, () => pages?.TurnPage(-1), ui)
            .Also(b => Rect(b).Wide(Bottom, new Vector2(96, 52), new Vector2(-158, 46), Centre));
        var next = Button(screen, "NextPageBtn", Bottom, new Vector2(96, 60), new Vector2(168, 52), Blue, "▶", 28, () => pages?.TurnPage(1), ui)
            .Also(b => Rect(b).Wide(Bottom, new Vector2(96, 52), new Vector2(158, 46), Centre));
        var label = Text(screen, "PageLabel", Top, new Vector2(400, 26), new Vector2(0, -84), "", 18, Rgba.White);
        var select = screen.AddComponent(new LevelSelect { ui = ui, keys = keys, bests = bests, grid = grid, previousPage = previous, nextPage = next, pageLabel = label });
        pages = select;
        // The top corner: the bottom row is the back button's and the page arrows'.
        var watch = Button(screen, "WatchBtn", Vector2.One, new Vector2(150, 52), new Vector2(-12, -26), Blue, LevelSelect.WatchCaption, 20, select.ToggleWatching, ui)
            .Also(b => Rect(b).Wide(Vector2.One, new Vector2(150, 52), new Vector2(-20, -22), Vector2.One));
        // Assigned after creation because the button's action, ToggleWatching, needs the finished
        // LevelSelect. The caption is looked up among the children, as Button returns just the
        // button, and this is done while the object is still active.
        select.watchButton = watch;
        select.watchCaption = watch.GameObject.GetComponentInChildren<UiText>();
        watch.GameObject.SetActive(false);
        screen.SetActive(false);
        return select;
    }

    /// <summary>A settings row: a label and two button faces, on and off, of which the UI manager shows one.</summary>
    private static (GameObject on, GameObject off) Toggle(GameObject card, string name, string icon, float y, Action toggle, UIManager ui)
    {
        // The icon has a column of its own, so the names line up whatever the icons' widths.
        Text(card, name + "Icon", new Vector2(0f, 0.5f), new Vector2(40, 60), new Vector2(40, y), icon, 30, Ink,
            UiAlignment.MiddleCenter, new Vector2(0f, 0.5f)).Bold = true;
        Text(card, name + "Label", new Vector2(0f, 0.5f), new Vector2(160, 60), new Vector2(92, y), name, 30, Ink,
            UiAlignment.MiddleLeft, new Vector2(0f, 0.5f)).Bold = true;
        // Both faces take the same place and the same action, so a press flips the setting
        // whichever is showing. ON is visible at first and OFF hidden; the manager must keep
        // exactly one of them active, or they overlap or leave the row empty.
        var on = Button(card, name + "OnBtn", new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-40, y), Green, "ON", 28, toggle, ui);
        Rect(on).Pivot = new Vector2(1f, 0.5f);
        var off = Button(card, name + "OffBtn", new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-40, y), new Rgba(0.62f, 0.65f, 0.72f), "OFF", 28, toggle, ui);
        Rect(off).Pivot = new Vector2(1f, 0.5f);
        off.GameObject.SetActive(false);
        return (on.GameObject, off.GameObject);
    }

    /// <summary>
    /// Builds the popup and returns its panel, which Build registers as the reward service. The
    /// panel shows an amount and animates the coin, while COLLECT closes the popup through the
    /// manager, which holds the popup object.
    /// </summary>
    private static RewardPanel BuildReward(GameObject root, UIManager ui)
    {
        var reward = Group(root, "RewardUI");
        ui.rewardUI = reward;
        Blocker(reward);
        var card = Card(reward, "Card", Centre, new Vector2(400, 420), new Vector2(0, 20), Centre);
        Rect(card).Wide(Centre, new Vector2(400, 420), Vector2.Zero, Centre);
        Text(card, "Heading", Top, new Vector2(380, 60), new Vector2(0, -50), "YOUR REWARD", 38, Ink).Bold = true;
        var coin = Template.Child(card, "Coin");
        coin.AddComponent<UiRect>().Place(Centre, new Vector2(130, 130), new Vector2(0, 40));
        coin.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Gold });
        var animator = coin.AddComponent(new UiAnimator { Duration = 0.5f, Strength = 0.25f });
        Text(coin, "Mark", Centre, new Vector2(130, 130), Vector2.Zero, "$", 76, new Rgba(0.75f, 0.5f, 0.05f)).Bold = true;
        var amount = Text(card, "Amount", Centre, new Vector2(380, 60), new Vector2(0, -74), "+0", 46, Orange);
        amount.Bold = true;
        Button(card, "CollectBtn", Bottom, new Vector2(240, 72), new Vector2(0, 56), Green, "COLLECT", 30, ui.HideRewardUI, ui);
        // Takes the reference that ui.coinText holds at this moment. Replacing the manager's text
        // later would leave the panel pointing at the old one.
        var panel = reward.AddComponent(new RewardPanel { amountText = amount, coinAnimator = animator, coinText = ui.coinText });
        reward.SetActive(false);
        return panel;
    }

    private static void BuildRecords(GameObject root, LocalGameServices records)
    {
        // RecordsPopup gives back the popup, to be shown and hidden, and through the out parameter
        // the card, to be filled here.
        var board = RecordsPopup(root, "LeaderboardUI", "RECORDS", new Vector2(480, 430), records, out var boardCard);
        records.leaderboardUI = board;
        // The records as a card of figures: each a large number over its name, three to a row.
        var names = LocalGameServices.RecordNames;
        for (int i = 0; i < names.Count; i++)
        {
            // Three columns 150 apart and rows 112 apart. The division is an integer one and comes
            // first, so tile 4 has row 1 and column 1 and lands at (0, -204). Tiles are 140 by
            // 100, which leaves gaps of 10 and 12.
            var at = new Vector2((i % 3 - 1) * 150f, -92f - i / 3 * 112f);
            var tile = Template.Child(boardCard, "Figure" + i);
            tile.AddComponent<UiRect>().Place(Top, new Vector2(140, 100), at);
            tile.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 16, Color = new Rgba(0.92f, 0.94f, 0.98f) });
            var value = Text(tile, "Value", Top, new Vector2(136, 50), new Vector2(0, -8), "0", 36, Blue);
            value.Bold = true;
            // Values are added in the order of RecordNames, so the same index gives a figure and
            // its name. Reordering one without the other would put numbers over the wrong
            // captions.
            records.recordValues.Add(value);
            Text(tile, "Name", Bottom, new Vector2(136, 24), new Vector2(0, 8), names[i], 14, Muted).Bold = true;
        }

        var awards = RecordsPopup(root, "AchievementsUI", "AWARDS", new Vector2(480, 470), records, out var awardsCard);
        records.achievementsUI = awards;
        var list = PlayStats.Achievements;
        for (int i = 0; i < list.Count; i++)
        {
            var row = Template.Child(awardsCard, "Award" + i);
            // Rows are 50 high and 54 apart, starting below the heading. The card's height is a
            // fixed 470, so each added achievement needs 54 more units there or the rows run into
            // the CLOSE button.
            row.AddComponent<UiRect>().Place(Top, new Vector2(440, 50), new Vector2(0, -92 - i * 54f));
            var plate = row.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 14, Color = new Rgba(0.92f, 0.94f, 0.98f) });
            var badge = Template.Child(row, "Badge");
            badge.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(8, 0), new Vector2(0f, 0.5f));
            var badgeImage = badge.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Muted });
            var mark = Text(badge, "Mark", Centre, new Vector2(42, 42), Vector2.Zero, "✓", 24, Rgba.White);
            mark.Bold = true;
            var title = Text(row, "Title", TopLeft, new Vector2(380, 28), new Vector2(60, -2), list[i].Title, 19, Ink, UiAlignment.MiddleLeft, TopLeft);
            title.Bold = true;
            var line = Text(row, "Description", BottomLeft, new Vector2(380, 24), new Vector2(60, 3), list[i].Description, 15, Muted,
                UiAlignment.MiddleLeft, BottomLeft);
            // Keeps the parts whose look depends on whether the award is won, next to the
            // achievement they stand for, so a row can be restyled later without searching the
            // tree.
            records.awardRows.Add(new AwardRow(list[i], plate, badgeImage, mark, title, line));
        }
    }

    private static GameObject RecordsPopup(GameObject root, string name, string heading, Vector2 size, LocalGameServices records, out GameObject card)
    {
        var popup = Group(root, name);
        Blocker(popup);
        card = Card(popup, "Card", Centre, size, Vector2.Zero, Centre);
        Text(card, "Heading", Top, new Vector2(460, 60), new Vector2(0, -24), heading, 38, Ink).Bold = true;
        // Put together by hand because the Button helper asks for the UI manager, which this
        // method does not receive. Its press calls records.Close, which takes no argument, so the
        // one method serves both popups.
        var close = new GameObject("CloseBtn");
        Template.Attach(close, card);
        close.AddComponent<UiRect>().Place(Bottom, new Vector2(200, 60), new Vector2(0, 44));
        close.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 18, Color = Orange });
        close.AddComponent(new UiButton()).OnPress += () => records.Close();
        Text(close, "Caption", Centre, new Vector2(200, 60), Vector2.Zero, "CLOSE", 28, Rgba.White).Bold = true;
        popup.SetActive(false);
        return popup;
    }

    private static void BuildNotice(GameObject root, Notice notice)
    {
        // A line passing over the screen, not a control: under the corner pills in a portrait window; in a landscape
        // one, whose title reaches up to them, between the start screen's tagline and its play button.
        var box = Template.Child(root, "Notice");
        box.AddComponent<UiRect>().Place(Top, new Vector2(500, 48), new Vector2(0, -80), Top)
            .Wide(Top, new Vector2(520, 40), new Vector2(0, -254), Top);
        box.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 18, Color = new Rgba(0.08f, 0.1f, 0.2f, 0.9f) });
        notice.text = Text(box, "Text", Centre, new Vector2(484, 38), Vector2.Zero, "", 16, Rgba.White);
        // The Notice component sits on the root and the box is a child of it, so hiding the box
        // leaves the component running and able to show the next line.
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
        // The submitted text is ignored here: PlayLevel takes no argument, and the manager gets
        // the same field through levelInputField to read the level from. The limit of five
        // characters allows numbers up to 99999.
        input.OnSubmit += _ => ui.PlayLevel();
        ui.levelInputField = input;

        var restart = Template.Child(corner, "RestartSceneBtn");
        restart.AddComponent<UiRect>().Place(new Vector2(1f, 0.5f), new Vector2(36, 32), Vector2.Zero, new Vector2(1f, 0.5f));
        restart.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 8, Color = new Rgba(0.3f, 0.33f, 0.42f, 0.7f) });
        var restartScene = restart.AddComponent(new RestartButton());
        restart.AddComponent(new UiButton()).OnPress += restartScene.RestartScene;
        Text(restart, "Icon", Centre, new Vector2(36, 32), Vector2.Zero, "⟳", 20, Rgba.White);
    }

    // ---- Cards ----

    private static GameObject Card(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        var card = Template.Child(parent, name);
        card.AddComponent<UiRect>().Place(anchor, size, offset, pivot);
        card.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 28, Color = CardColour });
        return card;
    }

    /// <summary>
    /// Returned so that a caller can give the stripe a landscape place, as the lost card does. The
    /// corner radius of 4 is half its height, which makes the ends round.
    /// </summary>
    private static GameObject Stripe(GameObject card, Rgba colour)
    {
        var stripe = Template.Child(card, "Stripe");
        stripe.AddComponent<UiRect>().Place(Top, new Vector2(120, 8), new Vector2(0, -18));
        stripe.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 4, Color = colour });
        return stripe;
    }

    /// <summary>
    /// Call it before Card: as the first child it lies under the card and over everything behind
    /// the popup, dimming the screen and stopping touches from reaching controls below. Called
    /// later it would cover the card's own buttons.
    /// </summary>
    private static void Blocker(GameObject popup)
    {
        var blocker = Template.Child(popup, "Blocker");
        blocker.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, -600);
        blocker.AddComponent(new UiImage { Color = Dim, BlocksTouches = true });
    }

    /// <summary>
    /// Expects the object to have a UiRect already, as whatever Text, Button and Card return does.
    /// On an object without one the null passes through here and fails at the caller's first use of
    /// it.
    /// </summary>
    private static UiRect Rect(Component c) => c.GameObject.GetComponent<UiRect>()!;

    private static UiRect Rect(GameObject g) => g.GetComponent<UiRect>()!;

    /// <summary>
    /// Lets a layout be added in the middle of an expression: it runs the action and passes the
    /// same value on, so the result of Text or Button can still be assigned or have a property set
    /// afterwards.
    /// </summary>
    private static T Also<T>(this T value, Action<T> then)
    {
        then(value);
        return value;
    }

    // ---- Building blocks ----

    private static GameObject Group(GameObject parent, string name) => Template.Child(parent, name);

    /// <summary>
    /// Makes one entry in two layers: the dark shape as the base and the lit one stretched over it,
    /// which ProgressEntryController receives to switch. The radius of half the height turns a
    /// rounded rectangle into a pill, 4 for the 8-unit chapter dash.
    /// </summary>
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
        // Without a pivot the anchor is used as one, so an offset from Top places the text's upper
        // edge. Button differs: it centres on Top and Bottom anchors. At Top with -28 a text
        // begins 28 below the edge, while an 80-high button at -128 begins 88 below.
        obj.AddComponent<UiRect>().Place(anchor, size, offset, pivot ?? anchor);
        return obj.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = colour, Alignment = alignment });
    }

    /// <summary>Bold text with a soft drop shadow, for captions over the sky; returns the face, whose text the shadow follows.</summary>
    private static UiText ShadowText(GameObject parent, string name, Vector2 offsetFromTop, Vector2 size, string text, float fontSize, Rgba colour)
    {
        var holder = Template.Child(parent, name);
        holder.AddComponent<UiRect>().Place(Top, size, offsetFromTop, Top);
        var shadowObj = Template.Child(holder, "Shadow");
        // The shadow is shifted right and down in proportion to the font size, so it looks alike
        // at any size: 108 gives (4.32, -6.48). It is made before the face and therefore lies
        // under it.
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
        // On Top, Bottom and Centre anchors the button is centred on its offset; on a corner or
        // side anchor it uses that same point as pivot, so the offset is its distance from the
        // edge. Callers who want an edge offset at the top set the pivot afterwards.
        obj.AddComponent<UiRect>().Place(anchor, size, offset, anchor == Bottom || anchor == Top || anchor == Centre ? Centre : anchor);
        // Corners are rounded by 0.3 of the shorter side, so a 300 by 100 button gets 30 and a
        // small one keeps the same proportion.
        obj.AddComponent(new UiImage { Shape = shape, CornerRadius = MathF.Min(size.X, size.Y) * 0.3f, Color = colour });
        var button = obj.AddComponent(new UiButton());
        // Handlers run in the order they were added, so the click sound starts before the action,
        // even when the action goes on to hide this button or change the screen.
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
