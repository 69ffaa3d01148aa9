/*
 * Turns voxel model text into a VoxelModel and back, with one set of rules for both directions.
 * Reading runs in two stages: Parse settles the JSON shape, types and palette lookups, then Check
 * tests the values, such as ranges, duplicates and roots that hold no cell. Parse and its helpers
 * throw InvalidDataException with the place of the fault, and TryRead puts the source name in
 * front and returns it as an error. Write runs the same Check first, then builds the text by hand.
 * The class holds no changing state, so calls do not depend on one another.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Reads and writes voxel model files: versioned JSON with a colour palette and one [x, y, z, palette index] array per
/// filled cell, written a matrix row per line so a model of thousands of cells stays small and can be edited by hand.
/// Reading is strict: every fault is reported with the file and the place, and nothing half-read is returned.
/// </summary>
public static partial class VoxelModelFile
{
    /// <summary>
    /// The names a file may use, matched by exact case and listed in the unknown-member message.
    /// All but "pivot" are required, so a new member needs an entry here as well as its own reading
    /// in Parse and writing in Write.
    /// </summary>
    private static readonly string[] Members = ["version", "name", "size", "cellSize", "pivot", "palette", "roots", "cells"];

    /// <summary>
    /// A valid file nests three deep (object, cells array, one cell), so the depth limit leaves
    /// room. Comments, trailing commas and deeper nesting make the parser throw JsonException,
    /// which TryRead reports.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    /// <summary>
    /// Reads a model from <paramref name="text"/>; <paramref name="sourceName"/> (usually the file name) starts every
    /// message. Cells and roots come back ordered by x, then y, then z.
    /// </summary>
    public static bool TryRead(string text, string sourceName, [NotNullWhen(true)] out VoxelModel? model, out string error)
    {
        // Set first, so that the failing returns below hand back null; only the end of the try
        // block assigns a model.
        model = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = $"{sourceName}: the file is empty; a voxel model is a JSON object.";
            return false;
        }

        try
        {
            // A byte-order mark survives text decoded without detection; it is not JSON.
            using var document = JsonDocument.Parse(text.StartsWith('\uFEFF') ? text[1..] : text, DocumentOptions);
            // The elements Parse walks belong to the document, which is disposed when this block
            // is left. The model it returns holds only numbers, strings and lists of its own, and
            // must go on doing so.
            var read = Parse(document.RootElement);
            // Check runs before the sort below, so an index in its message, such as cells[12], is
            // the position in the file as written.
            if (Check(read) is { } problem)
            {
                error = $"{sourceName}: {problem}";
                return false;
            }
            // Check has refused duplicate cells and roots by now, so x, y, z settles the order
            // completely: the same cells listed in another order in the file give the same
            // sequence.
            model = read with
            {
                Cells = read.Cells.OrderBy(c => c.Cell.x).ThenBy(c => c.Cell.y).ThenBy(c => c.Cell.z).ToArray(),
                Roots = Sorted(read.Roots),
            };
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            // Malformed JSON comes from the parser with a line and position; the catch below takes
            // faults in well-formed JSON, whose messages name the member instead.
            error = $"{sourceName}: not valid JSON at {Explain(ex)}";
            return false;
        }
        catch (InvalidDataException ex)
        {
            error = $"{sourceName}: {ex.Message}";
            return false;
        }
    }

    /// <summary>Reads the model file at <paramref name="path"/>; a file that cannot be opened is an error like any other.</summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out VoxelModel? model, out string error)
    {
        // Only the failures named in the filter become an error text; another kind of exception
        // goes on to the caller.
        model = null;
        string text;
        try
        {
            text = OutsideFile.ReadAllText(path, TextResources.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The specific cases must stand before the last arm, which matches whatever is left
            // and falls back on the system's own message.
            error = ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => $"{path}: no such file.",
                NotARegularFileException notRegular => $"{path}: {OutsideFile.Describe(notRegular.Kind)}, not a regular file; not read.",
                FileTooLargeException => $"{path}: too large for a model file (more than {TextResources.MaxFileBytes} bytes).",
                _ => $"{path}: the file could not be read: {ex.Message}",
            };
            return false;
        }
        return TryRead(text, path, out model, out error);
    }

    /// <summary>
    /// The model as file text. Colours are kept as 8-bit channels, so a colour read back differs from one made of
    /// arbitrary floats by at most half a step of 1/255. Throws <see cref="ArgumentException"/> for a model that
    /// <see cref="TryRead"/> would refuse.
    /// </summary>
    public static string Write(VoxelModel model)
    {
        // Checked before any text is made, so a refused model yields an exception and no partial
        // output. The code below relies on it: cells and roots are present, within the size and
        // free of duplicates.
        if (Check(model) is { } problem)
            throw new ArgumentException($"Voxel model '{model.Name}' cannot be written: {problem}", nameof(model));

        // The order TryRead returns. It makes the text independent of the order of the model's own
        // list, numbers the palette by first use in that order, and brings the cells of one row
        // together as WriteRows needs.
        var cells = model.Cells.OrderBy(c => c.Cell.x).ThenBy(c => c.Cell.y).ThenBy(c => c.Cell.z).ToArray();
        var palette = new List<string>();
        var paletteIndex = new Dictionary<string, int>();
        var indices = new int[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            // Colours are matched by their hex text, not their floats, so two that round to the
            // same bytes share a palette entry: red at 0.5 and at 0.501 both become 128, written
            // "80".
            var hex = ToHex(cells[i].Color);
            // A colour seen before puts its index straight into indices[i]. A miss leaves 0 there,
            // which is replaced by the current palette length, the position the new colour takes
            // once added below.
            if (!paletteIndex.TryGetValue(hex, out indices[i]))
            {
                indices[i] = palette.Count;
                paletteIndex.Add(hex, palette.Count);
                palette.Add(hex);
            }
        }

        var sb = new StringBuilder();
        // Line ends are written as "\n" rather than the platform's own, so a model gives the same
        // text on every system.
        sb.Append("{\n");
        sb.Append(Inv($"  \"version\": {model.Version},\n"));
        sb.Append("  \"name\": ").Append(Quote(model.Name)).Append(",\n");
        sb.Append(Inv($"  \"size\": [{model.Size.x}, {model.Size.y}, {model.Size.z}],\n"));
        sb.Append("  \"cellSize\": ").Append(Number(model.CellSize)).Append(",\n");
        // A null pivot is left out altogether, since Parse reads a missing member as null but
        // refuses a written null. Number has already formatted the three values, so the current
        // culture cannot alter this line.
        if (model.Pivot is { } pivot)
            sb.Append($"  \"pivot\": [{Number(pivot.X)}, {Number(pivot.Y)}, {Number(pivot.Z)}],\n");

        sb.Append("  \"palette\": [");
        // Eight colours to a line: entries 8, 16 and so on start a new one.
        for (int i = 0; i < palette.Count; i++)
            sb.Append(i == 0 ? "" : i % 8 == 0 ? ",\n    " : ", ").Append('"').Append(palette[i]).Append('"');
        sb.Append("],\n");

        var roots = Sorted(model.Roots);
        sb.Append("  \"roots\": [");
        WriteRows(sb, roots.Count, i => roots[i], i => Inv($"[{roots[i].x},{roots[i].y},{roots[i].z}]"));
        sb.Append("],\n");

        sb.Append("  \"cells\": [");
        // indices runs parallel to the sorted cells array, not to model.Cells; both must be read
        // with the same i or the colours move to other cells.
        WriteRows(sb, cells.Length, i => cells[i].Cell, i => Inv($"[{cells[i].Cell.x},{cells[i].Cell.y},{cells[i].Cell.z},{indices[i]}]"));
        sb.Append("]\n}\n");
        return sb.ToString();
    }

    /// <summary>The first rule of a usable model that <paramref name="model"/> breaks, with its place; null when it keeps them all.</summary>
    public static string? Check(VoxelModel model)
    {
        // The rules are tested in a fixed order and the first broken one is returned. Later steps
        // lean on earlier ones: cells are tested against a size already found valid, and roots
        // against cells already collected.
        if (model.Version != VoxelModel.CurrentVersion)
            return $"version: unknown version {model.Version}; this build reads version {VoxelModel.CurrentVersion}.";
        if (string.IsNullOrWhiteSpace(model.Name))
            return "name: the name is empty.";
        var size = model.Size;
        int most = ContentLimits.MaxModelCellsPerAxis;
        if (size.x < 1 || size.y < 1 || size.z < 1 || size.x > most || size.y > most || size.z > most)
            return $"size: {size.x} x {size.y} x {size.z} is not a matrix size; each axis needs 1 to {most} cells.";
        // Written as a negated "within" so that NaN is refused: its comparisons are all false, and
        // the negation turns that into a fault. Testing for below or above the limits would let
        // NaN through.
        if (!(model.CellSize >= ContentLimits.MinCellSize && model.CellSize <= ContentLimits.MaxCellSize))
            return $"cellSize: {Number(model.CellSize)} is not a cell size; it must lie within {Number(ContentLimits.MinCellSize)} to {Number(ContentLimits.MaxCellSize)} world units.";
        if (model.Pivot is { } pivot && !(InPivotRange(pivot.X) && InPivotRange(pivot.Y) && InPivotRange(pivot.Z)))
            return $"pivot: ({Number(pivot.X)}, {Number(pivot.Y)}, {Number(pivot.Z)}) is out of range; each coordinate must be a number within {Number(ContentLimits.MaxPivot)} of the matrix corner.";
        // A null list does not match this pattern and falls to the next test. The cap comes before
        // the loop, so an oversized model is refused without building the dictionary.
        if (model.Cells is { Count: > ContentLimits.MaxModelCells })
            return TooManyCells(model.Cells.Count);
        if (model.Cells is null || model.Cells.Count == 0)
            return "cells: the model has no filled cell; it needs at least one piece.";

        // Maps each cell to the index where it was first listed. It serves twice: to name the
        // earlier entry of a duplicate, and afterwards to tell whether a root is a filled cell.
        var firstIndex = new Dictionary<Int3, int>(model.Cells.Count);
        for (int i = 0; i < model.Cells.Count; i++)
        {
            var (cell, color) = model.Cells[i];
            if (!Inside(cell, size))
                return $"cells[{i}]: cell {cell} lies outside the size {size.x} x {size.y} x {size.z} (coordinates run from 0 to size - 1).";
            if (!firstIndex.TryAdd(cell, i))
                return $"cells[{i}]: cell {cell} is listed twice (first at cells[{firstIndex[cell]}]).";
            // Colours read from a file are made from bytes and lie in range; this test matters for
            // models built in code, where a channel can be any float, NaN included.
            if (!Channel(color.r) || !Channel(color.g) || !Channel(color.b) || !Channel(color.a))
                return $"cells[{i}]: colour {color} has a channel outside 0 to 1.";
        }

        // Roots are tested last because the filled cells must all be known first.
        if (model.Roots is null || model.Roots.Count == 0)
            return "roots: the model has no root cell; without one every piece falls at the first check.";
        var seenRoots = new Dictionary<Int3, int>(model.Roots.Count);
        for (int i = 0; i < model.Roots.Count; i++)
        {
            var root = model.Roots[i];
            if (!firstIndex.ContainsKey(root))
                return $"roots[{i}]: root {root} holds no cell; a root must be one of the filled cells.";
            if (!seenRoots.TryAdd(root, i))
                return $"roots[{i}]: root {root} is listed twice (first at roots[{seenRoots[root]}]).";
        }
        return null;
    }

    /// <summary>
    /// Builds a model from the parsed JSON without judging most values: a cell at -1 or a size of 0
    /// passes here and is refused by Check. A palette index is the exception, as it is replaced by
    /// its colour here and could not be tested later.
    /// </summary>
    private static VoxelModel Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"a voxel model is a JSON object; found {Describe(root)}.");

        // Collected by name first, so members may stand in any order in the file. The comparison
        // is ordinal: "Size" is not "size" and counts as unknown.
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (Array.IndexOf(Members, property.Name) < 0)
                throw new InvalidDataException($"unknown member \"{property.Name}\"; a model has {string.Join(", ", Members)}.");
            // The JSON document keeps repeated members and lists both, so without this test one of
            // the two values would be dropped silently.
            if (!members.TryAdd(property.Name, property.Value))
                throw new InvalidDataException($"member \"{property.Name}\" is given twice.");
        }

        // The version comes first: a newer file is refused as such, not for members this build does not know.
        int version = Int(Required(members, "version", "the file version"), "version");
        if (version != VoxelModel.CurrentVersion)
            throw new InvalidDataException($"version: unknown version {version}; this build reads version {VoxelModel.CurrentVersion}.");

        var nameElement = Required(members, "name", "the model's name");
        if (nameElement.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"name: must be a string; found {Describe(nameElement)}.");

        var sizeArray = Ints(Required(members, "size", "the matrix size [x, y, z]"), "size", 3);
        float cellSize = Float(Required(members, "cellSize", "the size of one cell in world units"), "cellSize");
        Vec3? pivot = null;
        // Only an absent pivot gives null. A pivot written as JSON null reaches Vector, which
        // refuses it for not being an array.
        if (members.TryGetValue("pivot", out var pivotElement))
            pivot = Vector(pivotElement, "pivot");

        // Read before the cells, which look their colours up in it. An entry no cell uses is
        // accepted, but is gone once the model is written again, because Write builds its palette
        // from the cells.
        var paletteElement = Required(members, "palette", "the list of colours");
        if (paletteElement.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"palette: must be an array of colours such as \"#ff8800\"; found {Describe(paletteElement)}.");
        var palette = new List<Rgba>();
        foreach (var entry in paletteElement.EnumerateArray())
            palette.Add(Colour(entry, $"palette[{palette.Count}]"));

        var cellsElement = ArrayOf(Required(members, "cells", "the filled cells as [x, y, z, palette index]"), "cells");
        // Refused before a single cell is read: a file of a million cells is not worth reading to say so.
        if (cellsElement.GetArrayLength() > ContentLimits.MaxModelCells)
            throw new InvalidDataException(TooManyCells(cellsElement.GetArrayLength()));
        var cells = new List<VoxelCell>(cellsElement.GetArrayLength());
        foreach (var entry in cellsElement.EnumerateArray())
        {
            // The count of cells read so far is the index of the current one, so the place in a
            // message matches the file.
            var place = $"cells[{cells.Count}]";
            var v = Ints(entry, place, 4);
            // Tested before the lookup below, which would otherwise throw an index exception that
            // TryRead does not catch. With 3 colours, 0 to 2 pass and 3 is refused.
            if (v[3] < 0 || v[3] >= palette.Count)
                throw new InvalidDataException($"{place}: palette index {v[3]} does not name a colour; the palette has {palette.Count} (0 to {palette.Count - 1}).");
            cells.Add(new VoxelCell(new Int3(v[0], v[1], v[2]), palette[v[3]]));
        }

        var rootsElement = ArrayOf(Required(members, "roots", "the root cells as [x, y, z]"), "roots");
        var roots = new List<Int3>(rootsElement.GetArrayLength());
        foreach (var entry in rootsElement.EnumerateArray())
        {
            var v = Ints(entry, $"roots[{roots.Count}]", 3);
            roots.Add(new Int3(v[0], v[1], v[2]));
        }

        return new VoxelModel
        {
            Name = nameElement.GetString()!,
            Version = version,
            Size = new Int3(sizeArray[0], sizeArray[1], sizeArray[2]),
            CellSize = cellSize,
            Pivot = pivot,
            Cells = cells,
            Roots = roots,
        };
    }

    /// <summary>
    /// Tells only whether the member is there. One given as null counts as present and is refused
    /// by the type test that follows in Parse.
    /// </summary>
    private static JsonElement Required(Dictionary<string, JsonElement> members, string name, string meaning) =>
        members.TryGetValue(name, out var value)
            ? value
            : throw new InvalidDataException($"missing member \"{name}\" ({meaning}).");

    private static JsonElement ArrayOf(JsonElement element, string place) =>
        element.ValueKind == JsonValueKind.Array
            ? element
            : throw new InvalidDataException($"{place}: must be an array; found {Describe(element)}.");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. Numbers beyond
    /// 32 bits, such as 3000000000, and those written with a fraction, even 1.0, are refused.
    /// </summary>
    private static int Int(JsonElement element, string place)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int value))
            throw new InvalidDataException($"{place}: must be a whole number; found {Describe(element)}.");
        return value;
    }

    /// <summary>
    /// A number too large for a float, such as 1e39, can be read as infinity without failing, so
    /// finiteness is tested separately.
    /// </summary>
    private static float Float(JsonElement element, string place)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetSingle(out float value) || !float.IsFinite(value))
            throw new InvalidDataException($"{place}: must be a number within the range of a 32-bit float; found {Describe(element)}.");
        return value;
    }

    /// <summary>
    /// The length must match exactly, which also keeps the loop within the values array. An item's
    /// fault is named with its own index: the third number of cell 5 is "cells[5][2]".
    /// </summary>
    private static int[] Ints(JsonElement element, string place, int count)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
            throw new InvalidDataException($"{place}: must be an array of {count} whole numbers; found {Describe(element)}.");
        var values = new int[count];
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = Int(item, $"{place}[{i}]");
            i++;
        }
        return values;
    }

    private static Vec3 Vector(JsonElement element, string place)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 3)
            throw new InvalidDataException($"{place}: must be an array of 3 numbers; found {Describe(element)}.");
        var values = new float[3];
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = Float(item, $"{place}[{i}]");
            i++;
        }
        return new Vec3(values[0], values[1], values[2]);
    }

    private static Rgba Colour(JsonElement element, string place)
    {
        var text = element.ValueKind == JsonValueKind.String ? element.GetString()! : null;
        if (text is null || !TryParseHex(text, out var colour))
            throw new InvalidDataException($"{place}: {Describe(element)} is not a colour; write \"#rrggbb\" or \"#rrggbbaa\" in hexadecimal.");
        return colour;
    }

    /// <summary>
    /// "#ff8800" has (7 - 1) / 2 = 3 pairs, giving 255, 136 and 0, and alpha keeps its preset 255;
    /// nine characters give a fourth pair that replaces it. The hex style allows no spaces or signs
    /// within a pair.
    /// </summary>
    private static bool TryParseHex(string text, out Rgba colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        Span<byte> channels = [0, 0, 0, 255];
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out channels[i]))
                return false;
        }
        colour = Rgba.FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>
    /// The counterpart of TryParseHex: alpha is left out when it rounds to 255, which is what
    /// reading assumes for the short form. An alpha of 0.5 becomes 128 and is written as a fourth
    /// pair, "80".
    /// </summary>
    private static string ToHex(Rgba c)
    {
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        byte a = B(c.a);
        return a == 255
            ? $"#{B(c.r):x2}{B(c.g):x2}{B(c.b):x2}"
            : $"#{B(c.r):x2}{B(c.g):x2}{B(c.b):x2}{a:x2}";
    }

    // One line per (x, y) row of the matrix keeps a file diffable and its cells easy to find by eye.
    private static void WriteRows(StringBuilder sb, int count, Func<int, Int3> cellOf, Func<int, string> text)
    {
        for (int i = 0; i < count; i++)
        {
            // Each entry is compared only with the one before, so the input must be sorted.
            // (0,0,0) and (0,0,1) share a line; (0,1,0) starts the next.
            bool newRow = i == 0 || cellOf(i).x != cellOf(i - 1).x || cellOf(i).y != cellOf(i - 1).y;
            sb.Append(i == 0 ? "\n    " : newRow ? ",\n    " : ", ").Append(text(i));
        }
        if (count > 0)
            sb.Append("\n  ");
    }

    /// <summary>
    /// Makes a new list and leaves the given one as it was, so Write does not reorder its caller's
    /// roots.
    /// </summary>
    private static List<Int3> Sorted(IEnumerable<Int3> cells) => cells.OrderBy(c => c.x).ThenBy(c => c.y).ThenBy(c => c.z).ToList();

    private static bool Inside(Int3 c, Int3 size) => c.x >= 0 && c.y >= 0 && c.z >= 0 && c.x < size.x && c.y < size.y && c.z < size.z;

    /// <summary>
    /// Both ends are allowed, and NaN fails the comparison, so it counts as out of range.
    /// </summary>
    private static bool InPivotRange(float v) => MathF.Abs(v) <= ContentLimits.MaxPivot;

    // Every piece is a body in the physics and a cube to draw: past the cap one level takes minutes to build and play.
    private static string TooManyCells(int count) =>
        $"cells: the model has {count} filled cells; a model has at most {ContentLimits.MaxModelCells}, so that it can be played.";

    private static bool Channel(float v) => v >= 0f && v <= 1f;

    /// <summary>
    /// The "R" format gives text that reads back as the same float, and the invariant culture keeps
    /// the decimal point a point; a comma would break the JSON.
    /// </summary>
    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen here; a plain
    /// string would arrive already formatted in the current culture.
    /// </summary>
    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Names what was found instead of the expected value. Numbers are shown as the file spells
    /// them, and long strings are cut by Shorten.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => Shorten(Quote(element.GetString()!)),
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {element.GetArrayLength()} items",
        _ => element.ValueKind.ToString(),
    };

    // Escaped without reflection, and readably: quotes and backslashes only, not every non-ASCII letter.
    private static string Quote(string text) =>
        $"\"{JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping)}\"";

    /// <summary>
    /// The length includes the quotes. Up to 42 characters stay whole; a longer text keeps its
    /// first 40, opening quote included, then gets three dots and a new closing quote, 44 in all.
    /// </summary>
    private static string Shorten(string quoted) => quoted.Length > 42 ? quoted[..40] + "...\"" : quoted;

    private static string Explain(JsonException ex)
    {
        var message = PositionSuffix().Replace(ex.Message, "");
        return ex.LineNumber is { } line
            ? $"line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}: {message}"
            : message;
    }

    // The parser appends its own "LineNumber: .. | BytePositionInLine: .." tail; ours replaces it.
    [GeneratedRegex(@"\s*(Path: .*? \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.\s*$")]
    private static partial Regex PositionSuffix();
}
