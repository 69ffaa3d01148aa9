using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class DeterminismTests
{
    /// <summary>Knocks pieces loose where the ball hits, in the order the overlap query gives them.</summary>
    private sealed class Striker : Component
    {
        private readonly List<Collider> found = new();

        protected override void OnContactBegan(Contact contact)
        {
            if (contact.OtherBody != null)
                return;
            var point = contact.Points[0].Point;
            Scene.OverlapSphere(point, 0.6f, Layers.Everything, found);
            foreach (var c in found)
            {
                if (!c.Name.StartsWith("p", StringComparison.Ordinal) || c.AttachedRigidbody != null)
                    continue;
                var body = c.GameObject.AddComponent(new RigidBody());
                c.Transform.SetParent(null);
                body.AddExplosionForce(8f, point, 1.5f, 1f, ForceMode.Impulse);
            }
        }
    }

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
