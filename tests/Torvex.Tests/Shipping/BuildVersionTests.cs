using System.Xml.Linq;
using _Torvex;
using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Shipping;

/// <summary>One version, set in Directory.Build.props, is what the game and the tool say they are.</summary>
[Collection(SceneCollection.Name)]
public sealed class BuildVersionTests
{
    private static string VersionSet =>
        XDocument.Load(RepositoryFolder.File("Directory.Build.props")).Descendants("Version").Single().Value;

    [Fact]
    public void GameAndTool_ReportTheVersionTheBuildSets()
    {
        // A project that lost the shared props would say 1.0.0, the SDK's default.
        Assert.Equal(VersionSet, BuildInfo.Version);
        Assert.StartsWith($"torvex {VersionSet} ", BuildInfo.LogLine("torvex"));

        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, AuthorCli.Run(["--version"], output, TextWriter.Null));
        // The tool runs inside the test host here: it must still give its own version, not the host's.
        Assert.Equal(VersionSet, output.ToString().Trim());
    }

    [Fact]
    public void SettingsCard_ShowsTheVersion()
    {
        using var session = new GameSession();
        session.Host.Step();
        var settings = session.Ui.settingsUI!;
        var lines = settings.GetComponentsInChildren<UiText>(includeInactive: true).Select(t => t.Text);
        Assert.Contains($"Torvex {VersionSet}", lines);
    }
}
