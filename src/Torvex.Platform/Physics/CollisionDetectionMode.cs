namespace Torvex.Platform;

/// <summary>
/// How a rigid body is kept from passing through thin colliders. Every mode stops a fast ball (25 units per second
/// and more) at a thin piece. Discrete sweeps the body only in steps where it travels far enough to sink past the
/// middle of the thinnest solid collider in the world, so slow debris costs no sweeping; the continuous modes
/// (one kind of sweep in this engine) sweep it in every step.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
