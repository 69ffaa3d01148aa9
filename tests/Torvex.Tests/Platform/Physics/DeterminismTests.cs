using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class DeterminismTests
{
    private static List<(Vec3, Quaternion)> Smash(bool multithreaded)
    {
        using var scene = NewScene(new PhysicsSettings { Multithreaded = multithreaded });
        Floor(scene);
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = new Vec3(-1f, 0.125f, 3f);
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                var p = scene.CreateObject($"p{x}_{y}", wall.Transform);
                p.Transform.LocalPosition = new Vec3(x, y, 0f) * 0.25f;
                p.AddComponent(new BoxCollider { Size = new Vec3(0.25f) });
            }
        var ball = Ball(scene, "ball", new Vec3(0f, 1f, 0f), 0.15f);
        ball.AddComponent(new Striker());
        ball.Body().CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        ball.Body().Velocity = new Vec3(0f, 2f, 25f);
        RunSeconds(scene, 2f);
        return scene.FindObjectsOfType<RigidBody>().Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
    }

    [Fact]
    public void TheSameSmash_EndsInTheSamePoses_InEveryRun_AndThreadMode()
    {
        var first = Smash(multithreaded: false);
        var second = Smash(multithreaded: false);
        var threaded = Smash(multithreaded: true);

        Assert.True(first.Count > 10, $"only {first.Count} bodies: the smash did not happen");
        Assert.Equal(first, second);
        Assert.Equal(first, threaded);
    }
}
