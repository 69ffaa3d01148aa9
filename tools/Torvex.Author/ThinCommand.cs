using Torvex.Content;

namespace Torvex.Author;

/// <summary>Thins a voxel model file: keeps the pieces with a face open to the outside and writes the result.</summary>
public static class ThinCommand
{
    public static VoxelModel Run(string inPath, string outPath, TextWriter output)
    {
        if (!VoxelModelFile.TryReadFile(inPath, out var model, out var error))
            throw new AuthorException(ExitCodes.BadInput, error);
        var thinned = ModelThinner.Thin(model);
        try
        {
            AtomicFile.WriteAllText(outPath, VoxelModelFile.Write(thinned));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AuthorException(ExitCodes.Failed, $"cannot write {outPath}: {ex.Message}");
        }
        output.WriteLine($"{outPath}: \"{thinned.Name}\", {thinned.PieceCount} of {model.PieceCount} pieces kept, {thinned.Roots.Count} of {model.Roots.Count} roots");
        return thinned;
    }
}
