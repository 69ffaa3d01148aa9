using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Desktop.Tests;

/// <summary>
/// The archive a player downloads, built by build/package.sh, unpacked and run where no .NET is installed.
/// It takes a minute or two to build: leave it out of a quick loop with --filter "Category!=Archive".
/// </summary>
[Trait("Category", "Archive")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinuxArchiveTests(LinuxArchive archive) : IClassFixture<LinuxArchive>
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);

    private (int code, string output) Play(string home, params string[] args)
    {
        Directory.CreateDirectory(home);
        // Started from elsewhere, so the program must find its content beside itself, not in the working folder.
        return LinuxArchive.Run(Path.Combine(archive.Folder, "Torvex"), args, home, archive.PlayerEnvironment(home), RunTimeout);
    }

    [Fact]
    public void Archive_HoldsOneFolder_WithTheProgramItsContentLicenceNoticesAndDesktopFiles()
    {
        string[] expected =
        [
            "Torvex", "libraylib.so", "Content/Json/LevelsData", "Content/Models/House.json", "LICENSE",
            "THIRD-PARTY-NOTICES.md", "torvex.desktop", "torvex.png", "install.sh", "uninstall.sh",
        ];
        foreach (var file in expected)
            Assert.True(File.Exists(Path.Combine(archive.Folder, file)), $"the archive has no {file}");
        foreach (var program in new[] { "Torvex", "install.sh", "uninstall.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(archive.Folder, program)).HasFlag(UnixFileMode.UserExecute), $"{program} is not executable");
        // Single file: no managed assemblies or debug files lie beside the program.
        Assert.Empty(Directory.GetFiles(archive.Folder, "*.dll").Concat(Directory.GetFiles(archive.Folder, "*.pdb")));
        // The menu entry's picture is a PNG the authoring tool drew: 256 pixels square, from the PNG header.
        var icon = File.ReadAllBytes(Path.Combine(archive.Folder, "torvex.png"));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, icon[..4]);
        Assert.Equal((256, 256), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(20))));
    }

    [Fact]
    public void UnpackedProgram_WinsLevelOne_Headless_WithNoDotnetInstalled()
    {
        var home = Path.Combine(archive.WorkPath, "home-play");
        Directory.CreateDirectory(home);
        Assert.NotEqual(0, LinuxArchive.Run("sh", ["-c", "command -v dotnet"], home, archive.PlayerEnvironment(home), RunTimeout).code);
        var (code, output) = Play(home, "--headless", "--autoplay", "--level", "1");
        Assert.True(code == (int)ExitCode.Ok, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"torvex {BuildInfo.Version} linux-x64 ", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("result: won level=1 ", StringComparison.Ordinal));

        var (versionCode, version) = Play(Path.Combine(archive.WorkPath, "home-version"), "--version");
        Assert.Equal(((int)ExitCode.Ok, BuildInfo.Version), (versionCode, version.Trim()));
    }

    [Fact]
    public void UnpackedProgram_ReadsTheLevelFileBesideIt()
    {
        // The levels are embedded too; breaking the copy beside the program shows that copy is the one read.
        var levels = Path.Combine(archive.Folder, "Content", "Json", "LevelsData");
        var original = File.ReadAllBytes(levels);
        try
        {
            File.WriteAllText(levels, "{ not a level");
            var (code, output) = Play(Path.Combine(archive.WorkPath, "home-broken"), "--headless", "--autoplay", "--level", "1");
            Assert.NotEqual((int)ExitCode.Ok, code);
            Assert.Contains("Json/LevelsData", output);
            Assert.DoesNotContain("result: won", output);
        }
        finally
        {
            File.WriteAllBytes(levels, original);
        }
    }

    [Fact]
    public void InstallScript_PutsTheGameInTheMenuForThisUser_AndUninstallTakesItAway_KeepingProgress()
    {
        var home = Path.Combine(archive.WorkPath, "home-install");
        var settings = Path.Combine(home, ".config", "torvex", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "{}");
        var env = archive.PlayerEnvironment(home);

        var (code, output) = LinuxArchive.Run("sh", [Path.Combine(archive.Folder, "install.sh")], home, env, RunTimeout);
        Assert.True(code == 0, output);
        var data = Path.Combine(home, ".local", "share");
        var entry = Path.Combine(data, "applications", "torvex.desktop");
        var program = Path.Combine(data, "torvex", "Torvex");
        Assert.True(File.Exists(entry), output);
        Assert.Contains($"Exec=\"{program}\"", File.ReadAllText(entry));
        Assert.Contains("Icon=torvex", File.ReadAllText(entry));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "torvex.png")));
        Assert.True(File.Exists(Path.Combine(data, "torvex", "Content", "Json", "LevelsData")));
        if (Tools.Find("desktop-file-validate") is { } validate)
        {
            var (valid, problems) = LinuxArchive.Run(validate, [entry], home, null, RunTimeout);
            Assert.True(valid == 0, problems);
        }
        // The installed copy runs by itself, through the command the installer links.
        var (played, log) = LinuxArchive.Run(Path.Combine(home, ".local", "bin", "torvex"), ["--headless", "--frames", "5"], home, env, RunTimeout);
        Assert.True(played == 0, log);

        // Installing again replaces the copy instead of refusing or nesting it.
        Assert.Equal(0, LinuxArchive.Run("sh", [Path.Combine(archive.Folder, "install.sh")], home, env, RunTimeout).code);
        Assert.False(Directory.Exists(Path.Combine(data, "torvex", Path.GetFileName(archive.Folder))));

        var (removed, removeLog) = LinuxArchive.Run("sh", [Path.Combine(data, "torvex", "uninstall.sh")], home, env, RunTimeout);
        Assert.True(removed == 0, removeLog);
        Assert.False(File.Exists(entry));
        Assert.False(Directory.Exists(Path.Combine(data, "torvex")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "torvex")));
        Assert.False(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "torvex.png")));
        Assert.Equal("{}", File.ReadAllText(settings));
    }
}
