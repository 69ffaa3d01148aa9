using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// Checks a level file as the game would play it with <c>--levels</c>: the game's own reading, every template name
/// against the registries (model files in a Models folder beside it included) and, with play, the bot on each level.
/// </summary>
public static class CheckCommand
{
    /// <summary>Frames the bot gets per level: a minute of play, far more than three shots take.</summary>
    public const int FramesPerLevel = 3600;

    public static List<LevelProblem> Run(string levelsPath, bool play, TextWriter output, int seed = 1)
    {
        if (!File.Exists(levelsPath))
            throw new AuthorException(ExitCodes.BadInput, Directory.Exists(levelsPath) ? $"{levelsPath}: is a folder, not a level file." : $"{levelsPath}: no such level file.");
        var resources = ContentResources.ForLevelFile(levelsPath);
        if (!resources.TryLoad(GameManager.levelJsonPath, out var text, out var loadError))
            throw new AuthorException(ExitCodes.BadInput, loadError);

        var modelProblems = new List<string>();
        var voxels = GameScene.VoxelObjects(resources, modelProblems);
        var problems = LevelFileCheck.Problems(text, voxels, GameScene.Adjustments(), GameScene.Obstacles());
        foreach (var problem in modelProblems)
            output.WriteLine($"{levelsPath}: {problem}");
        foreach (var problem in problems)
            output.WriteLine($"{levelsPath}: {Place(problem)}");

        var pieces = LevelFile.Cut(text);
        // One trailing ";" holds no level, as the game reads it.
        int levelCount = pieces.Count > 1 && string.IsNullOrWhiteSpace(pieces[^1]) ? pieces.Count - 1 : pieces.Count;
        bool clean = problems.Count == 0 && modelProblems.Count == 0;
        if (clean)
            output.WriteLine($"{levelsPath}: {levelCount} level{(levelCount == 1 ? "" : "s")}, no problem found.");
        else
            output.WriteLine($"{levelsPath}: {problems.Count + modelProblems.Count} problem{(problems.Count + modelProblems.Count == 1 ? "" : "s")}.");

        if (play && clean)
        {
            var notWon = Play(resources, levelCount, seed, output);
            foreach (var level in notWon)
                problems.Add(new LevelProblem(level.Level, 0, "", $"the bot does not win it in three balls ({level.Outcome})."));
            output.WriteLine(notWon.Count == 0
                ? $"{levelsPath}: the bot wins every level."
                : $"{levelsPath}: the bot cannot win level{(notWon.Count == 1 ? "" : "s")} {string.Join(", ", notWon.Select(l => l.Level))} in three balls.");
        }
        else if (play)
            output.WriteLine($"{levelsPath}: not played: the problems come first.");

        if (problems.Count > 0 || modelProblems.Count > 0)
            throw new AuthorException(ExitCodes.BadInput, $"{levelsPath} cannot be played as it is; see the lines above.");
        return problems;
    }

    /// <summary>"level N, line L, MEMBER: reason", leaving out what the problem has no place for.</summary>
    public static string Place(LevelProblem problem)
    {
        var where = new List<string>();
        if (problem.Level > 0)
            where.Add($"level {problem.Level}");
        if (problem.Line > 0)
            where.Add($"line {problem.Line}");
        if (problem.Member.Length > 0)
            where.Add(problem.Member);
        return where.Count == 0 ? $"the file {problem.Reason}" : $"{string.Join(", ", where)}: {problem.Reason}";
    }

    private static List<(int Level, string Outcome)> Play(TextResources resources, int levelCount, int seed, TextWriter output)
    {
        var notWon = new List<(int, string)>();
        var savedSettings = SettingsStore.Current;
        try
        {
            for (int level = 1; level <= levelCount; level++)
            {
                // Each level on fresh progress, so nothing a level before it won changes how it starts.
                SettingsStore.Current = SettingsStore.InMemory();
                var result = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Seed = seed, Frames = FramesPerLevel, Resources = resources });
                if (result.Problem != null)
                    output.WriteLine($"level {level}: {result.Problem}");
                output.WriteLine(result.Outcome == "won"
                    ? $"level {level}: won, {result.Balls} ball{(result.Balls == 1 ? "" : "s")} left ({result.Frames} frames)."
                    : $"level {level}: not won: {result.Outcome} after {result.Frames} frames.");
                if (result.Outcome != "won")
                    notWon.Add((level, result.Outcome));
            }
        }
        finally
        {
            SettingsStore.Current = savedSettings;
        }
        return notWon;
    }
}
