using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using Torvex.Content;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Services;

/// <summary>The ring of grabbed frames, the pacing of the grabs over a shot, and the GIF written from them.</summary>
public sealed class ClipRecordingTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Each frame of a 4 x 2 ring is filled with its own number, so the order and the survivors can be read back.
    private const int W = 4, H = 2, FrameBytes = W * H * 3;

    private static ClipRing Ring(int frames)
    {
        var ring = new ClipRing(frames * FrameBytes);
        ring.Start(W, H);
        return ring;
    }

    private static void AddNumbered(ClipRing ring, int count, int from = 0)
    {
        for (int i = from; i < from + count; i++)
            ring.Add(i).Fill((byte)i);
    }

    [Theory]
    // cap in frames, frames added, the numbers left oldest first
    [InlineData(5, 3, new[] { 0, 1, 2 })]
    [InlineData(5, 5, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(5, 7, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(3, 10, new[] { 7, 8, 9 })]
    [InlineData(1, 4, new[] { 3 })]
    public void Ring_KeepsTheLatestFramesOldestFirst_AndNeverAllocatesPastItsCap(int cap, int added, int[] left)
    {
        var ring = Ring(cap);
        AddNumbered(ring, added);
        Assert.True(ring.AllocatedBytes <= ring.MaxBytes, $"{ring.AllocatedBytes} bytes past the cap of {ring.MaxBytes}");
        var taken = ring.Take();
        Assert.Equal(left, taken.Select(f => (int)f.Pixels[0]));
        Assert.Equal(left.Select(n => (double)n), taken.Select(f => f.At));
        Assert.All(taken, f => Assert.All(f.Pixels, b => Assert.Equal(f.Pixels[0], b)));
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void Ring_ArraysOutWithTheEncoder_CountAgainstTheCap_AndAreReusedOnceBack()
    {
        var ring = Ring(3);
        AddNumbered(ring, 3);
        var out1 = ring.Take();
        // All three arrays are out: the next shot gets nothing rather than a fourth array.
        ring.Start(W, H);
        Assert.True(ring.Add(0).IsEmpty);
        Assert.Equal(3L * FrameBytes, ring.AllocatedBytes);

        ring.Return(out1[0].Pixels);
        AddNumbered(ring, 2, from: 10);
        // With one array back, the shot keeps its latest frame in it, the same array, and nothing more is made.
        var again = ring.Take();
        Assert.Equal([11], again.Select(f => (int)f.Pixels[0]));
        Assert.Same(out1[0].Pixels, again[0].Pixels);
        Assert.Equal(3L * FrameBytes, ring.AllocatedBytes);
    }

    [Fact]
    public void Ring_ANewFrameSize_LetsTheOldArraysGo()
    {
        var ring = Ring(4);
        AddNumbered(ring, 4);
        var old = ring.Take();
        ring.Start(2, 2);
        foreach (var f in old)
            ring.Return(f.Pixels);
        Assert.Equal(0, ring.AllocatedBytes);
        Assert.Equal(2 * 2 * 3, ring.Add(0).Length);
    }

    [Theory]
    // window, clip frame: 480 on the long side, never larger than the window, even sides of at least 2
    [InlineData(1280, 720, 480, 270)]
    [InlineData(540, 960, 270, 480)]
    [InlineData(1920, 1080, 480, 270)]
    [InlineData(800, 600, 480, 360)]
    [InlineData(300, 200, 300, 200)]
    [InlineData(301, 201, 300, 200)]
    [InlineData(1, 1, 2, 2)]
    public void FrameSize_Is480OnTheLongSide_WithEvenSides(int sw, int sh, int w, int h) =>
        Assert.Equal((w, h), ClipRecorder.FrameSize(sw, sh));

    [Theory]
    // frame time, frames stepped, frames grabbed: about thirty a second whatever the window's rate
    [InlineData(1 / 60f, 60, 30)]
    [InlineData(1 / 30f, 30, 30)]
    [InlineData(1 / 144f, 144, 30)]
    [InlineData(1 / 20f, 20, 20)]
    public void Recorder_PacesItsGrabs_ToAboutThirtyASecond(float dt, int frames, int grabbed)
    {
        var recorder = new ClipRecorder();
        recorder.Release(1280, 720);
        int count = 0;
        for (int i = 0; i < frames; i++)
        {
            if (recorder.FrameDue(dt))
            {
                recorder.Grab();
                count++;
            }
        }
        Assert.InRange(count, grabbed - 1, grabbed + 1);
    }

    // Steps a recorder at 60 Hz, grabbing what is due and marking each frame with the shot it belongs to.
    private static int Step(ClipRecorder recorder, int frames, byte shot)
    {
        int grabbed = 0;
        for (int i = 0; i < frames; i++)
        {
            if (!recorder.FrameDue(1 / 60f))
                continue;
            recorder.Grab().Fill(shot);
            grabbed++;
        }
        return grabbed;
    }

    [Fact]
    public void Recorder_TheLastShot_RunsFromItsReleaseToItsRest_PausesLeftOut()
    {
        var recorder = new ClipRecorder();
        Assert.Equal(0, Step(recorder, 30, 9));
        recorder.Release(1280, 720);
        Step(recorder, 60, 1);
        recorder.End();
        // Aiming the next ball records nothing.
        Assert.Equal(0, Step(recorder, 40, 9));
        recorder.Release(1280, 720);
        int inShot = Step(recorder, 45, 2);
        recorder.Paused = true;
        Assert.Equal(0, Step(recorder, 120, 9));
        recorder.Paused = false;
        inShot += Step(recorder, 45, 2);
        recorder.End();
        Assert.Equal(0, Step(recorder, 30, 9));

        using var shot = recorder.TakeShot()!;
        Assert.Equal(inShot, shot.Frames.Count);
        Assert.All(shot.Frames, f => Assert.Equal(2, f.Pixels[0]));
        Assert.Equal((480, 270), (shot.Width, shot.Height));
        // Ninety frames of play, the pause not among them.
        Assert.Equal(1.5, shot.Seconds, 3);
        Assert.All(shot.Frames, f => Assert.Equal(1 / 30.0, f.Seconds, 3));
        Assert.Null(recorder.TakeShot());
    }

    [Fact]
    public void Recorder_AShotLongerThanTheCap_KeepsItsEnd_InTheCappedMemory()
    {
        var recorder = new ClipRecorder();
        recorder.Release(1280, 720);
        int grabbed = Step(recorder, 60 * 20, 1);
        Assert.Equal(600, grabbed);
        Assert.True(recorder.Ring.AllocatedBytes <= ClipRecorder.DefaultMaxBytes);
        using var shot = recorder.TakeShot()!;
        Assert.Equal(ClipRecorder.MaxSeconds * ClipRecorder.FramesPerSecond, shot.Frames.Count);
        // The last eight seconds of the twenty.
        Assert.Equal(ClipRecorder.MaxSeconds, shot.Seconds, 2);
    }

    [Fact]
    public void Recorder_Discard_ForgetsTheShot()
    {
        var recorder = new ClipRecorder();
        recorder.Release(1280, 720);
        Step(recorder, 30, 1);
        recorder.Discard();
        Assert.False(recorder.Recording);
        Assert.Null(recorder.TakeShot());
    }

    // A shot of solid frames, each its own colour, the top half of every frame white so an upside-down clip shows.
    private static ClipShot Shot(int frames, int w, int h, double seconds, List<byte[]>? returned = null)
    {
        var list = new List<ClipFrame>();
        for (int i = 0; i < frames; i++)
        {
            var pixels = new byte[w * h * 3];
            for (int p = 0; p < w * h; p++)
            {
                bool top = p / w < h / 2;
                pixels[p * 3] = top ? (byte)255 : (byte)(i * 40 % 256);
                pixels[p * 3 + 1] = top ? (byte)255 : (byte)0;
                pixels[p * 3 + 2] = top ? (byte)255 : (byte)(255 - i * 40 % 256);
            }
            list.Add(new ClipFrame(pixels, seconds));
        }
        return new ClipShot(w, h, list, a => returned?.Add(a));
    }

    [Theory]
    // frames, size, seconds a frame, the centiseconds the GIF gives them (carried over, so the pace holds)
    [InlineData(3, 48, 28, 1 / 30.0, new[] { 3, 4, 3 })]
    [InlineData(6, 28, 48, 1 / 30.0, new[] { 3, 4, 3, 3, 4, 3 })]
    [InlineData(4, 20, 10, 0.05, new[] { 5, 5, 5, 5 })]
    [InlineData(1, 8, 8, 0.005, new[] { 2 })]
    public void Writer_WritesALoopingGif_OfEveryFrame_UprightAndAtItsPace(int frames, int w, int h, double seconds, int[] delays)
    {
        var path = folder.File("clips/shot.gif");
        var returned = new List<byte[]>();
        var outcome = ClipWriter.Write(Shot(frames, w, h, seconds, returned), path);

        Assert.True(outcome.Written, outcome.Problem);
        Assert.Equal(new FileInfo(path).Length, outcome.Bytes);
        Assert.Equal(frames, returned.Count);
        // Our own file, read back to check it.
        using var gif = Image.Load<Rgb24>(path);
        Assert.Equal((w, h, frames), (gif.Width, gif.Height, gif.Frames.Count));
        if (frames > 1)
            Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
        Assert.Equal(delays, gif.Frames.Cast<ImageFrame<Rgb24>>().Select(f => f.Metadata.GetGifMetadata().FrameDelay));
        for (int i = 0; i < frames; i++)
        {
            var frame = gif.Frames[i];
            Assert.Equal(new Rgb24(255, 255, 255), frame[w / 2, 0]);
            var low = frame[w / 2, h - 1];
            Assert.InRange(low.R, i * 40 % 256 - 8, i * 40 % 256 + 8);
            Assert.InRange(low.B, 255 - i * 40 % 256 - 8, 255 - i * 40 % 256 + 8);
        }
        Assert.Empty(Directory.GetFiles(folder.File("clips"), "*.part"));
    }

    [Fact]
    public void Writer_WhenTheFileCannotBeMade_SaysSo_AndLeavesNothingBehind()
    {
        folder.Write("blocked", "a file where the folder should be");
        var returned = new List<byte[]>();
        var outcome = ClipWriter.Write(Shot(2, 8, 8, 0.1, returned), folder.File("blocked/shot.gif"));
        Assert.False(outcome.Written);
        Assert.Contains("blocked", outcome.Problem);
        Assert.Equal(2, returned.Count);
        Assert.Equal("a file where the folder should be", File.ReadAllText(folder.File("blocked")));
    }

    [Fact]
    public void Writer_AFailedWrite_LeavesTheLastClipWhole()
    {
        var path = folder.File("shot.gif");
        Assert.True(ClipWriter.Write(Shot(2, 8, 8, 0.1), path).Written);
        var before = File.ReadAllBytes(path);
        // A frame shorter than its size says fails the encode before anything is written.
        var broken = new ClipShot(8, 8, [new ClipFrame(new byte[10], 0.1)], _ => { });
        var outcome = ClipWriter.Write(broken, path);
        Assert.False(outcome.Written);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(["shot.gif"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    // A window fills its grab only just before the frame is swapped; whatever hands the frames on or drops them
    // must let it fill the one still open first, or a clip would end on an empty frame and a reused array be written.
    [Theory]
    [InlineData("take")]
    [InlineData("discard")]
    [InlineData("release")]
    public void Recorder_AGrabFilledLate_IsFilledBeforeItsFramesAreTakenDroppedOrRemade(string then)
    {
        var recorder = new ClipRecorder();
        recorder.Release(64, 36);
        byte[]? open = null;
        int filled = 0;
        recorder.FillDue += () =>
        {
            open?.AsSpan().Fill(7);
            if (open != null)
                filled++;
            open = null;
        };
        Assert.True(recorder.FrameDue(1 / 60f));
        open = recorder.GrabFrame();
        Assert.NotNull(open);
        var grabbed = open;
        switch (then)
        {
            case "take":
                using (var shot = recorder.TakeShot())
                    Assert.All(Assert.Single(shot!.Frames).Pixels, b => Assert.Equal(7, b));
                break;
            case "discard":
                recorder.Discard();
                break;
            default:
                recorder.Release(64, 36);
                break;
        }
        Assert.Equal(1, filled);
        Assert.All(grabbed!, b => Assert.Equal(7, b));
    }
}
