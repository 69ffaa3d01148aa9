using Torvex.Content;
using Torvex.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Content;

/// <summary>Every shipped level is won by the bot, playing through touches alone, within the level's three balls.</summary>
[Collection(SceneCollection.Name)]
public sealed class AutoplayLevelsTests(ITestOutputHelper log) : IDisposable
{
    private readonly SettingsStore previousStore = SettingsStore.Current;

    public void Dispose() => SettingsStore.Current = previousStore;

    private static int ShippedLevelCount()
    {
        Assert.True(TextResources.Current.TryLoad("Json/LevelsData", out var text, out var error), error);
        return text.Split(';').Count(p => p.Trim().Length > 0);
    }

    [Fact]
    public void Bot_WinsEveryShippedLevel_WithinThreeBalls()
    {
        var lines = new List<string>();
        var lost = new List<string>();
        int levels = ShippedLevelCount();
        for (int level = 1; level <= levels; level++)
        {
            SettingsStore.Current = SettingsStore.InMemory();
            var result = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Seed = 7, Frames = 4000 });
            var line = $"level {level}: {result.Outcome}, {3 - result.Balls} ball(s), {result.Frames} frames";
            lines.Add(line);
            log.WriteLine(line);
            if (result.Outcome != "won" || result.ExitCode != HeadlessGame.ExitOk)
                lost.Add(line + (result.Problem is { } p ? " " + p : ""));
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost) + "\nall:\n" + string.Join("\n", lines));
    }
}
