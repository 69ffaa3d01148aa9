using System.Numerics;
using Raylib_cs;
using Torvex.Platform;
using static Raylib_cs.Raylib;
using PlatformCamera = Torvex.Platform.Camera;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// A line renderer drawn as the aim: round white dots along it on the screen, about 6 px thick at 720 lines, each
/// with a dark rim so it stands out on sky and grass alike, growing from the start, and an arrowhead at the end,
/// as the tutorial pictures it.
/// </summary>
internal static class AimLineDrawing
{
    private static readonly Color Rim = new(20, 28, 40, 150);

    /// <summary>The line's points on the screen (top-left origin), or false when fewer than two lie in front of the camera.</summary>
    public static bool ToScreen(ReadOnlySpan<Vec3> points, PlatformCamera cam, int height, List<Vector2> into)
    {
        into.Clear();
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            if (s.Z > cam.NearClip && float.IsFinite(s.X) && float.IsFinite(s.Y))
                into.Add(new Vector2(s.X, height - s.Y));
        }
        return into.Count >= 2;
    }

    public static void Draw(List<Vector2> screen, float alpha, int height)
    {
        float k = height / 720f;
        float radius = 3.4f * k, rim = 1.5f * k, spacing = 14f * k;
        float total = 0f;
        for (int i = 1; i < screen.Count; i++)
            total += Vector2.Distance(screen[i - 1], screen[i]);
        if (total < 1f)
            return;

        // Dots at even steps of arc length, the last one short of the arrowhead.
        float arrow = 16f * k;
        float along = 0f;
        for (int i = 1; i < screen.Count; i++)
        {
            var a = screen[i - 1];
            var b = screen[i];
            float length = Vector2.Distance(a, b);
            while (along <= length && total > arrow)
            {
                var p = Vector2.Lerp(a, b, length > 0f ? along / length : 0f);
                float done = TravelledTo(screen, i - 1) + along;
                if (done > total - arrow * 0.9f)
                    break;
                float r = radius * (0.75f + 0.25f * done / total);
                DrawCircleV(p, r + rim, Fade(Rim, alpha));
                DrawCircleV(p, r, Fade(Color.White, alpha));
                along += spacing;
            }
            along -= length;
        }

        // The arrowhead points along the last stretch of the line.
        var tip = screen[^1];
        var back = PointBack(screen, arrow);
        var dir = tip - back;
        if (dir.LengthSquared() < 1e-6f)
            return;
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        float half = 8f * k;
        Triangle(tip + dir * rim * 1.6f, back - side * (half + rim), back + side * (half + rim), Fade(Rim, alpha));
        Triangle(tip, back - side * half, back + side * half, Fade(Color.White, alpha));
    }

    private static float TravelledTo(List<Vector2> screen, int index)
    {
        float d = 0f;
        for (int i = 1; i <= index; i++)
            d += Vector2.Distance(screen[i - 1], screen[i]);
        return d;
    }

    // The point the given distance back along the line from its end.
    private static Vector2 PointBack(List<Vector2> screen, float distance)
    {
        for (int i = screen.Count - 1; i > 0; i--)
        {
            float length = Vector2.Distance(screen[i - 1], screen[i]);
            if (length >= distance)
                return Vector2.Lerp(screen[i], screen[i - 1], distance / length);
            distance -= length;
        }
        return screen[0];
    }

    // raylib fills only counter-clockwise triangles on the screen; either order is accepted here.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f)
            DrawTriangle(a, b, c, color);
        else
            DrawTriangle(a, c, b, color);
    }
}
