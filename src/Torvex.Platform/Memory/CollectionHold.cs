using System.Runtime;

namespace Torvex.Platform;

/// <summary>
/// Keeps the garbage collector from running while a holder asks for it (the game holds it from a ball's launch until
/// its strike and collapse have settled), so no collection pause lands in those frames. The collector is the
/// process's, so every holder shares one no-collection region: the first to hold starts it, the last to let go ends it.
/// </summary>
/// <remarks>
/// The region grants <see cref="SmallObjectBudget"/> bytes of small objects and <see cref="LargeObjectBudget"/> of large
/// ones. Should the holders allocate more, the runtime collects once and the region is over, as if nothing had been
/// held; so does anyone calling <see cref="GC.Collect()"/> meanwhile. The memory is only set aside, not touched, so a
/// region costs what is allocated in it and no more.
/// </remarks>
public sealed class CollectionHold
{
    /// <summary>
    /// Small-object bytes a region grants: the heaviest shipped collapse allocates about 4 MB, the engine's own
    /// included, and the window's drawing and its bot a few more.
    /// </summary>
    public const long SmallObjectBudget = 32L << 20;

    /// <summary>
    /// Large-object bytes a region grants: the window's clip recorder makes its frame arrays (about 23 MB for a shot of
    /// two seconds) during the first shot it records, and the engine's pair set grows in large arrays in a big collapse.
    /// </summary>
    public const long LargeObjectBudget = 64L << 20;

    private static readonly Lock gate = new();
    private static int holders;
    private static bool started;

    private bool held;

    /// <summary>This holder holds collections off (whether or not the region is still in force).</summary>
    public bool Held => held;

    /// <summary>A no-collection region started here is in force now.</summary>
    public static bool InForce
    {
        get
        {
            lock (gate)
                return started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
        }
    }

    /// <summary>Holders that hold now, across the process.</summary>
    public static int Holders
    {
        get
        {
            lock (gate)
                return holders;
        }
    }

    /// <summary>Holds collections off until <see cref="Release"/>; holding again changes nothing.</summary>
    public void Hold()
    {
        if (held)
            return;
        held = true;
        lock (gate)
        {
            if (holders++ == 0)
                started = TryStart();
        }
    }

    /// <summary>Lets go; the region ends when no holder is left. Releasing what is not held changes nothing.</summary>
    public void Release()
    {
        if (!held)
            return;
        held = false;
        lock (gate)
        {
            if (--holders > 0)
                return;
            // Spent or collected early, the region is already over and ending it again would throw.
            if (started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                try
                {
                    GC.EndNoGCRegion();
                }
                catch (InvalidOperationException)
                {
                    // Ended by a collection between the check and the call: nothing is left to end.
                }
            }
            started = false;
        }
    }

    // Never a full blocking collection to make room: with the room at hand the runtime starts the region without
    // collecting anything, and without it the hold is simply not had.
    private static bool TryStart()
    {
        // A region someone else started is theirs: asking for another would end it, and then throw.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            return false;
        try
        {
            return GC.TryStartNoGCRegion(SmallObjectBudget + LargeObjectBudget, LargeObjectBudget, disallowFullBlockingGC: true);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
