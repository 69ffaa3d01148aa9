/*
 * Loads one voxel model through VoxelModelFile, writes a plain text summary of it to the given
 * writer and hands the model back to the caller. A file that fails to load ends in an
 * AuthorException carrying the loader's message, before anything is printed. Fractional numbers
 * are formatted with the invariant culture, so the listing reads the same under any regional
 * setting.
 */
using System.Globalization;
using Torvex.Content;

namespace Torvex.Author;

/// <summary>Prints what a voxel model file holds: its size, pieces, roots and palette.</summary>
public static class InfoCommand
{
    // Enough roots to recognise a rule, few enough to keep the listing on a screen.
    private const int RootsShown = 24;

    public static VoxelModel Run(string path, TextWriter output)
    {
        if (!VoxelModelFile.TryReadFile(path, out var model, out var error))
            throw new AuthorException(ExitCodes.BadInput, error);

        var inv = CultureInfo.InvariantCulture;
        var size = model.Size;
        output.WriteLine($"{path}: \"{model.Name}\", version {model.Version}");
        output.WriteLine(string.Create(inv, $"size: {size.x} x {size.y} x {size.z} cells of {model.CellSize:0.####} ({size.x * model.CellSize:0.###} x {size.y * model.CellSize:0.###} x {size.z * model.CellSize:0.###} units)"));
        output.WriteLine($"pieces: {model.PieceCount} of {size.x * size.y * size.z} cells");
        output.WriteLine(model.Pivot is { } p
            ? string.Create(inv, $"pivot: {p.X:0.###}, {p.Y:0.###}, {p.Z:0.###}")
            : "pivot: not set");

        var shown = string.Join(" ", model.Roots.Take(RootsShown).Select(r => $"({r.x},{r.y},{r.z})"));
        var more = model.Roots.Count > RootsShown ? $" and {model.Roots.Count - RootsShown} more" : "";
        output.WriteLine($"roots: {model.Roots.Count}: {shown}{more}");

        // Cells are grouped by their exact float colour, so two colours that round to the same hex
        // code still get a line each. The sort is stable: equally common colours stay in order of
        // first appearance.
        var palette = model.Cells.GroupBy(c => c.Color).OrderByDescending(g => g.Count()).ToList();
        output.WriteLine($"palette: {palette.Count} colour{(palette.Count == 1 ? "" : "s")}");
        foreach (var group in palette)
        {
            var c = group.Key;
            // Alpha is appended only when it does not round to 255: opaque (1, 0.5, 0) prints as
            // #ff8000.
            output.WriteLine($"  #{Byte(c.r):x2}{Byte(c.g):x2}{Byte(c.b):x2}{(Byte(c.a) == 255 ? "" : Byte(c.a).ToString("x2", inv))}  {group.Count()} piece{(group.Count() == 1 ? "" : "s")}");
        }
        return model;
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
