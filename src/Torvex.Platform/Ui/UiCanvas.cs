using System.Numerics;

namespace Torvex.Platform;

/// <summary>
/// Root of an interface tree, laid out over the whole screen in reference pixels. Canvases with a higher
/// <see cref="SortOrder"/> draw on top and are hit first.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(540, 960);

    /// <summary>The long side of the reference frame never drops below this, in reference pixels.</summary>
    public const float MinimumLongSide = 720f;

    public int SortOrder { get; set; }

    /// <summary>The screen size the interface was designed for; its shorter side is the one every window keeps.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>
    /// Screen pixels per reference pixel. The window's shorter side spans the reference's shorter side, so type keeps
    /// its size in a portrait and a landscape window alike, and the longer side simply shows more; a window close to
    /// square scales down until its longer side holds <see cref="MinimumLongSide"/>, so a layout always has that
    /// much room along it. Fitting the whole portrait frame instead shrank a landscape window's type to a third.
    /// </summary>
    public float ScaleFactor(Screen screen)
    {
        float shortRef = MathF.Min(ReferenceResolution.X, ReferenceResolution.Y);
        if (shortRef <= 0)
            return 1f;
        float shortSide = MathF.Min(screen.Width, screen.Height);
        float longSide = MathF.Max(screen.Width, screen.Height);
        float longRef = MathF.Max(MinimumLongSide, shortRef);
        return MathF.Min(shortSide / shortRef, longSide / longRef);
    }

    /// <summary>The screen in reference pixels: 540 on its shorter side for every window but the nearly square.</summary>
    public Vector2 FrameSize(Screen screen)
    {
        float k = ScaleFactor(screen);
        return k > 0 ? new Vector2(screen.Width / k, screen.Height / k) : ReferenceResolution;
    }
}
