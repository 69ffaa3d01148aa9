/*
 * Turns a laid-out interface into raylib draw calls, in screen pixels. Draw has the scene fill a
 * node list shared between frames, flips each rectangle from a bottom-up to a top-down y, and
 * paints image, then field, then text, so that later parts cover earlier ones. Images and button
 * shadows end in FillShape; node texts, labels and field contents end in DrawText. The calls
 * belong inside raylib's drawing phase, after the world, since order alone decides what lies on
 * top.
 */
using System.Numerics;
using Raylib_cs;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Draws a scene's interface over the world: canvases bottom first, each object's image, text and text field,
/// buttons with a drop shadow that sink in while held, then the frame's immediate-mode labels.
/// </summary>
public sealed class UiRenderer
{
    private readonly FontSet fonts;
    /// <summary>
    /// Refilled by every Draw; holds nothing meaningful between frames.
    /// </summary>
    private readonly List<UiNode> nodes = new();

    public UiRenderer(FontSet fonts) => this.fonts = fonts;

    public void Draw(Scene scene)
    {
        int h = GetScreenHeight();
        nodes.Clear();
        scene.Ui.Layout(nodes);
        float now = scene.Clock.RealTime;
        foreach (var node in nodes)
        {
            // A held button sinks in, and everything on it sinks with it.
            float sink = node.OwnerButton is { IsHeld: true } ? 3f * node.PixelsPerUnit : 0f;
            var rect = ToTopLeft(node.Rect, h, sink);
            if (rect.Width <= 0f || rect.Height <= 0f)
                continue;
            if (node.Image != null)
                DrawImage(node, rect);
            if (node.Input != null)
                DrawInput(node, node.Input, rect, now);
            if (node.Text != null && node.Text.Text.Length > 0)
            {
                var t = node.Text;
                DrawText(rect, t.Text, t.FontSize * node.PixelsPerUnit, Palette.ToColor(Dim(t.Color, node)), t.Alignment, t.Bold);
            }
        }
        foreach (var label in scene.Ui.Labels)
        {
            var r = label.Rect;
            // Label rectangles are used as they come, without the flip or the pixel scale that
            // nodes get.
            DrawText(new Rectangle(r.X, r.Y, r.Width, r.Height), label.Text, label.Style.FontSize,
                Palette.ToColor(label.Style.Color), label.Style.Alignment, label.Style.Bold);
        }
    }

