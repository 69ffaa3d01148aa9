using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>One game of the player-like bot: the level, the hand's seed, whether it was won and the balls it took.</summary>
public readonly record struct HumanGame(int Level, int Seed, bool Won, int BallsUsed, long Frames, string? Problem);

/// <summary>A level's difficulty: the share of the player-like bot's games it won and the balls they took.</summary>
public sealed record LevelDifficulty(int Level, int Games, int Wins, double MeanBallsUsed)
{
    /// <summary>Levels are grouped ten to a chapter, by their place in the file.</summary>
    public const int LevelsPerChapter = 10;

    public int Chapter => (Level - 1) / LevelsPerChapter + 1;

    /// <summary>Won games in percent.</summary>
    public double WinRate => Games == 0 ? 0 : 100.0 * Wins / Games;
}

/// <summary>
/// Plays many games of the player-like bot at once. The game keeps its state in statics (the game manager, the
/// resources, the settings), so two games cannot share a process at the same moment: each worker is a process of
/// this tool of its own, fed one game at a time over its standard input, so the slow levels spread over all of them.
/// </summary>
public static class HumanPlay
{
    /// <summary>The hidden command a worker runs.</summary>
    public const string WorkerCommand = "play-games";

    /// <summary>Frames one game gets: a minute of play, far more than three shots take.</summary>
    public const int FramesPerGame = CheckCommand.FramesPerLevel;

    /// <summary>Every level played <paramref name="games"/> times, with hand seeds 1 to <paramref name="games"/>.</summary>
    public static List<HumanGame> Play(string levelsPath, int levelCount, int games, int workers)
    {
        var jobs = new List<(int Level, int Seed)>();
        // Seed-major, so each worker's next game is as likely to be any level: no worker is left with the slow ones.
        for (int seed = 1; seed <= games; seed++)
        {
            for (int level = 1; level <= levelCount; level++)
                jobs.Add((level, seed));
        }
        return Play(levelsPath, jobs, workers);
    }

    /// <summary>The games asked for, spread over <paramref name="workers"/> worker processes; in the order asked.</summary>
    public static List<HumanGame> Play(string levelsPath, IReadOnlyList<(int Level, int Seed)> jobs, int workers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, jobs.Count));
        var results = new HumanGame[jobs.Count];
        var failures = new ConcurrentBag<string>();
        var threads = Enumerable.Range(0, Math.Min(workers, Math.Max(1, jobs.Count))).Select(_ => new Thread(() =>
        {
            try
            {
                RunWorker(levelsPath, jobs, queue, results);
            }
            catch (Exception ex) when (ex is AuthorException or IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                failures.Add(ex.Message);
                queue.Clear();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (!failures.IsEmpty)
            throw new AuthorException(ExitCodes.Failed, $"a worker playing the games failed: {failures.First()}");
        return [.. results];
    }

    private static void RunWorker(string levelsPath, IReadOnlyList<(int Level, int Seed)> jobs, ConcurrentQueue<int> queue, HumanGame[] results)
    {
        using var process = StartWorker(levelsPath);
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (errors)
            {
                // Only the end is kept: it says why a worker stopped, and thousands of games' warnings would pile up.
                errors.AppendLine(e.Data);
                if (errors.Length > 4000)
                    errors.Remove(0, errors.Length - 2000);
            }
        };
        process.BeginErrorReadLine();
        try
        {
            while (queue.TryDequeue(out int index))
            {
                var (level, seed) = jobs[index];
                process.StandardInput.WriteLine($"{level} {seed}");
                process.StandardInput.Flush();
                var line = process.StandardOutput.ReadLine();
                if (line == null || !TryParse(line, out var game) || game.Level != level || game.Seed != seed)
                {
                    process.WaitForExit(2000);
                    lock (errors)
                        throw new InvalidOperationException($"level {level}, seed {seed}: the worker answered \"{line}\". {errors}".Trim());
                }
                results[index] = game;
            }
        }
        finally
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(10_000))
                    process.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        }
    }

    // This tool again, as the same program: the apphost when this is it, otherwise the dotnet host on its assembly.
    private static Process StartWorker(string levelsPath)
    {
        var assembly = typeof(HumanPlay).Assembly.Location;
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly))
            info.FileName = self;
        else
        {
            info.FileName = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
                : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(assembly);
        }
        info.ArgumentList.Add(WorkerCommand);
        info.ArgumentList.Add(Path.GetFullPath(levelsPath));
        return Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} would not start.");
    }

    /// <summary>
    /// The worker's side: reads "LEVEL SEED" lines from <paramref name="input"/> until it ends and answers each with
    /// the game's line, on fresh progress every time so no game changes how the next starts.
    /// </summary>
    public static void Serve(string levelsPath, TextReader input, TextWriter output)
    {
        TextResources.Current = ContentResources.ForLevelFile(levelsPath);
        // The game logs to the console; only the answers may reach the parent's pipe.
        var answers = output;
        Console.SetOut(TextWriter.Null);
        while (input.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int level) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int seed))
            {
                answers.WriteLine($"? \"{line}\" is not LEVEL SEED");
                answers.Flush();
                continue;
            }
            answers.WriteLine(Format(PlayOne(level, seed)));
            answers.Flush();
        }
    }

    /// <summary>One game in this process: the level with the hand of <paramref name="seed"/>, the scene on the same seed.</summary>
    public static HumanGame PlayOne(int level, int seed)
    {
        SettingsStore.Current = SettingsStore.InMemory();
        var result = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Human = seed, Seed = seed, Frames = FramesPerGame, StopAtDecision = true });
        bool won = result.Outcome == "won" && result.ExitCode == ExitCode.Ok;
        // A lost game has used all three balls; one still running at the end of its frames is counted as lost.
        int used = won ? 3 - result.Balls : 3;
        return new HumanGame(level, seed, won, used, result.Frames, result.Problem);
    }

    public static string Format(HumanGame game) =>
        $"{game.Level} {game.Seed} {(game.Won ? "won" : "lost")} {game.BallsUsed} {game.Frames}"
        + (game.Problem is { } p ? " " + p.ReplaceLineEndings(" ") : "");

    public static bool TryParse(string line, out HumanGame game)
    {
        game = default;
        var parts = line.Split(' ', 6);
        if (parts.Length < 5 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int level) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int seed)
            || parts[2] is not ("won" or "lost") || !int.TryParse(parts[3], CultureInfo.InvariantCulture, out int used) || !long.TryParse(parts[4], CultureInfo.InvariantCulture, out long frames))
            return false;
        game = new HumanGame(level, seed, parts[2] == "won", used, frames, parts.Length > 5 ? parts[5] : null);
        return true;
    }

    /// <summary>Each level's win rate and mean balls over its games, levels in order.</summary>
    public static List<LevelDifficulty> Table(IEnumerable<HumanGame> games) =>
        games.GroupBy(g => g.Level).OrderBy(g => g.Key)
            .Select(g => new LevelDifficulty(g.Key, g.Count(), g.Count(x => x.Won), g.Average(x => x.BallsUsed)))
            .ToList();

    /// <summary>The table as the check command prints it.</summary>
    public static IEnumerable<string> Lines(IReadOnlyList<LevelDifficulty> table)
    {
        yield return "chapter  level  won      win rate  mean balls";
        foreach (var row in table)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{row.Chapter,7}  {row.Level,5}  {$"{row.Wins}/{row.Games}",-7}  {row.WinRate,7:0.0}%  {row.MeanBallsUsed,10:0.00}");
    }
}
