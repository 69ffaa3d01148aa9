using System.Numerics;

namespace Torvex.Platform;

/// <summary>
/// Root of an interface tree, laid out over the whole screen in reference pixels. Canvases with a higher
/// <see cref="SortOrder"/> draw on top and are hit first.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(540, 960);

    public int SortOrder { get; set; }

    /// <summary>The screen size the interface was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>
    /// Screen pixels per reference pixel. The whole reference frame always fits on screen, so a widget anchored to
    /// any edge of the design stays visible in a window of any shape; matching only the height would push
    /// side-anchored buttons off a narrow window.
    /// </summary>
    public float ScaleFactor(Screen screen)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0)
            return 1f;
        return MathF.Min(screen.Width / reference.X, screen.Height / reference.Y);
    }
}
