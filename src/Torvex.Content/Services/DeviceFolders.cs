namespace Torvex.Content;

/// <summary>
/// Where the game puts files a player keeps: saved pictures, and the capture of the last finished level waiting to
/// be saved. With a data folder (--data-dir) both live there, so a run leaves nothing elsewhere.
/// </summary>
public sealed record DeviceFolders(string Pictures, string Captures)
{
    /// <summary>$XDG_PICTURES_DIR/Torvex, else ~/Pictures/Torvex; captures in the cache folder. A data folder overrides both.</summary>
    public static DeviceFolders FromEnvironment(string? dataDir = null) => From(
        dataDir,
        Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"),
        Environment.GetEnvironmentVariable("XDG_CACHE_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static DeviceFolders From(string? dataDir, string? xdgPictures, string? xdgCache, string? home)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var full = Path.GetFullPath(dataDir);
            return new DeviceFolders(full, full);
        }
        var root = string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
        // XDG rules: relative values are invalid and ignored.
        var pictures = !string.IsNullOrEmpty(xdgPictures) && Path.IsPathRooted(xdgPictures)
            ? Path.Combine(xdgPictures, "Torvex")
            : Path.Combine(root, "Pictures", "Torvex");
        var cache = !string.IsNullOrEmpty(xdgCache) && Path.IsPathRooted(xdgCache)
            ? Path.Combine(xdgCache, "torvex")
            : Path.Combine(root, ".cache", "torvex");
        return new DeviceFolders(pictures, cache);
    }
}
