using System.Diagnostics;

namespace Torvex.Desktop.Tests;

/// <summary>Finding and running the command-line tools the window tests drive.</summary>
internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Runs xdotool on the display and returns its output; fails the test with the install hint when it is missing.</summary>
    public static string Xdotool(string display, string arguments)
    {
        var xdotool = Find("xdotool") ?? throw new InvalidOperationException($"xdotool is not installed; the input tests need it: {XvfbDisplay.InstallHint}");
        var psi = new ProcessStartInfo(xdotool, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {arguments} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {arguments} failed ({p.ExitCode}): {error.Result}");
        return output.Result.Trim();
    }
}
