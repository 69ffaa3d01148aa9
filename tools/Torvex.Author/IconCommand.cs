using StbImageWriteSharp;
using Torvex.Content;

namespace Torvex.Author;

/// <summary>Draws a voxel model file as an isometric picture on a transparent square and writes it as a PNG: the game's icon is made so.</summary>
public static class IconCommand
{
    public static IsoPicture Run(string modelPath, int size, string outPath, TextWriter output)
    {
        if (size is < IsoPicture.MinSize or > IsoPicture.MaxSize)
            throw new AuthorException(ExitCodes.Usage, $"--size {size}: a picture is {IsoPicture.MinSize} to {IsoPicture.MaxSize} pixels square.");
        if (!outPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new AuthorException(ExitCodes.Usage, $"--out \"{outPath}\": the file name must end in .png.");
        if (!VoxelModelFile.TryReadFile(modelPath, out var model, out var error))
            throw new AuthorException(ExitCodes.BadInput, error);

        var picture = IsoPicture.Render(model, size);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, size, size, ColorComponents.RedGreenBlueAlpha, png);
        AtomicFile.WriteAllBytes(outPath, png.ToArray());
        output.WriteLine($"{outPath}: \"{model.Name}\", {model.PieceCount} pieces drawn on {size} x {size} pixels");
        return picture;
    }
}
