using System.Globalization;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// Turns one model of a .vox file into a voxel model file. The file's z is up and its y runs away from the viewer,
/// so its (x, y, z) becomes the game's (x, z, y): the side the artist looked at faces the player, and the swap of two
/// axes is what turns the file's right-handed axes into the game's left-handed ones, so nothing is mirrored.
/// </summary>
public static class ImportVoxCommand
{
    /// <summary>The game's caps on a model (<see cref="ContentLimits"/>), which an imported one must keep to be played.</summary>
    public const int MaxCellsPerAxis = ContentLimits.MaxModelCellsPerAxis;

    public const int MaxPieces = ContentLimits.MaxModelCells;

    public const float MinCellSize = ContentLimits.MinCellSize, MaxCellSize = ContentLimits.MaxCellSize;

    public const float DefaultCellSize = 0.25f;

    public static VoxelModel Run(string voxPath, int? modelNumber, string roots, float cellSize, string? name, string outPath, TextWriter output)
    {
        if (!VoxelRootRule.TryParse(roots, out var rule, out var ruleError))
            throw new AuthorException(ExitCodes.Usage, $"--roots: {ruleError}");
        if (!(cellSize >= MinCellSize && cellSize <= MaxCellSize))
            throw new AuthorException(ExitCodes.Usage, string.Create(CultureInfo.InvariantCulture, $"--cell-size {cellSize}: a cell is {MinCellSize} to {MaxCellSize} units."));
        if (name != null && string.IsNullOrWhiteSpace(name))
            throw new AuthorException(ExitCodes.Usage, "--name is empty.");

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(voxPath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AuthorException(ExitCodes.BadInput, $"{voxPath}: no such .vox file.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AuthorException(ExitCodes.BadInput, $"{voxPath}: cannot be read: {ex.Message}");
        }

        VoxFile file;
        try
        {
            file = VoxFile.Read(bytes, voxPath);
        }
        catch (InvalidDataException ex)
        {
            throw new AuthorException(ExitCodes.BadInput, ex.Message);
        }

        int number = modelNumber ?? 1;
        if (number < 1 || number > file.Models.Count)
            throw new AuthorException(ExitCodes.Usage, $"--model {number}: {voxPath} holds model{(file.Models.Count == 1 ? " 1 only" : $"s 1 to {file.Models.Count}")} (counted from 1).");
        var source = file.Models[number - 1];

        var size = new Int3(source.Size.x, source.Size.z, source.Size.y);
        if (size.x > MaxCellsPerAxis || size.y > MaxCellsPerAxis || size.z > MaxCellsPerAxis)
            throw new AuthorException(ExitCodes.BadInput, $"{voxPath}: model {number} is {size.x} x {size.y} x {size.z} cells (x, y up, z); the game takes at most {MaxCellsPerAxis} a side.");
        if (source.Cells.Count == 0)
            throw new AuthorException(ExitCodes.BadInput, $"{voxPath}: model {number} has no filled cell.");

        // A cell written twice keeps its last colour, as an editor drawing over it would.
        var byCell = new Dictionary<Int3, Rgba>();
        foreach (var (cell, colour) in source.Cells)
            byCell[new Int3(cell.x, cell.z, cell.y)] = file.Palette[colour];
        if (byCell.Count > MaxPieces)
            throw new AuthorException(ExitCodes.BadInput, $"{voxPath}: model {number} fills {byCell.Count} cells; the game takes at most {MaxPieces:N0} pieces.");
        var cells = byCell.Select(c => new VoxelCell(c.Key, c.Value))
            .OrderBy(c => c.Cell.x).ThenBy(c => c.Cell.y).ThenBy(c => c.Cell.z).ToList();

        if (!rule.TryApply(cells, out var rootCells, out var rootError))
            throw new AuthorException(ExitCodes.BadInput, $"--roots {rule}: {rootError}");

        var model = new VoxelModel
        {
            Name = name?.Trim() ?? Path.GetFileNameWithoutExtension(voxPath),
            Size = size,
            CellSize = cellSize,
            Cells = cells,
            Roots = rootCells,
            // The middle of the model's foot, so a level places it standing where its position says.
            Pivot = new Vec3(size.x * cellSize * 0.5f, 0f, size.z * cellSize * 0.5f),
        };
        if (VoxelModelFile.Check(model) is { } problem)
            throw new AuthorException(ExitCodes.BadInput, $"the model cannot be written: {problem}");
        AtomicFile.WriteAllText(outPath, VoxelModelFile.Write(model));

        int colours = cells.Select(c => c.Color).Distinct().Count();
        output.WriteLine($"{outPath}: \"{model.Name}\" from model {number} of {file.Models.Count}, {size.x} x {size.y} x {size.z} cells, " +
                         $"{model.PieceCount} pieces, {rootCells.Count} roots, {colours} colour{(colours == 1 ? "" : "s")}" +
                         $"{(file.OwnPalette ? "" : " (the default palette: the file has none)")}.");
        return model;
    }
}
