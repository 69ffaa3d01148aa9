namespace Torvex.Platform;

/// <summary>Captures the last frame of a finished level for sharing.</summary>
public interface IScreenshotSharer
{
    bool IsSharingDisabled { get; }

    /// <summary>The last captured screenshot as a PNG file path, or null when none was taken.</summary>
    string? CapturedScreenshot { get; }

    /// <summary>A recorded clip of play, or null where clips are not recorded.</summary>
    string? RecordedClip { get; }
}

/// <summary>The popup that offers a screenshot or clip for sharing.</summary>
public interface ISharePanel
{
    string? Image { get; set; }
    string? Clip { get; set; }
}
