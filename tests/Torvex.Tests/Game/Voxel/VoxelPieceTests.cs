/*
 * Follows single pieces as they break off, are pushed, come to rest or are destroyed. VoxelFixture
 * builds a small product from text, AddReady puts it into a world, and the tests then reach its
 * pieces through product.matrix. ShotByPlayer acts at once: it gives the piece a body and asks for
 * a connection check. That check runs in a later Step and makes the pieces it finds cut off fall,
 * while bodies at rest are removed as more time is stepped.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Voxel;

[Collection(SceneCollection.Name)]
public sealed class VoxelPieceTests
{
    [Fact]
    public void BreakingOff_AddsABody_MovesToObs2_AndToTheGrandparent_KeepingItsPose()
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Build(colliders: true, "R#"), new Vec3(2f, 1f, 10f));
        // Turned and halved in scale, the product gives its pieces a world pose unlike their local
        // one, so a change of parent that kept the local values would be noticed.
        product.Transform.Rotation = Rotation.Euler(0f, 30f, 0f);
        product.Transform.LocalScale = new Vec3(0.5f);
        var piece = product.matrix![1][0][0]!.piece;
        var (position, rotation, scale) = (piece.Transform.Position, piece.Transform.Rotation, piece.Transform.LossyScale);

        // Zero force breaks the piece off without a push, and no step follows, so the pose before
        // and after can be compared directly.
        Assert.True(piece.ShotByPlayer(0f, Vec3.Zero, 0f, 1, ForceMode.Impulse));

        Assert.True(piece.hasFallen);
        Assert.Same(piece.GetComponent<RigidBody>(), piece.Body);
        Assert.True(piece.Body!.IsSimulated);
        Assert.Equal(GameLayers.Obs2, piece.GameObject.Layer);
        Assert.Same(world.Level.Transform, piece.Transform.Parent);
        MathAssert.Near(position, piece.Transform.Position);
        Assert.True(Rotation.Angle(rotation, piece.Transform.Rotation) < 0.01f);
        MathAssert.Near(scale, piece.Transform.LossyScale);
        Assert.Equal(GameLayers.Obs1, product.matrix[0][0][0]!.piece.GameObject.Layer);
        Assert.Contains(piece, product.hasRigids);
    }

    [Fact]
    public void ASecondStrike_ReturnsFalse_PushesNothing_AndAsksForNoCheck()
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Build(colliders: true, "R#"));
        var piece = product.matrix![1][0][0]!.piece;
        Assert.True(piece.ShotByPlayer(0f, Vec3.Zero, 0f, 1, ForceMode.Impulse));
        // Lets the first strike's check finish. Were it still pending, the flag could not show
        // whether the second strike asked for another.
        world.Step();
        Assert.False(product.checkingConnected);
        var velocity = piece.Body!.Velocity;

        Assert.False(piece.ShotByPlayer(100f, piece.Transform.Position + Vec3.UnitX, 0f, 1, ForceMode.Impulse));

        Assert.Equal(velocity, piece.Body.Velocity);
        Assert.False(product.checkingConnected);
        Assert.Single(product.hasRigids);
    }

    [Fact]
    public void AStrike_PushesThePieceAwayFromTheExplosion_LiftedByTheUpwardModifier()
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Build(colliders: true, "R#"));
        var piece = product.matrix![1][0][0]!.piece;
        var centre = piece.Transform.Position + new Vec3(-1f, 0f, 0f);

        piece.ShotByPlayer(10f, centre, 4f, 1, ForceMode.Impulse);

        // One unit away of four: three quarters of the strength, from a point one unit below the centre.
        var expected = Vec3.Normalize(new Vec3(1f, 1f, 0f)) * (10f * (1f - 1f / 4f));
        // 7.5 along the diagonal is about 5.3 on both x and y. No step has run since the strike,
        // so the push alone is measured.
        MathAssert.Near(expected, piece.Body!.Velocity, 1e-4f);
    }

    [Fact]
    public void APieceAuthoredWithItsOwnBody_KeepsThatBody()
    {
        using var world = new VoxelWorld();
        var root = VoxelFixture.Build(colliders: true, "R#");
        // Children follow x, y, z order, so child 1 is the '#' piece. The body must be there
        // before the strike, which would otherwise add one.
        var authored = root.Transform.GetChild(1).GameObject.AddComponent(new RigidBody { IsKinematic = true });
        var product = world.AddReady(root);
        var piece = product.matrix![1][0][0]!.piece;

        piece.ShotByPlayer(5f, Vec3.Zero, 0f, 1, ForceMode.Impulse);

        Assert.Same(authored, piece.Body);
        Assert.Single(piece.GameObject.GetComponents<RigidBody>());
    }

    [Fact]
    public void Fall_PushesWithAStrengthOf13To18_FromJustBeyondThePieceAlongZ()
    {
        using var world = new VoxelWorld(seed: 42);
        var product = world.AddReady(VoxelFixture.Build(colliders: true, "R", "#", "#", "#", "#", "#", "#", "#"));
        // The same draws the pieces will make, in the same order: a direction, then a strength.
        var replay = new RandomSource(42);

        // The struck root draws nothing from the random source, so the replay starts with the
        // piece at y = 1.
        product.matrix![0][0][0]!.piece.ShotByPlayer(0f, Vec3.Zero, 0f, 1, ForceMode.Impulse);
        world.Step(); // the check: the column collapses, bottom first

        for (int y = 1; y < 8; y++)
        {
            var piece = product.matrix[0][y][0]!.piece;
            var d = replay.OnUnitSphere;
            float strength = replay.Range(13f, 18f);
            Assert.InRange(strength, 13f, 18f);
            var p = piece.Transform.Position;
            // d has length 1, so the distance to the centre is 1.5 to about 1.8, which leaves 53
            // down to 44 percent of the strength at radius 3.2. The fixed 1.5 on z makes the push
            // point to -z whatever d is.
            var centre = p + new Vec3(d.X, d.Y, 1.5f);
            var away = p - (centre - Vec3.UnitY);
            var expected = Vec3.Normalize(away) * (strength * (1f - Vec3.Distance(p, centre) / 3.2f));
            MathAssert.Near(expected, piece.Body!.Velocity, 2e-3f);
            Assert.True(piece.Body.Velocity.Z < 0f); // towards the player
        }
    }

    [Fact]
    public void ARestingPiece_LosesItsBodyWithinAboutASecond_AMovingOneKeepsIt()
    {
        using var world = new VoxelWorld(ground: true);
        // Two pieces on the ground at z = 10 and one far out over the edge, where it falls for ever.
        var root = VoxelFixture.Build(colliders: true, "R##");
        // Only the transform moves; the piece keeps its cell (2, 0, 0) in the matrix.
        root.Transform.GetChild(2).LocalPosition = new Vec3(40f, 0f, 0f);
        var product = world.AddReady(root, new Vec3(0f, 0.5f, 10f));
        var resting = product.matrix![1][0][0]!.piece;
        var falling = product.matrix[2][0][0]!.piece;
        resting.ShotByPlayer(0f, Vec3.Zero, 0f, 1, ForceMode.Impulse);
        falling.ShotByPlayer(0f, Vec3.Zero, 0f, 1, ForceMode.Impulse);
        // Kept in a local because resting.Body is null once the body has been removed.
        var body = resting.Body!;

        world.Host.RunUntil(() => body.IsSleeping, 300, "the resting piece to fall asleep");
        float asleepAt = world.Scene.Clock.Time;
        world.Host.RunUntil(() => !Component.Exists(body), 120, "the resting piece to lose its body");

        Assert.InRange(world.Scene.Clock.Time - asleepAt, 0f, 1.1f);
        Assert.Null(resting.Body);
        Assert.True(resting.GetComponent<BoxCollider>()!.IsSimulated); // still there, static, as an obstacle
        Assert.True(resting.ToStatic()); // and asking again is answered at once
        world.Host.StepSeconds(2f);
        Assert.Equal([falling], product.hasRigids);
        Assert.True(falling.Body!.IsSimulated);
        // The falling piece is still in hasRigids, so the check for sleeping pieces keeps running.
        Assert.True(product.checkingVoxelSleeping);
    }

    [Fact]
    public void LeavingThePlayArea_DestroysThePieceAfterOneToTwoSeconds()
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Build("R##"));
        var attached = product.matrix![1][0][0]!.piece;

        attached.CollideWithOutsideDetector(); // attached or not
        // The two waits bracket the delay: the piece must exist at 0.99 seconds and be gone at
        // 0.99 + 1.02 = 2.01.
        world.Host.StepSeconds(0.99f);
        Assert.True(GameObject.Exists(attached.GameObject));
        world.Host.StepSeconds(1.02f);
        Assert.False(GameObject.Exists(attached.GameObject));
    }
}
