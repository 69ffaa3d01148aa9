using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Keeps the picture and the clip of the last finished level. When a level is decided it asks the host for a capture
/// of the frame being drawn; while a shot is in flight it has the host's clip recorder take frames, and when a level
/// is won it encodes the last shot on a worker thread, once the collapse that shot set going has settled. A new level
/// forgets both. Without a host that can capture,
/// sharing is off.
/// </summary>
public sealed class ScreenshotSharer : Component, IScreenshotSharer
{
    public const string CaptureFileName = "last-level.png";
    public const string ClipFileName = "last-shot.gif";

    public DeviceFolders? folders;

    /// <summary>Set by a host that can save its frames; a headless run leaves it off, and so sharing is disabled.</summary>
    public bool CaptureSupported { get; set; }

    /// <summary>The host's recorder of shots; without one no clip is made.</summary>
    public ClipRecorder? Clips { get; set; }

    public bool IsSharingDisabled => !CaptureSupported;

    /// <summary>True while the host owes a capture of the next drawn frame.</summary>
    public bool CaptureRequested { get; private set; }

    public string? CapturedScreenshot { get; private set; }

    private static readonly object encodeGate = new();
    // Moves on with each level, so a capture written after its level was left is not offered for the next.
    private int captureTicket;
    private volatile string? recordedClip;
    private volatile Task? encoding;
    private int clipGeneration;

    // The won shot, taken and waiting to be encoded until the collapse it set going has settled: the encoder's garbage
    // would otherwise spend the hold on collections and bring the pauses back.
    private (ClipShot Shot, string Path, int Generation, TaskCompletionSource Done)? waiting;

    /// <summary>The clip of the won level's last shot, once it is written; null before and without one.</summary>
    public string? RecordedClip => recordedClip;

    /// <summary>True from the win until the last shot is encoded: while it waits for the collapse and while it is encoded.</summary>
    public bool ClipPending => encoding is { IsCompleted: false } && recordedClip == null;

    /// <summary>The won shot waits for its collapse to settle before it is encoded.</summary>
    internal bool ClipOwed => waiting != null;

    /// <summary>How the last encode went, for the log and the benchmark; null before the first.</summary>
    public ClipWriter.Outcome? LastClipOutcome
    {
        get => Volatile.Read(ref lastOutcome);
        private set => Volatile.Write(ref lastOutcome, value);
    }

    private ClipWriter.Outcome? lastOutcome;

    /// <summary>Where the host writes the capture.</summary>
    public string? CapturePath => folders == null ? null : Path.Combine(folders.Captures, CaptureFileName);

    /// <summary>Where the encoder writes the clip.</summary>
    public string? ClipPath => folders == null ? null : Path.Combine(folders.Captures, ClipFileName);

    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += OnStateChanged;
        GameManager.e_GameFinished += OnFinished;
        PlayerController.FiringProjectile += OnFiring;
    }

    protected override void OnFrame()
    {
        if (waiting != null && CollectionHold.Holders == 0)
            StartEncode();
    }

    protected override void OnDisabled()
    {
        // Going away, it still writes what it was given.
        StartEncode();
        GameManager.GameStateChanged -= OnStateChanged;
        GameManager.e_GameFinished -= OnFinished;
        PlayerController.FiringProjectile -= OnFiring;
    }

    private void OnStateChanged(GameState now, GameState old)
    {
        if (now == GameState.Paused && Clips != null)
            Clips.Paused = true;
        if (now == GameState.Playing && old == GameState.Paused && Clips != null)
            Clips.Paused = false;
        if (now == GameState.Playing && old != GameState.Paused)
        {
            CapturedScreenshot = null;
            CaptureRequested = false;
            captureTicket++;
            ForgetClip();
        }
        else if (now == GameState.PreFinish)
        {
            CaptureRequested = CaptureSupported;
        }
    }

    // True when a ball leaves, false when the next turn opens: the ball has come to rest.
    private void OnFiring(bool fired)
    {
        if (Clips == null || !CaptureSupported)
            return;
        if (fired)
            Clips.Release(Scene.Screen.Width, Scene.Screen.Height);
        else
            Clips.End();
    }

    private void OnFinished(bool won)
    {
        if (Clips == null)
            return;
        if (!won || !CaptureSupported || ClipPath is not { } path)
        {
            Clips.Discard();
            return;
        }
        // One owed already goes first, as its own.
        StartEncode();
        var shot = Clips.TakeShot();
        if (shot == null)
            return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        encoding = done.Task;
        waiting = (shot, path, clipGeneration, done);
    }

    private void StartEncode()
    {
        if (waiting is not { } owed)
            return;
        waiting = null;
        var (shot, path, generation, done) = owed;
        // Below the physics workers and the main thread, which play the next level meanwhile. One encode at a time:
        // a second waits for the first, and never writes over a file being written.
        var worker = new Thread(() =>
        {
            try
            {
                lock (encodeGate)
                {
                    var outcome = ClipWriter.Write(shot, path);
                    LastClipOutcome = outcome;
                    if (!outcome.Written)
                        Log.Warning($"The clip of the shot was not saved: {outcome.Problem}");
                    else if (generation == Volatile.Read(ref clipGeneration))
                        recordedClip = path;
                }
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "clip encoder",
            Priority = ThreadPriority.BelowNormal,
        };
        worker.Start();
    }

    private void ForgetClip()
    {
        // A clip the last level still owes is written all the same, but no longer offered.
        StartEncode();
        Interlocked.Increment(ref clipGeneration);
        recordedClip = null;
        Clips?.Discard();
    }

    /// <summary>Waits for the encode, starting it at once if it still waits for the collapse; for tests and for the host's shutdown.</summary>
    public bool WaitForClip(TimeSpan timeout)
    {
        StartEncode();
        return encoding?.Wait(timeout) ?? true;
    }

    /// <summary>
    /// The host has read the frame it owed and writes it meanwhile, so it is asked for no other; the write's end is
    /// told with <see cref="Captured(string?, int)"/> and the ticket returned here.
    /// </summary>
    public int CaptureTaken()
    {
        CaptureRequested = false;
        return captureTicket;
    }

    /// <summary>The write <see cref="CaptureTaken"/> began has ended; one for a level since left is dropped.</summary>
    public void Captured(string? path, int ticket)
    {
        if (ticket == captureTicket)
            Captured(path);
    }

    /// <summary>The host saved the capture to <paramref name="path"/>, or null when it could not.</summary>
    public void Captured(string? path)
    {
        CaptureRequested = false;
        CapturedScreenshot = path != null && File.Exists(path) ? path : null;
    }
}
