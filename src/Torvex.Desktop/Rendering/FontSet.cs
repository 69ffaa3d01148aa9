using System.Numerics;
using Raylib_cs;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// The interface's regular and bold type: a system TrueType font where one is installed, raylib's own otherwise.
/// Glyphs are rasterised once, large, with mipmaps, so small and large sizes both stay crisp.
/// </summary>
public sealed class FontSet : IDisposable
{
    private const int AtlasSize = 64;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    // ASCII plus what the game's captions, its icon buttons and a player's name are likely to need.
    private const string ExtraCharacters = "ÄÖÜäöüßéèêàçñ€£✓×·…–—°↻⟳▶◀⚙★♪♫☰●♥✕▲";

    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    /// <summary>Needs an open window: the glyph atlases are textures.</summary>
    public FontSet()
    {
        (Regular, Source, ownsRegular) = Load(RegularCandidates);
        (Bold, _, ownsBold) = Load(BoldCandidates);
        if (!ownsBold)
            Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The file the regular type came from, or "raylib default".</summary>
    public string Source { get; }

    public Font Pick(bool bold) => bold ? Bold : Regular;

    /// <summary>Letter spacing that suits the size; TrueType glyphs already carry their own side bearings.</summary>
    public static float Spacing(float size) => size / 40f;

    public Vector2 Measure(string text, float size, bool bold) =>
        MeasureTextEx(Pick(bold), text, size, Spacing(size));

    private static (Font font, string source, bool owned) Load(IEnumerable<string> candidates)
    {
        var codepoints = Enumerable.Range(32, 95)
            .Concat(ExtraCharacters.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
        foreach (var path in candidates)
        {
            // raylib reads the whole file by itself: a FIFO or device there would block or never end.
            if (!OutsideFile.IsRegular(path))
                continue;
            var font = LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (!IsFontValid(font) || font.Texture.Id == GetFontDefault().Texture.Id)
                continue;
            font.Texture = WithMipmaps(font.Texture);
            SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return (font, path, true);
        }
        return (GetFontDefault(), "raylib default", false);
    }

    // Mipmaps made on the CPU and uploaded with the atlas: the driver's own generator costs a software GL a
    // few hundred milliseconds the first time it runs, all of it before the first frame.
    private static Texture2D WithMipmaps(Texture2D texture)
    {
        var image = LoadImageFromTexture(texture);
        if (image.Width == 0)
            return texture;
        ImageMipmaps(ref image);
        var mipmapped = LoadTextureFromImage(image);
        UnloadImage(image);
        if (!IsTextureValid(mipmapped))
            return texture;
        UnloadTexture(texture);
        return mipmapped;
    }

    public void Dispose()
    {
        // raylib's own font is never unloaded by us.
        if (ownsRegular)
            UnloadFont(Regular);
        if (ownsBold)
            UnloadFont(Bold);
    }
}
