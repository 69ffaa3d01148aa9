namespace Torvex.Platform;

/// <summary>A trigger and a collider found overlapping; lives from "entered" to "exited".</summary>
internal sealed class TriggerPair
{
    public Collider Trigger = null!;
    public Collider Other = null!;

    // The two shapes it was last found by: the other side's shape keeps the pair, so a hit on the same two shapes
    // in the next step finds it without a lookup.
    public ColliderShape? TriggerShape, OtherShape;
    public long SeenStep;
    public bool Entered;

    // Whether anyone on either side listens for "stayed", as of the world's listener version it was worked out at.
    public int StayedVersion = -1;
    public bool WantsStayed;

    /// <summary>Sets the pair up afresh: pairs are kept for reuse, as rubble meets triggers by the hundred.</summary>
    public TriggerPair Reset(Collider trigger, Collider other)
    {
        Trigger = trigger;
        Other = other;
        TriggerShape = OtherShape = null;
        SeenStep = 0;
        Entered = false;
        StayedVersion = -1;
        WantsStayed = false;
        return this;
    }

    /// <summary>Lets go of the colliders so a pair waiting for reuse keeps nothing alive.</summary>
    public void Release()
    {
        Trigger = null!;
        Other = null!;
        TriggerShape = OtherShape = null;
    }
}
