using Torvex.Content;

namespace Torvex.Author;

/// <summary>Writes one of the catalogue's models (or all of them) as model files, thinning any that is too heavy.</summary>
public static class GenerateCommand
{
    /// <summary>Pieces a model may have before its hidden interior is thinned away.</summary>
    public const int MaxPieces = 1500;

    public static IReadOnlyList<VoxelModel> Run(string name, string outDir, TextWriter output)
    {
        var names = name == "all" ? ModelCatalog.All.Keys.ToList() : [name];
        var made = new List<(VoxelModel Model, string Path)>();
        foreach (var n in names)
        {
            if (!ModelCatalog.All.TryGetValue(n, out var draw))
                throw new AuthorException(ExitCodes.Usage, $"there is no model named \"{n}\"; the catalogue has {string.Join(", ", ModelCatalog.All.Keys)} (or all).");
            var model = draw();
            if (model.PieceCount > MaxPieces)
                model = ModelThinner.Thin(model);
            if (VoxelModelFile.Check(model) is { } problem)
                throw new AuthorException(ExitCodes.Failed, $"model \"{n}\" is not usable: {problem}");
            var unheld = ModelConnectivity.Unheld(model);
            if (unheld.Count > 0)
                throw new AuthorException(ExitCodes.Failed, $"model \"{n}\" has {unheld.Count} piece(s) joined to no root, first {unheld[0]}; they would fall at the first hit.");
            made.Add((model, Path.Combine(outDir, n + ".json")));
        }
        // Every model is drawn and checked before the first file is written, so a bad one leaves the folder as it was.
        foreach (var (model, path) in made)
        {
            try
            {
                AtomicFile.WriteAllText(path, VoxelModelFile.Write(model));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new AuthorException(ExitCodes.Failed, $"cannot write {path}: {ex.Message}");
            }
            var s = model.Size;
            output.WriteLine($"{path}: \"{model.Name}\", {s.x} x {s.y} x {s.z}, {model.PieceCount} pieces, {model.Roots.Count} roots");
        }
        return made.Select(m => m.Model).ToList();
    }
}
