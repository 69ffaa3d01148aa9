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

    /// <summary>Steps a <see cref="GameRun"/> frame by frame until the level is decided, the run stops or the frames run out.</summary>
    public static HeadlessGameResult Run(HeadlessGameOptions? options = null)
    {
        options ??= new HeadlessGameOptions();
        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: options.Seed) { FrameTime = options.FrameTime };
        GameRun? run = null;
        try
        {
            host.Load(Scenes.Game);
            if (GameManager.Instance == null)
                throw new InvalidOperationException("The game scene has no game manager.");
            run = new GameRun(host.Scene, options.Level);
            if (options.Autoplay)
                run.PlayWithBot(host.Touch, options.Human is { } hand ? new HumanHand(hand) : null);
            run.PressPlay = options.PressPlay;
            run.StopAtDecision = options.StopAtDecision;
            if (run.Problem is { } refused)
                return run.Result(refused.Code, refused.Message);

            for (int i = 0; i < options.Frames; i++)
            {
                options.BeforeFrame?.Invoke(host);
                run.BeforeStep();
                host.Step();
                if (run.AfterStep() is { } problem)
                    return run.Result(problem.Code, problem.Message);
                if (run.Decided)
                    break;
            }
            return run.Result(ExitCode.Ok);
        }
        catch (Exception ex)
        {
            var problem = $"The game failed: {ex}";
            // Without a run there is no game to sum up: no level, no balls.
            return run?.Result(ExitCode.Failed, problem) ?? new HeadlessGameResult(ExitCode.Failed, "running", 0, 0, host.Frames, problem);
        }
        finally
        {
            run?.Dispose();
        }
    }
}
