using System.Buffers.Binary;
using System.Text;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// What a voxel editor's .vox file holds that a model is made from: each model's size and coloured cells, in the
/// file's own axes (z up), and the palette. Scene nodes, materials, layers, cameras and notes are skipped.
/// </summary>
public sealed record VoxFile(IReadOnlyList<VoxFile.Model> Models, IReadOnlyList<Rgba> Palette, bool OwnPalette)
{
    /// <summary>One model: its size and its cells, each with the palette index (1 to 255) of its colour.</summary>
    public sealed record Model(Int3 Size, IReadOnlyList<(Int3 Cell, int Colour)> Cells);

    /// <summary>Sizes the format itself allows per axis; a file claiming more is broken, not merely big.</summary>
    public const int MaxFileAxis = 256;

    /// <summary>
    /// Reads a .vox file's bytes; <paramref name="source"/> starts every message. A file that is not one, is cut
    /// short or holds a model whose cells fall outside its size throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static VoxFile Read(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length == 0)
            throw new InvalidDataException($"{source}: the file is empty; a .vox file starts with \"VOX \".");
        if (bytes.Length < 8 || !bytes[..4].SequenceEqual("VOX "u8))
            throw new InvalidDataException($"{source}: not a .vox file: it does not start with \"VOX \" and a version.");

        var chunks = new List<Chunk>();
        Walk(bytes, 8, bytes.Length, source, chunks);
        if (chunks.Count == 0 || chunks[0].Id != "MAIN")
            throw new InvalidDataException($"{source}: the file has no MAIN chunk after its header.");

