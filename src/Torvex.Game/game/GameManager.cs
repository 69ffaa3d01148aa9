using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Owns the game's life cycle: creates the player, reads the level records, decides which level to play, runs the
/// sequences that prepare, start, restart and finish a level, and announces every state change.
/// </summary>
public sealed partial class GameManager : Component
{
    public const string levelJsonPath = "Json/LevelsData";

    private static readonly Action<GameState, GameState> NoStateListener = delegate { };
    private static readonly Action<bool> NoFinishListener = delegate { };
    private static readonly Action NoCubeListener = delegate { };

    /// <summary>The registered game manager; a newer one replaces an older one.</summary>
    public static GameManager? Instance { get; private set; }

    /// <summary>Raised with (new state, old state) on every change, synchronously.</summary>
    public static event Action<GameState, GameState> GameStateChanged = NoStateListener;

    /// <summary>Raised once per level with true when it was won, just before the state becomes Finish.</summary>
    public static event Action<bool> e_GameFinished = NoFinishListener;

    /// <summary>Declared for listeners; nothing raises it.</summary>
    public static event Action e_gainExplodedCube = NoCubeListener;

    /// <summary>Frames per second asked of the platform on the first frame; -1 asks for its default.</summary>
    public int targetFrameRate = 35;

    private GameState _gameState = GameState.Initialize;

    /// <summary>The player template; its root carries the <see cref="PlayerController"/>.</summary>
    public Template? playerPrefab;

    /// <summary>Seconds between entering Prepare and building, so the screen transition covers the change.</summary>
    public float transitionTime = 0.2f;

    public bool groupLevelIntoChapter = true;

    /// <summary>Levels per chapter; below 1 every level counts as chapter 0.</summary>
    public int levelNumberInChapter = 1;

    public PlayerController? playerController;

    /// <summary>Root of the current level's voxel object; none when the level names no existing one.</summary>
    public Transform? target;

    /// <summary>Read by the interface; nothing changes it.</summary>
    public int gameCount;

    /// <summary>The slow-motion component on this object; hits slow the game down through it.</summary>
    public SlowMotion? slowEffect;

    public ObstacleGroup? obstacleGroup;
    public AdjustmentGroup? adjustmentGroup;
    public VoxelGroup? voxelGroup;

    public int currentLevel;
    public int currentChapter;

    /// <summary>Every level record, in file order: the list index is the level index.</summary>
    public List<LevelData> c_LevelData = new();

    public Transform? oldBox;
    public Transform? newBox;

    /// <summary>Debug start: nothing is loaded or built, the scene is expected to hold a level already.</summary>
    public bool isDebug;

    public bool IsLockIngameInteraction { get; set; }

    /// <summary>The second between a level's outcome and its announcement; a level replaced meanwhile drops it.</summary>
    private Sequence? finishing;

