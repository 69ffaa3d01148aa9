namespace Torvex.Platform;

/// <summary>A line (or lines) of text inside its object's rectangle.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of the type in reference pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public Rgba Color { get; set; } = Rgba.White;
    public UiAlignment Alignment { get; set; } = UiAlignment.MiddleCenter;
    public bool Bold { get; set; }
}
