using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// The player: runs its turns. Each level hands it its position, ball count and target; a turn gives it a ball of
/// the chosen character from the pool; after a ball's outcome it waits, then gives the next ball or reports the
/// level lost.
/// </summary>
public sealed class PlayerController : Component
{
    private static readonly Action<bool> NoFiringListener = delegate { };
    private static readonly Action<int> NoCountListener = delegate { };

    /// <summary>Raised with true right after a ball is fired, with false when a new turn begins.</summary>
    public static event Action<bool> FiringProjectile = NoFiringListener;

    /// <summary>Raised with the new ball count every time it is written.</summary>
    public static event Action<int> e_ProjectileNumberChanged = NoCountListener;

    /// <summary>Raised with the level's ball count when a level hands the player its data, before the count is written.</summary>
    public static event Action<int> SetDataPlayer = NoCountListener;

    /// <summary>The ball of the current turn, waiting or in flight: the root of the instance the pool gave.</summary>
    internal GameObject? _currentProjectile;

    /// <summary>The scene's main camera, for screen-to-world conversions.</summary>
    public Camera? cam;

    /// <summary>Where a new ball waits, relative to the player's position.</summary>
    public Vec3 spawnOffset = new(0f, -1.3f, 2f);

    public Vec3 initialPosition;

    /// <summary>The current level's voxel object; its position sets the depth of the aim.</summary>
    public Transform? currentTarget;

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
        cam = Scene.MainCamera;
        roster = Scene.Services.Get<ICharacterRoster>();
        if (roster != null)
            roster.CurrentChanged += OnChangeCharacter;
    }

    protected override void OnDestroyed()
    {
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
            SetBulletUseForRound();
    }

    /// <summary>A level's data: where to stand, how many balls, what to aim at. The rotation is not applied.</summary>
    public void SetData(Vec3 position, Quaternion rotation, int numberOfBullet, Transform? target)
    {
        Transform.Position = position;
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
        _currentProjectile = SpawnWaitingBall();
    }

    /// <summary>The ball's miss handler: the next turn after half a second.</summary>
    public void BulletMiss() => StartSequence(CR_GetTurn(0.5f));

    /// <summary>The ball's hit handler: the next turn after a second, so the collapse can be watched.</summary>
    public void BulletHit() => StartSequence(CR_GetTurn(1.0f));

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
        if (_currentProjectile != null)
            ObjectPool.Instance?.Despawn(_currentProjectile);
        _currentProjectile = SpawnWaitingBall();
    }

    /// <summary>A ball of the current template from the pool, waiting at the player's position plus the offset.</summary>
    private GameObject? SpawnWaitingBall()
    {
        var pool = ObjectPool.Instance;
        if (_projectilePrefab == null || pool == null)
            return null;
        return pool.Spawn(_projectilePrefab, Transform.Position + spawnOffset, Quaternion.Identity);
    }

    /// <summary>Back to a fresh process's state: every event down to its one do-nothing handler.</summary>
    internal static void ResetStatics()
    {
        FiringProjectile = NoFiringListener;
        e_ProjectileNumberChanged = NoCountListener;
        SetDataPlayer = NoCountListener;
    }
}
