using System.Diagnostics;
using Torvex.Author;
using Xunit.Abstractions;

namespace Torvex.Tests.Content;

/// <summary>The rules the player-like bot's win rates must keep through the levels, on made-up tables.</summary>
public sealed class DifficultyRulesTests
{
    // Win rates in percent, level 1 first; each level played 50 times.
    private static List<LevelDifficulty> Table(params double[] rates) =>
        rates.Select((r, i) => new LevelDifficulty(i + 1, 50, (int)Math.Round(r / 2), 1.5)).ToList();

    private static double[] Chapter(double first, params double[] rest) =>
        [first, .. rest, .. Enumerable.Repeat(rest.Length > 0 ? rest[^1] : first, 9 - rest.Length)];

    public static TheoryData<double[], string?> Tables => new()
    {
        { Chapter(100, 96, 90, 84, 80, 76, 70, 64, 60, 56), null },
        // A dip of exactly the allowance is small; one point more is not.
        { Chapter(100, 80, 90), null },
        { Chapter(100, 80, 92), "level 3 (92.0%) is more than 10 points easier than level 2 (80.0%) before it in chapter 1." },
        // The hardest level before counts, not only the one just before: a slow slide back to easy is caught.
        { Chapter(100, 60, 68, 76), "level 4 (76.0%) is more than 10 points easier than level 2 (60.0%) before it in chapter 1." },
        // A new chapter starts again from easy.
        { [.. Chapter(100, 50), .. Chapter(96, 80)], null },
        { Chapter(94), "level 1 is won 94.0% of the time, less than 95.0%." },
        { Chapter(96, 60, 54, 38), "level 4 is won 38.0% of the time, less than 40.0%." },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Breaks_NamesEachRuleATableBreaks(double[] rates, string? expected)
    {
        var breaks = DifficultyRules.Breaks(Table(rates));
        if (expected == null)
            Assert.Empty(breaks);
        else
            Assert.Contains(expected, breaks);
    }

    [Fact]
    public void Table_CountsWinsAndBalls_LevelByLevel_ALostGameAtThreeBalls()
    {
        var table = HumanPlay.Table(
        [
            new HumanGame(2, 1, false, 3, 900, null), new HumanGame(1, 1, true, 1, 300, null),
            new HumanGame(2, 2, true, 2, 700, null), new HumanGame(1, 2, true, 2, 500, null),
        ]);
        Assert.Equal([new LevelDifficulty(1, 2, 2, 1.5), new LevelDifficulty(2, 2, 1, 2.5)], table);
        Assert.Equal(50, table[1].WinRate);
        Assert.Equal(1, new LevelDifficulty(10, 1, 1, 1).Chapter);
        Assert.Equal(2, new LevelDifficulty(11, 1, 1, 1).Chapter);
    }

    [Theory]
    [InlineData("3 7 won 2 640", true)]
    [InlineData("3 7 lost 3 1200 the game failed: boom", true)]
    [InlineData("3 7 drew 2 640", false)]
    [InlineData("3 7 won", false)]
    [InlineData("? \"x\" is not LEVEL SEED", false)]
    public void WorkerLines_ReadBackAsWritten(string line, bool valid)
    {
        Assert.Equal(valid, HumanPlay.TryParse(line, out var game));
        if (valid)
            Assert.Equal(line, HumanPlay.Format(game));
    }
}

/// <summary>
/// Every shipped level played 50 times by the player-like bot, hand seeds 1 to 50: the table must keep the rules
/// of the order (level 1 all but always won, none too hard, chapters that get harder with small dips only).
/// The games run on one worker process a core and stop at the decision, so sixty levels take a few minutes.
/// </summary>
[Trait("Category", "Soak")]
public sealed class ShippedDifficultyTests(ITestOutputHelper log)
{
    private const int GamesPerLevel = 50;

    [Fact]
    public void PlayerLikeBot_FindsTheShippedLevels_InTheOrderOfTheirDifficulty()
    {
        var levels = ((IEnumerable<object[]>)ShippedLevelNumbers.All()).Count();
        var clock = Stopwatch.StartNew();
        var games = HumanPlay.Play(CheckCommand.ShippedLevelFile, levels, GamesPerLevel, Environment.ProcessorCount);
        var table = HumanPlay.Table(games);
        foreach (var line in HumanPlay.Lines(table))
            log.WriteLine(line);
        log.WriteLine($"{games.Count} games in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} processes");

        Assert.Empty(games.Where(g => g.Problem != null).Select(g => $"level {g.Level}, hand {g.Seed}: {g.Problem}"));
        Assert.Equal(levels, table.Count);
        Assert.All(table, row => Assert.Equal(GamesPerLevel, row.Games));
        Assert.Empty(DifficultyRules.Breaks(table));
    }
}
