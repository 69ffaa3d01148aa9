using System.Globalization;
using Raylib_cs;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>The host's frame-time read-out (F3): smoothed frame time, rate and what was drawn, top-left.</summary>
public sealed class FrameTimeReadout
{
    private float smoothed;

    public bool Visible { get; set; }

    public void Update(float realDeltaTime)
    {
        smoothed = smoothed <= 0f ? realDeltaTime : smoothed + (realDeltaTime - smoothed) * 0.1f;
    }

    public void Draw(UiRenderer ui, SceneRenderer world)
    {
        if (!Visible)
            return;
        float ms = smoothed * 1000f;
        float fps = smoothed > 0f ? 1f / smoothed : 0f;
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{ms:0.0} ms ({fps:0} fps)  {world.DrawnRenderers} shapes, {world.DrawCalls} draws");
        float size = Math.Max(12f, GetScreenHeight() / 48f);
        var box = new Rectangle(0, 0, GetScreenWidth(), size * 1.5f);
        DrawRectangleRec(box, new Color(255, 255, 255, 170));
        ui.DrawText(new Rectangle(size * 0.4f, 0, box.Width, box.Height), text, size, new Color(0, 0, 128, 255),
            UiAlignment.MiddleLeft, bold: false);
    }
}
