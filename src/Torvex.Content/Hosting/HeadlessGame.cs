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
        if (result.ReplayNote != null && result.ExitCode == ExitCode.Ok)
            output.WriteLine(result.ReplayNote);
        if (result.ExitCode == ExitCode.Ok)
            output.WriteLine(result.Summary);
        return result.ExitCode;
    }

    /// <summary>Steps a <see cref="GameRun"/> frame by frame until the level is decided, the run stops or the frames run out.</summary>
    public static HeadlessGameResult Run(HeadlessGameOptions? options = null)
    {
        options ??= new HeadlessGameOptions();
        var replay = options.Replay;
        using var host = new HeadlessHost(Scenes.CreateCatalog(), seed: replay?.Seed ?? options.Seed, physics: options.Physics) { FrameTime = options.FrameTime };
        GameRun? run = null;
        // The settings are taken before the scene reads them.
        var recorder = options.Recorded is { } recorded
            ? new ReplayRecorder(host.Scene, replay?.Seed ?? options.Seed, options.PressPlay, SettingsStore.Current)
            : null;
        if (recorder != null)
            recorder.Completed += options.Recorded;
        try
        {
            host.Scene.Services.Register(options.Resources ?? ContentResources.Shipped);
            host.Load(Scenes.Game);
            if (GameManager.Instance == null)
                throw new InvalidOperationException("The game scene has no game manager.");
            run = new GameRun(host.Scene, replay?.StartLevel ?? options.Level) { Recorder = recorder };
            recorder = null;
            if (options.Autoplay && replay == null)
                run.PlayWithBot(host.Touch, options.Human is { } hand ? new HumanHand(hand) : null);
            run.PressPlay = options.PressPlay;
            run.StopAtDecision = options.StopAtDecision;
            var playback = replay != null ? new ReplayPlayback(replay) : null;
            if (playback != null)
                run.PlayReplay(playback);
            if (run.Problem is { } refused)
                return run.Result(refused.Code, refused.Message);

            // A replay runs to its own last frame, whatever the frame limit.
            int frames = playback != null ? playback.Replay.Frames : options.Frames;
            for (int i = 0; i < frames; i++)
            {
                options.BeforeFrame?.Invoke(host);
                float dt = run.FrameTime(host.FrameTime);
                run.BeforeStep();
                host.Scene.Step(dt);
                if (run.AfterStep() is { } problem)
                    return run.Result(problem.Code, problem.Message);
                if (run.Decided)
                    break;
            }
            var result = run.Result(ExitCode.Ok);
            return playback == null ? result : result with { ReplayNote = ReplayCheck.Describe(playback, result.Summary) };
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
            recorder?.Dispose();
        }
    }
}
