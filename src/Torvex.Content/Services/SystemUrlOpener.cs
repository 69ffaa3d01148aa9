using System.ComponentModel;
using System.Diagnostics;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Opens an address with the desktop's own opener (xdg-open). The address goes in as one argument of an argument
/// list, never through a shell, so nothing in it can run as a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const string Opener = "xdg-open";

    public bool TryOpen(Uri address, out string problem)
    {
        problem = "";
        var start = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                problem = $"{Opener} did not start.";
                return false;
            }
            // The opener's chatter is not ours to show; reading it keeps a full pipe from stalling it.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return true;
        }
        catch (Win32Exception e)
        {
            // The system's reason is long; the player gets the gist in one line, the log the rest.
            Log.Debug($"{Opener} could not be started: {e.Message}");
            problem = $"There is no {Opener} here to open web pages.";
            return false;
        }
    }
}