    /// <summary>Text inside a top-left-origin rectangle, aligned as asked; lines split on '\n'.</summary>
    public void DrawText(Rectangle rect, string text, float size, Color color, UiAlignment alignment, bool bold)
    {
        if (size < 1f || text.Length == 0 || color.A == 0)
            return;
        var font = fonts.Pick(bold);
        // Cut to a whole number because raylib takes an int; the loop below steps by the same
        // value. Size 24 gives a gap of 4, so lines stand 28 apart.
        int lineSpacing = (int)(size * 0.2f);
        SetTextLineSpacing(lineSpacing);
        var extent = fonts.Measure(text, size, bold);
        // Relies on the enum running row by row, left to right from the top: value 5 gives column
        // 2, row 1, which is right-aligned at middle height.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = rect.Y + row switch { 0 => 0f, 1 => (rect.Height - extent.Y) * 0.5f, _ => rect.Height - extent.Y };
        // Each line keeps to the alignment on its own: centred lines are each centred, not set flush in a block.
        foreach (var line in text.Split('\n'))
        {
            float width = fonts.Measure(line, size, bold).X;
            float x = rect.X + col switch { 0 => 0f, 1 => (rect.Width - width) * 0.5f, _ => rect.Width - width };
            DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, FontSet.Spacing(size), color);
            y += size + lineSpacing;
        }
    }

    /// <summary>
    /// The top edge is YMax, measured from the bottom: on a 720-high screen, YMax 700 becomes y =
    /// 20. Sink is added because y now grows downwards.
    /// </summary>
    private static Rectangle ToTopLeft(ScreenRect r, int screenHeight, float sink) =>
        new(r.X, screenHeight - r.YMax + sink, r.Width, r.Height);

    // Greyed-out buttons fade what sits on them.
    private static Rgba Dim(Rgba c, UiNode node) =>
        node.OwnerButton is { Interactable: false } ? new Rgba(c.r, c.g, c.b, c.a * 0.55f) : c;

    private static void DrawImage(UiNode node, Rectangle rect)
    {
        var image = node.Image!;
        var color = image.Color;
        float k = node.PixelsPerUnit;
        if (node.Button is { } button)
        {
            if (!button.Interactable)
            {
                // Each channel moves 60% of the way to the mean: (1, 0.4, 0.1) has mean 0.5 and
                // becomes (0.7, 0.46, 0.34).
                float grey = (color.r + color.g + color.b) / 3f;
                color = new Rgba(Mix(color.r, grey), Mix(color.g, grey), Mix(color.b, grey), color.a * 0.7f);
            }
            if (button.IsHeld)
                color = new Rgba(color.r * 0.85f, color.g * 0.85f, color.b * 0.85f, color.a);
            // The shadow stays put while the face sinks onto it.
            float drop = (button.IsHeld ? 1f : 4f) * k;
            // While held, rect already carries the sink of 3 units, so 3 + 1 equals the 4 of the
            // resting button.
            var shadowRect = new Rectangle(rect.X, rect.Y + drop, rect.Width, rect.Height);
            var shadow = new Rgba(color.r * 0.45f, color.g * 0.45f, color.b * 0.5f, color.a * 0.85f);
            FillShape(image, shadowRect, Palette.ToColor(shadow), k, 1f);
        }
        FillShape(image, rect, Palette.ToColor(color), k, image.FillAmount);
    }

    private static float Mix(float c, float grey) => c + (grey - c) * 0.6f;

    private static void FillShape(UiImage image, Rectangle rect, Color color, float k, float fill)
    {
        if (color.A == 0 || fill <= 0f)
            return;
        bool clipped = fill < 1f;
        // Clips the full-size shape from the left, so a part-filled bar keeps its corners
        // undistorted. The extra row makes up for truncating y: top 10.9 and height 20 end at
        // 30.9, which 10 + 20 would cut short.
        if (clipped)
            BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width * fill), (int)MathF.Ceiling(rect.Height) + 1);
        switch (image.Shape)
        {
            case UiShape.Circle:
                float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
                DrawCircleV(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), radius, color);
                break;
            case UiShape.RoundedRectangle:
                float shortSide = MathF.Min(rect.Width, rect.Height);
                // raylib wants the radius as a share of half the short side: radius 10 at scale 2
                // on a side of 80 gives 0.5. At 1 the ends are half circles.
                float roundness = shortSide > 0f ? Math.Clamp(image.CornerRadius * k * 2f / shortSide, 0f, 1f) : 0f;
                DrawRectangleRounded(rect, roundness, 8, color);
                break;
            default:
                DrawRectangleRec(rect, color);
                break;
        }
        if (clipped)
            EndScissorMode();
    }

    private void DrawInput(UiNode node, UiTextInput input, Rectangle rect, float now)
    {
        float k = node.PixelsPerUnit;
        // With an image on the node, DrawImage has already painted the background.
        if (node.Image == null)
        {
            DrawRectangleRounded(rect, 0.3f, 6, new Color(255, 255, 255, 235));
            DrawRectangleRoundedLinesEx(rect, 0.3f, 6, MathF.Max(1f, 2f * k),
                input.IsFocused ? new Color(70, 130, 220, 255) : new Color(150, 160, 175, 255));
        }
        float size = MathF.Max(1f, rect.Height * 0.55f);
        var inner = new Rectangle(rect.X + 10f * k, rect.Y, rect.Width - 20f * k, rect.Height);
        bool empty = input.Text.Length == 0;
        var text = empty ? input.Placeholder : input.Text;
        var color = empty ? new Color(140, 145, 155, 255) : new Color(30, 34, 44, 255);
        DrawText(inner, text, size, color, UiAlignment.MiddleLeft, bold: false);
        // Half a second on, half off: 1.2 s gives 2, shown; 1.7 s gives 3, hidden.
        if (input.IsFocused && (int)(now * 2f) % 2 == 0)
        {
            // The caret ignores the placeholder's width, and measures typed text at the size and
            // weight it was drawn with.
            float x = inner.X + (empty ? 0f : fonts.Measure(input.Text, size, false).X) + 2f;
            DrawRectangleRec(new Rectangle(x, rect.Y + rect.Height * 0.2f, MathF.Max(1f, 2f * k), rect.Height * 0.6f),
                new Color(30, 34, 44, 255));
        }
    }
}
