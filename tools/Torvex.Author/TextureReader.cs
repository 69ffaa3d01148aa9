/*
 * Turns encoded image bytes into a Texture, flipping the rows on the way because decoded images
 * start at the top and textures at the bottom. ReadFile loads the bytes under the size limit of
 * InputFiles and passes them to Decode, which can also be called directly for an image already in
 * memory. Both report bad input as an AuthorException that names the source.
 */
using StbImageSharp;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>Decodes a PNG (or another common image format) into a texture whose pixel (0, 0) is the bottom-left.</summary>
public static class TextureReader
{
    public static Texture Decode(byte[] bytes, string sourceName)
    {
        ImageResult image;
        try
        {
            // Asking for RGBA makes the decoder deliver four bytes per pixel whatever the file
            // stores, which the index arithmetic below depends on.
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder signals every unreadable image with a plain exception and a short reason.
            throw new AuthorException(ExitCodes.BadInput, $"{sourceName}: the texture cannot be read as an image ({ex.Message}).");
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            throw new AuthorException(ExitCodes.BadInput, $"{sourceName}: the texture cannot be read as an image.");

        int w = image.Width, h = image.Height;
        var pixels = new Rgba[w * h];
        // Here row counts from the bottom. For a 2 x 3 image, row 0 reads from byte (3 - 1 - 0) *
        // 2 * 4 = 16, the start of the last stored row.
        for (int row = 0; row < h; row++)
        {
            // Images are stored top row first.
            int source = (h - 1 - row) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int i = source + x * 4;
                pixels[row * w + x] = Rgba.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
            }
        }
        return new Texture(w, h, pixels);
    }

    public static Texture ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = OutsideFile.ReadAllBytes(path, InputFiles.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing file or folder gets its own short message; other failures are worded by
            // InputFiles.Explain.
            throw new AuthorException(ExitCodes.BadInput, ex is FileNotFoundException or DirectoryNotFoundException
                ? $"{path}: no such texture file."
                : $"{path}: the texture file cannot be read: {InputFiles.Explain(ex)}");
        }
        return Decode(bytes, path);
    }
}
