using Torvex.Content;
using Torvex.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Content.Autoplay;

/// <summary>
/// The shipped levels played by the bot through touches alone, one fixed seed: each is won within its three
/// balls, save the levels listed as not yet beaten, which must still be lost so the list stays true. Each level's
/// case prints the balls it took: read down a chapter, they are its difficulty.
/// </summary>
[Collection(SceneCollection.Name)]
[Trait("Category", "Soak")]
public sealed class AutoplayLevelsTests(ITestOutputHelper log)
{
    /// <summary>Levels the bot cannot yet win. None: a level it cannot win is a design fault or a bot fault to fix.</summary>
    private static readonly int[] NotYetBeaten = [];

    private static int ShippedLevelCount()
    {
        Assert.True(ContentResources.Shipped.TryLoad("Json/LevelsData", out var text, out var error), error);
        return text.Split(';').Count(p => p.Trim().Length > 0);
    }

    [Theory]
    [MemberData(nameof(ShippedLevelNumbers.All), MemberType = typeof(ShippedLevelNumbers))]
    public void Bot_WinsEveryShippedLevel_WithinThreeBalls(int level)
    {
        int levels = ShippedLevelCount();
        Assert.True(levels >= 30, $"{levels} levels shipped");
        using var settings = new FreshSettings();
        var result = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Seed = 7, Frames = 4000 });
        var line = $"level {level}: {result.Outcome}, {3 - result.Balls} ball(s) used, {result.Frames} frames";
        log.WriteLine(line);
        bool won = result.Outcome == "won" && result.ExitCode == ExitCode.Ok;
        Assert.True(won != NotYetBeaten.Contains(level),
            line + (won ? " (listed as not yet beaten: take it off the list)" : "") + (result.Problem is { } p ? " " + p : ""));
    }
}
