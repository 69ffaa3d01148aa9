using StbImageSharp;

namespace Torvex.Desktop.Tests;

/// <summary>A PNG the program saved, as pixels, with checks over regions given in fractions of the image.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    public Screenshot(string path)
    {
        image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Mean luminance (0 to 255) of the region, given like <see cref="Share"/>.</summary>
    public double MeanLuminance(double x0, double y0, double x1, double y1)
    {
        int ax = (int)(x0 * Width), bx = Math.Max(ax + 1, (int)(x1 * Width));
        int ay = (int)(y0 * Height), by = Math.Max(ay + 1, (int)(y1 * Height));
        double sum = 0;
        int all = 0;
        for (int y = ay; y < by; y++)
        {
            for (int x = ax; x < bx; x++)
            {
                var (r, g, b) = Pixel(x, y);
                sum += 0.3 * r + 0.59 * g + 0.11 * b;
                all++;
            }
        }
        return all == 0 ? 0 : sum / all;
    }

    /// <summary>Share of the pixels in the region (fractions of width and height, y from the top) that match.</summary>
    public double Share(double x0, double y0, double x1, double y1, Func<(byte r, byte g, byte b), bool> match)
    {
        int ax = (int)(x0 * Width), bx = Math.Max(ax + 1, (int)(x1 * Width));
        int ay = (int)(y0 * Height), by = Math.Max(ay + 1, (int)(y1 * Height));
        int hits = 0, all = 0;
        for (int y = ay; y < by; y++)
        {
            for (int x = ax; x < bx; x++)
            {
                all++;
                if (match(Pixel(x, y)))
                    hits++;
            }
        }
        return all == 0 ? 0 : (double)hits / all;
    }
}
