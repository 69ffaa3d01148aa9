namespace Torvex.Platform;

/// <summary>The outline an image is drawn with.</summary>
public enum UiShape
{
    Rectangle,
    RoundedRectangle,

    /// <summary>A circle as wide as the smaller side of the rectangle, centred in it.</summary>
    Circle,
}
