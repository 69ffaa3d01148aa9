/*
 * Drives GameRun frame by frame beside a headless host, to check when it stops steering the game
 * and what its summary says afterwards, including in a scene with no game manager.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content.Hosting;

[Collection(SceneCollection.Name)]
public sealed class GameRunTests
{
    /// <summary>
    /// Keeps the order a run needs, with its work before and after the host's step, and fails at
    /// the first frame where AfterStep returns something other than null.
    /// </summary>
    private static void Frame(HeadlessHost host, GameRun run)
    {
        run.BeforeStep();
        host.Step();
        Assert.Null(run.AfterStep());
    }

    [Fact]
    public void OnceDecided_TheRunLeavesTheGameToThePlayer_AndKeepsTheDecidingFramesSummary()
    {
        using var session = new GameSession();
        var (host, manager) = (session.Host, session.Manager);
        using var run = new GameRun(host.Scene, 2);
        run.PlayWithBot(host.Touch);

        for (int i = 0; i < 600 && manager.GameState != GameState.Playing; i++)
            Frame(host, run);
        Assert.Equal(GameState.Playing, manager.GameState);
        manager.Finish(false);
        for (int i = 0; i < 200 && !run.Decided; i++)
            Frame(host, run);
        Assert.Equal(GameState.Finish, manager.GameState);
        // Built from the frame count at the decision; 600 more frames follow, so the later
        // comparisons fail if the summary is still being updated.
        var decided = $"result: lost level=2 balls={manager.playerController!.NumberOfBullet} frames={host.Frames}";
        Assert.Equal(decided, run.Summary);

        // The window hands the game back here: back on the start screen, play waits for the player, not the run.
        GameManager.PrepareGame();
        for (int i = 0; i < 600; i++)
            Frame(host, run);
        Assert.Equal(GameState.FinishPreparing, manager.GameState);
        Assert.Equal(decided, run.Summary);
        Assert.Equal(decided, run.FinalSummary());
    }

    [Fact]
    public void InASceneWithoutAGameManager_TheRunChecksNothing_AndSumsUpNoLevel()
    {
        using var host = new HeadlessHost();
        // Level 5 is asked for, yet the summary reads level 0: with no manager there is no level
        // to report, and only the 3 frames are counted.
        using var run = new GameRun(host.Scene, 5) { PressPlay = true };

        for (int i = 0; i < 3; i++)
            Frame(host, run);

        Assert.False(run.Decided);
        Assert.Equal("result: running level=0 balls=0 frames=3", run.FinalSummary());
    }
}
