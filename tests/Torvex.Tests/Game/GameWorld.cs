using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game;

/// <summary>
/// A small game scene for the game-flow tests: a game manager with registries of simple templates, a pool, a player
/// with its aim line, a camera with its controller and a roster of two balls, over an in-memory settings store.
/// Records every event it hears. Disposing tears it all down and leaves the statics as a fresh process has them.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public static readonly Template Voxel = new("Voxel", () => Cubes(4));
    public static readonly Template BigVoxel = new("BigVoxel", () => Cubes(8));
    public static readonly Template Link = new("Link", () => { var o = new GameObject(); o.AddComponent(new LinkRecorder()); return o; });
    public static readonly Template Rock = new("Rock", () => new GameObject());
    public static readonly Template Tree = new("Tree", () => new GameObject());
    public static readonly Template BallA = new("BallA", Ball);
    public static readonly Template BallB = new("BallB", Ball);

    public static readonly Template Player = new("Player", () =>
    {
        var root = new GameObject();
        var controller = root.AddComponent(new PlayerController());
        var aim = Template.Child(root, "Aim");
        aim.AddComponent(new LineRenderer());
        controller.aimLine = aim.AddComponent(new AimLine { distance = 0.02f });
        var cam = Template.Child(Template.Child(root, "Rig"), "Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vec3(0, 0.2f, -1.5f);
        cam.AddComponent(new Camera());
        cam.AddComponent(new CameraController { player = root.Transform });
        return root;
    });

    private readonly FreshSettings settings = new();

    public GameWorld(int? saved = null, bool chapterMode = true, int perChapter = 10, int records = 3,
        Action<GameManager>? configure = null, TextResources? resources = null)
    {
        if (saved is { } s)
            UnlockedLevel.Unlock(s);

        Host = new HeadlessHost();
        Roster = new FakeRoster(BallA, BallB);
        Scene.Services.Register<ICharacterRoster>(Roster);
        if (resources != null)
            Scene.Services.Register(resources);

        GameManager.GameStateChanged += OnState;
        GameManager.e_GameFinished += OnFinished;
        PlayerController.FiringProjectile += OnFiring;
        PlayerController.e_ProjectileNumberChanged += OnCount;
        PlayerController.SetDataPlayer += OnSetData;

        var poolObject = new GameObject("Pool");
        Pool = poolObject.AddComponent(new ObjectPool());
        Scene.Add(poolObject);

        var managerObject = new GameObject("GameManager");
        Manager = managerObject.AddComponent(new GameManager
        {
            playerPrefab = Player,
            groupLevelIntoChapter = chapterMode,
            levelNumberInChapter = perChapter,
        });
        managerObject.AddComponent(new ObstacleGroup { obstacles = [Rock, Tree] });
        managerObject.AddComponent(new VoxelGroup { voxelProducts = [Voxel, BigVoxel] });
        managerObject.AddComponent(new AdjustmentGroup { adjustments = [Link] });
        // Records handed over before the first frame are kept: the level file is then not read.
        for (int i = 0; i < records; i++)
            Manager.c_LevelData.Add(Record(i));
        configure?.Invoke(Manager);
        Scene.Add(managerObject);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public GameManager Manager { get; }
    public ObjectPool Pool { get; }
    public FakeRoster Roster { get; }
    public PlayerController? PlayerController => Manager.playerController;

    /// <summary>"state:New&lt;Old", "finished:True", "firing:False", "balls:3", "setData:3", in the order heard.</summary>
    public List<string> Events { get; } = new();

    public GameState State => Manager.GameState;

    /// <summary>The containers of levels that exist now, by name.</summary>
    public List<string> Levels => Scene.Roots.Where(r => r.Name.StartsWith("Level", StringComparison.Ordinal)).Select(r => r.Name).ToList();

    /// <summary>A record whose container is named after its index, with a voxel object and no obstacles.</summary>
    public static LevelData Record(int levelNumber, string voxel = "Voxel", string adjustment = "", Vec3? player = null,
        params ObstacleData[] obstacles) => new()
        {
            levelNumber = levelNumber,
            chapter = "",
            playerData = new SimpleTransformData("Player", player ?? new Vec3(0, 1.6f, 0), Quaternion.Identity, Vec3.One),
            voxelProductData = new SimpleTransformData(voxel, new Vec3(0, 0, 12), Quaternion.Identity, Vec3.One),
            adjustmentData = new SimpleTransformData(adjustment, new Vec3(0, 6, 12), Quaternion.Identity, Vec3.One),
            obstacles = [.. obstacles],
        };

    public static ObstacleData Obstacle(string id, Vec3 position, Vec3? scale = null) =>
        new() { id = id, position = position, rotation = Quaternion.Identity, scale = scale ?? Vec3.One };

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 600) => Host.RunUntil(condition, maxFrames, what);

    public void RunUntilState(GameState state, int maxFrames = 600) => RunUntil(() => State == state, $"state {state}", maxFrames);

    /// <summary>Steps until the event has been heard <paramref name="times"/> times in all.</summary>
    public void RunUntilHeard(string e, int times = 1, int maxFrames = 600) =>
        RunUntil(() => Events.Count(x => x == e) >= times, $"'{e}' heard {times} times", maxFrames);

    /// <summary>From start-up to the start screen: player made, records in, first level built.</summary>
    public GameWorld Start()
    {
        RunUntilState(GameState.FinishPreparing);
        return this;
    }

    public GameWorld StartPlaying()
    {
        Start();
        GameManager.PlayGame();
        Assert.Equal(GameState.Playing, State);
        Events.Clear();
        return this;
    }

    public void Dispose()
    {
        GameManager.GameStateChanged -= OnState;
        GameManager.e_GameFinished -= OnFinished;
        PlayerController.FiringProjectile -= OnFiring;
        PlayerController.e_ProjectileNumberChanged -= OnCount;
        PlayerController.SetDataPlayer -= OnSetData;
        Host.Dispose();
        GameStatics.Reset();
        settings.Dispose();
    }

    private void OnState(GameState now, GameState old) => Events.Add($"state:{now}<{old}");
    private void OnFinished(bool won) => Events.Add($"finished:{won}");
    private void OnFiring(bool firing) => Events.Add($"firing:{firing}");
    private void OnCount(int count) => Events.Add($"balls:{count}");
    private void OnSetData(int count) => Events.Add($"setData:{count}");

    /// <summary>The least a ball needs: its projectile with a rigid body and a collider.</summary>
    private static GameObject Ball()
    {
        var root = new GameObject();
        root.AddComponent(new SphereCollider { Radius = 0.25f });
        root.AddComponent(new RigidBody());
        root.AddComponent(new Projectile());
        return root;
    }

    private static GameObject Cubes(int n)
    {
        var root = new GameObject();
        for (int i = 0; i < n; i++)
            Template.Child(root, $"Cube{i}");
        return root;
    }
}
