/*
 * Exercises the ball roster against a settings file in a temporary folder. Opening a second store
 * on the same path plays the part of the next run, so a choice read back there must have reached
 * the file.
 */
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Services;

public sealed class BallRosterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private SettingsStore Store() => SettingsStore.Open(folder.File("settings.json"));

    [Fact]
    public void Choice_IsAnnouncedOnce_AndKeptForTheNextRun()
    {
        var roster = new BallRoster(BallTemplates.All, Store());
        var heard = new List<int>();
        roster.CurrentChanged += heard.Add;

        roster.CurrentIndex = 2;
        roster.CurrentIndex = 2;

        Assert.Equal([2], heard);
        var next = new BallRoster(BallTemplates.All, Store());
        Assert.Equal(2, next.CurrentIndex);
        Assert.Same(BallTemplates.All[2], next.Current);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void IndexOutsideTheRoster_IsNeitherStoredNorAnnounced_AndAStoredOneReadsAsTheFirst(int index)
    {
        var store = Store();
        var roster = new BallRoster(BallTemplates.All, store);
        // Starts from 1, not 0, so a refused index can be told from a reset to the first ball.
        roster.CurrentIndex = 1;
        var heard = new List<int>();
        roster.CurrentChanged += heard.Add;

        roster.CurrentIndex = index;
        Assert.Equal(1, roster.CurrentIndex);
        Assert.Empty(heard);

        // Written past the roster's setter, so the getter alone must turn -1 or 4 into 0.
        store.SetInt(BallRoster.CurrentCharacterKey, index); // as a build with other skins may have left it
        Assert.Equal(0, roster.CurrentIndex);
    }
}
