/*
 * Holds docs/levels.md and README.md to the values the program itself uses. The template tables
 * are read out by heading and compared, in order, with the registries of GameScene. The first json
 * example is written to a temporary folder and run through AuthorCli like a user's file. Each cap
 * sentence is built from a ContentLimits value and looked up in the named document, so a change to
 * a registry, a limit or the docs' wording has to be made on both sides.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using _Torvex;
using Torvex.Author;
using Torvex.Content;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// docs/levels.md stays true: its template lists are the registries, its caps the game's, and its worked example
/// checks clean.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed partial class LevelDocsTests
{
    private static readonly string Docs = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "levels.md"));

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Torvex.sln, so the docs are found
    /// whatever the working directory. Above the drive's root Parent is null, and the loop ends in
    /// the exception.
    /// </summary>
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
        // The newline is part of the search, so a longer heading that begins with the same words
        // does not match. It also means the docs must end their lines with a bare line feed.
        int at = Docs.IndexOf($"### {heading}\n", StringComparison.Ordinal);
        Assert.True(at >= 0, $"docs/levels.md has no heading \"### {heading}\"");
        var section = Docs[at..];
        // Starting at 1 skips the section's own first #; the next line that begins with #, at
        // whatever heading level, ends the section. Without one the result is -1 and the section
        // runs to the end of the text.
        int next = section.IndexOf("\n#", 1, StringComparison.Ordinal);
        return [.. TableName().Matches(next < 0 ? section : section[..next]).Select(m => m.Groups[1].Value)];
    }

    /// <summary>
    /// A row that opens with Pillar in backquotes gives Pillar; a row without backquotes in its
    /// first cell, such as the divider, drops out.
    /// </summary>
    [GeneratedRegex(@"^\| `([^`]+)` \|", RegexOptions.Multiline)]
    private static partial Regex TableName();

    [Fact]
    public void TemplateLists_AreTheRegistries_InTheirOrder()
    {
        var problems = new List<string>();
        var voxels = GameScene.VoxelObjects(ContentResources.Create(), problems);
        Assert.Empty(problems);

        // Whole sequences are compared, so a name out of place fails just as a missing one does.
        Assert.Equal(voxels.voxelProducts.Select(t => t.Name), NamesUnder("Voxel objects"));
        Assert.Equal(GameScene.Obstacles().obstacles.Select(t => t.Name), NamesUnder("Obstacles"));
        Assert.Equal(GameScene.Adjustments().adjustments.Select(t => t.Name), NamesUnder("Adjustments"));
    }

    [Fact]
    public void WorkedExample_ChecksClean_WithTheMakersModelBesideIt()
    {
        // Singleline lets the dot cross line ends, and the lazy match stops at the first closing
        // fence.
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
        // The count is the example's own: a level added to it changes the number expected here.
        Assert.Contains("2 levels, no problem found", output.ToString());
    }

    // Each cap as the docs write it, from the game's own value: a bound changed in code and not in the docs fails here.
    public static TheoryData<string, string> Caps => new()
    {
        { "docs/levels.md", $"at most {N(ContentLimits.MaxLevels)} levels in a file" },
        { "docs/levels.md", $"{N(ContentLimits.MaxObstaclesPerLevel)} obstacles (coins included) in one level" },
        { "docs/levels.md", $"each coordinate within {N(ContentLimits.MaxPosition)} of the origin" },
        { "docs/levels.md", $"each factor within {N(ContentLimits.MaxScale)} of 0" },
        { "docs/levels.md", $"each part must stay within {N(ContentLimits.MaxRotationPart)}" },
        { "docs/levels.md", $"1 to {N(ContentLimits.MaxModelCellsPerAxis)} cells on each axis" },
        { "docs/levels.md", $"at most {N(ContentLimits.MaxModelCells)} filled cells" },
        { "docs/levels.md", $"a `cellSize` from {N(ContentLimits.MinCellSize)} to {N(ContentLimits.MaxCellSize)} units" },
        { "docs/levels.md", $"its `pivot` within {N(ContentLimits.MaxPivot)} units" },
        { "README.md", $"| levels in the level file | at most {N(ContentLimits.MaxLevels)} |" },
        { "README.md", $"| obstacles in one level, coins included | at most {N(ContentLimits.MaxObstaclesPerLevel)} |" },
        { "README.md", $"each coordinate within {N(ContentLimits.MaxPosition)} of the origin |" },
        { "README.md", $"each factor within {N(ContentLimits.MaxScale)} of zero |" },
        { "README.md", $"each of x, y, z, w within {N(ContentLimits.MaxRotationPart)} |" },
        { "README.md", $"| a model's `size` | 1 to {N(ContentLimits.MaxModelCellsPerAxis)} cells on each axis |" },
        { "README.md", $"| a model's filled cells | at most {N(ContentLimits.MaxModelCells)} |" },
        { "README.md", $"| a model's `cellSize` | {N(ContentLimits.MinCellSize)} to {N(ContentLimits.MaxCellSize)} world units |" },
        { "README.md", $"| a model's `pivot` | each coordinate within {N(ContentLimits.MaxPivot)} of the matrix corner |" },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Caps_AreTheGamesOwn(string file, string text)
    {
        // Runs of whitespace become one space, so a sentence wrapped over two lines still matches.
        // The expected texts must hold single spaces for the same reason.
        var written = Regex.Replace(File.ReadAllText(Path.Combine(RepoRoot(), file)), @"\s+", " ");
        Assert.True(written.Contains(text, StringComparison.Ordinal), $"{file} does not say \"{text}\"");
    }

    /// <summary>A bound as the docs write it: 1,000 and 0.01, or 1e18 for a power of ten past a million.</summary>
    private static string N(double value) =>
        value >= 1e6 ? $"1e{Math.Log10(value):0}" : value.ToString("#,0.##", CultureInfo.InvariantCulture);
}
