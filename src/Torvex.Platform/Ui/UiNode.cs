namespace Torvex.Platform;

/// <summary>
/// One visible interface object as laid out this frame, in drawing order (bottom first). Hosts draw from these;
/// <see cref="PixelsPerUnit"/> turns reference pixels (font sizes, corner radii) into screen pixels. Widgets that
/// are switched off read as null.
/// </summary>
public readonly record struct UiNode(
    GameObject Object,
    UiCanvas Canvas,
    ScreenRect Rect,
    float PixelsPerUnit,
    UiImage? Image,
    UiText? Text,
    UiButton? Button,
    UiTextInput? Input,
    UiButton? OwnerButton)
{
    /// <summary>The widget that takes a touch landing here: a button, a text field or a blocking image.</summary>
    public Component? TouchTarget =>
        Button ?? Input ?? (Component?)(Image is { BlocksTouches: true } ? Image : null);
}
