using System.Text.RegularExpressions;
using Torvex.Author;
using Torvex.Content;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>docs/levels.md stays true: its template lists are the registries, and its worked example checks clean.</summary>
[Collection(SceneCollection.Name)]
public sealed partial class LevelDocsTests
{
    private static readonly string Docs = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "levels.md"));

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Torvex.sln")))
                return dir.FullName;
        throw new InvalidOperationException("The repository's root is not above the test's folder.");
    }

    /// <summary>The names in the first column of the table under heading <paramref name="heading"/>, in order.</summary>
    private static List<string> NamesUnder(string heading)
    {
        int at = Docs.IndexOf($"### {heading}\n", StringComparison.Ordinal);
        Assert.True(at >= 0, $"docs/levels.md has no heading \"### {heading}\"");
        var section = Docs[at..];
        int next = section.IndexOf("\n#", 1, StringComparison.Ordinal);
        return [.. TableName().Matches(next < 0 ? section : section[..next]).Select(m => m.Groups[1].Value)];
    }

    [GeneratedRegex(@"^\| `([^`]+)` \|", RegexOptions.Multiline)]
    private static partial Regex TableName();

    [Fact]
    public void TemplateLists_AreTheRegistries_InTheirOrder()
    {
        var problems = new List<string>();
        var voxels = GameScene.VoxelObjects(ContentResources.Create(), problems);
        Assert.Empty(problems);

        Assert.Equal(voxels.voxelProducts.Select(t => t.Name), NamesUnder("Voxel objects"));
        Assert.Equal(GameScene.Obstacles().obstacles.Select(t => t.Name), NamesUnder("Obstacles"));
        Assert.Equal(GameScene.Adjustments().adjustments.Select(t => t.Name), NamesUnder("Adjustments"));
    }

    [Fact]
    public void WorkedExample_ChecksClean_WithTheMakersModelBesideIt()
    {
        var example = Regex.Match(Docs, "```json\n(.*?)```", RegexOptions.Singleline);
        Assert.True(example.Success, "docs/levels.md has no json example");
        using var folder = new TempFolder();
        var path = folder.Write("my-levels/levels.txt", example.Groups[1].Value);
        var castle = BuiltInVoxelModels.Arch() with { Name = "Castle" };
        folder.Write("my-levels/Models/Castle.json", VoxelModelFile.Write(castle));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = AuthorCli.Run(["check", path], output, error);

        Assert.True(code == ExitCodes.Ok, output + error.ToString());
        Assert.Contains("2 levels, no problem found", output.ToString());
    }
}
