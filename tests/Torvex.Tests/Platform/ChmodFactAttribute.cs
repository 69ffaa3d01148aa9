namespace Torvex.Tests.Platform;

/// <summary>
/// A fact that needs a read-only folder to refuse writes. It is skipped where it cannot (running as root), which is
/// found out by trying.
/// </summary>
public sealed class ChmodFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> ReadOnlyFoldersRefuseWrites = new(Probe);

    public ChmodFactAttribute()
    {
        if (!ReadOnlyFoldersRefuseWrites.Value)
            Skip = "A read-only folder can still be written here (running as root), so chmod cannot cause the failure.";
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows())
            return false;
        using var folder = new TempFolder();
        var locked = folder.File("locked");
        Directory.CreateDirectory(locked);
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(Path.Combine(locked, "probe"), "x");
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
