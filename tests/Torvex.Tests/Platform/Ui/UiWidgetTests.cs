/*
 * Checks the interface widgets one at a time: button presses, text input, one-frame labels and the
 * animator's pop. The button test needs only a bare scene, because it calls Press directly. The
 * others run a headless host, since focus, label lifetime and animation depend on taps or on
 * frames passing.
 */
using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Platform.Ui;

public class UiWidgetTests
{
    /// <summary>
    /// The state text both names the case and picks the change made in the switch. The first case
    /// has no branch there, so it tests the button as built.
    /// </summary>
    [Theory]
    [InlineData("shown and interactable", true)]
    [InlineData("not interactable", false)]
    [InlineData("own object hidden", false)]
    [InlineData("parent group hidden", false)]
    [InlineData("component switched off", false)]
    public void Press_RunsTheHandlers_OnlyWhenTheButtonIsShownAndInteractable(string state, bool pressed)
    {
        using var scene = new Scene();
        var canvas = UiBuild.Canvas(scene, "canvas");
        var group = UiBuild.Rect(canvas, "group", UiBuild.Centre, new Vector2(300, 300));
        var button = UiBuild.Button(group, "button", UiBuild.Centre, new Vector2(100, 100));
        var calls = new List<string>();
        button.OnPress += () => calls.Add("first");
        button.OnPress += () => calls.Add("second");
        switch (state)
        {
            case "not interactable": button.Interactable = false; break;
            case "own object hidden": button.GameObject.SetActive(false); break;
            case "parent group hidden": group.SetActive(false); break;
            case "component switched off": button.Enabled = false; break;
        }
        // Press reports whether it ran the handlers, so the result and the list of calls must
        // agree. The list also checks that handlers run in the order they were added.
        Assert.Equal(pressed, button.Press());
        Assert.Equal(pressed ? new[] { "first", "second" } : Array.Empty<string>(), calls);
    }

    [Fact]
    public void TextInput_TappedGetsTheKeyboard_SubmitsItsText_AndATapElsewhereTakesTheKeyboardAway()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas(host.Scene, "canvas");
        var field = UiBuild.Rect(canvas, "level", UiBuild.Centre, new Vector2(200, 60))
            .AddComponent(new UiTextInput { Placeholder = "level", CharacterLimit = 3 });
        var submitted = new List<string>();
        field.OnSubmit += submitted.Add;

        host.Tap(new Vector2(270, 480));
        Assert.True(field.IsFocused);
        // Without the line break the text is 12345, which the limit of 3 cuts to 123. The
        // backspace then leaves 12, the text that Submit hands over.
        field.Type("12\n345");
        Assert.Equal("123", field.Text);          // control characters dropped, limit kept
        field.Backspace();
        Assert.True(field.Submit());
        Assert.Equal(new[] { "12" }, submitted);
        Assert.False(field.IsFocused);

        host.Tap(new Vector2(270, 480));
        // The field covers x 170 to 370 and y 450 to 510, so this tap lands outside it and must
        // clear the focus both on the field and in the scene's interface.
        host.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Null(host.Scene.Ui.Focused);

        // A field that is not interactable takes no focus from a tap, and its Submit returns
        // false.
        field.Interactable = false;
        host.Tap(new Vector2(270, 480));
        Assert.False(field.IsFocused);
        Assert.False(field.Submit());
    }

    [Fact]
    public void Labels_LastOneFrame()
    {
        using var host = new HeadlessHost();
        int frame = 0;
        var style = new UiLabelStyle(20, Rgba.Black);
        host.Scene.CreateObject("overlay").AddComponent(new ActionComponent()).Frame = () =>
        {
            // Labels are drawn in the first frame only. The second step draws none, so an empty
            // list there proves that the earlier ones were dropped.
            if (++frame == 1)
            {
                host.Scene.Ui.Label(new ScreenRect(0, 0, 540, 19), "16.7 ms (60 fps), 0", style);
                host.Scene.Ui.Label(new ScreenRect(0, 20, 540, 19), "second", style);
            }
        };
        host.Step();
        Assert.Equal(new[] { "16.7 ms (60 fps), 0", "second" }, host.Scene.Ui.Labels.Select(l => l.Text));
        host.Step();
        Assert.Empty(host.Scene.Ui.Labels);
    }

    [Fact]
    public void AnimatorTrigger_IsRecorded_AndPopsTheWidgetForItsDuration()
    {
        // With frames of 0.05 s and a pop of 0.3 s, three steps reach 0.15 s, the middle of the
        // pop, and four more reach 0.35 s, just past its end.
        using var host = new HeadlessHost { FrameTime = 0.05f };
        var canvas = UiBuild.Canvas(host.Scene, "canvas");
        var button = UiBuild.Rect(canvas, "ad button", UiBuild.Centre, new Vector2(100, 100));
        var label = UiBuild.Rect(button, "caption", UiBuild.Centre, new Vector2(50, 20));
        var animator = button.AddComponent(new UiAnimator { Duration = 0.3f, Strength = 0.2f });
        host.Step();
        Assert.Null(animator.LastTrigger);
        Assert.Equal(1f, animator.PulseAt(host.Scene.Clock.RealTime));

        // Triggering twice with the same name must count as two, although LastTrigger keeps just
        // the name.
        animator.SetTrigger("activate");
        animator.SetTrigger("activate");
        Assert.Equal("activate", animator.LastTrigger);
        Assert.Equal(2, animator.TriggerCount);
        Assert.Equal(host.Scene.Clock.RealTime, animator.LastTriggerTime);

        host.Step(3);   // half way through the pop: at its largest, and the caption grows with it
        // A strength of 0.2 makes the peak scale 1.2, so the width goes from 100 to 120. The
        // caption is a child and scales with it, from 50 to 60.
        Assert.Equal(120f, button.GetComponent<UiRect>()!.ScreenRect.Width, 2);
        Assert.Equal(60f, label.GetComponent<UiRect>()!.ScreenRect.Width, 2);
        host.Step(4);
        Assert.Equal(100f, button.GetComponent<UiRect>()!.ScreenRect.Width, 3);
    }
}
