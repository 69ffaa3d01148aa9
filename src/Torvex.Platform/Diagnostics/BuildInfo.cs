using System.Reflection;
using System.Runtime.InteropServices;

namespace Torvex.Platform;

/// <summary>The build's version, set once for the game and the authoring tool in Directory.Build.props.</summary>
public static class BuildInfo
{
    /// <summary>The version as built, for example "0.1.0"; any build metadata after a '+' is left off.</summary>
    public static string Version { get; } = Read();

    /// <summary>The first line of the program's log: the version, the platform and the runtime it runs on.</summary>
    public static string LogLine(string program) =>
        $"{program} {Version} {RuntimeInformation.RuntimeIdentifier} (.NET {Environment.Version})";

    private static string Read()
    {
        var informational = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                            ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3)
                            ?? "0.0.0";
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
