using System.Numerics;
using Raylib_cs;
using Torvex.Desktop.Rendering;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// The frame shown while the scene is still being built: the wipe's colour with the game's title on it, the same
/// cover the circle wipe then opens, so the start reads as one picture instead of an empty window.
/// </summary>
public static class StartupCover
{
    public static readonly Color Background = new(33, 43, 87, 255);

    public static void Draw(FontSet fonts)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        BeginDrawing();
        ClearBackground(Background);
        DrawTitle(fonts, w, h, 1f);
        EndDrawing();
    }

    /// <summary>The title, centred, sized from the window's shorter side; <paramref name="alpha"/> fades it.</summary>
    public static void DrawTitle(FontSet fonts, int w, int h, float alpha)
    {
        float size = MathF.Max(14f, MathF.Min(w, h) * 0.16f);
        var extent = fonts.Measure(Content.GameInterface.Title, size, bold: true);
        var at = new Vector2(MathF.Round((w - extent.X) * 0.5f), MathF.Round((h - extent.Y) * 0.5f));
        DrawTextEx(fonts.Bold, Content.GameInterface.Title, at, size, FontSet.Spacing(size), new Color(255, 255, 255, (int)(255 * alpha)));
    }
}
