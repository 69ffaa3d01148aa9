using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Plays the game scene without a window: steps it frame by frame until the level is decided or the frames run out,
/// and says how it ended in one summary line and an exit code.
/// </summary>
public static class HeadlessGame
{
    /// <summary>
    /// Runs, then prints the summary line to <paramref name="output"/>; a run that did not end normally prints its
    /// problem to <paramref name="error"/> instead, and no summary line, since there is no game to sum up.
    /// </summary>
    public static ExitCode RunAndReport(HeadlessGameOptions options, TextWriter output, TextWriter error)
    {
        var result = Run(options);
        if (result.Problem != null)
            error.WriteLine(result.Problem);
        if (result.ExitCode == ExitCode.Ok)
            output.WriteLine(result.Summary);
        return result.ExitCode;
    }

    /// <summary>
    /// Why a level asked for by number (from 1) cannot be played from the records read so far, or null. Checked once
    /// the records are read, before the level is built: the game itself would quietly wrap a level past the last to
    /// the first.
    /// </summary>
    public static string? MissingLevel(int? asked, GameManager manager)
    {
        if (asked is not { } level || manager.c_LevelData.Count == 0 || level <= manager.c_LevelData.Count)
            return null;
        var file = TextResources.Current.Origin(GameManager.levelJsonPath);
        return $"--level {level}: there is no level {level}; the level file \"{file}\" holds levels 1 to {manager.c_LevelData.Count}.";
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
                    return Result(ExitCode.Usage, manager, host, won, $"--level {level}: levels are counted from 1.");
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
                    return Result(ExitCode.BadContent, manager, host, won, manager.LevelFileProblem);
                if (MissingLevel(options.Level, manager) is { } missing)
                    return Result(ExitCode.Usage, manager, host, won, missing);
                if (manager.GameState == GameState.Finish)
                    break;
                if (options.PressPlay && manager.GameState == GameState.FinishPreparing)
                    GameManager.PlayGame();
            }
            return Result(ExitCode.Ok, manager, host, won, null);
        }
        catch (Exception ex)
        {
            return Result(ExitCode.Failed, manager, host, won, $"The game failed: {ex}");
        }
        finally
        {
            GameManager.e_GameFinished -= OnFinished;
        }
    }

    private static HeadlessGameResult Result(ExitCode exitCode, GameManager? manager, HeadlessHost host, bool? won, string? problem)
    {
        var outcome = won switch { true => "won", false => "lost", null => "running" };
        int level = manager is null ? 0 : manager.CurrentLevel + 1;
        int balls = manager?.playerController?.NumberOfBullet ?? 0;
        return new HeadlessGameResult(exitCode, outcome, level, balls, host.Frames, problem);
    }
}
