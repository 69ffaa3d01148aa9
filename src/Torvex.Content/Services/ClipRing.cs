namespace Torvex.Content;

/// <summary>
/// The frames of the shot being recorded, oldest first, in byte arrays that are pooled and reused from shot to shot.
/// Memory is capped: arrays held here and arrays still out with the encoder together never pass
/// <see cref="MaxBytes"/>; when the cap is reached the oldest frame is overwritten, so a long shot keeps its end.
/// Frames are filled on the main thread; the encoder gives arrays back from its own thread.
/// </summary>
public sealed class ClipRing
{
    private readonly object gate = new();
    private readonly Stack<byte[]> free = new();
    private readonly List<(byte[] Pixels, double At)> frames = [];
    private int start;
    private int frameBytes;

    public ClipRing(long maxBytes) => MaxBytes = maxBytes;

    public long MaxBytes { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int BytesPerPixel { get; private set; } = 3;

    /// <summary>Bytes in arrays made so far, whether held here, free or out with the encoder.</summary>
    public long AllocatedBytes
    {
        get
        {
            lock (gate)
                return allocated;
        }
    }

    private long allocated;

    public int Count => frames.Count;

    /// <summary>The most frames the cap allows at the current size.</summary>
    public int Capacity => frameBytes == 0 ? 0 : (int)Math.Min(int.MaxValue, MaxBytes / frameBytes);

    /// <summary>Drops the held frames and sets the size of the next ones; arrays of another size are let go.</summary>
    public void Start(int width, int height, int bytesPerPixel = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Clear();
        int bytes = checked(width * height * bytesPerPixel);
        lock (gate)
        {
            if (bytes != frameBytes)
            {
                allocated -= (long)free.Count * frameBytes;
                free.Clear();
            }
            frameBytes = bytes;
        }
        Width = width;
        Height = height;
        BytesPerPixel = bytesPerPixel;
    }

    /// <summary>
    /// The array to fill with the frame taken at <paramref name="at"/> seconds into the shot: a free one, a new one
    /// while the cap allows, else the oldest frame's. Empty when the cap leaves nothing (every array is out with the
    /// encoder); the frame is then skipped.
    /// </summary>
    public Span<byte> Add(double at) => AddFrame(at) is { } pixels ? pixels : Span<byte>.Empty;

    /// <summary>As <see cref="Add"/>, the frame's array itself, for a host that fills it later; null when there is no room.</summary>
    public byte[]? AddFrame(double at)
    {
        if (frameBytes == 0)
            return null;
        var pixels = Rent();
        if (pixels == null)
        {
            if (frames.Count == 0)
                return null;
            pixels = frames[start].Pixels;
            frames[start] = (pixels, at);
            start = (start + 1) % frames.Count;
            return pixels;
        }
        // While there is room, frames[start..] then frames[..start] is the order; a new array joins at the end of it.
        frames.Insert(start == 0 ? frames.Count : start, (pixels, at));
        if (start != 0)
            start++;
        return pixels;
    }

    /// <summary>Hands the held frames over, oldest first; the ring is empty after. Give each array back with <see cref="Return"/>.</summary>
    public List<(byte[] Pixels, double At)> Take()
    {
        var taken = new List<(byte[], double)>(frames.Count);
        for (int i = 0; i < frames.Count; i++)
            taken.Add(frames[(start + i) % frames.Count]);
        frames.Clear();
        start = 0;
        return taken;
    }

    /// <summary>Takes an array back into the pool; one of an earlier size is let go. Safe from any thread.</summary>
    public void Return(byte[] pixels)
    {
        lock (gate)
        {
            if (pixels.Length == frameBytes)
                free.Push(pixels);
            else
                allocated -= pixels.Length;
        }
    }

    /// <summary>Drops the held frames into the pool.</summary>
    public void Clear()
    {
        foreach (var (pixels, _) in Take())
            Return(pixels);
    }

    private byte[]? Rent()
    {
        lock (gate)
        {
            if (free.Count > 0)
                return free.Pop();
            if (allocated + frameBytes > MaxBytes)
                return null;
            allocated += frameBytes;
        }
        return new byte[frameBytes];
    }
}
