using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Game.Shooting;

/// <summary>
/// One ball in a scene of its own, with a pool to return to, a small voxel block in front of it and recorders for its
/// outcomes, sounds and coins. Gravity is off unless a test turns it on, so flights are straight and predictable.
/// </summary>
internal sealed class BallRig : IDisposable
{
    public static readonly Template BallTemplate = new("RigBall", () =>
    {
        var root = new GameObject { Layer = GameLayers.Ball };
        root.AddComponent(new SphereCollider { Radius = 0.25f });
        root.AddComponent(new RigidBody());
        root.AddComponent(new Projectile { explosionForce = 5f, explosionRadius = 3f, checkRadius = 0.2f, layerCheck = GameLayers.StrikeMask });
        return root;
    });

    /// <summary>A 3 x 3 x 1 block of half-unit cubes, standing on its bottom row.</summary>
    public static readonly Template Block = VoxelTemplates.FromModel(BuiltInVoxelModels.Block("RigBlock", new Int3(3, 3, 1), 0.5f, _ => Rgba.White));

    public BallRig(bool withBlock = true)
    {
        GameLayers.Define();
        Host = new HeadlessHost();
        Sound = new FakeSound(() => Host.Frames);
        Scene.Services.Register<ISoundService>(Sound);
        var poolObject = new GameObject("Pool");
        Pool = poolObject.AddComponent(new ObjectPool());
        Scene.Add(poolObject);
        BallObject = Pool.Spawn(BallTemplate, Vec3.Zero, Quaternion.Identity);
        Ball = BallObject.GetComponent<Projectile>()!;
        Ball.Body!.UseGravity = false;
        if (withBlock)
            BlockObject = Scene.Instantiate(Block, new Vec3(0, -0.75f, 6), Quaternion.Identity);
        Host.Step(2); // first frames: the ball's despawn wait is made, the block's matrix is fetched
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public ObjectPool Pool { get; }
    public GameObject BallObject { get; }
    public Projectile Ball { get; }
    public GameObject? BlockObject { get; }
    public FakeSound Sound { get; }
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    public List<VoxelPiece> Pieces => [.. BlockObject!.GetComponentsInChildren<VoxelPiece>()];

    /// <summary>Launches as the player does: flight logic on, then the ball's own Fire.</summary>
    public void Fire(Vec3 direction, params Vec3[] path)
    {
        Ball.Enabled = true;
        Ball.Fire(direction, path.Length > 0 ? path[^1] : direction * 10f, () => Misses++, () => Hits++, path);
    }

    /// <summary>A contact report on the ball with <paramref name="other"/>, as the physics world would deliver it.</summary>
    public void Touch(Collider other, Vec3 relativeVelocity, Vec3? point = null)
    {
        var contact = new Contact(Ball.GetComponent<Collider>()!, other, Ball.Body, other.AttachedRigidbody,
            [new ContactPoint(point ?? other.Transform.Position, -Vec3.UnitZ)], relativeVelocity);
        Ball.RunContactBegan(contact);
    }

    public Collider Obstacle(string tag, bool trigger = false)
    {
        var obj = Scene.CreateObject("Thing " + tag);
        obj.Tag = tag;
        obj.Transform.Position = new Vec3(20, 0, 0); // out of the ball's way: only the reports made by hand count
        return obj.AddComponent(new BoxCollider { IsTrigger = trigger });
    }

    /// <summary>A level coin: its trigger volume and its controller, out of the ball's way.</summary>
    public Collider Coin()
    {
        var coin = Obstacle(GameDefines.LEVEL_COIN_TAG, trigger: true);
        coin.GameObject.AddComponent(new CoinController { timeEffect = 0.5f });
        return coin;
    }

    public int SoundsOf(SoundName sound) => Sound.Played.Count(p => p.Sound == sound);

    public void Dispose() => Host.Dispose();
}
