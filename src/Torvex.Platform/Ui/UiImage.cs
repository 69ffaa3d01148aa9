namespace Torvex.Platform;

/// <summary>A filled shape in a colour; a fill amount below 1 shows only the left part, as bars do.</summary>
public sealed class UiImage : Component
{
    private float fillAmount = 1f;

    public Rgba Color { get; set; } = Rgba.White;
    public UiShape Shape { get; set; } = UiShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in reference pixels.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Fraction shown from the left, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Takes the touches that land on it, so a popup's backdrop keeps them from the game and from
    /// the buttons beneath.</summary>
    public bool BlocksTouches { get; set; }
}
