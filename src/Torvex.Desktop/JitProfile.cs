using System.Runtime;

namespace Torvex.Desktop;

/// <summary>
/// Start-up compiles a few thousand methods before the first frame, most of them on the critical path. The runtime
/// can record which ones and, on the next start, compile them ahead of need on spare cores. The record is a cache:
/// it lives beside the data given with --data-dir, else in the user's cache folder, and a folder that cannot be
/// written only costs the head start.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Called first thing in Main, before the option parser itself is compiled, so it reads the raw arguments.</summary>
    public static void Start(string[] args)
    {
        try
        {
            var folder = DataDirIn(args) ?? CacheFolder();
            if (folder == null)
                return;
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing is lost but speed.
        }
    }

    internal static string? DataDirIn(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir")
                return i + 1 < args.Count && args[i + 1].Length > 0 ? args[i + 1] : null;
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
                return args[i]["--data-dir=".Length..] is { Length: > 0 } value ? value : null;
        }
        return null;
    }

    private static string? CacheFolder()
    {
        // The XDG rules: an absolute XDG_CACHE_HOME, else ~/.cache.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "torvex");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "torvex");
    }
}
