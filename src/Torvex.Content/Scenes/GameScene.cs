using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The game scene as code: the layers and their collision matrix, the ground and the play-area boundary, the game
/// manager with slow motion and its registries, the object pool, the player template, the local template services
/// and the interface.
/// </summary>
public static class GameScene
{
    /// <summary>Balls of each skin made ahead of time: the waiting ball and the one still rolling out its last second.</summary>
    public const int BallsPerSkin = 3;

    /// <summary>
    /// Starts making the voxel objects' templates on other cores, for a host that builds the scene a moment later:
    /// reading the models is the largest part of the build. A model that fails fails again, with its message, when
    /// the build asks for it.
    /// </summary>
    public static void Prefetch(TextResources resources)
    {
        Observe(VoxelObjectTemplates.Prefetch(resources));
        Observe(Task.Run(() => MovingVoxelTemplates.Load(resources, new List<string>())));

        static void Observe(Task task) =>
            task.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// The registry of voxel objects levels can name: the model files, then the moving ones; a line per model left
    /// out, and in the registry's leftOut why, by name, so a level naming one is refused with the model's fault.
    /// </summary>
    public static VoxelGroup VoxelObjects(TextResources resources, List<string> problems)
    {
        var leftOut = new Dictionary<string, string>(StringComparer.Ordinal);
        var voxelObjects = VoxelObjectTemplates.Load(resources, problems, leftOut);
        var movingVoxelObjects = MovingVoxelTemplates.Load(resources, problems, leftOut);
        return new() { voxelProducts = [.. voxelObjects, .. movingVoxelObjects], leftOut = leftOut };
    }

    /// <summary>The registry of obstacles levels can name, coins included.</summary>
    public static ObstacleGroup Obstacles() =>
        new() { obstacles = [.. ObstacleTemplates.All, .. MovingObstacleTemplates.All, .. GalleryTemplates.All, .. CoinTemplates.All] };

    /// <summary>The registry of adjustments levels can name.</summary>
    public static AdjustmentGroup Adjustments() =>
        new() { adjustments = [.. AdjustmentTemplates.All, .. RopeTemplates.All] };

    public static void Build(Scene scene)
    {
        AddWorld(scene);

        var modelProblems = new List<string>();
        var voxelGroup = VoxelObjects(ContentResources.Of(scene), modelProblems);
        foreach (var problem in modelProblems)
            Log.Error(problem + " A level that names it cannot be played.");

        var manager = new GameObject("GameManager");
        manager.AddComponent(new GameManager
        {
            playerPrefab = PlayerTemplate.Player,
            targetFrameRate = 60,
            groupLevelIntoChapter = true,
            levelNumberInChapter = 10,
        });
        manager.AddComponent(new SlowMotion());
        manager.AddComponent(Obstacles());
        manager.AddComponent(voxelGroup);
        manager.AddComponent(Adjustments());
        scene.Add(manager);

        GameInterface.Build(scene, scene.Services.Get<DeviceFolders>() ?? DeviceFolders.FromEnvironment());
    }

    /// <summary>
    /// The services that outlive a reload of the scene, registered unless a host or test brought its own: the
    /// wallet, the daily reward on the system clock, the advert service that has none, a silent sound service and
    /// the store links.
    /// </summary>
    public static void RegisterLocalServices(Scene scene)
    {
        var services = scene.Services;
        if (services.Get<ICoinWallet>() == null)
            services.Register<ICoinWallet>(new CoinWallet());
        if (services.Get<IDailyRewardTimer>() == null)
        {
            var random = services.Require<RandomSource>();
            services.Register<IDailyRewardTimer>(new DailyRewardTimer(SystemWallClock.Instance, () => random));
        }
        if (services.Get<IRewardedAdService>() == null)
            services.Register<IRewardedAdService>(new NoRewardedAds());
        if (services.Get<ISoundService>() == null)
            services.Register<ISoundService>(new SilentSoundService());
        if (services.Get<IStoreLinks>() == null)
            services.Register<IStoreLinks>(new StoreLinks());
    }

    /// <summary>
    /// What every scene of the game stands on: the text resources (the host's own or the game's), the ball roster (the host's own or the persisted one), the local services, the teardown,
    /// the layers, the ground, the play-area boundary and the object pool with every skin's balls.
    /// </summary>
    internal static void AddWorld(Scene scene)
    {
        // Before anything that reads content: the game manager takes the scene's resources when it is created.
        ContentResources.Of(scene);
        // A host or test may bring its own roster; the game's own is the persisted one.
        var roster = scene.Services.Get<ICharacterRoster>();
        if (roster == null)
        {
            roster = new BallRoster(BallTemplates.All);
            scene.Services.Register(roster);
        }
        RegisterLocalServices(scene);

        scene.Add(WithComponent(new GameObject("SceneTeardown"), new SceneTeardown()));

        GameLayers.Define();
        if (scene.PhysicsWorld is { } physics)
            GameLayers.ApplyCollisionMatrix(physics);
        scene.Add(PlayArea.CreateGround());
        scene.Add(PlayArea.CreateBoundary());
        scene.Add(WithComponent(new GameObject("DebrisCleaner"), new DebrisCleaner()));

        var pool = new ObjectPool();
        foreach (var ball in roster.Characters)
            pool.preAllocations.Add(new PreAllocation(ball, BallsPerSkin));
        scene.Add(WithComponent(new GameObject("ObjectPool"), pool));
    }

    private static GameObject WithComponent(GameObject obj, Component component)
    {
        obj.AddComponent(component);
        return obj;
    }
}
