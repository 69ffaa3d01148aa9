using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Keeps the picture of the last finished level. When a level is decided it asks the host for a capture of the
/// frame being drawn; a new level forgets the old picture. Without a host that can capture, sharing is off.
/// </summary>
public sealed class ScreenshotSharer : Component, IScreenshotSharer
{
    public const string CaptureFileName = "last-level.png";

    public DeviceFolders? folders;

    /// <summary>Set by a host that can save its frames; a headless run leaves it off, and so sharing is disabled.</summary>
    public bool CaptureSupported { get; set; }

    public bool IsSharingDisabled => !CaptureSupported;

    /// <summary>True while the host owes a capture of the next drawn frame.</summary>
    public bool CaptureRequested { get; private set; }

    public string? CapturedScreenshot { get; private set; }

    /// <summary>Clips of play are not recorded on the desktop.</summary>
    public string? RecordedClip => null;

    /// <summary>Where the host writes the capture.</summary>
    public string? CapturePath => folders == null ? null : Path.Combine(folders.Captures, CaptureFileName);

    protected override void OnEnabled() => GameManager.GameStateChanged += OnStateChanged;

    protected override void OnDisabled() => GameManager.GameStateChanged -= OnStateChanged;

    private void OnStateChanged(GameState now, GameState old)
    {
        if (now == GameState.Playing && old != GameState.Paused)
        {
            CapturedScreenshot = null;
            CaptureRequested = false;
        }
        else if (now == GameState.PreFinish)
        {
            CaptureRequested = CaptureSupported;
        }
    }

    /// <summary>The host saved the capture to <paramref name="path"/>, or null when it could not.</summary>
    public void Captured(string? path)
    {
        CaptureRequested = false;
        CapturedScreenshot = path != null && File.Exists(path) ? path : null;
    }
}
