/*
 * Runs coins in a real scene with a fake wallet and sound service to check how they are collected,
 * credited, shown and removed. Coin and Ball build their objects and add them to the scene;
 * collection then comes from a ball's trigger callback or from a direct call to
 * CoinPickup.TryCollect. Removal follows after the coin's effect time, so the tests step the scene
 * past that time before asking whether the coin still exists. A test that needs a wallet registers
 * it before anything is collected.
 */
using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class CoinTests
{
    /// <summary>
    /// The two-pass test relies on this value: both passes together take 0.4 s and must fit within
    /// it, while the whole run of 0.6 s must exceed it.
    /// </summary>
    private const float EffectTime = 0.5f;

    /// <summary>Collects what its trigger volume meets, as a fired ball does.</summary>
    private sealed class Collector : Component
    {
        public int Collected { get; private set; }

        /// <summary>
        /// The trigger is the coin's collider, as the ball's own is solid. Counting successful
        /// TryCollect calls instead of entries keeps refused objects out of the total.
        /// </summary>
        protected override void OnTriggerEntered(Collider other)
        {
            if (CoinPickup.TryCollect(other.GameObject))
                Collected++;
        }
    }

    private static CoinController Coin(MoverScene world, Vec3 at, float rotateSpeed = 180f)
    {
        var root = new GameObject("coin") { Tag = GameDefines.LEVEL_COIN_TAG };
        root.Transform.Position = at;
        root.AddComponent(new SphereCollider { Radius = 0.4f, IsTrigger = true });
        var body = Template.Child(root, "Body");
        var effect = Template.Child(root, "Effect");
        // The children are handed over before the object enters the scene, so the controller has
        // both references when its life there begins.
        var coin = root.AddComponent(new CoinController { body = body, effect = effect, rotateSpeed = rotateSpeed, timeEffect = EffectTime });
        world.Scene.Add(root);
        return coin;
    }

    /// <summary>A weightless ball starting 2 units before the coin along z, with a collecting trigger volume.</summary>
    private static (RigidBody Body, Collector Collector) Ball(MoverScene world, Vec3 coinAt)
    {
        var ball = new GameObject("ball");
        ball.Transform.Position = coinAt - new Vec3(0f, 0f, 2f);
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var body = ball.AddComponent(new RigidBody { UseGravity = false, Drag = 0f });
        var collector = ball.AddComponent(new Collector());
        world.Scene.Add(ball);
        return (body, collector);
    }

    [Fact]
    public void ABallPassingTwiceWithinTheEffectTime_CreditsTwoCoins_AndTheFirstRemovalEndsTheCoin()
    {
        using var world = new MoverScene();
        var wallet = new FakeWallet();
        var sound = new FakeSound(() => world.Scene.Clock.FrameCount);
        world.Scene.Services.Register<ICoinWallet>(wallet);
        world.Scene.Services.Register<ISoundService>(sound);
        var at = new Vec3(0f, 1f, 5f);
        var coin = Coin(world, at);
        var (ball, collector) = Ball(world, at);

        // Through the coin and out beyond it in 0.2 s, then back through it.
        ball.Velocity = new Vec3(0f, 0f, 20f);
        // Twelve steps at 20 units per second carry the ball 4 units, from 2 before the coin to 2
        // beyond it. That clears the trigger, so the way back enters it anew.
        world.Seconds(0.2f);
        ball.Velocity = new Vec3(0f, 0f, -20f);
        world.Seconds(0.2f);

        Assert.Equal(2, collector.Collected);
        Assert.Equal([1, 2], wallet.Announced);
        Assert.Equal([SoundName.Coin, SoundName.Coin], sound.Played.Select(p => p.Sound));
        Assert.True(GameObject.Exists(coin.GameObject), "collected coins stay for their effect time");
        Assert.True(coin.body!.ActiveSelf && coin.effect!.ActiveSelf);

        // The spheres meet at a centre distance of 0.65, so the first hit comes after about 1.35 /
        // 20 = 0.07 s and the second at about 0.27 s. At 0.6 s the first hit's half second is over
        // but the second's is not, which pins the removal on the first.
        world.Seconds(0.2f);
        Assert.False(GameObject.Exists(coin.GameObject));
    }

    [Fact]
    public void WithoutAWallet_TheCoinIsStillCollected()
    {
        using var world = new MoverScene();
        var coin = Coin(world, Vec3.Zero);

        Assert.True(CoinPickup.TryCollect(coin.GameObject));
        world.Seconds(EffectTime + 0.1f);

        Assert.False(GameObject.Exists(coin.GameObject));
    }

    [Fact]
    public void OnlyCoinsAreCollected()
    {
        using var world = new MoverScene();
        var wallet = new FakeWallet();
        world.Scene.Services.Register<ICoinWallet>(wallet);
        // Three refusals are covered: a controller under the wrong tag, the right tag without a
        // controller, and null.
        var untagged = Coin(world, Vec3.Zero);
        untagged.GameObject.Tag = GameDefines.LEVEL_OBJECT_TAG;
        var bare = world.Add("bare", Vec3.One);
        bare.Tag = GameDefines.LEVEL_COIN_TAG;

        Assert.False(CoinPickup.TryCollect(untagged.GameObject));
        Assert.False(CoinPickup.TryCollect(bare));
        Assert.False(CoinPickup.TryCollect(null));
        world.Seconds(EffectTime + 0.1f);

        Assert.Equal(0, wallet.Coins);
        Assert.True(GameObject.Exists(untagged.GameObject));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACoinSwitchedOffBeforeItsRemoval_Stays_AndCanBeCollectedAnewWhenSwitchedOn(bool componentOnly)
    {
        using var world = new MoverScene();
        var coin = Coin(world, Vec3.Zero);
        CoinPickup.TryCollect(coin.GameObject);
        world.Seconds(EffectTime / 2f);

        // The component alone switched off keeps its sequences going unless it stops them itself.
        if (componentOnly)
            coin.Enabled = false;
        else
            coin.GameObject.SetActive(false);
        // Both are hidden by hand so that the later check proves that switching the coin on shows
        // them again.
        coin.body!.SetActive(false);
        coin.effect!.SetActive(false);
        // A quarter second of the effect time was left, so a removal still running would have
        // finished well within this second.
        world.Seconds(EffectTime * 2f);
        Assert.True(GameObject.Exists(coin.GameObject));

        if (componentOnly)
            coin.Enabled = true;
        else
            coin.GameObject.SetActive(true);
        Assert.True(coin.body.ActiveSelf && coin.effect.ActiveSelf);
        CoinPickup.TryCollect(coin.GameObject);
        world.Seconds(EffectTime + 0.1f);
        Assert.False(GameObject.Exists(coin.GameObject));
    }

    [Fact]
    public void ItSpinsAboutTheWorldVertical_AtItsSpeedInGameTime()
    {
        using var world = new MoverScene();
        var coin = Coin(world, Vec3.Zero, rotateSpeed: 90f);
        var tilt = Rotation.Euler(90f, 0f, 0f);
        coin.Transform.Rotation = tilt;
        world.Scene.Clock.TimeScale = 0.5f;

        world.Seconds(2f);

        // At half time scale, 2 s of frames are 1 s of game time, hence 90 degrees. The spin
        // stands left of the tilt because it turns about the world's axis; on the right it would
        // turn about the coin's own tilted one.
        MathAssert.SameRotation(Rotation.AngleAxis(90f, Vec3.UnitY) * tilt, coin.Transform.Rotation, 0.1f);
    }
}
