/*
 * Covers the ball skins, the player with its aim line and camera, the support a waiting ball rests
 * on, and slow motion. Some tests only build a template and inspect it, others put it in a
 * headless host and step the physics, and the last runs a whole game session. The physics tests
 * define the layers and apply the collision matrix before they instantiate anything, because what
 * the support stops is decided by layer.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

[Collection(SceneCollection.Name)]
public sealed class ShootingContentTests
{
    /// <summary>
    /// Indexes into BallTemplates.All. A new skin is covered by the theories below only once its
    /// index is added here.
    /// </summary>
    public static TheoryData<int> Skins => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Skins))]
    public void EveryBallSkin_IsASphereWithItsBodyColliderAndProjectile_StrikingStandingPieces(int index)
    {
        var ball = BallTemplates.All[index].Build();

        var projectile = ball.GetComponent<Projectile>();
        Assert.NotNull(projectile);
        Assert.NotNull(ball.GetComponent<RigidBody>());
        Assert.NotNull(ball.GetComponent<SphereCollider>());
        Assert.Equal(MeshKind.Sphere, ball.GetComponent<MeshRenderer>()!.Kind);
        Assert.Equal(GameLayers.Ball, ball.Layer);
        Assert.True(Layers.Contains(projectile!.layerCheck, GameLayers.Obs1));
        Assert.False(Layers.Contains(projectile.layerCheck, GameLayers.Obs2)); // fallen pieces are not struck again
        Assert.True(projectile.explosionForce > 0f);
        // The push reaches every piece the strike knocks loose: those within the check radius of the contact, seen
        // from the explosion point half a unit in and a random unit aside.
        Assert.True(projectile.explosionRadius > projectile.checkRadius + projectile.explosionPointOffset.Length() + 1f);
    }

    [Fact]
    public void TheSkins_DifferInColourSizeAndStrike()
    {
        var skins = BallTemplates.All.Select(t => BallTemplates.Skins[t]).ToList();

        Assert.Equal(4, skins.Select(s => s.Colour).Distinct().Count());
        Assert.Equal(4, skins.Select(s => s.Diameter).Distinct().Count());
        Assert.Equal(4, skins.Select(s => s.ExplosionForce).Distinct().Count());
        // LargestRadius must equal half the widest diameter, so widening a skin without updating
        // it fails here.
        Assert.Equal(BallTemplates.LargestRadius, skins.Max(s => s.Diameter) / 2f);
    }

    [Fact]
    public void PlayerTemplate_CarriesItsAimLine_TheCameraRig_AndTheBallSupport()
    {
        var player = PlayerTemplate.Player.Build();
        var controller = player.GetComponent<PlayerController>()!;

        var aim = controller.aimLine!;
        Assert.True(aim.distance > 0f);
        Assert.NotNull(aim.GameObject.GetComponent<LineRenderer>());
        Assert.True(aim.curve.Evaluate(0f) == 0f && aim.curve.Evaluate(1f) == 1f);
        var cameras = player.GetComponentsInChildren<CameraController>(includeInactive: true);
        var camera = Assert.Single(cameras);
        // Compared by reference: the camera must follow the transform of this very player, not one
        // from another build.
        Assert.Same(player.Transform, camera.player);
        Assert.Equal(Camera.MainCameraTag, camera.GameObject.Tag);
        Assert.NotNull(camera.GetComponent<Camera>());
        Assert.Equal(GameLayers.BallSupport, player.Transform.Find("BallSupport")!.GameObject.Layer);
    }

    [Fact]
    public void DepthCurve_KeepsThePathNearForMostOfTheDrawnLine()
    {
        var curve = PlayerTemplate.DepthCurve();

        // Half the drawn line covers little of the depth; the rest comes in its last part.
        Assert.InRange(curve.Evaluate(0.5f), 0.1f, 0.2f);
        // Each sample must be strictly above the one before, so the curve may neither flatten nor
        // turn back.
        for (float s = 0.05f; s <= 1f; s += 0.05f)
            Assert.True(curve.Evaluate(s) > curve.Evaluate(s - 0.05f));
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void WaitingBall_RestsOnTheSupport_WithNoGroundBelow(int index)
    {
        using var host = new HeadlessHost();
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(host.Scene.PhysicsWorld!);
        var player = host.Scene.Instantiate(PlayerTemplate.Player, new Vec3(0, 20, 0), Quaternion.Identity);
        // The ball starts at its spawn offset from a player 20 units up, in a scene without
        // ground, so only the support can keep it there.
        var spawn = player.Transform.Position + player.GetComponent<PlayerController>()!.spawnOffset;
        var ball = host.Scene.Instantiate(BallTemplates.All[index], spawn, Quaternion.Identity).GetComponent<Projectile>()!;
        // The order matters: the ball must end up dynamic, since a static one would stay in place
        // even without a support.
        ball.ToStatic();
        ball.ToDynamic();

        host.Step(120);

        // The tolerance lets the ball settle a little onto the support; a ball that fell for 120
        // steps would be far outside it.
        MathAssert.Near(spawn, ball.Transform.Position, 0.11f);
    }

    [Fact]
    public void Support_LetsEverythingButBallsThrough()
    {
        using var host = new HeadlessHost();
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(host.Scene.PhysicsWorld!);
        var player = host.Scene.Instantiate(PlayerTemplate.Player, new Vec3(0, 20, 0), Quaternion.Identity);
        // Straight above the support, so the box has to pass through it on its way down.
        var above = player.Transform.Find("BallSupport")!.Position + new Vec3(0, 0.5f, 0);
        var piece = host.Scene.CreateObject("Piece");
        piece.Layer = GameLayers.Obs2;
        piece.Transform.Position = above;
        piece.AddComponent(new BoxCollider { Size = new Vec3(0.3f) });
        piece.AddComponent(new RigidBody());

        host.Step(60);

        // A box held by the support would stop within about the half unit it started above it, so
        // a drop of more than 2 units means it went through.
        Assert.True(piece.Transform.Position.Y < above.Y - 2f);
    }

    [Fact]
    public void GameScene_GivesTheGameManagerItsSlowMotion_AndTheShakeLeavesTheCameraAlone()
    {
        using var session = new GameSession().ReachStartScreen();
        var manager = session.Manager;
        var camera = manager.playerController!.camController!;
        // Taken just before the shake and compared right after it, with no frame stepped between,
        // so exact equality is fair.
        var pose = (camera.Transform.Position, camera.Transform.Rotation);

        manager.ShakeCamera();
        Assert.Equal(pose, (camera.Transform.Position, camera.Transform.Rotation));

        Assert.NotNull(manager.slowEffect);
        manager.DoSlowMotion();
        Assert.True(manager.slowEffect!.isWorking);
        // Slow motion must act on the scene's clock at once, at about three tenths of normal
        // speed, without waiting for a frame.
        Assert.InRange(session.Scene.Clock.TimeScale, 0.3f, 0.32f);
    }
}
