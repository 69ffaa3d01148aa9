/*
 * Builds the PNG byte by byte, using only the runtime's zlib stream. Encode lays the pixels out as
 * rows, compresses them and writes the signature followed by the IHDR, IDAT and IEND chunks, in
 * the order the format requires. Chunk frames each block with its length and a checksum from Crc,
 * which relies on the table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>Encodes a texture as an 8-bit RGBA PNG, for the sample textures; the bottom row of the texture is written last.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        // Each row takes one filter byte plus four bytes per pixel: a 2 x 2 texture needs 2 * (1 +
        // 8) = 18 bytes.
        var raw = new byte[h * (1 + w * 4)];
        int at = 0;
        for (int row = h - 1; row >= 0; row--)
        {
            raw[at++] = 0; // no filter
            for (int x = 0; x < w; x++)
            {
                var c = texture.GetPixel(x, row);
                raw[at++] = Byte(c.r);
                raw[at++] = Byte(c.g);
                raw[at++] = Byte(c.b);
                raw[at++] = Byte(c.a);
            }
        }

        using var compressed = new MemoryStream();
        // The zlib stream must be disposed before the compressed bytes are taken, since closing it
        // writes the final block and checksum; leaveOpen keeps the memory stream usable
        // afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(raw);

        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length covers the data alone, whereas the checksum below covers type and data. Both
        // are big-endian.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    /// <summary>
    /// Takes and returns the running value without the final inversion, so calls can be chained
    /// over several arrays.
    /// </summary>
    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Entry n is the effect of shifting the byte n through eight steps of the bit-reversed
            // CRC-32 polynomial.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
