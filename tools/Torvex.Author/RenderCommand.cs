using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// Draws a voxel model from three sides into one picture, left to right: the front (as the player sees it), the
/// right side and the top (the front at the bottom edge). Each cell is a square; cells farther back are darker and
/// every square has a darker rim, so depth and single cubes can be told apart without a renderer.
/// </summary>
public static class RenderCommand
{
    /// <summary>The longest side of a view is drawn about this many pixels long, a small model's cells at most <see cref="MaxCellPixels"/>.</summary>
    public const int ViewPixels = 240;

    public const int MaxCellPixels = 24;

    public const int Margin = 16;

    private static readonly byte[] Background = [236, 238, 242, 255];

    public static (int Width, int Height) Run(string modelPath, string outPath, TextWriter output)
    {
        if (!outPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new AuthorException(ExitCodes.Usage, $"--out \"{outPath}\": the picture's name must end in .png.");
        if (!VoxelModelFile.TryReadFile(modelPath, out var model, out var error))
            throw new AuthorException(ExitCodes.BadInput, error);
        var picture = Draw(model);
        AtomicFile.WriteAllBytes(outPath, PngFile.Encode(picture.Rgba, picture.Width, picture.Height));
        output.WriteLine($"{outPath}: \"{model.Name}\" from the front, the right and above, {picture.Width} x {picture.Height} pixels.");
        return (picture.Width, picture.Height);
    }

    /// <summary>A view: which model axes run right and up in the picture, which runs towards the eye, and from which end.</summary>
    private readonly record struct View(int Right, int Up, int Depth, bool FromHigh);

    // Front: the player looks along +z. Right side: from +x, so +z runs right. Top: from +y, +z runs up the picture.
    private static readonly View[] Views = [new(0, 1, 2, false), new(2, 1, 0, true), new(0, 2, 1, true)];

    public sealed record Picture(byte[] Rgba, int Width, int Height, int CellPixels);

    public static Picture Draw(VoxelModel model)
    {
        int[] size = [model.Size.x, model.Size.y, model.Size.z];
        int cell = Math.Clamp(ViewPixels / size.Max(), 2, MaxCellPixels);
        int height = Views.Max(v => size[v.Up]) * cell + 2 * Margin;
        int width = Margin + Views.Sum(v => size[v.Right] * cell + Margin);

        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            Background.CopyTo(rgba, i);

        var colours = model.Cells.ToDictionary(c => c.Cell, c => c.Color);
        int left = Margin;
        foreach (var view in Views)
        {
            int depth = size[view.Depth];
            for (int u = 0; u < size[view.Right]; u++)
            {
                for (int v = 0; v < size[view.Up]; v++)
                {
                    for (int d = 0; d < depth; d++)
                    {
                        var at = new int[3];
                        at[view.Right] = u;
                        at[view.Up] = v;
                        at[view.Depth] = view.FromHigh ? depth - 1 - d : d;
                        if (!colours.TryGetValue(new Int3(at[0], at[1], at[2]), out var colour))
                            continue;
                        float shade = 1f - 0.45f * d / Math.Max(1, depth - 1);
                        // Views stand on a common floor line, so the up axis grows towards the top of the picture.
                        int top = height - Margin - (v + 1) * cell;
                        Square(rgba, width, left + u * cell, top, cell, colour, shade);
                        break;
                    }
                }
            }
            left += size[view.Right] * cell + Margin;
        }
        return new Picture(rgba, width, height, cell);
    }

    private static void Square(byte[] rgba, int width, int x0, int y0, int cell, Rgba colour, float shade)
    {
        int rim = cell >= 6 ? 1 : 0;
        for (int y = 0; y < cell; y++)
        {
            for (int x = 0; x < cell; x++)
            {
                bool edge = x < rim || y < rim || x >= cell - rim || y >= cell - rim;
                float s = edge ? shade * 0.75f : shade;
                int i = ((y0 + y) * width + x0 + x) * 4;
                rgba[i] = Byte(colour.r * s);
                rgba[i + 1] = Byte(colour.g * s);
                rgba[i + 2] = Byte(colour.b * s);
                rgba[i + 3] = 255;
            }
        }
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
