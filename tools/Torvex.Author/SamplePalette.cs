using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// The 4 x 4 palette texture of the sample meshes (Samples/palette.png is this, encoded by <see cref="PngFile"/>).
/// Texture coordinates of pixel (column, row) run from (column / 4, row / 4), counted from the bottom-left.
/// </summary>
public static class SamplePalette
{
    /// <summary>The sixteen colours, bottom row first, each row left to right.</summary>
    public static IReadOnlyList<Rgba> Colours { get; } =
    [
        Rgba.FromBytes(214, 69, 65), Rgba.FromBytes(52, 101, 164), Rgba.FromBytes(78, 154, 6), Rgba.FromBytes(237, 212, 0),
        Rgba.FromBytes(238, 238, 236), Rgba.FromBytes(85, 87, 83), Rgba.FromBytes(245, 121, 0), Rgba.FromBytes(117, 80, 123),
        Rgba.FromBytes(193, 125, 17), Rgba.FromBytes(114, 159, 207), Rgba.FromBytes(138, 226, 52), Rgba.FromBytes(252, 175, 62),
        Rgba.FromBytes(143, 89, 2), Rgba.FromBytes(32, 74, 135), Rgba.FromBytes(46, 52, 54), Rgba.FromBytes(173, 127, 168),
    ];

    public static Texture Create() => new(4, 4, Colours.ToArray());

    /// <summary>The colour of pixel (column, row), row 0 at the bottom.</summary>
    public static Rgba At(int column, int row) => Colours[row * 4 + column];
}
