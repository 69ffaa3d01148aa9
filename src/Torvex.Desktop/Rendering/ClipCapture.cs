using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Torvex.Content;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Grabs a small copy of the frame being drawn for the clip of the shot. The GPU does the shrinking: one copy of the
/// back buffer into the clip's own RGB picture, turned the right way up on the way, and only that is read back:
/// 390 KB at 480 x 270 rather than the window's megabytes, with no repacking before the ring takes it. A smoother
/// two-pass shrink (twice the size, then a bilinear draw) cost the software rasteriser two to three times as much
/// per grab for slightly softer edges. Call before EndDrawing, while the frame is still in the back buffer.
/// </summary>
public sealed class ClipCapture : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColourBufferBit = 0x4000;

    private RenderTexture2D small;
    private bool made;

    /// <summary>Frames grabbed so far.</summary>
    public int Grabs { get; private set; }

    /// <summary>Main-thread milliseconds of the grabs so far, the wait for the GL included.</summary>
    public double TotalMilliseconds { get; private set; }

    public double LastMilliseconds { get; private set; }

    /// <summary>
    /// Takes a grab when the recorder wants one after a frame of <paramref name="dt"/> game seconds; the copy is made
    /// by <see cref="FinishPending"/>, just before the frame is swapped. Copied at once, the back buffer would make
    /// the frame wait for every one of its pixels, and the next step could not run beside the rasteriser; before the
    /// swap the host waits for those pixels anyway.
    /// </summary>
    public void AfterFrame(ClipRecorder recorder, float dt)
    {
        if (hooked != recorder)
        {
            if (hooked != null)
                hooked.FillDue -= FinishPending;
            recorder.FillDue += FinishPending;
            hooked = recorder;
        }
        if (!recorder.FrameDue(dt))
            return;
        FinishPending();
        if (recorder.GrabFrame() is { } pixels)
            pending = (pixels, recorder.Ring.Width, recorder.Ring.Height, Environment.CurrentManagedThreadId);
        Grabs++;
    }

    /// <summary>
    /// One grab at the clip's size for a window of this size, thrown away. The software GL builds its copy and
    /// read-back code on first use, some 60 ms that would otherwise fall on the first shot's launch; the host does
    /// this early, while the start-up still covers the screen.
    /// </summary>
    public void WarmUp(int screenWidth, int screenHeight)
    {
        var (width, height) = ClipRecorder.FrameSize(screenWidth, screenHeight);
        Grab(width, height, new byte[width * height * 3]);
    }

    /// <summary>Copies the grab taken into its array, while its frame is still in the back buffer: before the swap.</summary>
    public void FinishPending()
    {
        // Only the GL's own thread may copy; a recorder touched from another leaves the frame as it is.
        if (pending is not { } p || p.Thread != Environment.CurrentManagedThreadId)
            return;
        pending = null;
        long t0 = Stopwatch.GetTimestamp();
        Grab(p.Width, p.Height, p.Into);
        Spent(t0);
    }

    private void Spent(long from)
    {
        LastMilliseconds = Stopwatch.GetElapsedTime(from).TotalMilliseconds;
        TotalMilliseconds += LastMilliseconds;
    }

    private ClipRecorder? hooked;
    private (byte[] Into, int Width, int Height, int Thread)? pending;

    /// <summary>Fills <paramref name="into"/> with the back buffer shrunk to <paramref name="width"/> x <paramref name="height"/> RGB, top row first.</summary>
    public unsafe void Grab(int width, int height, Span<byte> into)
    {
        int sw = GetRenderWidth(), sh = GetRenderHeight();
        if (sw <= 0 || sh <= 0 || into.Length < width * height * 3)
            return;
        Ensure(width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, small.Id);
        // Copied upside down: the frame's top row lands in the picture's first row, which the read-back returns first.
        BlitFramebuffer(0, 0, sw, sh, 0, height, width, 0, ColourBufferBit);
        Rlgl.DisableFramebuffer();
        byte* read = (byte*)Rlgl.ReadTexturePixels(small.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8);
        if (read == null)
            return;
        try
        {
            new ReadOnlySpan<byte>(read, width * height * 3).CopyTo(into);
        }
        finally
        {
            MemFree(read);
        }
    }

    private void Ensure(int width, int height)
    {
        if (made && small.Texture.Width == width && small.Texture.Height == height)
            return;
        Release();
        small = LoadRgbTarget(width, height);
        made = true;
    }

    // Three bytes a pixel, so the read-back needs no repacking before the ring takes it.
    private static unsafe RenderTexture2D LoadRgbTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 },
        };
    }

    private void Release()
    {
        if (!made)
            return;
        // Unloading a framebuffer takes only a depth attachment with it.
        Rlgl.UnloadFramebuffer(small.Id);
        Rlgl.UnloadTexture(small.Texture.Id);
        made = false;
    }

    public void Dispose()
    {
        if (hooked != null)
            hooked.FillDue -= FinishPending;
        hooked = null;
        pending = null;
        Release();
    }

    // The binding's own declaration lacks the arguments. The native function copies with nearest sampling.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
