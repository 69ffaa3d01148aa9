using System.Diagnostics;

namespace Torvex.Desktop.Tests;

/// <summary>The window's frame pacing by deadlines, on a clock the test moves by hand.</summary>
public class FramePacerTests
{
    private static readonly long Period = Stopwatch.Frequency / 60;

    // Runs frames of the given lengths (in periods) through a pacer; returns the present times, in periods.
    private static (double[] Presents, int Restarts) Run(params double[] frames)
    {
        long now = 0;
        var pacer = new FramePacer(() => now, ticks => now += ticks);
        var presents = new List<double>();
        foreach (var length in frames)
        {
            now += (long)(length * Period);
            pacer.EndFrame(60);
            presents.Add(now / (double)Period);
        }
        return (presents.ToArray(), pacer.Restarts);
    }

    [Theory]
    // Short frames are held to the period, starting from the first.
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5 }, new[] { 0.5, 1.5, 2.5, 3.5 }, 0)]
    // A frame a little long is made up by the next, so the count of frames shown does not fall.
    [InlineData(new[] { 0.5, 1.3, 0.5, 0.5 }, new[] { 0.5, 1.8, 2.5, 3.5 }, 0)]
    // Two long frames in a row stay on the schedule while they are within a frame of it.
    [InlineData(new[] { 0.5, 1.4, 1.4, 0.2 }, new[] { 0.5, 1.9, 3.3, 3.5 }, 0)]
    // A stall of more than a frame starts afresh from it: no burst of frames to catch up.
    [InlineData(new[] { 0.5, 3.0, 0.5, 0.5 }, new[] { 0.5, 3.5, 4.5, 5.5 }, 1)]
    public void Frames_AreShownOnTheirDeadlines(double[] lengths, double[] expected, int restarts)
    {
        var (presents, restarted) = Run(lengths);
        Assert.Equal(expected, presents.Select(p => Math.Round(p, 3)));
        Assert.Equal(restarts, restarted);
    }

    [Fact]
    public void SteadyFrames_AverageTheRate_WhenTheirWorkAveragesUnderIt()
    {
        // Every third frame runs 40 % over the period, the others 70 % of it: raylib's own limiter shows such a
        // game at 51 fps; on deadlines it shows 60.
        var lengths = Enumerable.Range(0, 600).Select(i => i % 3 == 0 ? 1.4 : 0.7).ToArray();
        var (presents, restarts) = Run(lengths);
        double seconds = (presents[^1] - presents[0]) / 60;
        Assert.InRange((presents.Length - 1) / seconds, 59.5, 60.5);
        Assert.Equal(0, restarts);
    }
}
