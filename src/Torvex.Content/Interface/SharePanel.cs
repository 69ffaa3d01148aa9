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
            Refresh(image != null ? "Save a picture of this level." : "No picture of this level was taken.");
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
            Refresh("There is no picture to save.");
            return false;
        }
        if (folders == null)
        {
            Refresh("There is no pictures folder to save into.");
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
            Refresh($"Could not save the picture in {folders.Pictures}: {e.Message}");
            return false;
        }
        SavedTo = target;
        Refresh("Saved to " + ShortPath(target));
        return true;
    }

    /// <summary>A path cut to its last folder and file name, so it fits under the button: "…/Torvex/torvex-1.png".</summary>
    public static string ShortPath(string path)
    {
        var file = Path.GetFileName(path);
        var folder = Path.GetFileName(Path.GetDirectoryName(path) ?? "");
        var shortened = folder.Length > 0 ? "…/" + folder + "/" + file : file;
        return shortened.Length < path.Length ? shortened : path;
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
