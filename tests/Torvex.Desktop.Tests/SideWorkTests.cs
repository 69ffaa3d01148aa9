/*
 * Checks how a caller and SideWork's other thread hand work over: Start passes one action, Finish
 * waits for it and rethrows its exception, and Dispose waits as well. The actions write to plain
 * locals, which the tests read only after such a wait.
 */
using Torvex.Desktop.Rendering;

namespace Torvex.Desktop.Tests;

public class SideWorkTests
{
    [Fact]
    public void Finish_WaitsForTheWorkAndHandsOnWhatItThrew_ThenTakesMoreWork()
    {
        using var side = new SideWork("test side");
        int callerThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var sum = 0L;
        side.Start(() =>
        {
            // Keeps the work going while Finish is called, so returning early would likely show a
            // sum short of 1000 * 1001 / 2 = 500500.
            Thread.Sleep(30);
            for (int i = 1; i <= 1000; i++)
                sum += i;
            ranOn = Environment.CurrentManagedThreadId;
        });
        side.Finish();
        Assert.Equal(500500L, sum);
        Assert.NotEqual(callerThread, ranOn);
        Assert.False(side.Running);

        side.Start(() => throw new InvalidDataException("bad piece"));
        var thrown = Assert.Throws<InvalidDataException>(side.Finish);
        Assert.Equal("bad piece", thrown.Message);
        // Thrown once: waiting again finds nothing pending.
        side.Finish();

        bool again = false;
        side.Start(() => again = true);
        side.Finish();
        Assert.True(again);
    }

    [Fact]
    public void Start_RefusesNewWorkUntilTheLastIsWaitedFor_AndDisposeWaitsForIt()
    {
        var side = new SideWork("test side");
        using var release = new ManualResetEventSlim();
        bool done = false;
        side.Start(() =>
        {
            // Blocks until release is set, so the second Start is sure to find this action
            // unfinished.
            release.Wait();
            done = true;
        });
        Assert.Throws<InvalidOperationException>(() => side.Start(() => { }));
        // Has to come before Dispose, which would otherwise wait forever on the blocked action.
        release.Set();
        side.Dispose();
        Assert.True(done);
        Assert.Throws<ObjectDisposedException>(() => side.Start(() => { }));
    }
}
