using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Keeps a level element's body (normally a voxel object's) flying at a constant speed, and on every contact sends it
/// off in the mirror direction within the xy plane.
/// </summary>
public sealed class PingPongVoxel : Component
{
    /// <summary>Units per second.</summary>
    public float speed = 3f;

    /// <summary>Starting direction, scaled by <see cref="speed"/> when enabled; the level editor keeps it of length 1.</summary>
    public Vec3 initialVelocity = new(-0.7f, -1f, 0f);

    internal RigidBody? _rigid;

    /// <summary>Factor on the reflected direction; only its sign matters, since the result is normalised.</summary>
    public float bounciness = 0.5f;

    /// <summary>The body's velocity at the end of the latest physics step.</summary>
    public Vec3 lastVelocity;

    private bool warned;

    protected override void OnCreated() => _rigid = GetComponent<RigidBody>();

    protected override void OnEnabled()
    {
        if (Body() is { } body)
            body.Velocity = initialVelocity * speed;
    }

    protected override void OnPhysicsStep()
    {
        if (Body() is not { } body)
            return;
        // A zero velocity stays zero, so a body stopped by a bounciness of 0 stays stopped.
        body.Velocity = MathX.SafeNormalize(body.Velocity) * speed;
        lastVelocity = body.Velocity;
    }

    protected override void OnContactBegan(Contact contact)
    {
        if (Body() is not { } body)
            return;
        var sum = Vec3.Zero;
        foreach (var p in contact.Points)
            sum += p.Normal;
        body.Velocity = Reflect(lastVelocity, MathX.SafeNormalize(sum), bounciness) * speed;
    }

    /// <summary>
    /// The unit direction leaving a surface of normal <paramref name="n"/> for a body arriving along
    /// <paramref name="velocity"/>: its mirror image, times <paramref name="bounciness"/>, flattened onto the xy plane.
    /// Zero when that leaves nothing (a bounciness of 0, or a body meeting the surface straight along z).
    /// </summary>
    private static Vec3 Reflect(Vec3 velocity, Vec3 n, float bounciness)
    {
        // The direction stored at the end of the latest step, not the velocity the solver has already changed.
        var v = MathX.SafeNormalize(velocity);
        var r = bounciness * (v - 2f * Vec3.Dot(v, n) * n);
        r.Z = 0f;
        return MathX.SafeNormalize(r);
    }

    private RigidBody? Body()
    {
        if (Component.Exists(_rigid))
            return _rigid;
        if (!warned)
        {
            warned = true;
            Log.Warning($"PingPongVoxel on '{Name}' has no rigid body on its object to keep moving; the template must carry one.");
        }
        return null;
    }
}
