/*
 * Checks that a touch gesture goes either to the interface or to the game, decided by where the
 * finger went down. Most tests use a rig of a headless host, a canvas with two buttons and a probe
 * object that notes the touch phases the game can read each frame. A test changes the simulated
 * finger, steps the host so that the scene handles the change, and then compares button presses,
 * held state and the probe's list. The reload test builds its scene through a catalogue instead,
 * so that the same scene can be built again under a held finger.
 */
using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Platform.Ui;

public class UiTouchRoutingTests
{
    /// <summary>
    /// These points must agree with the layout in Rig. The centred 200 by 100 button covers x 170
    /// to 370 and y 430 to 530, the greyed one is centred at 0.9 of a 960 high screen (y 864), and
    /// y 200 is clear of both.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OnGreyed = new(270, 864);
    private static readonly Vector2 OffButtons = new(270, 200);

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly UiButton Button;
        public readonly UiButton Greyed;
        public readonly List<TouchPhase> GameSaw = new();
        /// <summary>
        /// Counts presses of both buttons, so a press that got through to the greyed one would show
        /// up here too.
        /// </summary>
        public int Presses;

        public Rig()
        {
            var canvas = UiBuild.Canvas(Host.Scene, "canvas");
            Button = UiBuild.Button(canvas, "Play", UiBuild.Centre, new Vector2(200, 100));
            Button.OnPress += () => Presses++;
            Greyed = UiBuild.Button(canvas, "Greyed", new Vector2(0.5f, 0.9f), new Vector2(100, 100));
            Greyed.Interactable = false;
            Greyed.OnPress += () => Presses++;
            var probe = Host.Scene.CreateObject("game").AddComponent(new ActionComponent());
            // The probe reads touches as game code would, so a touch the interface has taken
            // appears as a missing phase.
            probe.Frame = () =>
            {
                foreach (var t in Host.Scene.Input.Touches)
                    GameSaw.Add(t.Phase);
            };
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row gives a name, a script, the expected presses and the phases the game should see. In
    /// the drag row two frames follow each step: the press gives Began and Stationary, the move
    /// Moved and Stationary, and the release Ended and then nothing, which makes five phases.
    /// </summary>
    public static TheoryData<string, (char op, Vector2 at)[], int, TouchPhase[]> Gestures => new()
    {
        // ops: p = press at, m = move to, r = release, c = cancel; each followed by two frames
        { "tap on the button", [('p', OnButton), ('r', default)], 1, [] },
        { "press, slide off, release", [('p', OnButton), ('m', OffButtons), ('r', default)], 0, [] },
        { "press, slide off and back, release", [('p', OnButton), ('m', OffButtons), ('m', OnButton), ('r', default)], 1, [] },
        { "press on the button, cancel", [('p', OnButton), ('c', default)], 0, [] },
        { "tap on a greyed-out button", [('p', OnGreyed), ('r', default)], 0, [] },
        {
            "drag from the game area, released on the button",
            [('p', OffButtons), ('m', OnButton), ('r', default)], 0,
            [TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended]
        },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gesture_PressesTheButtonOrReachesTheGame_NeverBoth(string what, (char op, Vector2 at)[] script, int presses, TouchPhase[] gameSaw)
    {
        using var rig = new Rig();
        foreach (var (op, at) in script)
        {
            switch (op)
            {
                case 'p': rig.Host.Touch.Press(at); break;
                case 'm': rig.Host.Touch.MoveTo(at); break;
                case 'r': rig.Host.Touch.Release(); break;
                case 'c': rig.Host.Touch.Cancel(); break;
            }
            rig.Host.Step(2);
        }
        Assert.True(presses == rig.Presses, $"{what}: {rig.Presses} presses");
        Assert.Equal(gameSaw, rig.GameSaw);
        // However the gesture ended, by release or cancel, the interface must have let go of the
        // touch, or the next one would be routed wrongly.
        Assert.False(rig.Host.Scene.Ui.HasCapturedTouch);
    }

    [Fact]
    public void HostTap_PressesOnce_AndTheNextDragReachesTheGame()
    {
        using var rig = new Rig();
        rig.Host.Tap(OnButton);
        Assert.Equal(1, rig.Presses);
        Assert.Empty(rig.GameSaw);
        // The two points lead to one phase per frame, so no Stationary appears here, unlike in the
        // scripted drag.
        rig.Host.Drag([OffButtons, OffButtons + new Vector2(0, 50)]);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended }, rig.GameSaw);
    }

    [Fact]
    public void HeldButton_ShowsPushedIn_OnlyWhileTheFingerIsOverIt()
    {
        using var rig = new Rig();
        rig.Host.Touch.Press(OnButton);
        rig.Host.Step();
        Assert.True(rig.Button.IsHeld);
        rig.Host.Touch.MoveTo(OffButtons);
        rig.Host.Step();
        Assert.False(rig.Button.IsHeld);
        rig.Host.Touch.MoveTo(OnButton);
        rig.Host.Step();
        Assert.True(rig.Button.IsHeld);
        rig.Host.Touch.Release();
        rig.Host.Step();
        Assert.False(rig.Button.IsHeld);
    }

    [Fact]
    public void ButtonHiddenWhileHeld_IsNotPressedOnRelease_AndTheGestureStaysTheInterfaces()
    {
        using var rig = new Rig();
        rig.Host.Touch.Press(OnButton);
        rig.Host.Step(2);
        // The finger is already captured when the button goes away. The release must then press
        // nothing, and the game must not get a stray Ended either.
        rig.Button.GameObject.SetActive(false);
        rig.Host.Touch.Release();
        rig.Host.Step(2);
        Assert.Equal(0, rig.Presses);
        Assert.Empty(rig.GameSaw);
    }

    [Fact]
    public void SceneReload_WhileAFingerIsOnAButton_KeepsTheRestOfThatGestureFromTheGame()
    {
        // Kept outside the scene builder, which runs again on reload, so the probes of the old and
        // the new scene write to one list.
        var gameSaw = new List<TouchPhase>();
        var catalog = new SceneCatalog().Add("ui", s =>
        {
            var canvas = UiBuild.Canvas(s, "canvas");
            UiBuild.Button(canvas, "Play", UiBuild.Centre, new Vector2(200, 100));
            s.CreateObject("game").AddComponent(new ActionComponent()).Frame = () =>
            {
                foreach (var t in s.Input.Touches)
                    gameSaw.Add(t.Phase);
            };
        });
        using var host = new HeadlessHost(catalog).Load("ui");
        host.Touch.Press(OnButton);
        host.Step();
        Assert.True(host.Scene.Ui.HasCapturedTouch);
        host.Scene.Reload();
        host.Step();
        Assert.False(host.Scene.Ui.HasCapturedTouch);
        host.Touch.MoveTo(OffButtons);
        host.Step();
        host.Touch.Release();
        host.Step();
        // A game that never saw the finger go down must not see it move or lift.
        Assert.Empty(gameSaw);
        // A fresh tap shows that the game is shut out only for the interrupted gesture and hears
        // the next one from its Began.
        host.Tap(OffButtons);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended }, gameSaw);
    }
}
