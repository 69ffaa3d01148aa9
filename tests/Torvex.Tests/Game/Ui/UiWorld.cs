/*
 * Puts together a game world and a UI manager that can run without real screens, for tests that
 * press its buttons and read what is shown. The constructor registers the fakes, fills the
 * manager's fields and only then adds it to the scene; Start or Play afterwards sets the game
 * going. The fakes are exposed as properties, so a test can change what a service reports and see
 * what the UI asked of it. Disposing it disposes the world.
 */
using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Game.Ui;

/// <summary>
/// The small game world with a UI manager whose fields are plain groups, two bars of simple entries and fake
/// services, so a test reads what is shown straight off the groups. The tutorial is already seen unless asked for.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public static readonly Template Entry = new("Entry", () =>
    {
        var root = new GameObject();
        var lit = Template.Child(root, "Lit");
        root.AddComponent(new ProgressEntryController { activeImg = lit });
        return root;
    });

    public UiWorld(bool chapterMode = true, int perChapter = 10, int records = 3, int? saved = null, bool newApp = false)
    {
        World = new GameWorld(saved, chapterMode, perChapter, records);
        if (!newApp)
            AppSave.newApp(-1);
        var services = World.Scene.Services;
        // The services are registered before the UI enters the scene, so the manager can already
        // find them when it starts up.
        services.Register<IDailyRewardTimer>(Daily);
        services.Register<IRewardedAdService>(Ads);
        services.Register<IRewardPanel>(Panel);
        services.Register<ICoinWallet>(Wallet);
        services.Register<ISoundService>(Sound);
        services.Register<IScreenshotSharer>(Sharer);
        services.Register<IGameServices>(GameServices);

        var root = new GameObject("UI");
        Ui = root.AddComponent(new UIManager());
        // Gives every public GameObject field a child named after it, so a group added to the
        // manager later is covered without a change here. Fields of other types are skipped and
        // have to be set by hand below.
        foreach (var field in typeof(UIManager).GetFields())
        {
            if (field.FieldType == typeof(GameObject))
                field.SetValue(Ui, Template.Child(root, field.Name));
        }
        Ui.dailyRewardBtnText = Template.Child(root, "dailyRewardBtnText").AddComponent(new UiText());
        Ui.currentLevelText = Template.Child(root, "currentLevelText").AddComponent(new UiText());
        Ui.coinText = Template.Child(root, "coinText").AddComponent(new UiText());
        Ui.levelInputField = Template.Child(root, "levelInputField").AddComponent(new UiTextInput());
        Ui.characterBtn = Template.Child(root, "characterBtn").AddComponent(new UiButton());
        // Relies on the loop above having created this group.
        Ui.watchRewardedAdBtn!.AddComponent(new UiAnimator());
        Ui.ballProgressController = Template.Child(root, "balls").AddComponent(new ProgressController { progressEntityPrefabs = Entry });
        Ui.chapterProgressController = Template.Child(root, "chapter").AddComponent(new ProgressController { progressEntityPrefabs = Entry });
        Ui.shareUIController = SharePanel;
        Ui.transitionEffect = Template.Child(root, "wipe").AddComponent(new TransitionCircle());
        // Added last, so that the manager never runs in the scene with fields still unset.
        World.Scene.Add(root);
    }

    public GameWorld World { get; }
    public UIManager Ui { get; }
    public GameManager Manager => World.Manager;
    public FakeDailyReward Daily { get; } = new();
    public FakeAds Ads { get; } = new();
    public FakeRewardPanel Panel { get; } = new();
    public CoinWallet Wallet { get; } = new();
    public MemorySound Sound { get; } = new();
    public FakeSharer Sharer { get; } = new();
    public FakeSharePanel SharePanel { get; } = new();
    public FakeGameServices GameServices { get; } = new();

    /// <summary>
    /// Reads the group's own flag only: a group under a hidden parent still counts as shown, and
    /// null counts as hidden.
    /// </summary>
    public static bool Shown(GameObject? group) => group is { ActiveSelf: true };

    /// <summary>How many entries of the bar are lit.</summary>
    public static int Lit(ProgressController bar) => bar.listEntity?.Count(e => e.activeImg!.ActiveSelf) ?? -1;

    public UiWorld Start()
    {
        World.Start();
        return this;
    }

    /// <summary>Presses play on the start screen and waits for play to begin.</summary>
    public UiWorld Play()
    {
        // Play starts the world itself, so it is used instead of Start, not after it. It does not
        // suit newApp: true, where StartGame stops at the tutorial and Playing is not reached
        // without PlayGame.
        World.Start();
        Ui.StartGame();
        World.RunUntilState(GameState.Playing);
        return this;
    }

    public void Dispose() => World.Dispose();
}
