using System.Numerics;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// An isometric picture of a voxel model on a transparent square: the top, front (-z, the player's side) and right
/// (+x) faces of every cube, each side shaded apart and every face edged, so the model reads as stacked cubes even
/// at an icon's size. Pixels are 8-bit RGBA, top row first.
/// </summary>
public sealed class IsoPicture
{
    public const int MinSize = 16;
    public const int MaxSize = 1024;

    // Drawn this many times larger, then averaged down, so face edges are smooth.
    private const int Supersample = 4;
    private const float Margin = 0.04f;
    private const float EdgeWidth = 0.07f;
    private const float EdgeShade = 0.78f;

    private static readonly float Cos30 = MathF.Sqrt(3f) / 2f;

    private readonly float scale;
    private readonly Vector2 origin;

    private IsoPicture(int size, float scale, Vector2 origin)
    {
        Size = size;
        this.scale = scale;
        this.origin = origin;
        Pixels = new byte[size * size * 4];
    }

    public int Size { get; }

    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Light on each visible side: the top catches the most, the right side the least.</summary>
    public static float TopLight => 1f;
    public static float FrontLight => 0.8f;
    public static float RightLight => 0.62f;

    /// <summary>Where a point of the model, in cells from the minimum corner of cell (0, 0, 0), lands in the picture.</summary>
    public Vector2 Project(Vec3 point) => origin + scale * Flat(point);

    public Rgba PixelAt(int x, int y)
    {
        int at = (y * Size + x) * 4;
        return new Rgba(Pixels[at] / 255f, Pixels[at + 1] / 255f, Pixels[at + 2] / 255f, Pixels[at + 3] / 255f);
    }

    /// <summary>The model the game's icon shows.</summary>
    public const string IconModel = "House";

    /// <summary>
    /// The game's icon at <paramref name="size"/> pixels, drawn from the shipped House model: the window's icon and the
    /// Linux menu entry's picture are made from the model, so no picture of it is kept beside the code.
    /// </summary>
    public static bool TryRenderIcon(TextResources resources, int size, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IsoPicture? picture, out string error)
    {
        picture = null;
        if (!resources.TryLoad("Models/" + IconModel, out var text, out error))
            return false;
        if (!VoxelModelFile.TryRead(text, "Models/" + IconModel, out var model, out error))
            return false;
        picture = Render(model, size);
        return true;
    }

