/*
 * Writes text or bytes to a file so that the target holds either its old content or the complete
 * new one. The path is checked first, then the bytes go to a temporary file that is moved over the
 * target, and expected failures come out as AuthorException with an exit code.
 */
using System.Text;

namespace Torvex.Author;

/// <summary>Writes a file through a temporary file beside it, so a failed run never leaves half a model or picture behind.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Encodes as UTF-8 without a byte order mark.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new AuthorException(ExitCodes.Usage, $"\"{path}\" is not a file path: {ex.Message}");
        }
        // For a root such as / this is null, which Directory.Exists answers with false, so a root
        // is refused as well.
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
            throw new AuthorException(ExitCodes.Failed, $"{path}: the folder {folder} does not exist.");
        if (Directory.Exists(full))
            throw new AuthorException(ExitCodes.Failed, $"{path}: is a folder, not a file.");

        // The same folder keeps the move on one volume, where it is a rename and not a copy. The
        // GUID keeps runs at the same time apart.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                // The bytes must be on disk before the move gives them the target's name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw new AuthorException(ExitCodes.Failed, $"{path}: could not be written: {ex.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the message about the failed write is what matters.
        }
    }
}
