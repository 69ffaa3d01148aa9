using Torvex.Content;
using Torvex.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Content;

/// <summary>
/// The shipped levels played by the bot through touches alone, one fixed seed: each is won within its three
/// balls, save the levels listed as not yet beaten, which must still be lost so the list stays true. The balls
/// each level takes are printed: read down a chapter, they are its difficulty.
/// </summary>
[Collection(SceneCollection.Name)]
[Trait("Category", "Soak")]
public sealed class AutoplayLevelsTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>Levels the bot cannot yet win. None: a level it cannot win is a design fault or a bot fault to fix.</summary>
    private static readonly int[] NotYetBeaten = [];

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
        var wrong = new List<string>();
        var balls = new List<int>();
        int levels = ShippedLevelCount();
        Assert.True(levels >= 30, $"{levels} levels shipped");
        for (int level = 1; level <= levels; level++)
        {
            SettingsStore.Current = SettingsStore.InMemory();
            var result = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Seed = 7, Frames = 4000 });
            var line = $"level {level}: {result.Outcome}, {3 - result.Balls} ball(s) used, {result.Frames} frames";
            lines.Add(line);
            balls.Add(3 - result.Balls);
            log.WriteLine(line);
            bool won = result.Outcome == "won" && result.ExitCode == ExitCode.Ok;
            if (won == NotYetBeaten.Contains(level))
                wrong.Add(line + (won ? " (listed as not yet beaten: take it off the list)" : "") + (result.Problem is { } p ? " " + p : ""));
        }
        for (int chapter = 0; chapter * 10 < balls.Count; chapter++)
            log.WriteLine($"chapter {chapter + 1}: balls used {string.Join(" ", balls.Skip(chapter * 10).Take(10))}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\nall:\n" + string.Join("\n", lines));
    }
}
