namespace Torvex.Platform;

/// <summary>A readable RGBA texture; pixel (0, 0) is the bottom-left, as texture coordinates are.</summary>
public sealed class Texture
{
    private readonly Rgba[] pixels;

    public Texture(int width, int height, Rgba[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"A {width} x {height} texture needs {width * height} pixels, not {pixels.Length}.");
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Rgba GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel under texture coordinates (u, v), repeating outside [0, 1).</summary>
    public Rgba GetPixelAt(float u, float v)
    {
        float fu = u - MathF.Floor(u), fv = v - MathF.Floor(v);
        return GetPixel((int)(fu * Width), (int)(fv * Height));
    }
}
