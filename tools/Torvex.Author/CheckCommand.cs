using System.Diagnostics;
using System.Globalization;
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

    /// <summary>The level file the game ships, as copied beside this tool.</summary>
    public static string ShippedLevelFile => Path.Combine(AppContext.BaseDirectory, "Content", "Json", "LevelsData");

    /// <param name="human">With <paramref name="play"/>: the player-like bot plays each level this many times, and
    /// the table of win rates and balls is printed in place of the perfect bot's lines.</param>
    /// <param name="workers">Processes the player-like bot's games are spread over; one a core by default.</param>
    public static List<LevelProblem> Run(string levelsPath, bool play, TextWriter output, int seed = 1, int? human = null, int? workers = null)
    {
        if (human is < 1)
            throw new AuthorException(ExitCodes.Usage, $"--human {human}: each level is played at least once.");
        if (workers is < 1)
            throw new AuthorException(ExitCodes.Usage, $"--workers {workers}: at least one process plays the games.");
        if (human != null && !play)
            throw new AuthorException(ExitCodes.Usage, "--human says how often the player-like bot plays each level; it goes with --play.");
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

        if (play && clean && human is { } games)
            PlayAsPeople(levelsPath, levelCount, games, workers ?? Environment.ProcessorCount, output);
        else if (play && clean)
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

    private static void PlayAsPeople(string levelsPath, int levelCount, int games, int workers, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var played = HumanPlay.Play(levelsPath, levelCount, games, workers);
        clock.Stop();
        foreach (var game in played.Where(g => g.Problem != null))
            output.WriteLine($"level {game.Level}, hand {game.Seed}: {game.Problem}");
        var table = HumanPlay.Table(played);
        foreach (var line in HumanPlay.Lines(table))
            output.WriteLine(line);
        foreach (var broken in DifficultyRules.Breaks(table))
            output.WriteLine($"{levelsPath}: difficulty: {broken}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{levelsPath}: {played.Count} games of the player-like bot ({games} a level) on {Math.Min(workers, played.Count)} processes in {clock.Elapsed.TotalSeconds:0.0} s."));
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
        var (savedResources, savedSettings) = (TextResources.Current, SettingsStore.Current);
        try
        {
            TextResources.Current = resources;
            for (int level = 1; level <= levelCount; level++)
            {
                // Each level on fresh progress, so nothing a level before it won changes how it starts.
                SettingsStore.Current = SettingsStore.InMemory();
                var result = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Seed = seed, Frames = FramesPerLevel });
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
            (TextResources.Current, SettingsStore.Current) = (savedResources, savedSettings);
        }
        return notWon;
    }
}
