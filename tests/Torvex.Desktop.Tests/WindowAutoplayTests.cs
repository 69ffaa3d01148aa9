/*
 * Checks that WindowAutoplay, called around each scene step, plays the same game as a headless
 * autoplay run. Both runs record a digest of the scene before each frame, and the two trails and
 * final summaries are compared. The bot takes over the scene's input source while it plays and
 * must give the manual source back when the game ends. A second test stops after 30 frames, while
 * the bot is still playing, and checks the summary of an unfinished game.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests;

namespace Torvex.Desktop.Tests;

/// <summary>The bot as the window runs it, stepped here without a window: it must play the headless game exactly, frame for frame.</summary>
[Collection(GameSceneCollection.Name)]
public class WindowAutoplayTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    public void PlaysTheSameGame_AsAHeadlessRun_AndHandsTheMouseBack(int level, int seed)
    {
        var headlessTrail = new DigestTrail();
        HeadlessGameResult headless;
        using (new FreshSettings())
        {
            headless = HeadlessGame.Run(new HeadlessGameOptions
            {
                Level = level, Seed = seed, Autoplay = true, Frames = 4000, BeforeFrame = h => headlessTrail.Record(h.Scene),
            });
        }
        // The game has to end within the 4000 frames; otherwise the window loop could stop at its
        // limit with the bot still holding the input.
        Assert.NotEqual("running", headless.Outcome);

        // A first run, as the headless one was, with the window's physics: on threads, in the repeatable order.
        var mouse = new ManualTouchSource();
        using var session = new GameSession(seed: seed, level: level, tutorialSeen: false, beforeLoad: scene => scene.Input.Source = mouse,
            physics: PhysicsSettings.Desktop);
        var host = session.Host;
        using var autoplay = new WindowAutoplay(host.Scene, mouse);
        Assert.NotSame(mouse, host.Scene.Input.Source);

        var windowTrail = new DigestTrail();
        for (int i = 0; i < 4000 && autoplay.Playing; i++)
        {
            // Recorded before the step, to match the headless hook, which runs before its frame;
            // recording after the step would put the trails one frame apart.
            windowTrail.Record(host.Scene);
            autoplay.BeforeStep(host.Scene);
            host.Scene.Step(WindowAutoplay.FrameTime);
            autoplay.AfterStep(host.Scene);
        }

        Assert.Null(DigestTrail.Describe(headlessTrail, windowTrail, "headless", "window"));
        Assert.Equal(headless.Summary, autoplay.Summary);
        Assert.Same(mouse, host.Scene.Input.Source);
    }

    [Fact]
    public void RunCutShort_EndsWithARunningSummary()
    {
        using var session = new GameSession();
        var host = session.Host;
        var mouse = new ManualTouchSource();
        using var autoplay = new WindowAutoplay(host.Scene, mouse);
        for (int i = 0; i < 30; i++)
        {
            autoplay.BeforeStep(host.Scene);
            host.Scene.Step(WindowAutoplay.FrameTime);
            autoplay.AfterStep(host.Scene);
        }
        Assert.True(autoplay.Playing);
        Assert.Equal("result: running level=1 balls=3 frames=30", autoplay.FinalSummary(host.Scene));
    }
}
