using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Keeps the picture and the clip of the last finished level. When a level is decided it asks the host for a capture
/// of the frame being drawn; while a shot is in flight it has the host's clip recorder take frames, and when a level
/// is won it encodes the last shot on a worker thread. A new level forgets both. Without a host that can capture,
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
    private volatile string? recordedClip;
    private volatile Task? encoding;
    private int clipGeneration;

    /// <summary>The clip of the won level's last shot, once it is written; null before and without one.</summary>
    public string? RecordedClip => recordedClip;

    /// <summary>True while the last shot is being encoded.</summary>
    public bool ClipPending => encoding is { IsCompleted: false } && recordedClip == null;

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

    protected override void OnDisabled()
    {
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
        var shot = Clips.TakeShot();
        if (shot == null)
            return;
        int generation = clipGeneration;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        encoding = done.Task;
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
        Interlocked.Increment(ref clipGeneration);
        recordedClip = null;
        Clips?.Discard();
    }

    /// <summary>Waits for an encode still running, for tests and for the host's shutdown.</summary>
    public bool WaitForClip(TimeSpan timeout) => encoding?.Wait(timeout) ?? true;

    /// <summary>The host saved the capture to <paramref name="path"/>, or null when it could not.</summary>
    public void Captured(string? path)
    {
        CaptureRequested = false;
        CapturedScreenshot = path != null && File.Exists(path) ? path : null;
    }
}
