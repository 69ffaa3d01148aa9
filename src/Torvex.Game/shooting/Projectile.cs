using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// A ball: waits at the player with its flight logic off, is launched along the aim, steers along the drawn path,
/// strikes the voxel pieces around its first contact with one, reports exactly one outcome (hit or miss) and goes
/// back to the pool a fixed time later.
/// </summary>
public sealed class Projectile : Component, IOutsideCollision
{
    /// <summary>Share of the way to the steering point that the heading turns in each physics step.</summary>
    private const float SteerShare = 0.3f;

    // Room for a large strike from the start: the frame of the strike should not have to grow it.
    private readonly List<Collider> struck = new(256);

    public Template? boomEffectPrefab;

    /// <summary>Velocity added to every launch, in units per second.</summary>
    public Vec3 yPower = new(0f, 15f, 0f);

    /// <summary>Launch speed along the heading, in units per second.</summary>
    public float fireForce = 20f;

    /// <summary>Radius around the first contact point in which voxel pieces are struck.</summary>
    public float checkRadius = 1.5f;

    /// <summary>Strength of the explosion impulse each struck piece gets.</summary>
    public float explosionForce;

    public float explosionRadius;

    /// <summary>Seconds of game time from the outcome to the ball's return to the pool.</summary>
    public float autoDespawnTime = 1f;

    /// <summary>One wait of <see cref="autoDespawnTime"/>, made on the first frame and reused by every despawn.</summary>
    public WaitSeconds? despawnDelay;

    /// <summary>Layers searched for struck pieces; must hold the layer of standing pieces.</summary>
    public int layerCheck;

    /// <summary>Offset from the contact point to the explosion centre, in world axes.</summary>
    public Vec3 explosionPointOffset = new(0f, -0.3f, 0.5f);

    /// <summary>The current steering point.</summary>
    public Vec3 target;

    public float swirlLinearFactor = 0.05f;

    /// <summary>Spin given at launch, radians per second about the world axes.</summary>
    public Vec3 initialAngularVelocity = new(30f, 30f, 30f);

    /// <summary>Steering along the path is on.</summary>
    public bool isSwirl = true;

    /// <summary>Where the search for the next path point starts; reset at each launch and never advanced.</summary>
    public int currentPointID;

    public RigidBody? _rigid;

    /// <summary>The ball's body, for reading where it goes.</summary>
    public RigidBody? Body => _rigid;

    private RandomSource? random;

    private bool _finishTurn;

    /// <summary>Game time before which no contact can switch the steering off.</summary>
    public float collisionTime;

    /// <summary>Squared speed measured in the previous frame.</summary>
    public float preVelocity;

    public Action? cachedMissHandler;
    public Action? cachedHitHandler;

    /// <summary>The ball's own copy of the path, refilled at every launch.</summary>
    public readonly List<Vec3> worldPoints = new();

    /// <summary>The outcome of the current flight has been reported; setting it starts the despawn.</summary>
    public bool FinishTurn
    {
        get => _finishTurn;
        set
        {
            _finishTurn = value;
            if (value)
                StartSequence(CR_Despawn());
        }
    }

    protected override void OnCreated()
    {
        _rigid = GetComponent<RigidBody>();
        random = Scene.Services.Require<RandomSource>();
    }

    protected override void OnFirstFrame() => despawnDelay ??= Wait.Seconds(autoDespawnTime);

    /// <summary>Kinematic, weightless and with its flight logic off.</summary>
    public void ToStatic()
    {
        if (_rigid != null)
        {
            _rigid.UseGravity = false;
            _rigid.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
            _rigid.IsKinematic = true;
        }
        Enabled = false;
    }

    /// <summary>A dynamic body under gravity again; the flight logic stays as it was.</summary>
    public void ToDynamic()
    {
        if (_rigid == null)
            return;
        _rigid.UseGravity = true;
        _rigid.IsKinematic = false;
        _rigid.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
    }

    public void DelayToDynamic() => StartSequence(CR_DelayToDynamic());

    private IEnumerator<Wait> CR_DelayToDynamic()
    {
        yield return Wait.NextFrame;
        ToDynamic();
    }

    /// <summary>Launches the ball along <paramref name="direction"/> and hands it its path (copied) and its two outcome callbacks.</summary>
    public void Fire(Vec3 direction, Vec3 target, Action? missHandler, Action? hitHandler, IReadOnlyList<Vec3> worldPoints)
    {
        if (_rigid != null)
        {
            _rigid.Velocity = MathX.SafeNormalize(direction) * fireForce + yPower;
            _rigid.AngularVelocity = initialAngularVelocity;
        }
        _finishTurn = false;
        cachedMissHandler = missHandler;
        cachedHitHandler = hitHandler;
        preVelocity = 0f;
        this.target = target;

        this.worldPoints.Clear();
        for (int i = 0; i < worldPoints.Count; i++)
            this.worldPoints.Add(worldPoints[i]);

        currentPointID = 0;
        isSwirl = true;
        collisionTime = Scene.Clock.Time + 0.1f;
    }

