/*
 * Pins how a replay store under a temporary folder ranks clears, trims old replays and keeps a
 * best clear for a level. Two helpers build replays and outcomes in memory. The ranking tests hand
 * outcomes straight to IsBetter, and the rest add whole replays with explicit times, then read
 * back through Recent and Best. Replays are added in time order, because the expected file names
 * are built from those times.
 */
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Replays;

/// <summary>The replays folder: a cap per level, oldest out first, and a best clear that nothing pushes out.</summary>
public sealed class ReplayStoreTests
{
    /// <summary>
    /// Play covers the inclusive range from to from + frames - 1, so 300 frames after a wait of 900
    /// run from 900 to 1199. Checks gets one entry for each full CheckEvery frames of the whole
    /// recording, wait included; the division drops the remainder.
    /// </summary>
    private static Replay Made(int level, bool won, int balls, int coins, int frames, int from = 0) => new()
    {
        GameVersion = "test",
        StartLevel = level,
        PressPlay = true,
        Seed = 1,
        Physics = ReplayPhysics.Repeatable,
        Levels = [new ReplayLevel(level, "0123456789abcdef")],
        SettingInts = [],
        SettingStrings = [],
        Steps = [new ReplaySteps(32, from + frames)],
        Screens = [new ReplayScreen(0, 540, 960)],
        Touches = [],
        Keys = [],
        Checks = [.. Enumerable.Repeat(0UL, (from + frames) / Replay.CheckEvery)],
        Outcome = new ReplayOutcome(level, won, balls, coins, from, from + frames - 1, $"result: {(won ? "won" : "lost")} level={level} balls=0 frames={from + frames}"),
    };

    private static ReplayOutcome Clear(int balls, int coins, int frames, int from = 0) => Made(1, true, balls, coins, frames, from).Outcome;

    // Columns: the candidate's balls, coins and frames of play against the kept best's; whether the candidate wins.
    [Theory]
    [InlineData(1, 0, 900, 2, 5, 100, true)]   // fewer balls beat anything else
    [InlineData(2, 5, 100, 1, 0, 900, false)]
    [InlineData(2, 3, 900, 2, 2, 100, true)]   // same balls: more coins
    [InlineData(2, 2, 100, 2, 3, 900, false)]
    [InlineData(2, 3, 300, 2, 3, 301, true)]   // same balls and coins: fewer frames
    [InlineData(2, 3, 301, 2, 3, 300, false)]
    [InlineData(2, 3, 300, 2, 3, 300, false)]  // a tie keeps the one kept
    public void TheBestClear_IsFewestBalls_ThenMostCoins_ThenFewestFrames(int balls, int coins, int frames,
                                                                        int keptBalls, int keptCoins, int keptFrames, bool better)
    {
        // The candidate goes first and the kept best second; swapping them would turn the answer
        // round in every row but the tie.
        Assert.Equal(better, ReplayStore.IsBetter(Clear(balls, coins, frames), Clear(keptBalls, keptCoins, keptFrames)));
    }

    [Fact]
    public void FramesOfPlay_CountFromThePlayOfTheLevel_NotFromTheScenesStart()
    {
        // The same play after a longer wait on the start screen is no worse a clear.
        Assert.False(ReplayStore.IsBetter(Clear(1, 0, 300, from: 0), Clear(1, 0, 300, from: 900)));
        // One frame fewer wins although this play ends at frame 1198 and the other at 299.
        Assert.True(ReplayStore.IsBetter(Clear(1, 0, 299, from: 900), Clear(1, 0, 300, from: 0)));
    }

    [Fact]
    public void ALoss_IsNeverTheBest_AndAClearBeatsNone()
    {
        // A loss is refused even with nothing to beat, and with one ball and nine coins that would
        // rank well as a clear.
        Assert.False(ReplayStore.IsBetter(Made(1, false, 1, 9, 60).Outcome, null));
        Assert.True(ReplayStore.IsBetter(Clear(3, 0, 3000), null));
    }

    [Fact]
    public void ManyReplaysOfALevel_KeepTheNewestUpToTheCap_AndTheBestClearApart()
    {
        using var folder = new TempFolder();
        var store = ReplayStore.In(folder.Path);
        var start = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        // The best clear comes first, so the cap pushes its own copy out long before the end.
        store.Add(Made(3, true, 1, 4, 600), start);
        // With the first clear this makes KeptPerLevel + 5 replays, so five must go: the first and
        // those of minutes 1 to 4. Even minutes are two-ball wins with ever more coins, which
        // still must not displace the one-ball best.
        for (int i = 1; i <= ReplayStore.KeptPerLevel + 4; i++)
            store.Add(Made(3, i % 2 == 0, 2, i, 600 + i), start.AddMinutes(i));
        // Another level's replay, newer than the rest, must neither use up level 3's cap nor touch
        // its best.
        store.Add(Made(4, true, 2, 0, 120), start.AddMinutes(30));

        var kept = store.Recent(3);
        Assert.Equal(ReplayStore.KeptPerLevel, kept.Count);
        // Recent lists oldest first. The names fit a cap of 10: the last add is at minute 14 and
        // the oldest survivor at minute 5, so changing the cap means changing both names.
        Assert.EndsWith("level-003-20261225-121400-000.json", kept[^1]);
        Assert.EndsWith("level-003-20261225-120500-000.json", kept[0]);
        var best = store.Best(3);
        Assert.NotNull(best);
        Assert.Equal((1, 4, 600), (best!.Outcome.Balls, best.Outcome.Coins, best.Outcome.PlayFrames));
        Assert.Single(store.Recent(4));
        Assert.Equal(2, store.Best(4)!.Outcome.Balls);
        Assert.Null(store.Best(5));
        Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp"));
    }

    [Fact]
    public void ABetterClear_ReplacesTheBest_AndAWorseOneLeavesIt()
    {
        using var folder = new TempFolder();
        var store = ReplayStore.In(folder.Path);
        var at = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        store.Add(Made(2, true, 2, 1, 500), at);
        // Far quicker but a coin short: coins are compared before frames, so the first clear
        // stays.
        store.Add(Made(2, true, 2, 0, 100), at.AddSeconds(1));
        Assert.Equal(1, store.Best(2)!.Outcome.Coins);
        store.Add(Made(2, true, 1, 0, 900), at.AddSeconds(2));
        Assert.Equal(1, store.Best(2)!.Outcome.Balls);
    }

    [Fact]
    public void AnUnreadableBest_IsReplacedByTheNextClear()
    {
        using var folder = new TempFolder();
        var store = ReplayStore.In(folder.Path);
        // Nothing has been added yet, so the folder is made here before the broken file can be
        // written into it.
        Directory.CreateDirectory(store.Folder);
        File.WriteAllText(store.BestPath(6), "{ not a replay");
        // A broken best reads as none instead of throwing, which leaves the way open for the
        // three-ball clear below.
        Assert.Null(store.Best(6));
        store.Add(Made(6, true, 3, 0, 700), DateTime.UtcNow);
        Assert.Equal(3, store.Best(6)!.Outcome.Balls);
    }
}
