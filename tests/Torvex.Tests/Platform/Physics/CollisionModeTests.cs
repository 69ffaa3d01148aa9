/*
 * Fires balls along +z at a thin static box and checks how deep they get and where they end. One
 * test covers every collision detection mode at high speed; the other covers discrete balls slow
 * enough to go unswept, which contact resolution alone must push back out. Both switch gravity off
 * so the ball flies level at y = 1, and both track the furthest z over all steps as well as the
 * final position.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class CollisionModeTests
{
    /// <summary>
    /// Crosses each mode with two speeds and two radii, so every mode gets four cases, the hardest
    /// being the small ball at 40.
    /// </summary>
    public static TheoryData<CollisionDetectionMode, float, float> FastBalls()
    {
        var data = new TheoryData<CollisionDetectionMode, float, float>();
        foreach (var mode in Enum.GetValues<CollisionDetectionMode>())
            foreach (float speed in new[] { 25f, 40f })
                foreach (float radius in new[] { 0.1f, 0.25f })
                    data.Add(mode, speed, radius);
        return data;
    }

    [Theory]
    [MemberData(nameof(FastBalls))]
    public void FastBall_StopsAtAThinPiece_InEveryMode(CollisionDetectionMode mode, float speed, float radius)
    {
        using var scene = NewScene();
        // The thin piece sits among others under one parent, as a voxel object's pieces do.
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = new Vec3(0f, 1f, 3f);
        // Pieces sit at x = -1, 0 and 1, each 1 wide, so the ball at x = 0 meets the middle of one
        // and no seam.
        for (int i = -1; i <= 1; i++)
        {
            var piece = scene.CreateObject($"piece{i}", wall.Transform);
            piece.Transform.LocalPosition = new Vec3(i, 0f, 0f);
            piece.AddComponent(new BoxCollider { Size = new Vec3(1f, 1f, 0.2f) });
        }
        var ball = Ball(scene, "ball", new Vec3(0f, 1f, 0f), radius);
        var body = ball.Body();
        body.UseGravity = false;
        body.CollisionDetection = mode;
        body.Velocity = new Vec3(0f, 0f, speed);

        // Sampled after every step, because a ball that went deep and was pushed back would look
        // fine at the end.
        float furthest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            scene.Step(Step);
            furthest = MathF.Max(furthest, ball.Transform.Position.Z);
        }
        // The piece's front face is at z = 2.9: the ball may sink into it a little, never halfway through itself.
        Assert.True(furthest < 2.9f - 0.5f * radius, $"ball reached z = {furthest}");
        Assert.True(ball.Transform.Position.Z < 2.9f, $"ball ended at z = {ball.Transform.Position.Z}");
    }

    [Theory]
    // Just under the speed at which a discrete ball gets swept: it sinks in but is pushed back out to the front.
    [InlineData(0.25f, 16f)]
    [InlineData(0.1f, 9f)]
    public void ADiscreteBallJustTooSlowToBeSwept_IsStillPushedBackToTheFront(float radius, float speed)
    {
        using var scene = NewScene();
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = new Vec3(0f, 1f, 3f);
        var piece = scene.CreateObject("piece", wall.Transform);
        piece.AddComponent(new BoxCollider { Size = new Vec3(1f, 1f, 0.2f) });
        var ball = Ball(scene, "ball", new Vec3(0f, 1f, 0f), radius);
        ball.Body().UseGravity = false;
        ball.Body().Velocity = new Vec3(0f, 0f, speed);

        float furthest = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            scene.Step(Step);
            furthest = MathF.Max(furthest, ball.Transform.Position.Z);
        }
        // Shows that the sweep stayed off; otherwise it could be what stopped the ball.
        Assert.False(ball.Body().ccdOn);
        Assert.True(furthest < 3f - radius / 2f, $"ball reached z = {furthest}");
        // A ball just touching the face has its centre at 2.9 - radius, so 2.65 for radius 0.25,
        // accepted from 2.62 to 2.67.
        Assert.InRange(ball.Transform.Position.Z, 2.9f - radius - 0.03f, 2.9f - radius + 0.02f);
    }
}
