using System.Text;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Hardening;

/// <summary>
/// Damaged copies of the shipped level file, read the way the game reads it at start-up: each loads or is refused
/// with a message that says where, and a level that loads can be built and played.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LevelFileMutationTests(ITestOutputHelper output)
{
    private const int Seed = 20261223;
    private const int Mutants = 1200;
    private const int Builds = 100;

    private sealed record Outcome(LevelFileMutant Mutant, List<LevelData>? Levels, string? Problem);

    [Fact]
    public void DamagedLevelFiles_LoadOrAreRefusedWithAPlace_AndWhatLoadsBuilds()
    {
        Assert.True(ContentResources.Shipped.TryLoad(GameManager.levelJsonPath, out var shipped, out var error), error);
        Assert.True(LevelFile.TryRead(shipped, GameManager.levelJsonPath, out var originals, out var problem), problem);
        var originalText = originals.Select(l => GameJson.Serialize(l, indented: false)).ToList();

        using var folder = new TempFolder();
        var resources = new TextResources([folder.Path]);
        var outcomes = new List<Outcome>();
        foreach (var mutant in LevelFileMutator.Make(shipped, Seed, Mutants))
        {
            folder.Write(GameManager.levelJsonPath, mutant.Bytes);
            outcomes.Add(Load(resources, mutant));
        }

        var unclear = outcomes.Where(o => o.Problem != null && !NamesAPlace(o.Problem)).ToList();
        foreach (var kind in outcomes.GroupBy(o => o.Mutant.Kind))
            output.WriteLine($"{kind.Key,-24} loaded {kind.Count(o => o.Levels != null),4}, refused {kind.Count(o => o.Problem != null),4}");
        output.WriteLine($"{"all",-24} loaded {outcomes.Count(o => o.Levels != null),4}, refused {outcomes.Count(o => o.Problem != null),4}");
        Assert.True(unclear.Count == 0, "refused without saying where:\n" + string.Join("\n", unclear.Take(5).Select(o => $"{o.Mutant.Kind}: {o.Problem}")));
        // Every kind of damage that can only break the file must be refused.
        Assert.All(outcomes.Where(o => o.Mutant.Kind is "not a number" or "deep nesting"), o => Assert.NotNull(o.Problem));

        // Of the files that load, those that changed a level are built; the first changed level of each is played.
        var changed = outcomes
            .Where(o => o.Levels != null)
            .Select(o => (o.Mutant, o.Levels, Index: FirstChanged(o.Levels!, originalText)))
            .Where(c => c.Index >= 0)
            .Take(Builds)
            .ToList();
        output.WriteLine($"building {changed.Count} loaded mutants that changed a level");
        Assert.True(changed.Count >= 50, $"only {changed.Count} loadable mutants changed a level");

        using var session = new GameSession();
        session.ReachStartScreen();
        var manager = session.Manager;
        var broken = new List<string>();
        foreach (var (mutant, levels, index) in changed)
        {
            manager.c_LevelData.Clear();
            manager.c_LevelData.AddRange(levels!);
            try
            {
                manager.GoToLevel(index);
                session.Host.RunUntil(() => manager.GameState == GameState.Playing, 600, $"{mutant.Kind} level {index} to be built");
                session.Host.Step(30);
            }
            catch (Exception ex)
            {
                broken.Add($"{mutant.Kind}, level {index}: {ex.GetType().Name}: {ex.Message.Split('\n')[0]}\n  {GameJson.Serialize(levels![index], indented: false)}");
                break; // the scene is not to be trusted after an exception from its step
            }
        }
        Assert.True(broken.Count == 0, "a level that loaded could not be played:\n" + string.Join("\n", broken));
        Assert.True(session.Errors.Count == 0, string.Join("\n", session.Errors));
    }

    /// <summary>Reads the file as the game's start-up does; a hang is caught by a generous guard, not timed.</summary>
    private static Outcome Load(TextResources resources, LevelFileMutant mutant)
    {
        var task = Task.Run(() =>
        {
            if (!resources.TryLoad(GameManager.levelJsonPath, out var text, out var loadError))
                return new Outcome(mutant, null, loadError);
            var pieces = LevelFile.Cut(text);
            return LevelFile.TryParse(pieces, GameManager.levelJsonPath, out var levels, out var problem)
                ? new Outcome(mutant, levels, null)
                : new Outcome(mutant, null, problem);
        });
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), $"reading a {mutant.Kind} mutant did not end");
        return task.Result;
    }

    private static bool NamesAPlace(string problem) =>
        problem.StartsWith($"Level file \"{GameManager.levelJsonPath}\"", StringComparison.Ordinal)
        && (problem.Contains(": level ", StringComparison.Ordinal) || problem.Contains(" is empty", StringComparison.Ordinal));

    private static int FirstChanged(List<LevelData> levels, List<string> originals)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (i >= originals.Count || GameJson.Serialize(levels[i], indented: false) != originals[i])
                return i;
        }
        return -1;
    }
}
