namespace Torvex.Tests.Shipping;

/// <summary>The checked-out repository the tests were built from, for the files that describe the build itself.</summary>
internal static class RepositoryFolder
{
    public static string Root { get; } = Locate();

    public static string File(string relative) => Path.Combine(Root, relative);

    private static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Torvex.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No Torvex.sln above {AppContext.BaseDirectory}.");
    }
}
