/*
 * Checks the built-in templates for moving obstacles, the coin and the gallery frame as finished
 * objects. Most tests instantiate a template in a MoverScene, run it for a known time and compare
 * poses, tags and components; the gallery frame is merely built and inspected. Obstacles are
 * passed to the theory by name and looked up again through Named.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class MovingTemplateTests
{
    public static TheoryData<string> MovingObstacles => new(MovingObstacleTemplates.All.Select(t => t.Name));

    /// <summary>
    /// Single throws on a missing or repeated name, so template names must be unique.
    /// </summary>
    private static Template Named(string name) => MovingObstacleTemplates.All.Single(t => t.Name == name);

    /// <summary>The poses of every object with a collider, in hierarchy order.</summary>
    private static List<(Vec3 Position, Quaternion Rotation)> Poses(GameObject root) =>
        root.GetComponentsInChildren<Collider>().Select(c => (c.Transform.Position, c.Transform.Rotation)).ToList();

    [Theory]
    [MemberData(nameof(MovingObstacles))]
    public void AMovingObstacle_IsASolidTaggedShapeThatMoves(string name)
    {
        using var world = new MoverScene();
        var root = world.Scene.Instantiate(Named(name), new Vec3(0f, 4f, 8f), Quaternion.Identity);
        var before = Poses(root);

        world.Seconds(1.2f);

        var colliders = root.GetComponentsInChildren<Collider>();
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c =>
        {
            Assert.False(c.IsTrigger);
            Assert.Equal(GameDefines.LEVEL_OBJECT_TAG, c.Tag);
            // Every solid part moves with a body: a kinematic one that game code drives, or the pendulum's own.
            Assert.NotNull(c.AttachedRigidbody);
        });
        Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>());
        var after = Poses(root);
        // Distance and angle are joined into one score, with 90 degrees worth one unit, so that
        // parts turning in place count too: a turn of 27 degrees alone scores 0.3 and passes. The
        // part that moved most decides, and Zip relies on both lists having the same hierarchy
        // order.
        float moved = before.Zip(after).Max(p => Vec3.Distance(p.First.Position, p.Second.Position) + Rotation.Angle(p.First.Rotation, p.Second.Rotation) / 90f);
        Assert.True(moved > 0.2f, $"{name} hardly moved in 1.2 s");
    }

    [Fact]
    public void TheSlidingBar_PushesABallInItsWay()
    {
        // Without gravity the ball stays level with the bar, and nothing but a push can move it
        // sideways.
        using var world = new MoverScene(gravity: false);
        world.Scene.Instantiate(MovingObstacleTemplates.SlidingBar, new Vec3(0f, 1f, 8f), Quaternion.Identity);
        // The bar starts 1.5 units to the left of its origin and slides right; the ball waits right of its end.
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vec3(0.2f, 1f, 8f);
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var body = ball.AddComponent(new RigidBody());
        world.Scene.Add(ball);

        world.Seconds(1.2f);

        // Starting at 0.2, the ball must have been carried more than 0.4 units to the right.
        Assert.True(ball.Transform.Position.X > 0.6f, $"the ball stayed at x = {ball.Transform.Position.X}");
        Assert.True(body.Velocity.X > 0f);
    }

    [Fact]
    public void TheRunner_DrivesRoundItsCircle_WithItsLongSideAlongItsWay()
    {
        using var world = new MoverScene();
        var runner = world.Scene.Instantiate(MovingObstacleTemplates.Runner, Vec3.Zero, Quaternion.Identity);

        for (int i = 0; i < 60; i++)
        {
            var before = runner.Transform.Position;
            world.Steps(1);
            // The runner may start facing elsewhere. After 20 steps about 4 % of the initial error
            // is left, since 0.85 to the 20th is 0.039.
            if (i < 20)
                continue;
            // The absolute value accepts either end of the long side in front, and 0.98 allows
            // roughly 11 degrees of lag.
            var way = Vec3.Normalize(runner.Transform.Position - before);
            // 15 % of the remaining turn per step keeps the heading close behind the way round the circle.
            Assert.True(MathF.Abs(Vec3.Dot(way, runner.Transform.Right)) > 0.98f, $"step {i}: heading {runner.Transform.Right}, way {way}");
            // The circle's centre lies 1.5 units along z from the spawn point, which is itself on
            // the circle.
            MathAssert.Near(1.5f, Vec3.Distance(new Vec3(0f, 0f, 1.5f), runner.Transform.Position), 0.05f);
        }
    }

    [Fact]
    public void TheCoin_IsASpinningGoldTriggerThatShowsItsBodyAndEffect()
    {
        using var world = new MoverScene();
        var coin = world.Scene.Instantiate(CoinTemplates.Coin, new Vec3(0f, 1.5f, 6f), Quaternion.Identity);
        var controller = coin.GetComponent<CoinController>()!;

        world.Seconds(0.5f);

        Assert.Equal(GameDefines.LEVEL_COIN_TAG, coin.Tag);
        Assert.True(coin.GetComponent<Collider>()!.IsTrigger);
        Assert.True(controller.body!.ActiveInHierarchy && controller.effect!.ActiveInHierarchy);
        Assert.Equal(MeshKind.Cylinder, controller.body.GetComponent<MeshRenderer>()!.Kind);
        Assert.True(controller.timeEffect > 0f);
        // The coin starts unrotated, so half a second at its own speed is the whole expected turn.
        MathAssert.SameRotation(Rotation.AngleAxis(controller.rotateSpeed * 0.5f, Vec3.UnitY), coin.Transform.Rotation, 0.5f);
    }

    [Fact]
    public void EveryWallOfTheGalleryFrame_CarriesAGallery()
    {
        var frame = GalleryTemplates.Frame.Build();

        var walls = frame.GetComponentsInChildren<BoxCollider>(includeInactive: true);

        // Each box collider in the frame counts as a wall, so adding one for another purpose
        // breaks this test.
        Assert.Equal(4, walls.Count);
        Assert.All(walls, w => Assert.NotNull(w.GetComponent<Gallery>()));
    }
}
