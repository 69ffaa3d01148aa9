using System.Numerics;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// Steady play makes no garbage on the main thread: aiming with a finger held and moving, a ball in flight, and a
/// level at rest after a strike. Counted with the runtime's per-thread allocation counter, not timed. The physics
/// engine steps on the same thread in tests and allocates nothing in these frames either, so it is counted too.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SteadyPlayAllocationTests
{
    [Fact]
    public void Aiming_Flight_AndRest_AfterAWarmUp_AllocateNothingOnTheMainThread()
    {
        using var game = new ShootingGame(level: 1);
        var host = game.Host;
        var meter = new FrameMeter(host);
        var slow = SlowLineUpTheMiddle(host.Scene.Screen, frames: 240);
        // Every drag's touch positions are kept by design in a list nothing reads; room for them keeps its rare
        // growth out of the count.
        game.Player.aimLine!.screenPoints.Capacity = 4096;

        // Warm-up: a whole shot and a cancelled slow drag run every path at least once and grow the kept buffers.
        game.Shoot(ShotDriver.UpTheMiddle(host.Scene.Screen, topFraction: 0.5f));
        SettleDebris(game);
        host.Touch.Press(slow[0]);
        host.Step();
        for (int i = 1; i < slow.Count; i++)
        {
            host.Touch.MoveTo(slow[i]);
            host.Step();
        }
        host.Touch.Cancel();
        host.Step(2);

        host.Touch.Press(slow[0]);
        host.Step();
        for (int i = 1; i < slow.Count; i++)
        {
            host.Touch.MoveTo(slow[i]);
            meter.Step("aiming", i);
        }

        var ball = game.Player.View.Ball!;
        host.Touch.Release();
        host.Step(); // the launch
        Assert.False(game.Player.isTurn, "the slow drag fired the ball");
        // The ball's first frame with its flight logic on makes its one reusable despawn wait.
        host.Step();
        int flight = 0;
        while (!ball.FinishTurn && flight < 600)
        {
            long bytes = meter.Measure();
            // The frame of the outcome is the strike, which may allocate.
            if (!ball.FinishTurn)
                meter.Note("flight", ++flight, bytes);
        }
        Assert.InRange(flight, 10, 599);

        SettleDebris(game);
        for (int i = 0; i < 120; i++)
            meter.Step("rest", i);

        Assert.True(meter.Allocations.Count == 0,
            $"{meter.Allocations.Count} frames allocated, the first: " + string.Join("; ", meter.Allocations.Take(8)));
    }

    // Struck pieces lose their bodies once asleep, the physics hands those bodies over to the static groups over
    // the next steps, and the rubble then sinks away and is destroyed: the end of a strike, not steady play.
    private static void SettleDebris(ShootingGame game)
    {
        var product = game.Product;
        var world = game.Host.Scene.PhysicsWorld!;
        game.Host.RunUntil(() => game.Player.isTurn && product.hasRigids.Count == 0 && !product.checkingVoxelSleeping
            && world.PinnedCount == 0 && product.pieces.All(p => !p.hasFallen || p.IsDestroyed), 3000,
            "the next turn with every struck piece at rest and cleared away");
        // The last pieces are destroyed at the end of the frame that sinks them under.
        game.Host.Step(2);
    }

    // A point a frame along the line the shot driver draws up the middle, so the finger moves in every frame.
    private static List<Vector2> SlowLineUpTheMiddle(Screen screen, int frames)
    {
        var ends = ShotDriver.UpTheMiddle(screen, topFraction: 0.5f, points: 2);
        var path = new List<Vector2>(frames + 1);
        for (int i = 0; i <= frames; i++)
            path.Add(Vector2.Lerp(ends[0], ends[1], i / (float)frames));
        return path;
    }

    /// <summary>Main-thread bytes of each frame; the physics step runs on this thread too and is counted with it.</summary>
    private sealed class FrameMeter(HeadlessHost host)
    {
        public List<string> Allocations { get; } = new();

        public void Step(string phase, int frame) => Note(phase, frame, Measure());

        public long Measure()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public void Note(string phase, int frame, long bytes)
        {
            if (bytes != 0)
                Allocations.Add($"{phase} frame {frame}: {bytes} bytes");
        }
    }
}
