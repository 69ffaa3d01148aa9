using System.Text.Json;
using System.Text.RegularExpressions;
using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Reads the level file: JSON level objects separated by ";", one record per piece, in file order. A file with a
/// broken piece yields no records at all, with a message that names the piece and its line, so a half-read level
/// list never reaches the game.
/// </summary>
public static partial class LevelFile
{
    /// <summary>Cuts the text at every ";"; each piece keeps its place, empty ones included.</summary>
    public static List<string> Cut(string text) => [.. (text ?? "").Split(';')];

    /// <summary>Cuts and reads <paramref name="text"/>; see <see cref="TryParse"/>.</summary>
    public static bool TryRead(string text, string source, out List<LevelData> levels, out string problem) =>
        TryParse(Cut(text), source, out levels, out problem);

    /// <summary>
    /// Reads every piece into a <see cref="LevelData"/>. Members beyond the known ones are ignored, so a newer file
    /// still loads. One trailing ";" (followed by nothing but white space) is tolerated: the empty piece after it
    /// holds no level and, being last, shifts no level index. Any other empty piece is refused, as dropping it would
    /// move every later level to another index than its author meant (and than saved progress points to).
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> pieces, string source, out List<LevelData> levels, out string problem)
    {
        levels = new List<LevelData>();
        problem = "";
        var label = $"Level file \"{source}\"";

        if (pieces.Count == 0 || pieces.All(string.IsNullOrWhiteSpace))
        {
            problem = $"{label} is empty: it holds no level object.";
            return false;
        }

        int count = pieces.Count;
        if (count > 1 && string.IsNullOrWhiteSpace(pieces[^1]))
            count--;

        var read = new List<LevelData>(count);
        // Where the current piece starts in the file: its line (1-based) and column (0-based).
        int line = 1, column = 0;
        for (int i = 0; i < count; i++)
        {
            var piece = i == 0 ? pieces[i].TrimStart('\uFEFF') : pieces[i];
            var where = $"{label}: level {i} (0-based, line {FirstLineOfText(piece, line)})";

            if (string.IsNullOrWhiteSpace(piece))
            {
                problem = i == count - 1 && count < pieces.Count
                    ? $"{where} is empty: the file ends with more than one \";\"."
                    : $"{where} is empty: there is no level object between two \";\" (or before the first one).";
                return false;
            }

            if (!TryReadPiece(piece, line, column, out var level, out var what) || !Validate(level!, out what))
            {
                problem = $"{where}: {what}";
                return false;
            }
            read.Add(level!);

            int lastBreak = piece.LastIndexOf('\n');
            column = (lastBreak < 0 ? column + piece.Length : piece.Length - lastBreak - 1) + 1; // + the ";"
            line += Count(piece, '\n');
        }

        levels = read;
        return true;
    }

    private static bool TryReadPiece(string piece, int pieceLine, int pieceColumn, out LevelData? level, out string what)
    {
        level = null;
        what = "";
        try
        {
            level = JsonSerializer.Deserialize<LevelData>(piece, GameJson.Options);
        }
        catch (JsonException ex)
        {
            what = Explain(ex, pieceLine, pieceColumn);
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            what = $"it could not be read as a level object: {ex.Message}";
            return false;
        }
        if (level is null)
        {
            what = "it is null; a level object was expected.";
            return false;
        }
        return true;
    }

    // The reader fills missing-but-nullable values with null rather than failing; a record must be complete.
    private static bool Validate(LevelData level, out string what)
    {
        what = "";
        if (level.chapter is null)
            what = "member 'chapter' is null; a string was expected.";
        else if (NullName(level.playerData, "playerData", out what)
                 || NullName(level.voxelProductData, "voxelProductData", out what)
                 || NullName(level.adjustmentData, "adjustmentData", out what))
        {
        }
        else if (level.obstacles is null)
            what = "member 'obstacles' is null; an array of obstacle objects was expected.";
        else if (OutOfRange(level.playerData.position, level.playerData.rotation, level.playerData.scale, "playerData", out what)
                 || OutOfRange(level.voxelProductData.position, level.voxelProductData.rotation, level.voxelProductData.scale, "voxelProductData", out what)
                 || OutOfRange(level.adjustmentData.position, level.adjustmentData.rotation, level.adjustmentData.scale, "adjustmentData", out what))
        {
        }
        else
        {
            for (int i = 0; i < level.obstacles.Count; i++)
            {
                var obstacle = level.obstacles[i];
                if (obstacle is null)
                {
                    what = $"obstacles[{i}] is null; an obstacle object was expected.";
                    break;
                }
                if (obstacle.id is null)
                {
                    what = $"member 'obstacles[{i}].id' is null; a string was expected.";
                    break;
                }
                if (OutOfRange(obstacle.position, obstacle.rotation, obstacle.scale, $"obstacles[{i}]", out what))
                    break;
            }
        }
        return what.Length == 0;
    }

    /// <summary>Farthest a placed object may stand from the origin; the play area is a few dozen units deep.</summary>
    public const float MaxPosition = 10_000f;

    /// <summary>Largest scale factor of a placed object; far past it the physics cannot size the object's shapes.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Largest part of a rotation whose squares still add up to a float, so it can be made unit length.</summary>
    public const float MaxRotationPart = 1e18f;

    // A float that reads fine can still be a pose the physics cannot take: a shape scaled to overflow, a rotation of
    // length zero. Such a level is refused here, where the member can be named, not when a step throws mid-game.
    private static bool OutOfRange(Vec3 position, Quaternion rotation, Vec3 scale, string member, out string what)
    {
        what = "";
        if (MathF.Abs(position.X) > MaxPosition || MathF.Abs(position.Y) > MaxPosition || MathF.Abs(position.Z) > MaxPosition)
            what = $"member '{member}.position' is {Show(position)}; each coordinate must lie within {MaxPosition} of the origin.";
        else if (MathF.Abs(scale.X) > MaxScale || MathF.Abs(scale.Y) > MaxScale || MathF.Abs(scale.Z) > MaxScale)
            what = $"member '{member}.scale' is {Show(scale)}; each factor must lie within {MaxScale} of zero.";
        else if (!(rotation.LengthSquared() > 1e-12f))
            what = $"member '{member}.rotation' has length zero; a rotation needs x, y, z, w that are not all 0.";
        else if (!float.IsFinite(rotation.LengthSquared()))
            what = $"member '{member}.rotation' is too long to turn into a rotation; keep x, y, z, w within {MaxRotationPart}.";
        return what.Length > 0;
    }

    private static string Show(Vec3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");

    private static bool NullName(SimpleTransformData data, string member, out string what)
    {
        what = data.name is null ? $"member '{member}.name' is null; a string was expected." : "";
        return what.Length > 0;
    }

    /// <summary>The reader's complaint with its place turned from piece-relative into file-relative.</summary>
    private static string Explain(JsonException ex, int pieceLine, int pieceColumn)
    {
        var message = Plain(PositionSuffix().Replace(ex.Message, ""));
        if (ex.LineNumber is not { } line)
            return string.IsNullOrEmpty(ex.Path) ? message : $"at path {ex.Path}: {message}";

        // The piece's first line continues the file's line after the ";", so its columns are offset by that.
        // Positions count bytes, as the reader does; level files are plain ASCII in practice.
        int column = (int)(ex.BytePositionInLine ?? 0) + 1;
        if (line == 0)
            column += pieceColumn;
        var place = $"at line {pieceLine + line}, position {column}";
        return string.IsNullOrEmpty(ex.Path) ? $"{place}: {message}" : $"{place}, path {ex.Path}: {message}";
    }

    /// <summary>The serializer's wording for a missing member or a wrong type, said in the level file's own terms.</summary>
    private static string Plain(string message)
    {
        var missing = MissingMembers().Match(message);
        if (missing.Success)
            return $"required member {missing.Groups[1].Value} is missing.";
        var wrong = WrongType().Match(message);
        if (wrong.Success)
            return $"the value is not {Expected(wrong.Groups[1].Value)}.";
        return message;
    }

    private static string Expected(string type) => type switch
    {
        "System.Int32" => "a whole number in the 32-bit range",
        "System.String" => "a string",
        "_Torvex.LevelData" => "a level object",
        "_Torvex.SimpleTransformData" => "a transform object (name, position, rotation, scale)",
        "_Torvex.ObstacleData" => "an obstacle object (id, position, rotation, scale)",
        _ when type.Contains("ObstacleData", StringComparison.Ordinal) => "an array of obstacle objects",
        _ => type,
    };

    [GeneratedRegex(@"^JSON deserialization for type '.*?' was missing required properties including: (.+?)\.?$")]
    private static partial Regex MissingMembers();

    [GeneratedRegex(@"^The JSON value could not be converted to (.+?)\.?$")]
    private static partial Regex WrongType();

    /// <summary>The line of the piece's first character that is not white space: where its object begins.</summary>
    private static int FirstLineOfText(string piece, int pieceLine)
    {
        foreach (var ch in piece)
        {
            if (!char.IsWhiteSpace(ch))
                break;
            if (ch == '\n')
                pieceLine++;
        }
        return pieceLine;
    }

    private static int Count(string text, char c)
    {
        int n = 0;
        foreach (var ch in text)
            if (ch == c)
                n++;
        return n;
    }

    // The serializer appends its own "Path: .. | LineNumber: .. | BytePositionInLine: .." tail; ours replaces it.
    [GeneratedRegex(@"\s*(Path: .*? \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.\s*$")]
    private static partial Regex PositionSuffix();
}
