using System.Globalization;

namespace Torvex.Author;

/// <summary>
/// How the player-like bot's win rates must run through the levels: the first level of the game is all but always
/// won, none is too hard for a casual player, and within a chapter the levels get harder, allowing a small dip.
/// </summary>
public static class DifficultyRules
{
    /// <summary>The first level's least win rate, in percent: a new player must not lose it.</summary>
    public const double FirstLevelWinRate = 95;

    /// <summary>Every level's least win rate, in percent.</summary>
    public const double LeastWinRate = 40;

    /// <summary>
    /// A small dip: how many points more often a level may be won than the hardest before it in its chapter. Fifty
    /// games measure a rate of 70% to within about 6.5 points (one standard error), so a smaller allowance would
    /// judge noise; a larger one would let a chapter slide back toward easy.
    /// </summary>
    public const double AllowedDip = 10;

    /// <summary>Every rule the table breaks, one line each; none when it keeps them all.</summary>
    public static List<string> Breaks(IReadOnlyList<LevelDifficulty> table)
    {
        var breaks = new List<string>();
        string Rate(double r) => r.ToString("0.0", CultureInfo.InvariantCulture) + "%";
        foreach (var row in table)
        {
            if (row.Level == 1 && row.WinRate < FirstLevelWinRate)
                breaks.Add($"level 1 is won {Rate(row.WinRate)} of the time, less than {Rate(FirstLevelWinRate)}.");
            if (row.WinRate < LeastWinRate)
                breaks.Add($"level {row.Level} is won {Rate(row.WinRate)} of the time, less than {Rate(LeastWinRate)}.");
        }
        foreach (var chapter in table.GroupBy(r => r.Chapter))
        {
            LevelDifficulty? hardest = null;
            foreach (var row in chapter.OrderBy(r => r.Level))
            {
                if (hardest != null && row.WinRate > hardest.WinRate + AllowedDip)
                    breaks.Add($"level {row.Level} ({Rate(row.WinRate)}) is more than {AllowedDip:0} points easier than level {hardest.Level} ({Rate(hardest.WinRate)}) before it in chapter {chapter.Key}.");
                if (hardest == null || row.WinRate < hardest.WinRate)
                    hardest = row;
            }
        }
        return breaks;
    }
}
