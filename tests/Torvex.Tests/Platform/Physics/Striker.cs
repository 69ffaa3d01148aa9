using Torvex.Platform;

namespace Torvex.Tests.Platform.Physics;

/// <summary>Knocks pieces loose where the ball hits, in the order the overlap query gives them.</summary>
internal sealed class Striker : Component
{
    private readonly List<Collider> found = new();

    /// <summary>The pieces knocked loose are rubble.</summary>
    public bool Debris;

    /// <summary>The strike also slows the ball down (it is swept, so its broad-phase box follows its speed).</summary>
    public bool SlowsTheBall;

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
            var body = c.GameObject.AddComponent(new RigidBody { IsDebris = Debris });
            c.Transform.SetParent(null);
            body.AddExplosionForce(8f, point, 1.5f, 1f, ForceMode.Impulse);
        }
        if (SlowsTheBall && GetComponent<RigidBody>() is { } ball)
            ball.Velocity *= 0.5f;
    }
}
