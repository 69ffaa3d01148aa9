namespace Torvex.Platform;

/// <summary>A trigger and a collider found overlapping; lives from "entered" to "exited".</summary>
internal sealed class TriggerPair(Collider trigger, Collider other)
{
    public readonly Collider Trigger = trigger;
    public readonly Collider Other = other;
    public long SeenStep;
    public bool Entered;

    // Whether anyone on either side listens for "stayed", as of the world's listener version it was worked out at.
    public int StayedVersion = -1;
    public bool WantsStayed;
}
