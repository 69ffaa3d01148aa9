using System.Diagnostics;
using System.Globalization;
using Torvex.Desktop.Rendering;

namespace Torvex.Desktop;

/// <summary>
/// One line a frame of where the window's time went, for finding the frames that miss their deadline:
/// the game's step, the swap of the frame before (where a software driver finishes its pixels), the pacer's wait
/// and the drawing of this frame.
/// </summary>
public sealed class FrameLog : IDisposable
{
    private readonly TextWriter writer;
    private long start, stepped, swapped, botFrom, bot;
    private int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
    private TimeSpan pause = GC.GetTotalPauseDuration(), jit = System.Runtime.JitInfo.GetCompilationTime();

    public FrameLog(TextWriter writer)
    {
        this.writer = writer;
        writer.WriteLine("frame,step_ms,bot_ms,swap_ms,draw_ms,wait_ms,total_ms,collect_ms,sun_ms,world_ms,bodies,gc0,gc1,gc2,gc_pause_ms,jit_ms");
    }

    public static FrameLog Open(string path) => new(new StreamWriter(path, append: false) { AutoFlush = false });

    public void FrameStarted()
    {
        start = Stopwatch.GetTimestamp();
        bot = 0;
    }

    // The bot's thinking is in the step's time but is no part of a player's game.
    public void BotStarted() => botFrom = Stopwatch.GetTimestamp();
    public void BotDone() => bot += Stopwatch.GetTimestamp() - botFrom;
    public void Stepped() => stepped = swapped = Stopwatch.GetTimestamp();

    /// <summary>The last frame swapped, before the pacer's wait; a frame with nothing to swap leaves it out.</summary>
    public void Swapped() => swapped = Stopwatch.GetTimestamp();

    public void FrameEnded(int frame, long waitTicks, SceneRenderer world, int bodies)
    {
        long end = Stopwatch.GetTimestamp();
        var t = world.LastTimes;
        double wait = waitTicks * 1000.0 / Stopwatch.Frequency;
        int n0 = GC.CollectionCount(0), n1 = GC.CollectionCount(1), n2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        var jitted = System.Runtime.JitInfo.GetCompilationTime();
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame},{Ms(start, stepped):0.000},{bot * 1000.0 / Stopwatch.Frequency:0.000},{Ms(stepped, swapped):0.000},{Ms(swapped, end) - wait:0.000},{wait:0.000},{Ms(start, end):0.000},{t.Collect:0.000},{t.Sun:0.000},{t.World:0.000},{bodies},{n0 - gc0},{n1 - gc1},{n2 - gc2},{(paused - pause).TotalMilliseconds:0.000},{(jitted - jit).TotalMilliseconds:0.000}"));
        (gc0, gc1, gc2, pause, jit) = (n0, n1, n2, paused, jitted);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    public void Dispose() => writer.Dispose();
}
