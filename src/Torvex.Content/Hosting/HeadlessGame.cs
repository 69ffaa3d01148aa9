using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Plays the game scene without a window: steps it frame by frame until the level is decided or the frames run out,
/// and says how it ended in one summary line and an exit code.
/// </summary>
public static class HeadlessGame
{
    public const int ExitOk = 0;

    /// <summary>The game itself failed: a bug, reported with its message.</summary>
    public const int ExitFailure = 1;

    /// <summary>The content cannot be played, for example a broken level file.</summary>
    public const int ExitBadContent = 2;

    /// <summary>The run asked for something the content does not have, such as a level past the last.</summary>
    public const int ExitBadOption = 3;

    /// <summary>Runs, then prints the summary line to <paramref name="output"/> and any problem to <paramref name="error"/>.</summary>
    public static int RunAndReport(HeadlessGameOptions options, TextWriter output, TextWriter error)
    {
        var result = Run(options);
        if (result.Problem != null)
            error.WriteLine(result.Problem);
        output.WriteLine(result.Summary);
        return result.ExitCode;
    }

    public static HeadlessGameResult Run(HeadlessGameOptions? options = null)
    {
        options ??= new HeadlessGameOptions();
        bool? won = null;
        void OnFinished(bool win) => won = win;

        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: options.Seed) { FrameTime = options.FrameTime };
        GameManager? manager = null;
        try
        {
            host.Load(Scenes.Game);
            manager = GameManager.Instance
                ?? throw new InvalidOperationException("The game scene has no game manager.");
            GameManager.e_GameFinished += OnFinished;

            if (options.Level is { } level)
            {
                if (level < 1)
                    return Result(ExitBadOption, manager, host, won, $"Level {level} does not exist: levels are counted from 1.");
                manager.CurrentLevel = level - 1;
                manager.CurrentChapter = manager.ChapterOf(manager.CurrentLevel);
            }

            var bot = options.Autoplay ? new AutoplayBot(host.Touch) : null;
            for (int i = 0; i < options.Frames; i++)
            {
                options.BeforeFrame?.Invoke(host);
                bot?.Tick(host.Scene);
                host.Step();
                if (manager.LevelFileProblem != null)
                    return Result(ExitBadContent, manager, host, won, manager.LevelFileProblem);
                // Checked once the records are read, before the level is built: the game itself would quietly
                // wrap a level past the last to the first.
                if (options.Level is { } asked && manager.c_LevelData.Count > 0 && asked > manager.c_LevelData.Count)
                    return Result(ExitBadOption, manager, host, won,
                        $"Level {asked} does not exist: there is no level {asked}; the level file holds levels 1 to {manager.c_LevelData.Count}.");
                if (manager.GameState == GameState.Finish)
                    break;
                if (options.PressPlay && manager.GameState == GameState.FinishPreparing)
                    GameManager.PlayGame();
            }
            return Result(ExitOk, manager, host, won, null);
        }
        catch (Exception ex)
        {
            return Result(ExitFailure, manager, host, won, $"The game failed: {ex}");
        }
        finally
        {
            GameManager.e_GameFinished -= OnFinished;
        }
    }

    private static HeadlessGameResult Result(int exitCode, GameManager? manager, HeadlessHost host, bool? won, string? problem)
    {
        var outcome = won switch { true => "won", false => "lost", null => "running" };
        int level = manager is null ? 0 : manager.CurrentLevel + 1;
        int balls = manager?.playerController?.NumberOfBullet ?? 0;
        return new HeadlessGameResult(exitCode, outcome, level, balls, host.Frames, problem);
    }
}
