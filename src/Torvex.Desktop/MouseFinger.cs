using System.Numerics;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// The mouse-button rules on top of <see cref="SingleFingerTracker"/>: losing focus (or being minimised) while
/// held cancels the touch, and since the release then goes to another window, the button may still read as
/// down here; a new touch starts only with a fresh press. Pure logic, fed one sample per frame.
/// </summary>
public sealed class MouseFinger
{
    private readonly SingleFingerTracker tracker = new();
    private bool wasFocused;
    private bool waitForPress;

    public MouseFinger(bool focusedAtStart) => wasFocused = focusedAtStart;

    /// <param name="position">The pointer in screen pixels, bottom-left origin.</param>
    public Touch? Next(Vector2 position, bool focused, bool pressed, bool held, bool released)
    {
        bool focusLost = wasFocused && !focused;
        wasFocused = focused;
        if (waitForPress)
        {
            if (pressed || !held)
                waitForPress = false;
            else
                held = false;
        }
        bool wasDown = tracker.IsDown;
        var touch = tracker.Next(position, pressed, held, released, focusLost);
        if (touch is { Phase: TouchPhase.Canceled } && wasDown)
            waitForPress = true;
        return touch;
    }
}
