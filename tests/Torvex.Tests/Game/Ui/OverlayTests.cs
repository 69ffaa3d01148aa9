/*
 * Checks the screen overlays: the circle wipe, the pulsing red panel, the frame-time read-out and
 * the restart button. Each test builds a bare Scene and steps it by hand with a fixed frame time,
 * so results follow from the number of frames and not from real time. Components act during these
 * steps, which is why a test steps at least once before it reads what they set or drew.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Ui;

public class OverlayTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The caller owns the returned scene and has to dispose it, which the tests do through a
    /// discarded using variable.
    /// </summary>
    private static (Scene scene, TransitionCircle circle) NewCircle()
    {
        var scene = new Scene();
        var circle = scene.CreateObject("circle").AddComponent(new TransitionCircle());
        scene.Step(Dt); // the first frame sets the covering scale
        return (scene, circle);
    }

    [Fact]
    public void CircleWipe_StartsCovered_AndChangesNeverOverlap()
    {
        var (scene, circle) = NewCircle();
        using var _ = scene;
        Assert.Equal(circle.endScale, circle.Transform.LocalScale);
        circle.OnScreen();
        circle.OffScreen(); // waits for the uncovering to finish
        float smallest = float.MaxValue;
        // Becomes true if the circle grows before it has shrunk to almost nothing, which would
        // mean the covering began while the uncovering was still running.
        bool grewBeforeShrinkEnded = false;
        float previous = circle.Transform.LocalScale.X;
        // Runs until the lock clears, with a cap of 600 frames (10 s) so that a stuck wipe fails
        // instead of hanging. At least two frames run whatever the lock says.
        for (int i = 0; i < 600 && (circle.lockScreen || i < 2); i++)
        {
            scene.Step(Dt);
            float x = circle.Transform.LocalScale.X;
            if (x > previous && smallest > 0.01f)
                grewBeforeShrinkEnded = true;
            smallest = MathF.Min(smallest, x);
            previous = x;
        }
        Assert.False(grewBeforeShrinkEnded);
        Assert.True(smallest <= 0.01f);
        Assert.True(TransitionCircle.Vector3Approximately(circle.Transform.LocalScale, circle.endScale, 0.01f));
        Assert.False(circle.lockScreen);
    }

    [Fact]
    public void CircleWipe_AlreadyCovered_EndsInItsFirstStep_AndAHiddenCircleDoesNothing()
    {
        var (scene, circle) = NewCircle();
        using var _ = scene;
        circle.OffScreen();
        // No frame is stepped between the call and this check: with the scale already at its end
        // value, the change finishes inside the call itself.
        Assert.False(circle.lockScreen);

        circle.GameObject.SetActive(false);
        circle.OnScreen();
        // Activated again so that a change wrongly remembered from the hidden call would have a
        // second of frames to show itself.
        circle.GameObject.SetActive(true);
        for (int i = 0; i < 60; i++)
            scene.Step(Dt);
        Assert.Equal(circle.endScale, circle.Transform.LocalScale); // not queued either
    }

    /// <summary>
    /// The panel's own limits decide which branch a row takes. The third value is used only when
    /// alpha lies within them, and then only its sign counts.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f, 0.05f)]
    [InlineData(0.4f, 0.05f, 0.05f)]
    [InlineData(0.51f, 0.05f, -0.05f)]
    public void RedOverPanel_FlipsItsDirectionAtTheTurningPoints(float alpha, float factor, float expectedAfterOneFrameSign)
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("panel");
        var image = obj.AddComponent(new UiImage { Color = new Rgba(1, 0, 0, alpha) });
        var panel = obj.AddComponent(new RedOverPanel { factor = factor });
        scene.Step(Dt);
        scene.Step(Dt);
        // Outside the range the sign flips every frame, so after two frames it is back where it started.
        bool outside = alpha > panel.aboveLimit || alpha < panel.bottomLimit;
        if (outside)
        {
            Assert.Equal(factor, panel.factor);
            Assert.Equal(alpha, image.Color.a, 2);
        }
        else
        {
            Assert.Equal(MathF.Sign(expectedAfterOneFrameSign), MathF.Sign(panel.factor));
        }
    }

    /// <summary>
    /// The first number is the frame time in milliseconds and the second its inverse: 0.0125 s
    /// gives 12.5 ms and 1 / 0.0125 = 80 fps. A negative count is printed as it is.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0, "16.7 ms (60 fps), 0")]
    [InlineData(1f / 30f, -3, "33.3 ms (30 fps), -3")]
    [InlineData(0.0125f, 12, "12.5 ms (80 fps), 12")]
    public void FpsReadOut_Format(float delta, int count, string expected) =>
        Assert.Equal(expected, FPSDisplay.Format(delta, count));

    [Fact]
    public void FpsReadOut_StartsAtATenth_SettlesOnTheRealFrameTime_AndDrawsTopLeft()
    {
        using var scene = new Scene();
        scene.Screen.Resize(540, 960);
        var fps = scene.CreateObject("fps").AddComponent(new FPSDisplay());
        scene.Step(Dt);
        // The smoothed time starts at zero and moves a tenth of the way to the real frame time in
        // each frame, so one frame gives 0.1 * Dt.
        Assert.Equal(Dt * 0.1f, fps.deltaTime, 6);
        // After 200 more frames the remaining gap has shrunk by 0.9 to the power 200, far below
        // the digits shown.
        for (int i = 0; i < 200; i++)
            scene.Step(Dt);
        Assert.Equal("16.7 ms (60 fps), 0", fps.Text);
        var label = Assert.Single(scene.Ui.Labels);
        // The label is a fiftieth of the screen height and the font a twenty-fifth, both rounded
        // down: 960 / 50 = 19.2 gives 19, and 960 / 25 = 38.4 gives 38.
        Assert.Equal(new ScreenRect(0, 0, 540, 19), label.Rect);
        Assert.Equal(38, label.Style.FontSize);
    }

    [Fact]
    public void FpsReadOut_KeepsItsLineWhileTheShownDigitsStay_AndFollowsWhenTheyChange()
    {
        using var scene = new Scene();
        scene.Screen.Resize(540, 960);
        var fps = scene.CreateObject("fps").AddComponent(new FPSDisplay());
        for (int i = 0; i < 200; i++)
            scene.Step(Dt);
        var line = Assert.Single(scene.Ui.Labels).Text;

        // Real frame times wobble a little in every frame; the line shows none of it, so it is not made again.
        for (int i = 0; i < 20; i++)
        {
            // A wobble of 2 microseconds leaves 16.7 ms and 60 fps unchanged after rounding.
            scene.Step(Dt + (i % 2 == 0 ? 2e-6f : -2e-6f));
            // Compares references, not text, so an equal string built anew would fail.
            Assert.Same(line, Assert.Single(scene.Ui.Labels).Text);
        }

        // The frame time stays the same here, so only the count can force a new line.
        fps.IncreaseElementCount(3);
        scene.Step(Dt);
        Assert.Equal("16.7 ms (60 fps), 3", Assert.Single(scene.Ui.Labels).Text);
        for (int i = 0; i < 200; i++)
            scene.Step(2f * Dt);
        Assert.Equal("33.3 ms (30 fps), 3", Assert.Single(scene.Ui.Labels).Text);
    }

    /// <summary>
    /// The same rounding down at its edge: 49 / 25 = 1.96 leaves a font size of 1, while 24 / 25
    /// leaves 0. Both heights are below 50, so the label height is 0, yet one label is still drawn.
    /// </summary>
    [Theory]
    [InlineData(49, 0, 1)]
    [InlineData(24, 0, 0)]
    public void FpsReadOut_OnTinyScreens_ShrinksToNothing(int height, int labelHeight, int fontSize)
    {
        using var scene = new Scene();
        scene.Screen.Resize(100, height);
        scene.CreateObject("fps").AddComponent(new FPSDisplay());
        scene.Step(Dt);
        var label = Assert.Single(scene.Ui.Labels);
        Assert.Equal(labelHeight, label.Rect.Height);
        Assert.Equal(fontSize, label.Style.FontSize);
    }

    [Fact]
    public void RestartButton_ReloadsTheRunningScene()
    {
        int builds = 0;
        var catalog = new SceneCatalog().Add("Dev", s =>
        {
            // Counts how often the catalog builds the scene: once for LoadNow and once more for
            // the restart, which is given a frame to take effect.
            builds++;
            s.CreateObject("restart").AddComponent(new RestartButton());
        });
        using var scene = new Scene(catalog);
        scene.LoadNow("Dev");
        scene.FindObjectOfType<RestartButton>()!.RestartScene();
        scene.Step(Dt);
        Assert.Equal(2, builds);
    }
}
