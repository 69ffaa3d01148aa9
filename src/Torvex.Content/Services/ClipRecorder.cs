namespace Torvex.Content;

/// <summary>
/// Records the shot in flight, from the ball's release until it comes to rest or the level ends, as small frames
/// the host grabs from what it drew. It paces the grabs to about <see cref="FramesPerSecond"/> of game time, so a
/// 60 Hz window gives every second frame, and keeps at most the last <see cref="MaxSeconds"/> in a capped ring.
/// The host owns one for the window's life, so its arrays outlive scene reloads.
/// </summary>
public sealed class ClipRecorder
{
    public const int FramesPerSecond = 30;
    public const int LongSide = 480;
    public const int MaxSeconds = 8;

    /// <summary>
    /// Eight seconds of 30 frames of a 16:9 window's 480 x 270 at 3 bytes a pixel, about 89 MiB: a shot from release
    /// to rest takes two to four seconds, and a longer one keeps its end.
    /// </summary>
    public static readonly long DefaultMaxBytes = (long)MaxSeconds * FramesPerSecond * LongSide * (LongSide * 9 / 16) * 3;

    private const double Interval = 1.0 / FramesPerSecond;

    // A frame is due once this share of the interval has passed, so 60 Hz frames of 16.7 ms land every second one
    // rather than every third.
    private const double DueShare = 0.75;

    private double shotTime;
    private double sinceGrab;
    private bool grabbedAny;

    public ClipRecorder(long? maxBytes = null) => Ring = new ClipRing(maxBytes ?? DefaultMaxBytes);

    public ClipRing Ring { get; }

    /// <summary>True from the release until rest or the level's end, and not while the game is paused.</summary>
    public bool Recording => InShot && !Paused;

    /// <summary>A shot is between its release and its end.</summary>
    public bool InShot { get; private set; }

    public bool Paused { get; set; }

    /// <summary>The shot's length so far in game seconds, the pauses left out.</summary>
    public double ShotSeconds => shotTime;

    /// <summary>The frame size for a window: <see cref="LongSide"/> on the long side, never larger than the window, with even sides of at least 2.</summary>
    public static (int Width, int Height) FrameSize(int screenWidth, int screenHeight)
    {
        int w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        double k = Math.Min(1.0, LongSide / (double)Math.Max(w, h));
        return (Even(w * k), Even(h * k));
    }

    private static int Even(double v) => Math.Max(2, (int)Math.Floor(v / 2 + 1e-9) * 2);

    /// <summary>The ball left: the last shot's frames go and a new shot starts at the window's size.</summary>
    public void Release(int screenWidth, int screenHeight)
    {
        var (w, h) = FrameSize(screenWidth, screenHeight);
        FillDue?.Invoke();
        Ring.Start(w, h);
        InShot = true;
        Paused = false;
        shotTime = 0;
        sinceGrab = 0;
        grabbedAny = false;
    }

    /// <summary>The ball came to rest or the level ended: the shot's frames stay as the last shot.</summary>
    public void End() => InShot = false;

    /// <summary>Forgets the last shot (a new level, a lost one).</summary>
    public void Discard()
    {
        FillDue?.Invoke();
        InShot = false;
        Ring.Clear();
    }

    /// <summary>
    /// Advances the shot by a frame of <paramref name="dt"/> game seconds; true when that frame should be grabbed.
    /// The first frame of a shot is always grabbed.
    /// </summary>
    public bool FrameDue(float dt)
    {
        if (!Recording)
            return false;
        shotTime += dt;
        sinceGrab += dt;
        return !grabbedAny || sinceGrab >= Interval * DueShare;
    }

    /// <summary>The array the host fills with the due frame: <see cref="ClipRing.Width"/> x <see cref="ClipRing.Height"/> RGB rows, top row first. Empty when the frame is skipped.</summary>
    public Span<byte> Grab() => GrabFrame() is { } pixels ? pixels : Span<byte>.Empty;

    /// <summary>
    /// As <see cref="Grab"/>, the array itself, for a host that fills it a frame later, once the GL has finished the
    /// frame; it must fill it when <see cref="FillDue"/> is raised at the latest. Null when the frame is skipped.
    /// </summary>
    public byte[]? GrabFrame()
    {
        // The time past the interval is carried to the next grab, so a fast window's grabs average thirty a second
        // rather than as many as fit the early share of the interval.
        sinceGrab = grabbedAny ? Math.Clamp(sinceGrab - Interval, -Interval / 2, Interval) : 0;
        grabbedAny = true;
        return Ring.AddFrame(shotTime);
    }

    /// <summary>Raised before the held frames are remade, dropped or handed over: a grab still being filled is filled then.</summary>
    public event Action? FillDue;

    /// <summary>
    /// The last shot, handed over for encoding: each frame lasts until the next one, the last until the shot's
    /// end. Null when it holds no frame. The recorder is empty after.
    /// </summary>
    public ClipShot? TakeShot()
    {
        FillDue?.Invoke();
        InShot = false;
        var frames = Ring.Take();
        if (frames.Count == 0)
            return null;
        var list = new List<ClipFrame>(frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            double end = i + 1 < frames.Count ? frames[i + 1].At : Math.Max(shotTime, frames[i].At + Interval);
            list.Add(new ClipFrame(frames[i].Pixels, end - frames[i].At));
        }
        return new ClipShot(Ring.Width, Ring.Height, list, Ring.Return);
    }
}

/// <summary>One grabbed frame: RGB rows, top row first, and how long it shows.</summary>
public readonly record struct ClipFrame(byte[] Pixels, double Seconds);

/// <summary>A shot's frames on their way to the encoder; each array goes back to its pool once encoded.</summary>
public sealed class ClipShot(int width, int height, IReadOnlyList<ClipFrame> frames, Action<byte[]> giveBack) : IDisposable
{
    private bool[]? returned;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public IReadOnlyList<ClipFrame> Frames { get; } = frames;

    public double Seconds => Frames.Sum(f => f.Seconds);

    /// <summary>Done with frame <paramref name="index"/>: its array goes back to the pool.</summary>
    public void Release(int index)
    {
        returned ??= new bool[Frames.Count];
        if (returned[index])
            return;
        returned[index] = true;
        giveBack(Frames[index].Pixels);
    }

    public void Dispose()
    {
        for (int i = 0; i < Frames.Count; i++)
            Release(i);
    }
}
