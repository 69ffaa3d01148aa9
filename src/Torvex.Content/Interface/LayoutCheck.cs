using System.Globalization;
using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Checks what the interface shows at the current screen size against the rules every window shape must keep: type
/// no smaller than <see cref="MinimumTextPixels"/>, every control and line of text inside the window and inside its
/// own rectangle, no two controls or lines of text on top of each other, and on the start and play screens nothing
/// drawn over the standing pieces of the level. Only what lies above the topmost full-screen blocker is looked at,
/// since everything under it is dimmed and cannot be pressed.
/// </summary>
public static class LayoutCheck
{
    public const float MinimumTextPixels = 14f;

    /// <summary>Measures a line of text (several lines split on '\n') at a size in pixels: its width and height.</summary>
    public delegate Vector2 Measure(string text, float pixels, bool bold);

    /// <summary>A rough measure for tests without fonts: bold capitals are about 0.7 em wide, and lines 1.2 em apart.</summary>
    public static Vector2 Estimate(string text, float pixels, bool bold)
    {
        var lines = text.Split('\n');
        float widest = lines.Max(l => l.Length) * pixels * (bold ? 0.62f : 0.56f);
        return new Vector2(widest, pixels * (1f + 1.2f * (lines.Length - 1)));
    }

    /// <summary>Every broken rule on screen now, one line each; empty when the layout is sound.</summary>
    public static List<string> Problems(Scene scene, Measure measure)
    {
        var problems = new List<string>();
        var screen = scene.Screen;
        var nodes = scene.Ui.Layout().Where(n => n.Canvas.GameObject.Name != GameInterface.WipeCanvasName).ToList();
        int first = 0;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            if (nodes[i].Image is { BlocksTouches: true } && Covers(nodes[i].Rect, screen))
            {
                first = i + 1;
                break;
            }
        }

