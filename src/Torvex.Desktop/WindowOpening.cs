using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// Opens the window so that raylib's own F12 capture never lands in the player's working directory. raylib saves
/// a screenshotNNN.png on every F12 into the folder that was current when the window opened, beside the picture the
/// game itself saves to the pictures folder; run from a source checkout, those strays ended up in the repository.
/// The window is therefore opened from a private temporary folder, removed when the window closes.
/// </summary>
internal static class WindowOpening
{
    private static string? aside;

    /// <summary>InitWindow, with raylib's capture folder set to a private one; the working directory is restored.</summary>
    public static void Open(int width, int height, string title)
    {
        string? previous = null;
        try
        {
            previous = Directory.GetCurrentDirectory();
            aside ??= Directory.CreateTempSubdirectory("torvex-window-").FullName;
            Directory.SetCurrentDirectory(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No temporary folder: the window opens where it is; only raylib's stray capture is at stake.
            previous = null;
        }
        try
        {
            InitWindow(width, height, title);
        }
        finally
        {
            if (previous != null)
                Directory.SetCurrentDirectory(previous);
        }
    }

    /// <summary>
    /// Removes what raylib captured on the latest F12 (it has written it by the time the game sees the key), so a
    /// run that is killed leaves at most an empty folder behind.
    /// </summary>
    public static void DiscardCaptures()
    {
        if (aside == null)
            return;
        try
        {
            foreach (var capture in Directory.EnumerateFiles(aside))
                File.Delete(capture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed with the folder when the window closes.
        }
    }

    /// <summary>Closes the window if it opened, then removes raylib's captures with their folder.</summary>
    public static void Close()
    {
        if (IsWindowReady())
            CloseWindow();
        if (aside == null)
            return;
        try
        {
            Directory.Delete(aside, recursive: true);
            aside = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which the system cleans.
        }
    }
}
