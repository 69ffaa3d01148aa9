using System.Numerics;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Keeps the start screen's title above the level's object whatever the window's shape. The camera frames the object
/// in the middle of the window, so the room above it shrinks as the window grows squarer: a wide landscape window
/// takes a smaller title in the band between the reward pill and the coins, and a window near square (4:3 either way)
/// a smaller one still, below them. Tall portrait windows keep the full size.
/// A tall or hanging object reaches higher than the title's place: the title then shrinks until it clears the
/// object's top, drops its tagline when that would be too small to read, and leaves the sky to the object when even
/// the name would be (the cover the game starts on has shown it).
/// </summary>
public sealed class TitleFit : Component
{
    /// <summary>Scale and offset from the top (reference pixels) in the band between the corner pills.</summary>
    public float bandScale = 1f, bandOffset;
    /// <summary>Scale for windows near square, and its offset from the top below the pills in a landscape one.</summary>
    public float squareScale = 1f, squareOffset;
    /// <summary>Long side over short side under which a window counts as near square.</summary>
    public float squareRatio = 1.6f;

    /// <summary>Top and bottom of the name's type and bottom of the tagline's under the title's top, and their sizes, unscaled.</summary>
    public float nameTop = 16f, nameBottom = 124f, taglineBottom = 158f, nameFont = 108f, taglineFont = 26f;
    /// <summary>Reference pixels kept between the title and the object's top.</summary>
    public float clearance = 4f;
    /// <summary>The smallest name worth showing, in screen pixels.</summary>
    public float smallestName = 36f;
    /// <summary>
    /// The name's own width, and what the wider corner pill and a margin take from each side of the band around the
    /// window's middle, twice over, in reference pixels.
    /// </summary>
    public float titleWidth = 420f, bandInset = 552f;

    private float? tallOffset;
    private float fitted = float.NaN;
    private (int w, int h) fittedFor;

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

        float k = GetComponentInParent<UiCanvas>()?.ScaleFactor(screen) ?? 1f;
        float limit = ObjectTop(k) - clearance;
        // Under the pills the shrunk name keeps its type's top where it was, not rising into them.
        float ceiling = landscape && square ? offset + nameTop * scale : 0f;
        float want = Clear(scale, offset, ceiling, limit, k);
        // Under the pills of a landscape window near square there may be no room left above the object; the band
        // between the pills, narrower but higher, may still hold the name.
        if (landscape && square && want * nameFont * k < smallestName && k > 0f)
        {
            float bandFit = MathF.Min(bandScale, (screen.Width / k - bandInset) / titleWidth);
            if (bandFit > 0f && Clear(bandFit, bandOffset, 0f, limit, k) is var inBand && inBand > want)
                (want, offset, ceiling) = (inBand, bandOffset, 0f);
        }
        // Shrinks at once, grows back only by a clear step, so an object that swings or turns does not make it pulse.
        if (float.IsNaN(fitted) || fittedFor != (screen.Width, screen.Height) || want < fitted || want > fitted + 0.08f)
            (fitted, fittedFor) = (want, (screen.Width, screen.Height));
        scale = fitted;
        bool tagline = scale <= Most(taglineBottom, offset, ceiling, limit) && scale * taglineFont * k >= LayoutCheck.MinimumTextPixels;
        bool name = scale * nameFont * k >= smallestName;
        SetShown("Tagline", tagline && name);
        SetShown("Name", name);
        offset = MathF.Max(offset, ceiling - nameTop * scale);

        if (Transform.LocalScale.X != scale)
            Transform.LocalScale = new Vec3(scale, scale, 1f);
        if (landscape && rect.Landscape is { } place && place.Offset.Y != -offset)
            rect.Landscape = place with { Offset = new Vector2(place.Offset.X, -offset) };
        else if (!landscape && rect.Offset.Y != -offset)
            rect.Offset = new Vector2(rect.Offset.X, -offset);
    }

    // The largest scale up to the chosen one at which the title, with its tagline if that stays readable, or its name
    // alone, ends above the object.
    private float Clear(float scale, float offset, float ceiling, float limit, float k)
    {
        float withTagline = Most(taglineBottom, offset, ceiling, limit);
        if (withTagline >= scale)
            return scale;
        if (withTagline * taglineFont * k >= LayoutCheck.MinimumTextPixels)
            return withTagline;
        return Math.Clamp(Most(nameBottom, offset, ceiling, limit), 0f, scale);
    }

    // The largest scale at which type ending this far under the title's top ends above the limit: the title hangs
    // from its offset, or, once its type's top would rise above the ceiling, from the ceiling.
    private float Most(float bottom, float offset, float ceiling, float limit) =>
        MathF.Min((limit - offset) / bottom, (limit - ceiling) / (bottom - nameTop));

    // Reference pixels from the window's top down to the standing pieces' top; unbounded when nothing stands.
    private float ObjectTop(float k) =>
        StandingBox.Of(Scene) is { } box && k > 0f ? (Scene.Screen.Height - box.YMax) / k : float.MaxValue;

    private void SetShown(string child, bool shown)
    {
        if (Transform.Find(child)?.GameObject is { } obj && obj.ActiveSelf != shown)
            obj.SetActive(shown);
    }
}
