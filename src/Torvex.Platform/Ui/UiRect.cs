using System.Numerics;

namespace Torvex.Platform;

/// <summary>
/// Anchored layout of a widget inside its parent's rectangle. Anchors and pivot are fractions (0..1) of the
/// parent, size and offset are reference pixels scaled by the canvas; the object's local scale (and an
/// animator's pulse) scales the result about the pivot, and passes on to the children.
/// </summary>
public sealed class UiRect : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;

    /// <summary>Size in reference pixels, added to the span between the anchors.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from its anchor point, in reference pixels.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Where the widget goes in a window wider than it is tall; null keeps the one placement for both.</summary>
    public UiPlace? Landscape { get; set; }

    /// <summary>Anchors at one point of the parent, with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        Offset = offset;
        return this;
    }

    /// <summary>The landscape window's placement: anchored at one point of the parent, with a fixed size.</summary>
    public UiRect Wide(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        Landscape = new UiPlace(anchor, anchor, pivot ?? anchor, size, offset);
        return this;
    }

    /// <summary>Fills the parent between the anchors, inset by the given reference pixels on each side.</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, float inset = 0f)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = Half;
        Size = new Vector2(-2f * inset);
        Offset = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle on the current screen, laid out through every ancestor up to the canvas.</summary>
    public ScreenRect ScreenRect => UiSystem.LayoutOf(GameObject, Scene.Screen, out _);

    /// <summary>True when a screen lays widgets out in their landscape placement.</summary>
    public static bool IsLandscape(Screen screen) => screen.Width > screen.Height;

    /// <summary>
    /// Places a rectangle inside <paramref name="parent"/>. <paramref name="pixelsPerUnit"/> turns reference
    /// pixels into screen pixels (canvas scale times the ancestors' scales); the returned rectangle is already
    /// scaled by <paramref name="ownScale"/>, and <paramref name="childPixelsPerUnit"/> is what its children use.
    /// </summary>
    public static ScreenRect Layout(UiRect? rect, ScreenRect parent, Vector2 pixelsPerUnit, Vector2 ownScale,
                                    out Vector2 childPixelsPerUnit, bool landscape = false)
    {
        childPixelsPerUnit = pixelsPerUnit * ownScale;
        Vector2 anchorMin, anchorMax, pivot, size, offset;
        if (rect == null)
        {
            // An object without a rectangle covers its parent, so grouping nodes need no layout of their own.
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            pivot = Half;
            size = Vector2.Zero;
            offset = Vector2.Zero;
        }
        else if (landscape && rect.Landscape is { } wide)
        {
            (anchorMin, anchorMax, pivot, size, offset) = (wide.AnchorMin, wide.AnchorMax, wide.Pivot, wide.Size, wide.Offset);
        }
        else
        {
            anchorMin = rect.AnchorMin;
            anchorMax = rect.AnchorMax;
            pivot = rect.Pivot;
            size = rect.Size;
            offset = rect.Offset;
        }
        var lo = parent.Min + anchorMin * parent.Size;
        var hi = parent.Min + anchorMax * parent.Size;
        var span = hi - lo;
        var finalSize = (span + size * pixelsPerUnit) * ownScale;
        var pivotPoint = lo + span * pivot + offset * pixelsPerUnit;
        var min = pivotPoint - finalSize * pivot;
        return new ScreenRect(min.X, min.Y, finalSize.X, finalSize.Y);
    }
}

/// <summary>One placement of a <see cref="UiRect"/>: anchors and pivot as fractions of the parent, size and offset in reference pixels.</summary>
public readonly record struct UiPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Offset);
