using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Sets an obstacle's orientation from the curves of a <see cref="MoveRange"/>, read as angle offsets in degrees
/// from its orientation when enabled, so it sweeps or spins over time.
/// </summary>
public sealed class RotatableObstacle : Component
{
    public MoveRange moveRange = new();

    /// <summary>Curve-time units per second of game time.</summary>
    public float speed = 0.25f;

    public float currentPoint;

    /// <summary>Euler angles of the obstacle's world rotation when it was enabled.</summary>
    public Vec3 initialRotation;

    protected override void OnEnabled()
    {
        currentPoint = moveRange.initialPoint;
        initialRotation = Transform.EulerAngles;
    }

    protected override void OnPhysicsStep()
    {
        currentPoint = moveRange.Advance(currentPoint, speed * Scene.Clock.PhysicsStepLength);
        Transform.Rotation = Rotation.Euler(initialRotation + moveRange.Evalute(currentPoint));
    }
}
