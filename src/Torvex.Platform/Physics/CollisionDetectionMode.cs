namespace Torvex.Platform;

/// <summary>
/// How a rigid body is kept from passing through thin colliders. Every mode stops a fast ball (25 units per second
/// and more) at a thin piece: Discrete sweeps the body only in steps where it travels more than half its own
/// smallest size; the continuous modes sweep it in every step.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
