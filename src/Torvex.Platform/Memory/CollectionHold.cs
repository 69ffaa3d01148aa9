using System.Runtime;

namespace Torvex.Platform;

/// <summary>
/// Keeps the garbage collector from running while a holder asks for it (the game holds it from a ball's launch until
/// its strike and collapse have settled), so no collection pause lands in those frames. The collector is the
/// process's, so every holder shares one no-collection region: the first to hold starts it, the last to let go ends it.
/// </summary>
/// <remarks>
/// The region grants <see cref="Budget"/> bytes. Should the holders allocate more, the runtime collects once and the
/// region is over, as if nothing had been held; so does anyone calling <see cref="GC.Collect()"/> meanwhile.
/// </remarks>
public sealed class CollectionHold
{
    /// <summary>
    /// Bytes a region grants: the heaviest shipped collapse allocates about 4 MB, the engine's own included, and a
    /// desktop runtime lets the youngest generation grow to about this much between collections anyway.
    /// </summary>
    public const long Budget = 16L << 20;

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
            return GC.TryStartNoGCRegion(Budget, disallowFullBlockingGC: true);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
