using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Sits on the trigger volume that encloses the play area and tells whatever leaves it, through
/// <see cref="IOutsideCollision"/>, so the boundary needs to know nothing about balls or pieces.
/// </summary>
public sealed class OutsideDetector : Component
{
    private readonly List<Collider> volumes = new();

    protected override void OnTriggerExited(Collider other)
    {
        if (StillInside(other))
            return;
        // Only the leaving collider's own object is asked: a parent's or child's component is not this collider's.
        other.GameObject.GetComponent<IOutsideCollision>()?.CollideWithOutsideDetector();
    }

    // The physics layer has been seen to report an exit for a slow body resting well inside the volume; being told
    // it left would destroy a piece lying in the middle of the level. A collider whose centre is still within the
    // volume's box cannot have left it, whereas one that truly left has its centre outside (for a volume that is
    // not turned, as the play area is not).
    private bool StillInside(Collider other)
    {
        if (!other.IsSimulated)
            return false;
        var centre = other.Bounds.Center;
        GameObject.GetComponents(volumes);
        bool inside = false;
        foreach (var volume in volumes)
            inside |= volume.IsTrigger && volume.IsSimulated && volume.Bounds.Contains(centre);
        volumes.Clear();
        return inside;
    }
}
