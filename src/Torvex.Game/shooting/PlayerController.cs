using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// The player: turns one-finger drags into shots and runs the turns. Each level hands it its position, ball count
/// and target; a turn gives it a ball of the chosen character from the pool; a long enough drag fires it along the
/// drawn aim; after the ball's outcome it waits, then gives the next ball or reports the level lost.
/// </summary>
public sealed class PlayerController : Component, IDragHandler
{
    private static readonly Action<bool> NoFiringListener = delegate { };
    private static readonly Action<int> NoCountListener = delegate { };

    /// <summary>Raised with true right after a ball is fired, with false when a new turn begins.</summary>
    public static event Action<bool> FiringProjectile = NoFiringListener;

    /// <summary>Raised with the new ball count every time it is written.</summary>
    public static event Action<int> e_ProjectileNumberChanged = NoCountListener;

    /// <summary>Raised with the level's ball count when a level hands the player its data, before the count is written.</summary>
    public static event Action<int> SetDataPlayer = NoCountListener;

    /// <summary>Records, cleans and converts the drawn path.</summary>
    public AimLine? aimLine;

    /// <summary>The camera controller below the player object.</summary>
    public CameraController? camController;

    /// <summary>The ball of the current turn, waiting or in flight.</summary>
    internal Projectile? _currentProjectile;

    /// <summary>The current ball's object, as the pool gave it; kept even for a template without a projectile.</summary>
    private GameObject? currentBall;

    /// <summary>The scene's main camera, for screen-to-world conversions.</summary>
    public Camera? cam;

    /// <summary>Where a new ball waits, relative to the player's position.</summary>
    public Vec3 spawnOffset = new(0f, -1.3f, 2f);

    public Vec3 initialPosition;

    /// <summary>The current level's voxel object; its position sets the depth of the aim.</summary>
    public Transform? currentTarget;

    /// <summary>What an onlooker (the autoplay bot) may read of the player: nothing here can be changed through it.</summary>
    public PlayerView View => new(this);

    private int _numberOfBullet = 3;

    /// <summary>Fraction of the screen's width and height that makes a full-length drag.</summary>
    public float maxDragingOffset = 0.3f;

    /// <summary>Squared length in pixels of a full-length drag, from the screen size on the first frame.</summary>
    public float maxDragDistance;

    public bool isDraging;
    public Vec3 startTouchPos;
    public Vec3 endTouchPos;

    /// <summary>The player may drag and fire now.</summary>
    public bool isTurn;

    /// <summary>The ball template of the current character.</summary>
    internal Template? _projectilePrefab;

    private ICharacterRoster? roster;

    // Made once: a method group handed over at every launch would be a new delegate each time.
    private Action? missHandler, hitHandler;

    /// <summary>The wait after a ball's outcome, until the next turn; a new level drops it.</summary>
    private Sequence? turnWait;

    // Held from a launch until the strike and its collapse have settled: a collection pause would land in the frames
    // the player watches most.
    private readonly CollectionHold quiet = new();

    /// <summary>Collections are held off for the shot in play.</summary>
    internal bool HoldsCollections => quiet.Held;

    /// <summary>Balls left in this level; every write is announced.</summary>
    public int NumberOfBullet
    {
        get => _numberOfBullet;
        set
        {
            _numberOfBullet = value;
            e_ProjectileNumberChanged(value);
        }
    }

    protected override void OnCreated()
    {
        camController = GetComponentInChildren<CameraController>();
        cam = Scene.MainCamera;
        roster = Scene.Services.Get<ICharacterRoster>();
        if (roster != null)
            roster.CurrentChanged += OnChangeCharacter;
    }

    protected override void OnDisabled() => quiet.Release();

    protected override void OnDestroyed()
    {
        quiet.Release();
        if (roster != null)
            roster.CurrentChanged -= OnChangeCharacter;
    }

    protected override void OnFirstFrame()
    {
        initialPosition = Transform.Position;
        var w = maxDragingOffset * Scene.Screen.Width;
        var h = maxDragingOffset * Scene.Screen.Height;
        maxDragDistance = w * w + h * h;

        // No game manager builds levels in the editing scene, so the player serves itself.
        if (Scene.Name == "LevelEditor")
        {
            SetBulletUseForRound();
            currentTarget = Scene.FindObjectOfType<VoxelProduct>()?.Transform;
        }
    }

    // Touch handling: only the first touch counts, and only while a turn is open in play.
    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (quiet.Held && ShotSettled(manager))
            quiet.Release();
        if (!isTurn || manager == null || manager.GameState != GameState.Playing || _numberOfBullet < 1
            || manager.IsLockIngameInteraction)
            return;

