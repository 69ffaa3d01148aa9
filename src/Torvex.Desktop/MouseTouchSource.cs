using System.Numerics;
using Raylib_cs;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// The left mouse button as one finger. Uses raylib's pressed and released edges, so a click shorter than a
/// frame still shows as began and then ended; positions are flipped to the platform's bottom-left origin.
/// </summary>
public sealed class MouseTouchSource : ITouchSource
{
    private readonly MouseFinger finger = new(IsWindowFocused());

    public void Sample(List<Touch> into, Screen screen)
    {
        var m = GetMousePosition();
        var touch = finger.Next(new Vector2(m.X, screen.Height - m.Y),
            focused: IsWindowFocused() && !IsWindowMinimized(),
            pressed: IsMouseButtonPressed(MouseButton.Left),
            held: IsMouseButtonDown(MouseButton.Left),
            released: IsMouseButtonReleased(MouseButton.Left));
        if (touch is { } t)
            into.Add(t);
    }
}
