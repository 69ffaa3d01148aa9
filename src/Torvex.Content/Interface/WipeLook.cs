using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// How the circle wipe looks: the disc is sized so that its covering scale just covers the window's corners, so it
/// starts to open the moment it shrinks (a larger disc spent most of its way still covering everything), and the
/// game's title sits on it while it covers the view, fading as it opens.
/// </summary>
public sealed class WipeLook : Component
{
    public TransitionCircle? circle;
    public UiText? title;

    protected override void OnAfterFrame()
    {
        if (circle == null || circle.GameObject.GetComponent<UiRect>() is not { } rect)
            return;
        var canvas = GetComponent<UiCanvas>();
        var frame = canvas?.FrameSize(Scene.Screen) ?? UiCanvas.DefaultReferenceResolution;
        float cover = MathF.Max(1f, circle.endScale.X);
        float diameter = frame.Length() / cover * 1.02f;
        if (float.IsFinite(diameter) && diameter > 0f)
            rect.Size = new Vector2(diameter, diameter);
        // The wipe stops within a hundredth of its open scale, which would leave a dot in the middle of the window:
        // below a hundredth of its covering size the disc is not drawn.
        if (circle.GetComponent<UiImage>() is { } disc)
        {
            var c = disc.Color;
            float a = circle.Transform.LocalScale.X / cover < 0.01f ? 0f : 1f;
            if (c.a != a)
                disc.Color = new Rgba(c.r, c.g, c.b, a);
        }
        if (title != null)
        {
            // Fully there while the disc covers the view, gone by the time it is half open.
            float open = 1f - Math.Clamp(circle.Transform.LocalScale.X / cover, 0f, 1f);
            var c = title.Color;
            title.Color = new Rgba(c.r, c.g, c.b, Math.Clamp(1f - open * 2.5f, 0f, 1f));
        }
    }
}
