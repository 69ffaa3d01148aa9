using System.Diagnostics;

namespace Torvex.Desktop;

/// <summary>
/// Holds the window to its frame rate by deadlines. Raylib's own limiter waits out the rest of each frame on its
/// own, so every frame that runs a little long is lost for good and a game whose frames average 15 ms shows 57 fps.
/// Here each frame's deadline follows the last one's: a frame that runs late is made up by the next, and only a
/// stall of more than a frame starts the count afresh, so the game never rushes to catch up after it.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> now;
    private readonly Action<long> waitTicks;
    private long deadline = -1;

    /// <param name="now">Ticks of <see cref="Stopwatch.Frequency"/> per second; the stopwatch by default.</param>
    /// <param name="waitTicks">Waits the given ticks; a sleep finished by a short spin by default.</param>
    public FramePacer(Func<long>? now = null, Action<long>? waitTicks = null)
    {
        this.now = now ?? Stopwatch.GetTimestamp;
        this.waitTicks = waitTicks ?? Wait;
    }

    /// <summary>Ticks the last <see cref="EndFrame"/> waited.</summary>
    public long LastWait { get; private set; }

    /// <summary>Frames that ended more than a frame late, so that the schedule started again from them.</summary>
    public int Restarts { get; private set; }

    /// <summary>Call once a frame is presented: waits until the frame's deadline at <paramref name="rate"/> frames a second.</summary>
    public void EndFrame(int rate)
    {
        long period = Stopwatch.Frequency / Math.Max(1, rate);
        long t = now();
        LastWait = 0;
        if (deadline < 0)
        {
            deadline = t;
            return;
        }
        deadline += period;
        if (t > deadline + period)
        {
            // Far behind: the frames missed are gone, and bunching the next ones up would only make it worse.
            deadline = t;
            Restarts++;
            return;
        }
        if (t < deadline)
        {
            LastWait = deadline - t;
            waitTicks(LastWait);
        }
    }

    /// <summary>Forget the schedule, after a pause in the loop that is not a frame (a new scene, a resized window).</summary>
    public void Reset() => deadline = -1;

    private static void Wait(long ticks)
    {
        long until = Stopwatch.GetTimestamp() + ticks;
        // Sleep for all but the last two milliseconds, which a sleep may overshoot; spin through those.
        long spinFrom = until - Stopwatch.Frequency / 500;
        while (Stopwatch.GetTimestamp() < spinFrom)
        {
            long left = (spinFrom - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            Thread.Sleep((int)Math.Max(1, left));
        }
        while (Stopwatch.GetTimestamp() < until)
            Thread.SpinWait(64);
    }
}
