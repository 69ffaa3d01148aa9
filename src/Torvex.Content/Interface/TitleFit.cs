using System.Numerics;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Keeps the start screen's title above the level's object whatever the window's shape. The camera frames the object
/// in the middle of the window, so the room above it shrinks as the window grows squarer: a wide landscape window
/// takes a smaller title in the band between the reward pill and the coins, and a window near square (4:3 either way)
/// a smaller one still, below them. Tall portrait windows keep the full size.
/// </summary>
public sealed class TitleFit : Component
{
    /// <summary>Scale and offset from the top (reference pixels) in the band between the corner pills.</summary>
    public float bandScale = 1f, bandOffset;
    /// <summary>Scale for windows near square, and its offset from the top below the pills in a landscape one.</summary>
    public float squareScale = 1f, squareOffset;
    /// <summary>Long side over short side under which a window counts as near square.</summary>
    public float squareRatio = 1.6f;

    private float? tallOffset;

    protected override void OnFrame()
    {
        var rect = GameObject.GetComponent<UiRect>();
        if (rect == null)
            return;
        tallOffset ??= -rect.Offset.Y;
        var screen = Scene.Screen;
        float longSide = MathF.Max(screen.Width, screen.Height), shortSide = MathF.Max(1f, MathF.Min(screen.Width, screen.Height));
        bool square = longSide < shortSide * squareRatio;
        bool landscape = UiRect.IsLandscape(screen);
        // A portrait window keeps its offset even near square: the notice line sits under the pills there.
        var (scale, offset) = landscape ? (square ? (squareScale, squareOffset) : (bandScale, bandOffset))
                                        : (square ? squareScale : 1f, tallOffset.Value);

        if (Transform.LocalScale.X != scale)
            Transform.LocalScale = new Vec3(scale, scale, 1f);
        if (landscape && rect.Landscape is { } place && place.Offset.Y != -offset)
            rect.Landscape = place with { Offset = new Vector2(place.Offset.X, -offset) };
        else if (!landscape && rect.Offset.Y != -offset)
            rect.Offset = new Vector2(rect.Offset.X, -offset);
    }
}
