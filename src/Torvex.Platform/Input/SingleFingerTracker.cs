using System.Numerics;

namespace Torvex.Platform;

/// <summary>
/// Turns the state of one pointer (a mouse button, a scripted finger) into touch phases: pressed = began,
/// held and moved = moved, held still = stationary, released = ended, focus lost while held = cancelled.
/// </summary>
public sealed class SingleFingerTracker
{
    private bool down;
    private Vector2 last;

    public bool IsDown => down;

    /// <param name="pressed">The button went down since the last frame.</param>
    /// <param name="held">The button is down now.</param>
    /// <param name="released">The button went up since the last frame.</param>
    /// <param name="focusLost">The window lost focus since the last frame.</param>
    public Touch? Next(Vector2 position, bool pressed, bool held, bool released, bool focusLost)
    {
        if (down)
        {
            if (focusLost)
            {
                down = false;
                return new Touch(0, last, Vector2.Zero, TouchPhase.Canceled);
            }
            if (released || !held)
            {
                down = false;
                return new Touch(0, position, position - last, TouchPhase.Ended);
            }
            var delta = position - last;
            last = position;
            return new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        // A press shorter than one frame still shows as began now; its release follows next frame.
        if (pressed || held)
        {
            down = true;
            last = position;
            return new Touch(0, position, Vector2.Zero, TouchPhase.Began);
        }
        return null;
    }

    public void Reset() => down = false;
}