        var models = new List<Model>();
        Int3? size = null;
        Rgba[]? palette = null;
        foreach (var chunk in chunks)
        {
            var content = bytes.Slice(chunk.Start, chunk.Length);
            switch (chunk.Id)
            {
                case "SIZE":
                    if (content.Length < 12)
                        throw new InvalidDataException($"{source}: SIZE chunk at byte {chunk.At} holds {content.Length} bytes, not 12.");
                    var s = new Int3(Int(content, 0), Int(content, 4), Int(content, 8));
                    if (s.x < 1 || s.y < 1 || s.z < 1 || s.x > MaxFileAxis || s.y > MaxFileAxis || s.z > MaxFileAxis)
                        throw new InvalidDataException($"{source}: model {models.Count + 1} has size {s.x} x {s.y} x {s.z}; each axis must be 1 to {MaxFileAxis}.");
                    if (size != null)
                        throw new InvalidDataException($"{source}: model {models.Count + 1} has two SIZE chunks and no XYZI between them.");
                    size = s;
                    break;
                case "XYZI":
                    if (size is not { } sized)
                        throw new InvalidDataException($"{source}: XYZI chunk at byte {chunk.At} comes without a SIZE chunk before it.");
                    models.Add(ReadCells(content, sized, models.Count + 1, chunk.At, source));
                    size = null;
                    break;
                case "RGBA":
                    if (content.Length < 256 * 4)
                        throw new InvalidDataException($"{source}: RGBA chunk at byte {chunk.At} holds {content.Length} bytes, not {256 * 4}.");
                    palette = new Rgba[256];
                    // The file's colour i (1 to 255) is its palette entry i - 1.
                    for (int i = 1; i < 256; i++)
                        palette[i] = Rgba.FromBytes(content[(i - 1) * 4], content[(i - 1) * 4 + 1], content[(i - 1) * 4 + 2]);
                    break;
            }
        }
        if (size != null)
            throw new InvalidDataException($"{source}: model {models.Count + 1} has a SIZE chunk but no XYZI chunk after it.");
        if (models.Count == 0)
            throw new InvalidDataException($"{source}: the file holds no model (no SIZE and XYZI chunk pair).");
        return new VoxFile(models, palette ?? DefaultPalette, palette != null);
    }

    private readonly record struct Chunk(string Id, int At, int Start, int Length);

    /// <summary>Lists the chunks between <paramref name="from"/> and <paramref name="to"/>, children after their parent.</summary>
    private static void Walk(ReadOnlySpan<byte> bytes, int from, int to, string source, List<Chunk> chunks)
    {
        int at = from;
        while (at < to)
        {
            if (to - at < 12)
                throw new InvalidDataException($"{source}: the file is cut short: a chunk header at byte {at} needs 12 bytes, {to - at} are left.");
            var id = Encoding.ASCII.GetString(bytes.Slice(at, 4));
            long content = Int(bytes, at + 4), children = Int(bytes, at + 8);
            if (content < 0 || children < 0)
                throw new InvalidDataException($"{source}: chunk {id} at byte {at} gives a negative length.");
            long end = at + 12L + content + children;
            if (end > to)
                throw new InvalidDataException($"{source}: the file is cut short: chunk {id} at byte {at} needs {content + children} bytes, {to - at - 12} are left.");
            chunks.Add(new Chunk(id, at, at + 12, (int)content));
            if (children > 0)
                Walk(bytes, at + 12 + (int)content, (int)end, source, chunks);
            at = (int)end;
        }
    }

    private static Model ReadCells(ReadOnlySpan<byte> content, Int3 size, int model, int at, string source)
    {
        if (content.Length < 4)
            throw new InvalidDataException($"{source}: XYZI chunk of model {model} at byte {at} is cut short: it has no cell count.");
        long count = (uint)Int(content, 0);
        if (4 + count * 4 > content.Length)
            throw new InvalidDataException($"{source}: XYZI chunk of model {model} claims {count} cells but holds bytes for {(content.Length - 4) / 4}.");
        var cells = new List<(Int3, int)>((int)count);
        for (int i = 0; i < count; i++)
        {
            int o = 4 + i * 4;
            var cell = new Int3(content[o], content[o + 1], content[o + 2]);
            int colour = content[o + 3];
            if (cell.x >= size.x || cell.y >= size.y || cell.z >= size.z)
                throw new InvalidDataException($"{source}: model {model}, cell {i + 1} at ({cell.x}, {cell.y}, {cell.z}) lies outside its size {size.x} x {size.y} x {size.z}.");
            if (colour == 0)
                throw new InvalidDataException($"{source}: model {model}, cell {i + 1} at ({cell.x}, {cell.y}, {cell.z}) has colour 0, which means empty.");
            cells.Add((cell, colour));
        }
        return new Model(size, cells);
    }

    private static int Int(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at, 4));

    /// <summary>
    /// The palette a file without an RGBA chunk is drawn with: a six-level colour cube from white down (blue
    /// changing fastest, black left out), then ten-step ramps of red, green, blue and grey; index 0 is unused.
    /// </summary>
    public static IReadOnlyList<Rgba> DefaultPalette { get; } = MakeDefaultPalette();

    private static Rgba[] MakeDefaultPalette()
    {
        var palette = new Rgba[256];
        byte[] cube = [0xff, 0xcc, 0x99, 0x66, 0x33, 0x00];
        byte[] ramp = [0xee, 0xdd, 0xbb, 0xaa, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11];
        int i = 1;
        foreach (var r in cube)
            foreach (var g in cube)
                foreach (var b in cube)
                    if (i < 216)
                        palette[i++] = Rgba.FromBytes(r, g, b);
        foreach (var v in ramp)
            palette[i++] = Rgba.FromBytes(v, 0, 0);
        foreach (var v in ramp)
            palette[i++] = Rgba.FromBytes(0, v, 0);
        foreach (var v in ramp)
            palette[i++] = Rgba.FromBytes(0, 0, v);
        foreach (var v in ramp)
            palette[i++] = Rgba.FromBytes(v, v, v);
        palette[0] = Rgba.FromBytes(0, 0, 0, 0);
        return palette;
    }
}
