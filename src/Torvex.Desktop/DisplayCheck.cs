namespace Torvex.Desktop;

/// <summary>Whether a window can be opened: raylib crashes the process instead of failing when there is no display.</summary>
public static class DisplayCheck
{
    public static bool Available => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string Advice =
        "Torvex needs a display to open its window, and neither DISPLAY nor WAYLAND_DISPLAY is set.\n" +
        "Run it under a virtual X server, for example:  xvfb-run -a dotnet Torvex.dll\n" +
        "(on Debian: apt-get install xvfb xauth)";
}
