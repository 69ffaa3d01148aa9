using System.Globalization;
using Raylib_cs;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// The host's frame-time read-out (F3): smoothed frame time, rate and what was drawn, in the strip the interface
/// leaves free for it (the top edge of a scene without one).
/// </summary>
public sealed class FrameTimeReadout
{
    private float smoothed;

    public bool Visible { get; set; }

    public void Update(float realDeltaTime)
    {
        smoothed = smoothed <= 0f ? realDeltaTime : smoothed + (realDeltaTime - smoothed) * 0.1f;
    }

    /// <param name="slot">The free strip, in screen pixels from the bottom-left; null for the window's top edge.</param>
    public void Draw(UiRenderer ui, SceneRenderer world, ScreenRect? slot = null)
    {
        if (!Visible)
            return;
        float ms = smoothed * 1000f;
        float fps = smoothed > 0f ? 1f / smoothed : 0f;
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{ms:0.0} ms ({fps:0} fps)  {world.DrawnRenderers} shapes, {world.DrawCalls} draws");
        Rectangle box;
        float size;
        if (slot is { } s)
        {
            box = new Rectangle(s.X, GetScreenHeight() - s.YMax, s.Width, s.Height);
            size = Math.Max(14f, s.Height * 0.62f);
        }
        else
        {
            size = Math.Max(14f, GetScreenHeight() / 48f);
            box = new Rectangle(0, 0, GetScreenWidth(), size * 1.5f);
        }
        DrawRectangleRounded(box, 0.4f, 6, new Color(255, 255, 255, 170));
        ui.DrawText(box, text, size, new Color(0, 0, 128, 255), UiAlignment.MiddleCenter, bold: false);
    }
}
