using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// A rule that picks a voxel model's root cells from its filled cells: the bottom layer, the top layer or a named
/// set. Written as text "bottom", "top" or "cells:x,y,z;x,y,z" for the authoring tool.
/// </summary>
public sealed record VoxelRootRule
{
    private VoxelRootRule(VoxelRootKind kind, IReadOnlyList<Int3> namedCells)
    {
        Kind = kind;
        NamedCells = namedCells;
    }

    public static VoxelRootRule Bottom { get; } = new(VoxelRootKind.BottomLayer, []);

    public static VoxelRootRule Top { get; } = new(VoxelRootKind.TopLayer, []);

    public VoxelRootKind Kind { get; }

    /// <summary>The cells of a <see cref="VoxelRootKind.NamedCells"/> rule; empty for the others.</summary>
    public IReadOnlyList<Int3> NamedCells { get; }

    public static VoxelRootRule Named(IEnumerable<Int3> cells) => new(VoxelRootKind.NamedCells, cells.ToArray());

    /// <summary>Filled cells at y = 0, ordered by x, then z.</summary>
    public static List<Int3> BottomLayer(IEnumerable<VoxelCell> cells) => Layer(cells, 0);

    /// <summary>Filled cells in the highest filled layer, ordered by x, then z; empty when there is no cell.</summary>
    public static List<Int3> TopLayer(IEnumerable<VoxelCell> cells)
    {
        var list = cells as IReadOnlyCollection<VoxelCell> ?? cells.ToList();
        return list.Count == 0 ? [] : Layer(list, list.Max(c => c.Cell.y));
    }

    /// <summary>
    /// The roots this rule picks from <paramref name="cells"/>. Fails, saying why, when it picks none or names a cell
    /// that holds no piece.
    /// </summary>
    public bool TryApply(IReadOnlyList<VoxelCell> cells, [NotNullWhen(true)] out List<Int3>? roots, out string error)
    {
        List<Int3> picked;
        switch (Kind)
        {
            case VoxelRootKind.BottomLayer:
                picked = BottomLayer(cells);
                error = picked.Count == 0
                    ? "the bottom rule finds no filled cell at y = 0; choose a box whose floor the mesh reaches, or another rule."
                    : "";
                break;
            case VoxelRootKind.TopLayer:
                picked = TopLayer(cells);
                error = picked.Count == 0 ? "the top rule finds no filled cell at all." : "";
                break;
            default:
                var filled = cells.Select(c => c.Cell).ToHashSet();
                var missing = NamedCells.Where(c => !filled.Contains(c)).ToList();
                picked = NamedCells.Distinct().OrderBy(c => c.x).ThenBy(c => c.y).ThenBy(c => c.z).ToList();
                error = missing.Count switch
                {
                    0 when picked.Count == 0 => "the named set holds no cell.",
                    0 => "",
                    1 => $"root cell {missing[0]} holds no piece; a root must be a filled cell.",
                    _ => $"root cells {string.Join(", ", missing)} hold no piece; a root must be a filled cell.",
                };
                break;
        }
        roots = error.Length == 0 ? picked : null;
        return roots != null;
    }

    /// <summary>Reads "bottom", "top" or "cells:x,y,z;x,y,z;..." (spaces allowed around the numbers).</summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out VoxelRootRule? rule, out string error)
    {
        rule = null;
        error = "";
        var trimmed = text.Trim();
        if (trimmed.Equals("bottom", StringComparison.OrdinalIgnoreCase))
        {
            rule = Bottom;
            return true;
        }
        if (trimmed.Equals("top", StringComparison.OrdinalIgnoreCase))
        {
            rule = Top;
            return true;
        }
        if (!trimmed.StartsWith("cells:", StringComparison.OrdinalIgnoreCase))
        {
            error = $"\"{text}\" is not a root rule; write bottom, top or cells:x,y,z;x,y,z.";
            return false;
        }

        var cells = new List<Int3>();
        foreach (var part in trimmed["cells:".Length..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var numbers = part.Split(',', StringSplitOptions.TrimEntries);
            var values = new int[3];
            if (numbers.Length != 3 || !numbers.Select((n, i) => int.TryParse(n, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i])).All(ok => ok))
            {
                error = $"\"{part}\" is not a cell; write three whole numbers x,y,z.";
                return false;
            }
            cells.Add(new Int3(values[0], values[1], values[2]));
        }
        if (cells.Count == 0)
        {
            error = "cells: names no cell; write cells:x,y,z;x,y,z.";
            return false;
        }
        rule = Named(cells);
        return true;
    }

    public override string ToString() => Kind switch
    {
        VoxelRootKind.BottomLayer => "bottom",
        VoxelRootKind.TopLayer => "top",
        _ => "cells:" + string.Join(";", NamedCells.Select(c => $"{c.x},{c.y},{c.z}")),
    };

    private static List<Int3> Layer(IEnumerable<VoxelCell> cells, int y) =>
        cells.Where(c => c.Cell.y == y).Select(c => c.Cell).Distinct().OrderBy(c => c.x).ThenBy(c => c.z).ToList();
}
