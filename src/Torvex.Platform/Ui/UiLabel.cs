namespace Torvex.Platform;

/// <summary>
/// One immediate-mode label queued for this frame. Its rectangle is in screen pixels with the origin at the
/// top-left and y growing downwards, as on-screen overlays are written.
/// </summary>
public readonly record struct UiLabel(ScreenRect Rect, string Text, UiLabelStyle Style);
