/*
 * Runs the author tool's check command in-process through AuthorCli.Run and judges it by exit
 * code, printed lines and error text. Tests write level files into a temporary folder, made for
 * each test and deleted after it, and pass the path to the Check helper. They cover three depths:
 * reading the file alone, letting the bot play each level once with --play, and playing each level
 * many times with --human. Expected texts are matched closely, so a change of wording in the
 * command shows up here.
 */
using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Game;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>torvex-author check: a level file as the game would play it with --levels.</summary>
[Collection(SceneCollection.Name)]
public sealed class CheckCommandTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Empty lines are dropped from the output, so output[^1] is the last line with text, where the
    /// command puts its verdict. Errors stay one string, since tests only search them.
    /// </summary>
    private static (int Code, string[] Output, string Error) Check(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AuthorCli.Run(["check", .. args], output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void BrokenFile_ListsEveryProblem_WithLevelLineAndMember_AndExits4()
    {
        // Level 1 is sound. Level 2 carries two misspelt names and level 3 a null chapter, which
        // makes the three problems counted at the end.
        var path = folder.Write("mine.txt", string.Join(";\n",
            LevelText.Level(1, "Tower"),
            LevelText.Level(2, "Towr", $"[{LevelText.Obstacle("Pillar")}, {LevelText.Obstacle("Pilar")}]"),
            LevelText.Level(3, replace: ("chapter", "\"chapter\": null"))));

        var (code, output, error) = Check(path);

        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains("cannot be played", error);
        // Level 2 takes lines 9 to 16 of the file, level 3 lines 17 to 24.
        Assert.Single(output, l => Placed(l, path, 2, 9, 16, "voxelProductData.name") && l.Contains("\"Towr\""));
        // Obstacles are indexed from zero: [1] is the misspelt second one, and the correct first
        // one must not be reported.
        Assert.Single(output, l => Placed(l, path, 2, 9, 16, "obstacles[1].id") && l.Contains("\"Pilar\""));
        Assert.Single(output, l => Placed(l, path, 3, 17, 24, "chapter") && l.Contains("null"));
        // The total also proves that nothing beyond the three expected problems was reported.
        Assert.Equal($"{path}: 3 problems.", output[^1]);
    }

    private static bool Placed(string line, string path, int level, int firstLine, int lastLine, string member)
    {
        var match = System.Text.RegularExpressions.Regex.Match(line, @"^(.*): level (\d+), line (\d+), ([^:]+): ");
        return match.Success && match.Groups[1].Value == path && int.Parse(match.Groups[2].Value) == level
               && int.Parse(match.Groups[3].Value) is var at && at >= firstLine && at <= lastLine && match.Groups[4].Value == member;
    }

    [Fact]
    public void MakersOwnModel_BesideTheFile_IsKnown_AndABrokenOneIsNamed()
    {
        folder.Write("Models/Arch.json", VoxelModelFile.Write(BuiltInVoxelModels.Arch()));
        var path = folder.Write("mine.txt", LevelText.Level(1, "Arch") + ";\n");

        var clean = Check(path);
        Assert.True(clean.Code == ExitCodes.Ok, string.Join('\n', clean.Output) + clean.Error);
        // The separator after the only level does not count as the start of a second, empty one.
        Assert.Equal($"{path}: 1 level, no problem found.", clean.Output[^1]);

        // The level file is unchanged and uses only Arch, yet the check now fails: a model that
        // cannot be read is a problem even when no level names it.
        folder.Write("Models/Wall.json", "{ \"version\": 1 ");
        var broken = Check(path);
        Assert.Equal(ExitCodes.BadInput, broken.Code);
        Assert.Contains(broken.Output, l => l.Contains("Voxel model \"Wall\" is left out") && l.Contains("Models/Wall.json"));
    }

    [Fact]
    public void Play_RunsTheBotOnEachLevel_AndNamesTheOnesItCannotWin()
    {
        // The bot wins the shipped first level; a level whose object is out of every ball's reach it cannot.
        Assert.True(ContentResources.Create().TryLoad(_Torvex.GameManager.levelJsonPath, out var shipped, out var loadError), loadError);
        var first = _Torvex.LevelFile.Cut(shipped)[0];
        var unreachable = first.Replace("\"z\": 12}", "\"z\": 300}");
        // Replace returns the text unchanged when it finds no match. Without this assert, a change
        // in how the shipped level is written would leave two winnable levels, and the failure
        // would show up far from its cause.
        Assert.NotEqual(first, unreachable);
        var path = folder.Write("mine.txt", first + ";\n" + unreachable);
        // Both are process-wide, so they are noted here and compared at the end: the command must
        // put back whatever it swapped for playing.
        var before = (TextResources.Current, SettingsStore.Current);

        var (code, output, _) = Check(path, "--play");

        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains(output, l => l.StartsWith("level 1: won", StringComparison.Ordinal));
        Assert.Contains(output, l => l.StartsWith("level 2: not won", StringComparison.Ordinal));
        Assert.Equal($"{path}: the bot cannot win level 2 in three balls.", output[^1]);
        Assert.Equal(before, (TextResources.Current, SettingsStore.Current));
    }

    /// <summary>
    /// Writes a file whose level 1 is the shipped first level and whose level 2 is the same with
    /// its object moved from z 12 to z 300, and returns its path.
    /// </summary>
    private string ShippedFirstAndUnreachable()
    {
        Assert.True(ContentResources.Create().TryLoad(_Torvex.GameManager.levelJsonPath, out var shipped, out var loadError), loadError);
        var first = _Torvex.LevelFile.Cut(shipped)[0];
        var unreachable = first.Replace("\"z\": 12}", "\"z\": 300}");
        Assert.NotEqual(first, unreachable);
        return folder.Write("mine.txt", first + ";\n" + unreachable);
    }

    [Fact]
    public void PlayHuman_PlaysEachLevelNTimes_InWorkers_AndPrintsWinRatesAndBalls()
    {
        var path = ShippedFirstAndUnreachable();

        var (code, output, error) = Check(path, "--play", "--human", "3", "--workers", "2");

        Assert.True(code == ExitCodes.Ok, string.Join('\n', output) + error);
        // Rows are addressed from the table's header, so lines printed before it do not matter:
        // Row(1) is level 1, Row(2) level 2.
        int header = Array.FindIndex(output, l => l.StartsWith("chapter", StringComparison.Ordinal));
        Assert.True(header >= 0, string.Join('\n', output));
        string[] Row(int at) => output[header + at].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The House is won by every hand; a level out of reach by none, with all three balls spent each time.
        Assert.Equal(["1", "1", "3/3", "100.0%"], Row(1)[..4]);
        // The average number of balls varies with the hands played, so only its possible range is
        // checked. Level 2 has an exact 3.00 because a lost game counts as three balls.
        Assert.InRange(double.Parse(Row(1)[4], System.Globalization.CultureInfo.InvariantCulture), 1.0, 3.0);
        Assert.Equal(["1", "2", "0/3", "0.0%", "3.00"], Row(2));
        // A level that is too hard is reported here, but the exit code stays Ok, unlike plain
        // --play, where a level the bot cannot win gives BadInput.
        Assert.Contains(output, l => l == $"{path}: difficulty: level 2 is won 0.0% of the time, less than 40.0%.");
        // Two levels at three games each make the 6; the time taken is left open.
        Assert.Matches(@": 6 games of the player-like bot \(3 a level\) on 2 processes in [0-9.]+ s\.$", output[^1]);
    }

    [Theory]
    [InlineData(new[] { "--play", "--human", "0" }, "each level is played at least once")]
    [InlineData(new[] { "--human", "5" }, "it goes with --play")]
    [InlineData(new[] { "--play", "--human", "2", "--workers", "0" }, "at least one process")]
    public void PlayHuman_WithCountsThatMakeNoSense_IsAUsageError(string[] options, string message)
    {
        // The file itself is playable, so the usage error can only come from the options, and no
        // table may be printed.
        var path = ShippedFirstAndUnreachable();
        var (code, output, error) = Check([path, .. options]);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain(output, l => l.StartsWith("chapter", StringComparison.Ordinal));
    }

    [Fact]
    public void Check_WithoutAFile_ChecksTheShippedLevels()
    {
        var (code, output, error) = Check();
        Assert.True(code == ExitCodes.Ok, error);
        // The number of levels is left open, so adding shipped levels does not break the test.
        Assert.Matches(@"Content/Json/LevelsData: \d+ levels, no problem found\.$", output[^1]);
    }

    /// <summary>
    /// A path that leads to a folder gets a different message from one where no file lies, but both
    /// count as bad input, not as wrong usage.
    /// </summary>
    [Theory]
    [InlineData("nothing.txt", "no such level file")]
    [InlineData("", "is a folder")]
    public void MissingFile_IsRefused(string name, string message)
    {
        var (code, _, error) = Check(Path.Combine(folder.Path, name));
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains(message, error);
    }
}
