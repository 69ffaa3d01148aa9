using System.Runtime;
using Torvex.Platform;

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
            var given = DataDirIn(args) ?? CacheFolder();
            if (given == null)
                return;
            // Absolute, because the working directory changes for a moment while the window opens.
            var folder = Path.GetFullPath(given);
            Directory.CreateDirectory(folder);
            if (!Usable(Path.Combine(folder, FileName)))
                return;
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing is lost but speed.
        }
    }

    /// <summary>
    /// The runtime reads the record with no limit and would block on a FIFO or read a link to /dev/zero for ever, so
    /// anything but a regular file of sensible size is moved aside, and the run goes without the record if it cannot be.
    /// </summary>
    internal static bool Usable(string record)
    {
        var kind = OutsideFile.KindOf(record);
        if (kind is null)
            return true;
        long length = kind == FileKind.Regular ? new FileInfo(record).Length : 0;
        if (kind == FileKind.Regular && length <= MaxRecordBytes)
            return true;
        var why = kind == FileKind.Regular ? $"holds {length} bytes, more than the {MaxRecordBytes} a record may" : $"is {OutsideFile.Describe(kind.Value)}, not a regular file";
        var aside = $"{record}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(record, aside, overwrite: false);
            Log.Warning($"Start-up compile record '{record}' {why}; it was moved to '{aside}' and a new one is made.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Start-up compile record '{record}' {why} and could not be moved aside ({e.Message}); this run goes without it.");
            return false;
        }
    }

    // A record of a few thousand methods is tens of kilobytes.
    internal const long MaxRecordBytes = 16 << 20;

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