    public static IsoPicture Render(VoxelModel model, int size)
    {
        if (size is < MinSize or > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"a picture is {MinSize} to {MaxSize} pixels square");
        if (model.Cells.Count == 0)
            throw new ArgumentException("the model has no cells to draw", nameof(model));

        // Fit the outline of every cell's corners into the square, less a margin, centred.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in model.Cells)
        {
            for (int corner = 0; corner < 8; corner++)
            {
                var p = Flat(new Vec3(c.Cell.x + (corner & 1), c.Cell.y + ((corner >> 1) & 1), c.Cell.z + ((corner >> 2) & 1)));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        var extent = max - min;
        float usable = size * (1f - 2f * Margin);
        float fit = usable / MathF.Max(extent.X, extent.Y);
        var centre = (min + max) / 2f;
        var picture = new IsoPicture(size, fit, new Vector2(size / 2f) - fit * centre);

        var big = new float[size * Supersample * size * Supersample * 4];
        picture.Draw(model, big);
        picture.Downsample(big);
        return picture;
    }

    // Screen position of a model point at one pixel per unit, y down. Screen right runs along x + z and up along y,
    // as seen from above the front right corner.
    private static Vector2 Flat(Vec3 p) => new((p.X + p.Z) * Cos30, (p.X - p.Z) * 0.5f - p.Y);

    private void Draw(VoxelModel model, float[] big)
    {
        var filled = new HashSet<Int3>(model.Cells.Select(c => c.Cell));
        // Farthest from the viewer first, so nearer cubes paint over what they hide.
        var order = model.Cells.OrderBy(c => c.Cell.x + c.Cell.y - c.Cell.z).ThenBy(c => c.Cell.y).ThenBy(c => c.Cell.x);
        foreach (var cell in order)
        {
            var (x, y, z) = (cell.Cell.x, cell.Cell.y, cell.Cell.z);
            if (!filled.Contains(new Int3(x, y + 1, z)))
                Face(big, new Vec3(x, y + 1, z), Vec3.UnitX, Vec3.UnitZ, cell.Color, TopLight);
            if (!filled.Contains(new Int3(x, y, z - 1)))
                Face(big, new Vec3(x, y, z), Vec3.UnitX, Vec3.UnitY, cell.Color, FrontLight);
            if (!filled.Contains(new Int3(x + 1, y, z)))
                Face(big, new Vec3(x + 1, y, z), Vec3.UnitZ, Vec3.UnitY, cell.Color, RightLight);
        }
    }

    // Fills the parallelogram corner + s * along + t * across (s, t in [0, 1)) on the large canvas.
    private void Face(float[] big, Vec3 corner, Vec3 along, Vec3 across, Rgba colour, float light)
    {
        int bigSize = Size * Supersample;
        var o = Project(corner) * Supersample;
        var a = Project(corner + along) * Supersample - o;
        var b = Project(corner + across) * Supersample - o;
        float det = a.X * b.Y - a.Y * b.X;
        if (MathF.Abs(det) < 1e-6f)
            return;

        var lo = Vector2.Min(Vector2.Min(o, o + a), Vector2.Min(o + b, o + a + b));
        var hi = Vector2.Max(Vector2.Max(o, o + a), Vector2.Max(o + b, o + a + b));
        int x0 = Math.Max(0, (int)MathF.Floor(lo.X)), x1 = Math.Min(bigSize - 1, (int)MathF.Ceiling(hi.X));
        int y0 = Math.Max(0, (int)MathF.Floor(lo.Y)), y1 = Math.Min(bigSize - 1, (int)MathF.Ceiling(hi.Y));
        for (int py = y0; py <= y1; py++)
        {
            for (int px = x0; px <= x1; px++)
            {
                var q = new Vector2(px + 0.5f, py + 0.5f) - o;
                float s = (q.X * b.Y - q.Y * b.X) / det;
                float t = (a.X * q.Y - a.Y * q.X) / det;
                if (s < 0f || s >= 1f || t < 0f || t >= 1f)
                    continue;
                float edge = MathF.Min(MathF.Min(s, 1f - s), MathF.Min(t, 1f - t));
                float shade = light * (edge < EdgeWidth ? EdgeShade : 1f);
                int at = (py * bigSize + px) * 4;
                // Premultiplied source over what is there.
                float alpha = Math.Clamp(colour.a, 0f, 1f);
                float keep = 1f - alpha;
                big[at] = colour.r * shade * alpha + big[at] * keep;
                big[at + 1] = colour.g * shade * alpha + big[at + 1] * keep;
                big[at + 2] = colour.b * shade * alpha + big[at + 2] * keep;
                big[at + 3] = alpha + big[at + 3] * keep;
            }
        }
    }

    private void Downsample(float[] big)
    {
        int bigSize = Size * Supersample;
        const float samples = Supersample * Supersample;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    int row = (y * Supersample + sy) * bigSize;
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        int at = (row + x * Supersample + sx) * 4;
                        r += big[at];
                        g += big[at + 1];
                        b += big[at + 2];
                        a += big[at + 3];
                    }
                }
                int to = (y * Size + x) * 4;
                if (a <= 0f)
                    continue;
                // Back from premultiplied, so a half-covered edge pixel keeps the face's colour at half alpha.
                Pixels[to] = Byte(r / a);
                Pixels[to + 1] = Byte(g / a);
                Pixels[to + 2] = Byte(b / a);
                Pixels[to + 3] = Byte(a / samples);
            }
        }
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
