using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game;

/// <summary>The level index and first-run flag, over a real settings file so "later runs" means a reopen.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SavedProgressTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FreshSettings settings;
    private readonly string file;

    public SavedProgressTests()
    {
        file = folder.File("settings.json");
        settings = new FreshSettings(SettingsStore.Open(file));
    }

    public void Dispose()
    {
        settings.Dispose();
        folder.Dispose();
    }

    /// <summary>What the next run of the game sees.</summary>
    private void Restart() => SettingsStore.Current = SettingsStore.Open(file);

    [Fact]
    public void FreshInstall_StartsAtLevelZero_AndIsNew()
    {
        Assert.Equal(0, UnlockedLevel.GetUnlockedMaxLevel());
        Assert.True(AppSave.isNewApp());
    }

    [Fact]
    public void Unlock_KeepsTheLastLevelMovedTo_EvenWhenLower()
    {
        UnlockedLevel.Unlock(12);
        UnlockedLevel.Unlock(5);
        Assert.Equal(5, UnlockedLevel.GetUnlockedMaxLevel());

        Restart();
        Assert.Equal(5, UnlockedLevel.GetUnlockedMaxLevel());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(999)] // past the last level: the game manager wraps it, the store keeps it
    [InlineData(int.MaxValue)]
    public void Unlock_StoresAnyLevelAsGiven(int level)
    {
        UnlockedLevel.Unlock(level);
        Restart();

        Assert.Equal(level, UnlockedLevel.GetUnlockedMaxLevel());
    }

    [Fact]
    public void NewAppMinusOne_IsNoLongerNew_AlsoInLaterRuns()
    {
        AppSave.newApp(-1);
        Assert.False(AppSave.isNewApp());

        Restart();
        Assert.False(AppSave.isNewApp());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(2, false)]
    public void IsNewApp_OnlyWhileTheFlagIsOne(int stored, bool expected)
    {
        AppSave.newApp(stored);

        Assert.Equal(expected, AppSave.isNewApp());
    }

    [Fact]
    public void Values_LiveUnderTheFixedKeys()
    {
        // Other builds of the game read these keys from the same file.
        UnlockedLevel.Unlock(7);
        AppSave.newApp(-1);
        Restart();

        Assert.Equal(7, SettingsStore.Current.GetInt("UNLOCKED_LEVEL"));
        Assert.Equal(-1, SettingsStore.Current.GetInt("new_app"));
    }
}
