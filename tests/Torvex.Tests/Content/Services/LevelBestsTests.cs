using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Services;

/// <summary>A clear's best figures and the next level it opens, as the settings file keeps them.</summary>
public sealed class LevelBestsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private SettingsStore Open() => SettingsStore.Open(folder.File("settings.json"));

    public static TheoryData<string, int, int, int, int> Clears => new()
    {
        // what, level cleared (from 0), levels in the set, furthest before, furthest after
        { "the first level opens the second", 0, 30, 0, 1 },
        { "a middle level opens the one after it", 6, 30, 6, 7 },
        { "the last level opens nothing past the set", 29, 30, 29, 29 },
        { "an early level never moves the furthest back", 3, 30, 12, 12 },
        { "a one-level set", 0, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void Clear_ReachesTheNextLevel_InTheSameWriteAsTheBest(string what, int level, int count, int furthestBefore, int furthestAfter)
    {
        var store = Open();
        store.SetInt(LevelBests.FurthestKey, furthestBefore);
        int writes = store.FileWrites;

        Assert.True(new LevelBests(store).Record(level, ballsUsed: 2, coins: 3, count), what);

        Assert.Equal(writes + 1, store.FileWrites);
        var reopened = new LevelBests(Open());
        Assert.Equal((2, 3), reopened.Best(level));
        Assert.Equal(furthestAfter, reopened.Furthest);
    }

    [Fact]
    public void ClearThatBeatsNoFigure_StillOpensTheNextLevel_AndKeepsTheBest()
    {
        var store = Open();
        var bests = new LevelBests(store);
        Assert.True(bests.Record(4, ballsUsed: 1, coins: 5, levelCount: 30));
        // A file from before a clear opened the next level: the best is there, the furthest is the cleared level.
        store.SetInt(LevelBests.FurthestKey, 4);

        Assert.False(bests.Record(4, ballsUsed: 3, coins: 0, levelCount: 30));

        var reopened = new LevelBests(Open());
        Assert.Equal((1, 5), reopened.Best(4));
        Assert.Equal(5, reopened.Furthest);
    }
}
