using System.Text;

namespace Torvex.Tests.Author;

/// <summary>Writes small .vox files for tests: a header, then a MAIN chunk holding the chunks given.</summary>
internal static class VoxBytes
{
    public static byte[] File(params byte[][] chunks) =>
        [.. "VOX "u8, .. Int(150), .. Chunk("MAIN", [], [.. chunks.SelectMany(c => c)])];

    public static byte[] Chunk(string id, byte[] content, byte[]? children = null) =>
        [.. Encoding.ASCII.GetBytes(id), .. Int(content.Length), .. Int(children?.Length ?? 0), .. content, .. children ?? []];

    public static byte[] Size(int x, int y, int z) => Chunk("SIZE", [.. Int(x), .. Int(y), .. Int(z)]);

    /// <summary>Cells as (x, y, z, colour index) in the file's own axes, z up.</summary>
    public static byte[] Cells(params (int X, int Y, int Z, int Colour)[] cells) =>
        Chunk("XYZI", [.. Int(cells.Length), .. cells.SelectMany(c => new[] { (byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.Colour })]);

    /// <summary>A palette chunk whose entries are all grey but those given, by the file's colour index (1 to 255).</summary>
    public static byte[] Palette(params (int Index, byte R, byte G, byte B)[] colours)
    {
        var entries = new byte[256 * 4];
        Array.Fill(entries, (byte)128);
        foreach (var (index, r, g, b) in colours)
            (entries[(index - 1) * 4], entries[(index - 1) * 4 + 1], entries[(index - 1) * 4 + 2], entries[(index - 1) * 4 + 3]) = (r, g, b, 255);
        return Chunk("RGBA", entries);
    }

    public static byte[] Int(int value) => BitConverter.GetBytes(value);
}
