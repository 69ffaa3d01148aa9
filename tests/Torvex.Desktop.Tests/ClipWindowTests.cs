using System.Globalization;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Torvex.Content;

namespace Torvex.Desktop.Tests;

/// <summary>The clip of the last shot, grabbed from a real window while the bot plays.</summary>
[Collection(WindowCollection.Name)]
public class ClipWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay display;

    public ClipWindowTests(XvfbDisplay display) => this.display = display;

    private static bool Sky(Rgb24 c) => c.B > c.R + 30 && c.B > 150;

    [Theory]
    [InlineData(1280, 720, 480, 270)]
    [InlineData(540, 960, 270, 480)]
    public void Autoplay_WinningShot_BecomesAClipOfTheShot_BesideTheCapture(int w, int h, int clipW, int clipH)
    {
        using var dir = new TempDir();
        // Decided near frame 500; the encode runs on after the card is up, and the program waits for it at exit.
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--autoplay", "--level", "1", "--frames", "620",
            "--size", $"{w}x{h}", "--data-dir", dir.Path);
        Assert.Equal((int)ExitCode.Ok, run.WaitForExit(Patience));
        var line = Assert.Single(run.Output, l => l.StartsWith("clip: ", StringComparison.Ordinal));
        var path = Path.Combine(dir.Path, ScreenshotSharer.ClipFileName);
        Assert.StartsWith($"clip: {path} ", line);
        var figures = line.Split(' ').Skip(2).Select(p => p.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal($"{clipW}x{clipH}", figures["size"]);

        using var gif = Image.Load<Rgb24>(path);
        Assert.Equal((clipW, clipH), (gif.Width, gif.Height));
        Assert.Equal(int.Parse(figures["frames"], CultureInfo.InvariantCulture), gif.Frames.Count);
        // The bot's winning shot flies for about a second and the level ends a second after the house falls.
        Assert.InRange(gif.Frames.Count, 30, ClipRecorder.MaxSeconds * ClipRecorder.FramesPerSecond);
        int delays = 0;
        for (int i = 0; i < gif.Frames.Count; i++)
            delays += gif.Frames[i].Metadata.GetGifMetadata().FrameDelay;
        Assert.InRange(delays / (double)gif.Frames.Count, 3.0, 3.7);

        // Upright: sky along the top of the first frame, the game's own picture rather than a blank grab.
        var first = gif.Frames[0];
        int sky = Enumerable.Range(0, clipW).Count(x => Sky(first[x, 2]));
        Assert.True(sky > clipW / 2, $"only {sky} of {clipW} pixels of the first frame's top row are sky");
        Assert.False(Sky(first[clipW / 2, clipH - 3]), "the first frame's bottom is sky: upside down");
        // The shot moves: the last frame is not the first.
        var last = gif.Frames[gif.Frames.Count - 1];
        int changed = 0;
        for (int y = 0; y < clipH; y += 4)
            for (int x = 0; x < clipW; x += 4)
            {
                var a = first[x, y];
                var b = last[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                    changed++;
            }
        Assert.True(changed > clipW * clipH / 16 / 50, $"only {changed} sampled pixels changed over the shot");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.part"));
    }
}
