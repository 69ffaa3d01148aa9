using System.Diagnostics;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Hardening;

/// <summary>
/// A theory that needs the immutable file attribute (chattr +i), which refuses writes to root too. Skipped where the
/// tool or the file system lacks it, which is found out by trying.
/// </summary>
public sealed class ImmutableTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<bool> Available = new(Probe);

    public ImmutableTheoryAttribute()
    {
        if (!Available.Value)
            Skip = "chattr +i is not available here, so no file can be made to refuse writes for every user.";
    }

    /// <summary>Runs chattr; false when it is missing or refuses.</summary>
    public static bool Chattr(string change, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [change, path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            if (process == null)
                return false;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows())
            return false;
        using var folder = new TempFolder();
        var probe = folder.Write("probe", "x");
        if (!Chattr("+i", probe))
            return false;
        try
        {
            File.WriteAllText(probe, "y");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        finally
        {
            Chattr("-i", probe);
        }
    }
}