        FirstTouchDrag.Read(Scene.Input, ref isDraging, this);
    }

    public void BeginDrag(Vec3 touchPos)
    {
        startTouchPos = endTouchPos = touchPos;
        isDraging = true;
        aimLine?.Clean();
        aimLine?.Draw(TouchToWorld(touchPos), touchPos);
    }

    public void Draging(Vec3 touchPos)
    {
        endTouchPos = touchPos;
        aimLine?.Draw(TouchToWorld(touchPos), touchPos);
    }

    /// <summary>
    /// Ends a drag: fires when the straight distance from its first to its last touch is long enough and the aim
    /// line makes a usable aim of the path; a failed drag costs nothing and leaves the turn open.
    /// </summary>
    public void EndDrag(Vec3 touchPos)
    {
        endTouchPos = touchPos;
        float r = maxDragDistance > 0f ? MathX.Clamp01(Vec3.DistanceSquared(startTouchPos, touchPos) / maxDragDistance) : 0f;
        if (r > 0.06f && currentTarget != null && aimLine != null && cam != null
            && aimLine.GetValidLine(out var first, out var center))
        {
            aimLine.Spawn(cam, currentTarget.Position);
            var d = center - first;
            // Up on the screen is forward on the ground; the drag's height on the screen never lifts the heading.
            Fire(new Vec3(d.X, 0f, d.Y), endTouchPos);
        }
        isDraging = false;
        aimLine?.Clean();
    }

    /// <summary>Launches the waiting ball along <paramref name="direction"/>; the release point only places its first steering target.</summary>
    public void Fire(Vec3 direction, Vec3 mousePosition)
    {
        if (_numberOfBullet <= 0 || currentTarget == null)
            return;
        var ball = _currentProjectile;
        if (ball == null || cam == null)
            return;
        var eye = camController != null ? camController.Transform.Position : cam.Transform.Position;
        var target = cam.ScreenToWorldPoint(new Vec3(mousePosition.X, mousePosition.Y, currentTarget.Position.Z - eye.Z));

        ball.Enabled = true;
        ball.Fire(direction, target, missHandler ??= BulletMiss, hitHandler ??= BulletHit, aimLine != null ? aimLine.worldPoints : []);
        camController?.FollowTarget(ball.Transform);
        NumberOfBullet = _numberOfBullet - 1;
        isTurn = false;
        quiet.Hold();
        FiringProjectile(true);
        Scene.Services.Get<ISoundService>()?.Play(SoundName.Swing, special: false, autoScaleVolume: true, maxVolumeScale: 1f);
    }

    // The turn is back (or the level is over) and nothing the shot set going is still moving or being handed over.
    private bool ShotSettled(GameManager? manager)
    {
        if (currentTarget?.GameObject.GetComponent<VoxelProduct>() is { Collapsing: true } || Scene.PhysicsWorld is { HandingOver: true })
            return false;
        return isTurn || manager is not { GameState: GameState.Playing or GameState.Paused or GameState.PreFinish };
    }

    private Vec3 TouchToWorld(Vec3 touchPos) =>
        cam != null ? cam.ScreenToWorldPoint(new Vec3(touchPos.X, touchPos.Y, 1f)) : touchPos;

    /// <summary>
    /// A level's data: where to stand, how many balls, what to aim at. The rotation is not applied. Whatever the
    /// previous level left running goes: the wait for its next turn, its balls, and the camera's follow or wide view.
    /// </summary>
    public void SetData(Vec3 position, Quaternion rotation, int numberOfBullet, Transform? target)
    {
        // A wait still running from the last level would open a second turn, with a second ball, on this one.
        StopSequence(turnWait);
        turnWait = null;
        quiet.Release();
        isDraging = false;
        aimLine?.Clean();
        Transform.Position = position;
        camController?.ToRest();
        SetDataPlayer(numberOfBullet);
        NumberOfBullet = numberOfBullet;
        currentTarget = target;
        if (_projectilePrefab != null)
            ObjectPool.Instance?.DespawnAllOfPrefab(_projectilePrefab);
    }

    /// <summary>Takes the chosen character's ball template and opens the first turn of a level.</summary>
    public void SetBulletUseForRound()
    {
        // Without a roster the template set on the player stays in use.
        if (roster != null)
            _projectilePrefab = roster.Current;
        ToPlayerTurn();
    }

    public void ToPlayerTurn()
    {
        FiringProjectile(false);
        isTurn = true;
        SpawnWaitingBall();
    }

    /// <summary>The ball's miss handler: the camera comes back at once, the next turn after half a second.</summary>
    public void BulletMiss()
    {
        camController?.StopFollowTarget();
        turnWait = StartSequence(CR_GetTurn(0.5f));
    }

    /// <summary>The ball's hit handler: a wide view, and the next turn after a second, so the collapse can be watched.</summary>
    public void BulletHit()
    {
        camController?.DoWideView();
        turnWait = StartSequence(CR_GetTurn(1.0f));
    }

    public IEnumerator<Wait> CR_GetTurn(float delay)
    {
        yield return Wait.Seconds(delay);
        if (_numberOfBullet != 0)
            ToPlayerTurn();
        else
            GameManager.Instance?.Finish(false);
    }

    /// <summary>The roster's change notification: the waiting ball is swapped for one of the new character.</summary>
    public void OnChangeCharacter(int charIndex)
    {
        // The roster's own current index is the truth; the argument only says that it changed.
        if (roster != null)
            _projectilePrefab = roster.Current;
        if (currentBall != null)
            ObjectPool.Instance?.Despawn(currentBall);
        SpawnWaitingBall();
    }

    /// <summary>
    /// A ball of the current template from the pool at the player's position plus the offset: dynamic under gravity,
    /// its flight logic off, resting on whatever the player's template puts under it.
    /// </summary>
    private void SpawnWaitingBall()
    {
        var pool = ObjectPool.Instance;
        if (_projectilePrefab == null || pool == null)
        {
            currentBall = null;
            _currentProjectile = null;
            return;
        }
        currentBall = pool.Spawn(_projectilePrefab, Transform.Position + spawnOffset, Quaternion.Identity);
        _currentProjectile = currentBall.GetComponent<Projectile>();
        _currentProjectile?.ToStatic();
        _currentProjectile?.ToDynamic();
    }

    /// <summary>Back to a fresh process's state: every event down to its one do-nothing handler.</summary>
    internal static void ResetStatics()
    {
        FiringProjectile = NoFiringListener;
        e_ProjectileNumberChanged = NoCountListener;
        SetDataPlayer = NoCountListener;
    }
}
