using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Sits on the trigger volume that encloses the play area and tells whatever leaves it, through
/// <see cref="IOutsideCollision"/>, so the boundary needs to know nothing about balls or pieces.
/// </summary>
public sealed class OutsideDetector : Component
{
    // Only the leaving collider's own object is asked: a parent's or child's component is not this collider's.
    protected override void OnTriggerExited(Collider other) =>
        other.GameObject.GetComponent<IOutsideCollision>()?.CollideWithOutsideDetector();
}