    protected override void OnPhysicsStep()
    {
        if (!isSwirl || _rigid == null || !getTarget())
            return;
        var velocity = _rigid.Velocity;
        float speed = velocity.Length();
        // A ball at rest has no heading to turn.
        if (!(speed > 1e-6f))
            return;
        var heading = velocity / speed;
        var toTarget = MathX.SafeNormalize(target - Transform.Position);
        var turned = MathX.SafeNormalize(heading + (toTarget - heading) * SteerShare);
        if (turned != Vec3.Zero)
            _rigid.Velocity = turned * speed;
    }

    /// <summary>
    /// Picks this step's steering point. Once the ball is past the path's last segment's z-length it follows that
    /// segment's direction; before that it aims at the first path point more than 1.5 ahead of it in z.
    /// </summary>
    public bool getTarget()
    {
        int n = worldPoints.Count;
        if (n < 2)
            return false;
        var last = worldPoints[n - 1];
        var beforeLast = worldPoints[n - 2];
        var position = Transform.Position;
        float z = position.Z;
        if (z + 1.5f - 1.4f > last.Z - beforeLast.Z)
        {
            target = position + (last - beforeLast);
            return true;
        }
        for (int i = Math.Max(0, currentPointID); i < n; i++)
        {
            if (worldPoints[i].Z > z + 1.5f)
            {
                target = worldPoints[i];
                return true;
            }
        }
        return false;
    }

    // The stall check: a ball slowing below about 3.16 units per second is a miss.
    protected override void OnFrame()
    {
        if (FinishTurn || _rigid == null)
            return;
        float s = _rigid.Velocity.LengthSquared();
        if (s < 10f && s < preVelocity)
        {
            cachedMissHandler?.Invoke();
            FinishTurn = true;
            return;
        }
        preVelocity = s;
    }

    protected override void OnContactBegan(Contact contact)
    {
        // A waiting ball's contacts and those after the outcome do not count.
        if (FinishTurn || !Enabled)
            return;
        var tag = contact.OtherTag;
        if (tag == GameDefines.LEVEL_OBJECT_TAG)
            PlaySound(SoundName.Collide);

        if (tag == GameDefines.VOXEL_PIECE_TAG)
        {
            PlaySound(SoundName.Explode);
            var outcome = Strike(contact.Points[0].Point) > 0 ? cachedHitHandler : cachedMissHandler;
            outcome?.Invoke();
            FinishTurn = true;
            return;
        }

        if (contact.RelativeVelocity.LengthSquared() > 15f && Scene.Clock.Time > collisionTime)
            isSwirl = false;
    }

    /// <summary>Strikes every voxel piece near the contact point; the count of pieces knocked loose.</summary>
    private int Strike(Vec3 contactPoint)
    {
        Scene.OverlapSphere(contactPoint, checkRadius, layerCheck, struck);
        var centre = contactPoint + explosionPointOffset;
        var random = this.random ??= Scene.Services.Require<RandomSource>();
        int loosened = 0;
        foreach (var collider in struck)
        {
            var piece = collider.GameObject.GetComponent<VoxelPiece>();
            if (piece == null)
                continue;
            var jitter = random.InsideUnitSphere;
            if (piece.ShotByPlayer(explosionForce, centre + new Vec3(jitter.X, jitter.Y, 0f), explosionRadius, 1, ForceMode.Impulse))
                loosened++;
        }
        struck.Clear();
        if (loosened > 0)
            GameManager.Instance?.DoSlowMotion();
        return loosened;
    }

    // Coins are collected by any ball that passes through them, waiting, flying or finished.
    protected override void OnTriggerEntered(Collider other) => CoinPickup.TryCollect(other.GameObject);

    /// <summary>The ball left the play area: a flying ball that has not finished ends its flight as a miss.</summary>
    public void CollideWithOutsideDetector()
    {
        if (FinishTurn || !Enabled)
            return;
        FinishTurn = true;
        cachedMissHandler?.Invoke();
    }

    public IEnumerator<Wait> CR_Despawn()
    {
        yield return despawnDelay ??= Wait.Seconds(autoDespawnTime);
        ObjectPool.Instance?.Despawn(GameObject);
    }

    /// <summary>Spins a kinematic ball in place about the vertical through its centre, 90 degrees per second.</summary>
    public IEnumerator<Wait> CR_AutoRotate()
    {
        yield return Wait.Seconds(0.1f);
        var renderer = GetComponentInChildren<MeshRenderer>();
        var centre = renderer != null ? renderer.WorldBounds.Center : Transform.Position;
        while (_rigid != null && _rigid.IsKinematic)
        {
            Transform.RotateAround(centre, Vec3.UnitY, 90f * Scene.Clock.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    private void PlaySound(SoundName sound) =>
        Scene.Services.Get<ISoundService>()?.Play(sound, special: false, autoScaleVolume: true, maxVolumeScale: 1f);
}
