/*
 * Checks how TextResources turns a name such as "Json/Levels" into text, searching content folders
 * in order and then the resources embedded in assemblies. The constructor builds one fixture for
 * all tests: folders A and B, a file just outside them, and a fake assembly. TryLoad gives the
 * text or an error that explains the failure, while Load gives the text or null and logs a
 * warning.
 */
using System.Text;
using Torvex.Platform;
using Torvex.Tests.Fakes;

namespace Torvex.Tests.Platform;

public sealed class TextResourcesTests : IDisposable
{
    private readonly TempFolder root = new();
    private readonly TextResources resources;

    public TextResourcesTests()
    {
        // Two content folders, A before B, then one assembly. Every embedded text carries a byte-order mark.
        root.Write("A/Json/Levels.json", "A levels");
        root.Write("A/Json/Exact", "A exact");
        root.Write("A/Json/Exact.json", "A exact json");
        root.Write("A/Json/Pick.json", "A pick json");
        root.Write("A/Json/Pick.txt", "A pick txt");
        // The mark is written as real bytes before "{}", so the test that expects "{}" fails if it
        // is left in the text.
        root.Write("A/Json/Bom.json", [.. Encoding.UTF8.GetPreamble(), .. "{}"u8]);
        root.Write("B/Json/Levels.json", "B levels");
        root.Write("B/Json/OnlyB.txt", "B only");
        root.Write("outside.json", "outside the content folders");
        // An embedded name is matched by its end, with the slashes of the asked name as dots, and
        // the match must start after a dot. "Json/Other" therefore does not find XJson.Other.json,
        // while "Json/Twice" fits two names with different beginnings.
        var assembly = new FakeResourceAssembly(
            "Game.Content",
            ("Game.Content.Json.Levels.json", "embedded levels"),
            ("Game.Content.Json.Embedded.json", "embedded"),
            ("Game.Content.Data.Plain", "plain"),
            ("Game.Content.XJson.Other.json", "not a dot boundary"),
            ("Game.Content.Json.Twice.json", "one"),
            ("Game.Extra.Json.Twice.json", "two"));
        resources = new TextResources([root.File("A"), root.File("B")], [assembly]);
    }

    public void Dispose() => root.Dispose();

    [Theory]
    [InlineData("Json/Levels", "A levels")] // the first folder shadows the second and the assembly
    [InlineData("Json/Levels.json", "A levels")]
    [InlineData("Json\\Levels", "A levels")]
    [InlineData("Json/Exact", "A exact")] // the name as given before .json
    [InlineData("Json/Pick", "A pick json")] // .json before .txt
    [InlineData("Json/OnlyB", "B only")]
    [InlineData("Json/Bom", "{}")]
    [InlineData("Json/Embedded", "embedded")]
    [InlineData("Data/Plain", "plain")]
    public void Found_InFoldersInOrder_ThenInAssemblies(string name, string expected)
    {
        // The error is passed as the assertion's message, so a failed lookup shows its reason.
        Assert.True(resources.TryLoad(name, out var text, out var error), error);
        Assert.Equal(expected, text);
        Assert.Equal(expected, resources.Load(name));
    }

    [Theory]
    [InlineData("Json/Nothing")]
    [InlineData("Json/Other")] // only "XJson.Other.json" exists, which is another folder
    public void Missing_SaysWhereItLooked(string name)
    {
        Assert.False(resources.TryLoad(name, out var text, out var error));

        Assert.Equal("", text);
        Assert.Contains($"'{name}'", error);
        Assert.Contains("not found", error);
        Assert.Contains(root.File("A"), error);
        Assert.Contains(root.File("B"), error);
        Assert.Contains("Game.Content", error);
    }

    [Fact]
    public void Load_ReturnsNullAndWarns_WhenMissing()
    {
        // The new Guid makes a name that no folder or assembly holds, and the same text is given
        // to LogCapture.
        var name = $"Json/Missing{Guid.NewGuid():N}";
        using var log = new LogCapture(name);

        Assert.Null(resources.Load(name));
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void AmbiguousEmbeddedName_IsAnError()
    {
        // Neither of the two matches is preferred; the error lists the names so that the clash can
        // be found.
        Assert.False(resources.TryLoad("Json/Twice", out _, out var error));
        Assert.Contains("ambiguous", error);
        Assert.Contains("Game.Extra.Json.Twice.json", error);
    }

    /// <summary>
    /// ROOTED is a placeholder, because an attribute needs a constant and the temporary folder's
    /// path is known only at run time. The backslash row matters on systems where a backslash does
    /// not separate folders: it must be refused there too.
    /// </summary>
    [Theory]
    [InlineData("../outside", "'..'")]
    [InlineData("Json/../../outside", "'..'")]
    [InlineData("..\\outside", "'..'")]
    [InlineData("ROOTED", "rooted")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("Json//Levels", "empty or '.'")]
    [InlineData("./Json/Levels", "empty or '.'")]
    [InlineData("Json/Levels\0", "not allowed")]
    public void NameThatCouldReachOutside_IsRefused(string name, string reason)
    {
        // Every refused name would find a file if it were followed: "outside.json" sits just above folder A.
        name = name.Replace("ROOTED", Path.Combine(root.Path, "outside"));

        Assert.False(resources.TryLoad(name, out var text, out var error));

        Assert.Equal("", text);
        Assert.Contains(reason, error);
    }
}
