using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>Saves the frame being drawn as a PNG. Call before EndDrawing: after the swap the back buffer is undefined.</summary>
public static class Screenshot
{
    private static int written;

    /// <summary>Writes beside the target and renames, so a failed write never leaves half a file.</summary>
    public static bool Save(string path, out string problem) => Write(Read(), path, out problem);

    /// <summary>The frame being drawn, for <see cref="Write"/>: on the GL's thread, before the swap.</summary>
    public static Image Read()
    {
        Rlgl.DrawRenderBatchActive();
        return LoadImageFromScreen();
    }

    /// <summary>
    /// Writes and unloads an image <see cref="Read"/> took. Needs no GL, so any thread may do it: the PNG encoder
    /// takes a whole frame's time or more at window sizes, too long for the thread that draws.
    /// </summary>
    public static bool Write(Image image, string path, out string problem)
    {
        problem = "";
        // Two writes of one path at once must not share a temporary file.
        string temp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref written)}.tmp.png";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!ExportImage(image, temp))
            {
                problem = $"could not write {path}";
                return false;
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not write {path}: {e.Message}";
            return false;
        }
        finally
        {
            UnloadImage(image);
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
