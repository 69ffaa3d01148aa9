using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Gives a widget a placement of its own in a portrait window near square. Such a window keeps only 720 reference
/// pixels of height and the camera puts the level's object in the middle of them, so the start buttons, stacked
/// for a tall window, climb into the object; laid out lower and side by side they stay under it.
/// </summary>
public sealed class SquareFit : Component
{
    /// <summary>Where the widget goes in a portrait window whose long side is under <see cref="squareRatio"/> times its short one.</summary>
    public UiPlace square;

    /// <summary>The same bound as the title's, so the title and the buttons change together.</summary>
    public float squareRatio = 1.6f;

    private UiPlace? tall;

    protected override void OnFrame()
    {
        if (GameObject.GetComponent<UiRect>() is not { } rect)
            return;
        tall ??= new UiPlace(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.Size, rect.Offset);
        var screen = Scene.Screen;
        bool near = !UiRect.IsLandscape(screen) && screen.Height < Math.Max(1, screen.Width) * squareRatio;
        var place = near ? square : tall.Value;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.Size, rect.Offset) = (place.AnchorMin, place.AnchorMax, place.Pivot, place.Size, place.Offset);
    }
}
