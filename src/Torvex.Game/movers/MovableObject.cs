using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Moves a level element (an obstacle, or a whole voxel object) along the path of its <see cref="MoveRange"/>, placed
/// anew every physics step at its starting position plus the path's offset; with a z range above 0 it also turns so
/// that its local +x axis follows its horizontal direction of travel.
/// </summary>
public sealed class MovableObject : Component
{
    // Fraction of the remaining angle turned per physics step toward the heading of travel.
    private const float TurnFraction = 0.15f;

    public MoveRange moveRange = new();

    /// <summary>Curve-time units per second of game time.</summary>
    public float speed;

    public float currentPoint;

    /// <summary>World position the path's offsets are added to.</summary>
    public Vec3 initialPos;

    protected override void OnEnabled()
    {
        currentPoint = moveRange.initialPoint;
        initialPos = Transform.Position;
    }

    // Read again because level building may still place the element between its enabling and its first frame.
    protected override void OnFirstFrame() => initialPos = Transform.Position;

    protected override void OnPhysicsStep()
    {
        currentPoint = moveRange.Advance(currentPoint, speed * Scene.Clock.PhysicsStepLength);
        var prev = Transform.Position;
        Transform.Position = initialPos + moveRange.Evalute(currentPoint);
        if (moveRange.ZRange > 0f)
            TurnTowardTravel(prev);
    }

    private void TurnTowardTravel(Vec3 prev)
    {
        var travel = Transform.Position - prev;
        var d = MathX.SafeNormalize(new Vec3(travel.X, 0f, travel.Z));
        // Standing still or moving straight up or down gives no heading; keep the current one instead of spinning.
        if (d == Vec3.Zero)
            return;
        var old = Transform.Rotation;
        Transform.LookAt(prev + d * 100f, Vec3.UnitY);
        var e = Transform.EulerAngles;
        Transform.Rotation = Rotation.Nlerp(old, Rotation.Euler(e.X, e.Y - 90f, e.Z), TurnFraction);
    }
}
