using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>Saves the frame being drawn as a PNG. Call before EndDrawing: after the swap the back buffer is undefined.</summary>
public static class Screenshot
{
    /// <summary>Writes beside the target and renames, so a failed write never leaves half a file.</summary>
    public static bool Save(string path, out string problem)
    {
        problem = "";
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        string temp = $"{path}.{Environment.ProcessId}.tmp.png";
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
