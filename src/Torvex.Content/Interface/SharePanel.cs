using System.Globalization;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The share popup: offers the picture of the finished level and, on "save", copies it into the pictures folder and
/// says where it went. The copy is written beside its final name and renamed, so no half-written file is left.
/// </summary>
public sealed class SharePanel : Component, ISharePanel
{
    public DeviceFolders? folders;
    public UiText? statusText;
    public UiButton? saveButton;
    public IWallClock clock = SystemWallClock.Instance;

    private string? image;

    public string? Image
    {
        get => image;
        set
        {
            image = value;
            SavedTo = null;
            Refresh(image != null ? OfferLine : "No picture was taken.");
        }
    }

    public string? Clip { get; set; }

    /// <summary>Where the last save went, or null.</summary>
    public string? SavedTo { get; private set; }

    /// <summary>Copies the picture into the pictures folder; on any trouble says why and leaves no file behind.</summary>
    public bool Save()
    {
        if (image == null || !File.Exists(image))
        {
            Refresh("No picture to save.");
            return false;
        }
        if (folders == null)
        {
            Refresh("No pictures folder\nto save into.");
            return false;
        }
        var name = "torvex-" + clock.UtcNow.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        var target = Path.Combine(folders.Pictures, name);
        var temp = target + ".part";
        try
        {
            Directory.CreateDirectory(folders.Pictures);
            File.Copy(image, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            Log.Warning($"Could not save the picture in {folders.Pictures}: {e.Message}");
            Refresh("The picture could\nnot be saved.");
            return false;
        }
        SavedTo = target;
        Refresh(SavedLine(target));
        return true;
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
