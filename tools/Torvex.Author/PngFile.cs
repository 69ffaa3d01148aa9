using StbImageWriteSharp;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>Encodes pictures as 8-bit RGBA PNG files.</summary>
public static class PngFile
{
    /// <summary>Rows of RGBA bytes, the top row first.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>A texture, whose bottom row (row 0) is written last, as texture coordinates count rows.</summary>
    public static byte[] Encode(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        var rgba = new byte[w * h * 4];
        int at = 0;
        for (int row = h - 1; row >= 0; row--)
        {
            for (int x = 0; x < w; x++)
            {
                var c = texture.GetPixel(x, row);
                rgba[at++] = Byte(c.r);
                rgba[at++] = Byte(c.g);
                rgba[at++] = Byte(c.b);
                rgba[at++] = Byte(c.a);
            }
        }
        return Encode(rgba, w, h);
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
