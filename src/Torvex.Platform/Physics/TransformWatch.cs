namespace Torvex.Platform;

/// <summary>
/// A collider whose transform can move relative to its body (a piece under a parent, a child of a compound),
/// with the transform version last seen. Kept in one array so the per-step check reads little memory.
/// </summary>
internal struct TransformWatch
{
    public Transform Transform;
    public Collider Collider;
    // The body it was counted on as watched (see SimBody.WatchedColliders).
    public SimBody Owner;
    public int Version;
}
