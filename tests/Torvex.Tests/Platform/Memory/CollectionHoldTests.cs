using System.Runtime;
using Torvex.Platform;

namespace Torvex.Tests.Platform;

/// <summary>
/// The no-collection region is the process's: these run alone, so no other test's garbage spends it, and each starts
/// with no holder left over from a scene that was not torn down.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CollectionHoldTests
{
    public CollectionHoldTests() =>
        Assert.True(CollectionHold.Holders == 0 && GCSettings.LatencyMode != GCLatencyMode.NoGCRegion,
            $"a hold left over: {CollectionHold.Holders} holders, latency mode {GCSettings.LatencyMode}");

    [Fact]
    public void Holders_ShareOneRegion_WhichTheLastToLetGoEnds()
    {
        var first = new CollectionHold();
        var second = new CollectionHold();

        first.Hold();
        int collections = GC.CollectionCount(0);
        second.Hold();
        Assert.Equal(2, CollectionHold.Holders);
        Assert.True(CollectionHold.InForce);

        // Garbage within the budget collects nothing.
        for (int i = 0; i < 1000; i++)
            GC.KeepAlive(new byte[1024]);
        Assert.Equal(collections, GC.CollectionCount(0));

        first.Release();
        Assert.True(CollectionHold.InForce, "the second holder still holds");
        second.Release();
        Assert.False(CollectionHold.InForce);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(0, CollectionHold.Holders);
    }

    // The window's clip recorder makes its frames, large arrays, during the first shot it records.
    [Fact]
    public void TheFramesOfAFirstClip_AndACollapsesGarbage_FitInOneRegion()
    {
        var hold = new CollectionHold();
        hold.Hold();
        try
        {
            int collections = GC.CollectionCount(0);
            var frames = new List<byte[]>();
            for (int i = 0; i < 60; i++)
                frames.Add(new byte[480 * 270 * 3]);
            for (int i = 0; i < 8 * 1024; i++)
                GC.KeepAlive(new byte[1000]);
            Assert.Equal(collections, GC.CollectionCount(0));
            Assert.True(CollectionHold.InForce);
            GC.KeepAlive(frames);
        }
        finally
        {
            hold.Release();
        }
    }

    [Fact]
    public void HoldingTwice_CountsOnce_AndReleasingWhatIsNotHeld_ChangesNothing()
    {
        var hold = new CollectionHold();
        hold.Release();
        Assert.Equal(0, CollectionHold.Holders);

        hold.Hold();
        hold.Hold();
        Assert.Equal(1, CollectionHold.Holders);
        hold.Release();
        Assert.Equal(0, CollectionHold.Holders);
        Assert.False(CollectionHold.InForce);
        hold.Release();
        Assert.Equal(0, CollectionHold.Holders);
    }

    // A forced collection ends the region as spending its budget would; letting go must not throw, and the next
    // hold must get a region of its own.
    [Fact]
    public void ARegionEndedEarly_IsLetGoQuietly_AndTheNextHoldStartsAnother()
    {
        var hold = new CollectionHold();
        hold.Hold();
        GC.Collect();
        Assert.False(CollectionHold.InForce);
        Assert.True(hold.Held);

        hold.Release();
        Assert.Equal(0, CollectionHold.Holders);

        hold.Hold();
        Assert.True(CollectionHold.InForce);
        hold.Release();
        Assert.False(CollectionHold.InForce);
    }

    [Fact]
    public void ARegionSomeoneElseStarted_IsLeftForThemToEnd()
    {
        Assert.True(GC.TryStartNoGCRegion(1 << 20));
        try
        {
            var hold = new CollectionHold();
            hold.Hold();
            Assert.False(CollectionHold.InForce);
            hold.Release();
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
    }
}