    /// <summary>
    /// Why the level file could not be used, or null: it could not be read, or one of its levels cannot be played
    /// (its voxel object is missing). While set, the game stays in Initialize and builds nothing;
    /// the host shows it (an error screen in a window, the message and a failing exit code headless).
    /// </summary>
    public string? LevelFileProblem { get; private set; }

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (value == _gameState)
                return;
            var old = _gameState;
            _gameState = value;
            // The pause freezes game time, so nothing can be decided while it lasts; any way out of it thaws it.
            if (value == GameState.Paused)
                HoldGameTime(true);
            else if (old == GameState.Paused)
                HoldGameTime(false);
            GameStateChanged(value, old);
        }
    }

    public bool GroupLevelIntoChapter { get => groupLevelIntoChapter; set => groupLevelIntoChapter = value; }
    public int LevelNumberInChapter { get => levelNumberInChapter; set => levelNumberInChapter = value; }
    public int CurrentLevel { get => currentLevel; set => currentLevel = value; }
    public int CurrentChapter { get => currentChapter; set => currentChapter = value; }
    public int GameCount => gameCount;

    /// <summary>The chapter of a level index: integer division, truncated toward zero; 0 when chapters are empty.</summary>
    public int ChapterOf(int level) => levelNumberInChapter < 1 ? 0 : level / levelNumberInChapter;

    /// <summary>
    /// Puts the game at a level index and that level's chapter, without saving it: a run asked to start somewhere
    /// calls this after the scene is loaded and before the level is built.
    /// </summary>
    public void StartAt(int level)
    {
        currentLevel = level;
        currentChapter = ChapterOf(level);
    }

    protected override void OnCreated()
    {
        if (Exists(Instance) && Instance != this)
            Instance!.GameObject.Scene?.DestroyImmediate(Instance.GameObject);
        Instance = this;

        // A negative saved index can only come from a hand-edited settings file; it means the start.
        int stored = Math.Max(0, UnlockedLevel.GetUnlockedMaxLevel());
        currentChapter = ChapterOf(stored);
        currentLevel = groupLevelIntoChapter ? currentChapter * levelNumberInChapter : stored;

        slowEffect = GetComponent<SlowMotion>();
        obstacleGroup = GetComponent<ObstacleGroup>();
        voxelGroup = GetComponent<VoxelGroup>();
        adjustmentGroup = GetComponent<AdjustmentGroup>();
    }

    protected override void OnDestroyed()
    {
        if (_gameState == GameState.Paused)
            HoldGameTime(false);
        if (Instance == this)
            Instance = null;
    }

    protected override void OnFirstFrame()
    {
        Scene.TargetFrameRate = targetFrameRate;
        if (isDebug)
        {
            playerController ??= Scene.FindObjectOfType<PlayerController>();
            GameState = GameState.Playing;
        }
        else if (Scene.Name == "LevelEditor")
        {
            GameState = GameState.Playing;
        }
        else
        {
            StartSequence(CR_InitializeGame());
        }
    }

    /// <summary>Starts play on the registered game manager, if there is one.</summary>
    public static void PlayGame()
    {
        if (Exists(Instance))
            Instance!.StartSequence(Instance.DelayStartGame(0f));
    }

    public void StartGame() => StartSequence(DelayStartGame(0f));

    /// <summary>Rebuilds the current level on the registered game manager; play then waits for <see cref="PlayGame"/>.</summary>
    public static void PrepareGame()
    {
        if (Exists(Instance))
            Instance!.StartSequence(Instance.CR_PrepareGame(false));
    }

    public void _StartAfterPrepare() => StartSequence(CR_PrepareGame(true));

    public void InitializeGame() => StartSequence(CR_InitializeGame());

    /// <summary>Restarts the level after <paramref name="delay"/> seconds; from the pause, that wait runs on thawed time.</summary>
    public void RestartGame(float delay)
    {
        if (_gameState == GameState.Paused)
            HoldGameTime(false);
        StartSequence(CR_RestartGame(delay));
    }

    /// <summary>While Playing, stops the game where it stands: game time, physics and every sequence wait.</summary>
    public void PauseGame()
    {
        if (GameState == GameState.Playing)
            GameState = GameState.Paused;
    }

    /// <summary>Leaves the pause: play goes on exactly where it stopped, at the time scale it had.</summary>
    public void ResumeGame()
    {
        if (GameState == GameState.Paused)
            GameState = GameState.Playing;
    }

    private void HoldGameTime(bool hold)
    {
        if (GameObject?.Scene is { } scene)
            scene.Clock.Paused = hold;
    }

    private bool decidedWin;

    /// <summary>
    /// How the level was decided, from the moment it was (the finish is announced a second later); null while it
    /// is played or being built.
    /// </summary>
    public bool? Decision => GameState is GameState.PreFinish or GameState.Finish ? decidedWin : null;

    /// <summary>Decides the level, at most once: only while Playing.</summary>
    public void Finish(bool win)
    {
        if (GameState != GameState.Playing)
            return;
        decidedWin = win;
        GameState = GameState.PreFinish;
        finishing = StartSequence(CR_FinishInDelay(1.0f, win));
    }

    public void GoToNextLevel() => MoveToLevel(currentLevel + 1);

    /// <summary>Jumps to a level index; a negative one (a developer typing 0) means the first level.</summary>
    public void GoToLevel(int level) => MoveToLevel(Math.Max(0, level));

    private void MoveToLevel(int level)
    {
        // Without records there is nothing to move to; saving would only point the next run nowhere.
        if (c_LevelData.Count == 0)
            return;
        currentLevel = level;
        currentChapter = ChapterOf(currentLevel);
        UnlockedLevel.Unlock(currentLevel);
        StartSequence(CR_PrepareGame(true));
    }

    public void CreateLevel(LevelData levelData) => StartSequence(CR_CreateLevel(levelData));

    /// <summary>Starts the shake of the player's camera.</summary>
    public void ShakeCamera() => playerController?.camController?.ShakeCamera();

    /// <summary>Slows the game down for a hit, through the slow-motion component.</summary>
    public void DoSlowMotion() => slowEffect?.DoSlowMotion();

    public void LockIngameInteraction() => IsLockIngameInteraction = true;

    public void UnlockIngameInteraction() => IsLockIngameInteraction = false;

    private IEnumerator<Wait> CR_InitializeGame()
    {
        if (playerPrefab != null)
        {
            var player = Scene.Instantiate(playerPrefab, new Vec3(0f, 1.6f, 0f), Quaternion.Identity);
            playerController = player.GetComponent<PlayerController>();
        }
        yield return Wait.NextFrame;

        if (c_LevelData.Count == 0)
        {
            GameState = GameState.Initialize;
            var resources = TextResources.Current;
            if (!resources.TryLoad(levelJsonPath, out var text, out var error))
            {
                LevelFileProblem = $"Level file \"{levelJsonPath}\" could not be loaded: {error}";
                yield break;
            }
            var pieces = LevelFile.Cut(text);
            yield return Wait.NextFrame;
            var reading = LevelFile.Read(pieces);
            // A level whose voxel object is missing can be neither won nor lost: refused like a broken file.
            LevelFile.RequireVoxelObjects(reading, voxelGroup?.voxelProducts, voxelGroup?.leftOut);
            if (reading.Problems.Count > 0)
            {
                LevelFileProblem = LevelFile.Describe(resources.Origin(levelJsonPath), reading.Problems);
                yield break;
            }
            c_LevelData.AddRange(reading.Levels);
        }

        if (playerController != null)
            playerController.Transform.Position = c_LevelData[0].playerData.position;
        yield return Wait.Seconds(1f);

        StartSequence(CR_PrepareGame(false));
    }

    private IEnumerator<Wait> CR_PrepareGame(bool startImmediately)
    {
        if (c_LevelData.Count == 0)
            yield break;

        EnterPrepare();
        yield return Wait.Seconds(transitionTime);

        // After the last level the game continues with the first.
        if (currentLevel >= c_LevelData.Count || currentLevel < 0)
            currentLevel = 0;
        yield return StartSequence(CR_CreateLevel(c_LevelData[currentLevel]));

        GameState = GameState.FinishPreparing;
        playerController?.SetBulletUseForRound();
        if (startImmediately)
            StartSequence(DelayStartGame(0f));
    }

    /// <summary>Sets Playing within the call that starts it; <paramref name="delay"/> postpones nothing.</summary>
    private IEnumerator<Wait> DelayStartGame(float delay)
    {
        GameState = GameState.Playing;
        yield break;
    }

    private IEnumerator<Wait> CR_RestartGame(float delay)
    {
        if (c_LevelData.Count == 0)
            yield break;

        yield return Wait.Seconds(delay);
        EnterPrepare();
        yield return Wait.Seconds(transitionTime);

        if (currentLevel >= c_LevelData.Count || currentLevel < 0)
            currentLevel = 0;
        if (groupLevelIntoChapter)
        {
            currentLevel = currentChapter * levelNumberInChapter;
            // A chapter that starts past the last record (after moving on from the last level when the record
            // count is a multiple of the chapter length) restarts at the first level, as the wrap above does.
            if (currentLevel >= c_LevelData.Count || currentLevel < 0)
                currentLevel = 0;
        }
        yield return StartSequence(CR_CreateLevel(c_LevelData[currentLevel]));

        GameState = GameState.FinishPreparing;
        playerController?.SetBulletUseForRound();
        StartSequence(DelayStartGame(0f));
    }

    // The level on show is on its way out: an outcome it still had to announce would land on the next one.
    private void EnterPrepare()
    {
        StopSequence(finishing);
        finishing = null;
        GameState = GameState.Prepare;
    }

    private IEnumerator<Wait> CR_FinishInDelay(float delay, bool isWin)
    {
        Scene.Services.Get<ISoundService>()?.Play(isWin ? SoundName.GameWon : SoundName.GameOver,
            special: false, autoScaleVolume: true, maxVolumeScale: 1f);
        yield return Wait.Seconds(delay);

        e_GameFinished(isWin);
        GameState = GameState.Finish;
    }

    /// <summary>Back to a fresh process's state: every event down to its one do-nothing handler, no instance.</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        GameStateChanged = NoStateListener;
        e_GameFinished = NoFinishListener;
        e_gainExplodedCube = NoCubeListener;
    }
}