        var items = new List<(GameObject obj, string what, ScreenRect box)>();
        for (int i = first; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Rect.Width < 1f || n.Rect.Height < 1f || Covers(n.Rect, screen))
                continue;
            if (n.Button != null)
                items.Add((n.Object, "button " + n.Object.Name, n.Rect));
            if (n.Input != null)
                items.Add((n.Object, "field " + n.Object.Name, n.Rect));
            // Cards and the frame-time strip are not pressed, but nothing may lie across them either.
            if (n.Button == null && (n.Object.Name == "Card" || n.Object.Name == GameInterface.ReadoutSlotName))
                items.Add((n.Object, (n.Object.Transform.Parent?.GameObject.Name ?? "") + " card", n.Rect));
            if (n.Text is not { } text || text.Text.Length == 0 || text.Color.a <= 0f)
                continue;
            float px = text.FontSize * n.PixelsPerUnit;
            string name = $"text \"{Short(text.Text)}\" ({n.Object.Name})";
            if (px < MinimumTextPixels - 0.01f)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name} is {px:0.#} px, under {MinimumTextPixels}"));
            var extent = measure(text.Text, px, text.Bold);
            var box = Place(n.Rect, extent, text.Alignment);
            if (extent.X > n.Rect.Width + 2f || extent.Y > n.Rect.Height * 1.15f + 2f)
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{name} needs {extent.X:0} x {extent.Y:0} px but its box is {n.Rect.Width:0} x {n.Rect.Height:0}"));
            // A caption on a button belongs to it; only free text can collide with other things.
            if (n.OwnerButton == null)
                items.Add((n.Object, name, box));
        }

        foreach (var (_, what, box) in items)
        {
            if (box.X < -1f || box.Y < -1f || box.XMax > screen.Width + 1f || box.YMax > screen.Height + 1f)
                problems.Add($"{what} at {box} runs outside the {screen.Width} x {screen.Height} window");
        }
        for (int i = 0; i < items.Count; i++)
        {
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                if (Related(a.obj, b.obj))
                    continue;
                if (Overlap(a.box, b.box) > 1f)
                    problems.Add($"{a.what} at {a.box} overlaps {b.what} at {b.box}");
            }
        }
        // The start and play screens lie over the level: whatever they draw, title, pill, bar or button, must leave
        // every standing piece in view, or the player cannot see what to hit. So must the lines a frame writes over
        // any screen, such as a replay's mark.
        if (StandingBox.Of(scene) is { } target)
        {
            var over = OverTheLevel(scene) ? Overlay(nodes, first, screen, measure) : [];
            foreach (var (what, box) in over.Concat(Labels(scene, measure)))
            {
                if (Overlap(box, target) > 1f)
                    problems.Add($"{what} at {box} covers the standing pieces at {target}");
            }
        }
        return problems;
    }

    // What a screen draws over the world: every visible shape and line of text of the main canvas above the topmost
    // blocker. A line of text is taken at its measured box, not at its wider rectangle.
    private static IEnumerable<(string what, ScreenRect box)> Overlay(List<UiNode> nodes, int first, Screen screen, Measure measure)
    {
        for (int i = first; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Rect.Width < 1f || n.Rect.Height < 1f || Covers(n.Rect, screen) || !UnderMainCanvas(n.Object))
                continue;
            if (n.Image is { } image && image.Color.a > 0f)
                yield return ((n.Button != null ? "button " : "shape ") + n.Object.Name, n.Rect);
            // A caption on its own pill or button is told once, as its backing.
            else if (n.Text is { } text && text.Text.Length > 0 && text.Color.a > 0f && n.OwnerButton == null
                     && n.Object.Transform.Parent?.GameObject.GetComponent<UiImage>() == null)
            {
                float px = text.FontSize * n.PixelsPerUnit;
                yield return ($"text \"{Short(text.Text)}\" ({n.Object.Name})", Place(n.Rect, measure(text.Text, px, text.Bold), text.Alignment));
            }
        }
    }

    // The frame's own lines, drawn over everything (the replay's mark), at their measured boxes. Their rectangles
    // count from the top; the interface's from the bottom.
    private static IEnumerable<(string what, ScreenRect box)> Labels(Scene scene, Measure measure)
    {
        foreach (var label in scene.Ui.Labels)
        {
            if (label.Text.Length == 0 || label.Style.Color.a <= 0f)
                continue;
            var r = label.Rect;
            var flipped = new ScreenRect(r.X, scene.Screen.Height - r.YMax, r.Width, r.Height);
            yield return ($"line \"{Short(label.Text)}\"", Place(flipped, measure(label.Text, label.Style.FontSize, label.Style.Bold), label.Style.Alignment));
        }
    }

    private static bool UnderMainCanvas(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.Name == "MainCanvas")
                return true;
        }
        return false;
    }

    private static bool OverTheLevel(Scene scene) =>
        scene.Find("GameplayUI") is { ActiveInHierarchy: true }
        || scene.Find("Title") is { ActiveInHierarchy: true } title && title.GetComponent<TitleFit>() != null;

    private static bool Covers(ScreenRect r, Screen screen) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= screen.Width - 0.5f && r.YMax >= screen.Height - 0.5f;

    // One inside the other (a caption on its card), or the two faces of one shadowed caption.
    private static bool Related(GameObject a, GameObject b)
    {
        if (a == b || a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform))
            return true;
        var pa = a.Transform.Parent;
        return pa != null && pa == b.Transform.Parent && pa.GameObject.GetComponent<ShadowFollower>() != null;
    }

    private static float Overlap(ScreenRect a, ScreenRect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    // The text's own box inside its rectangle, aligned as it is drawn (rows counted from the top).
    private static ScreenRect Place(ScreenRect rect, Vector2 extent, UiAlignment alignment)
    {
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float x = rect.X + col switch { 0 => 0f, 1 => (rect.Width - extent.X) * 0.5f, _ => rect.Width - extent.X };
        float top = rect.YMax - row switch { 0 => 0f, 1 => (rect.Height - extent.Y) * 0.5f, _ => rect.Height - extent.Y };
        return new ScreenRect(x, top - extent.Y, extent.X, extent.Y);
    }

    private static string Short(string text)
    {
        var line = text.Split('\n')[0];
        return line.Length > 24 ? line[..24] + "…" : line;
    }
}
