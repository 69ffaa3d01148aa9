using System.Numerics;
using Raylib_cs;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// The left mouse button as one finger. Uses raylib's pressed and released edges, so a click shorter than a
/// frame still shows as began and then ended; losing focus while held cancels. Positions are flipped to the
/// platform's bottom-left origin.
/// </summary>
public sealed class MouseTouchSource : ITouchSource
{
    private readonly SingleFingerTracker tracker = new();
    private bool wasFocused;
    private bool waitForRelease;

    public MouseTouchSource() => wasFocused = IsWindowFocused();

    public void Sample(List<Touch> into, Screen screen)
    {
        bool focused = IsWindowFocused() && !IsWindowMinimized();
        bool focusLost = wasFocused && !focused;
        wasFocused = focused;

        bool pressed = IsMouseButtonPressed(MouseButton.Left);
        bool held = IsMouseButtonDown(MouseButton.Left);
        bool released = IsMouseButtonReleased(MouseButton.Left);
        // After a cancel raylib may still think the button is down (its release went to another window):
        // a new gesture starts only with a fresh press.
        if (waitForRelease)
        {
            if (pressed || !held)
                waitForRelease = false;
            else
                held = false;
        }

        var m = GetMousePosition();
        var position = new Vector2(m.X, screen.Height - m.Y);
        bool wasDown = tracker.IsDown;
        var touch = tracker.Next(position, pressed, held, released, focusLost);
        if (touch is { } t)
        {
            into.Add(t);
            if (t.Phase == TouchPhase.Canceled && wasDown)
                waitForRelease = true;
        }
    }
}
