using System.Diagnostics;
using System.Runtime.InteropServices;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Torvex.Content;

/// <summary>
/// Writes a recorded shot as a looping animated GIF. The library only encodes frames the game drew; it never reads a
/// picture from outside. The file is written beside its name and renamed, so a failed or interrupted write leaves
/// nothing half-written under the name.
/// </summary>
public static class ClipWriter
{
    /// <summary>What a write came to.</summary>
    public sealed record Outcome(bool Written, string Problem, long Bytes, double EncodeMilliseconds, int Frames, int Width, int Height);

    /// <summary>Encodes <paramref name="shot"/> into <paramref name="path"/>, giving each frame's array back as soon as it is copied.</summary>
    public static Outcome Write(ClipShot shot, string path)
    {
        var clock = Stopwatch.StartNew();
        string temp = $"{path}.{Environment.ProcessId}.part";
        try
        {
            using (var image = Build(shot))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    image.SaveAsGif(file, Encoder);
                    file.Flush(flushToDisk: true);
                }
            }
            File.Move(temp, path, overwrite: true);
            return new Outcome(true, "", new FileInfo(path).Length, clock.Elapsed.TotalMilliseconds, shot.Frames.Count, shot.Width, shot.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temp);
            return new Outcome(false, $"could not write {path}: {e.Message}", 0, clock.Elapsed.TotalMilliseconds, shot.Frames.Count, shot.Width, shot.Height);
        }
        finally
        {
            shot.Dispose();
        }
    }

    // A palette per frame, as the flashes and dust of a collapse bring colours the first frame lacks (one palette for
    // the whole clip came out in wrong colours with this version); no dithering, as flat runs compress far better
    // than dithered noise and do not crawl from frame to frame. The octree palette encodes about six times as fast
    // as Wu's, into a smaller file, for a mean error of about 4 levels in 255 rather than 2.
    private static readonly GifEncoder Encoder = new()
    {
        ColorTableMode = GifColorTableMode.Local,
        Quantizer = new OctreeQuantizer(new QuantizerOptions { Dither = null, MaxColors = 256 }),
    };

    private static Image<Rgb24> Build(ClipShot shot)
    {
        if (shot.Frames.Count == 0)
            throw new ArgumentException("The shot holds no frame.", nameof(shot));
        int w = shot.Width, h = shot.Height, row = w * 3;
        var frameCopy = new Rgb24[w * h];
        Image<Rgb24>? image = null;
        try
        {
            // Centiseconds are carried over, so thirty frames a second alternate 3 and 4 and keep the shot's pace.
            double shown = 0;
            int written = 0;
            for (int i = 0; i < shot.Frames.Count; i++)
            {
                var frame = shot.Frames[i];
                if (frame.Pixels.Length < row * h)
                    throw new ArgumentException($"Frame {i} holds {frame.Pixels.Length} bytes, not {row * h}.", nameof(shot));
                var source = MemoryMarshal.Cast<byte, Rgb24>(frame.Pixels.AsSpan(0, row * h));
                source.CopyTo(frameCopy);
                shot.Release(i);
                ImageFrame<Rgb24> added;
                if (image == null)
                {
                    image = Image.LoadPixelData<Rgb24>(frameCopy, w, h);
                    added = image.Frames.RootFrame;
                }
                else
                {
                    added = image.Frames.AddFrame(frameCopy);
                }
                shown += frame.Seconds * 100;
                int delay = Math.Max(2, (int)Math.Round(shown) - written);
                written += delay;
                var meta = added.Metadata.GetGifMetadata();
                meta.FrameDelay = delay;
                meta.DisposalMethod = GifDisposalMethod.NotDispose;
            }
            image!.Metadata.GetGifMetadata().RepeatCount = 0;
            return image;
        }
        catch
        {
            image?.Dispose();
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The partial file carries a .part name, so it is never taken for a clip.
        }
    }
}
