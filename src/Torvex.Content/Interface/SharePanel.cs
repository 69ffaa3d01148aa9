using System.Globalization;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The share popup: offers the picture of the finished level and the clip of its last shot and, on "save", copies
/// either into the pictures folder and says where it went. A copy is written beside its final name and renamed, so
/// no half-written file is left. A clip still being encoded when the popup opens is taken up once it is written.
/// </summary>
public sealed class SharePanel : Component, ISharePanel
{
    public DeviceFolders? folders;
    public UiText? statusText;
    public UiButton? saveButton;
    public UiButton? clipButton;

    /// <summary>Where a clip still being made comes from; without it only a clip handed over is offered.</summary>
    public ScreenshotSharer? sharer;

    public IWallClock clock = SystemWallClock.Instance;

    private string? image;
    private string? clip;

    public string? Image
    {
        get => image;
        set
        {
            image = value;
            SavedTo = null;
            ClipSavedTo = null;
            Refresh(image != null ? OfferLine : "No picture was taken.");
        }
    }

    public string? Clip
    {
        get => clip;
        set
        {
            clip = value;
            ClipSavedTo = null;
            Refresh(statusText?.Text ?? "");
        }
    }

    /// <summary>Where the last save of the picture went, or null.</summary>
    public string? SavedTo { get; private set; }

    /// <summary>Where the last save of the clip went, or null.</summary>
    public string? ClipSavedTo { get; private set; }

    // The card may open before the encode has even begun (the finish reaches the interface first), so it keeps
    // looking while it is shown; the sharer forgets its clip when the next level starts.
    protected override void OnFrame()
    {
        if (clip == null && sharer?.RecordedClip is { } made)
            Clip = made;
    }

    /// <summary>Copies the picture into the pictures folder; on any trouble says why and leaves no file behind.</summary>
    public bool Save()
    {
        if (image == null || !File.Exists(image))
        {
            Refresh("No picture to save.");
            return false;
        }
        if (Copy(image, ".png", "picture") is not { } target)
            return false;
        SavedTo = target;
        Refresh(SavedLine(target));
        return true;
    }

    /// <summary>Copies the clip into the pictures folder, named like the pictures; on any trouble says why.</summary>
    public bool SaveClip()
    {
        if (clip == null || !File.Exists(clip))
        {
            Refresh("No clip to save.");
            return false;
        }
        if (Copy(clip, ".gif", "clip") is not { } target)
            return false;
        ClipSavedTo = target;
        Refresh(SavedLine(target));
        return true;
    }

    private string? Copy(string source, string extension, string what)
    {
        if (folders == null)
        {
            Refresh("No pictures folder\nto save into.");
            return null;
        }
        var name = "torvex-" + clock.UtcNow.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + extension;
        var target = Path.Combine(folders.Pictures, name);
        var temp = target + ".part";
        try
        {
            Directory.CreateDirectory(folders.Pictures);
            File.Copy(source, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            Log.Warning($"Could not save the {what} in {folders.Pictures}: {e.Message}");
            Refresh($"The {what} could\nnot be saved.");
            return null;
        }
        return target;
    }

    /// <summary>The offer shown with a fresh picture.</summary>
    public const string OfferLine = "Save a picture\nof this level.";

    /// <summary>
    /// Where a picture went, on two lines that fit the offer's card: the last folder, then the file's name. The whole
    /// path would run off the card.
    /// </summary>
    public static string SavedLine(string path)
    {
        var folder = Path.GetFileName(Path.GetDirectoryName(path) ?? "");
        return (folder.Length > 0 ? "Saved in …/" + folder : "Saved") + "\n" + Path.GetFileName(path);
    }

    private void Refresh(string status)
    {
        if (statusText != null)
            statusText.Text = status;
        if (saveButton != null)
            saveButton.Interactable = image != null && SavedTo == null;
        if (clipButton != null)
            clipButton.Interactable = clip != null && ClipSavedTo == null;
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
            // Nothing more to do: the partial copy carries a .part name, so it is never taken for a picture.
        }
    }
}
