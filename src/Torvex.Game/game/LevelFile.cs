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

    /// <summary>
    /// Every problem of the level file <paramref name="text"/>, not only the first: each piece is read on its own and
    /// every member of a read record is checked, so one broken level hides nothing about the others. The same rules
    /// as <see cref="TryParse"/>; empty when that would accept the file. <paramref name="more"/> adds checks of
    /// each record that reads (the templates it names, say; members may be null there), placed on the lines of the
    /// members they name.
    /// </summary>
    public static List<LevelProblem> FindProblems(string text, Func<LevelData, IEnumerable<(string Member, string Reason)>>? more = null)
    {
        var pieces = Cut(text);
        var problems = new List<LevelProblem>();
        if (pieces.All(string.IsNullOrWhiteSpace))
        {
            problems.Add(new LevelProblem(0, 0, "", "is empty: it holds no level object."));
            return problems;
        }

        int count = pieces.Count;
        if (count > 1 && string.IsNullOrWhiteSpace(pieces[^1]))
            count--;
        int line = 1, column = 0;
        for (int i = 0; i < count; i++)
        {
            var piece = i == 0 ? pieces[i].TrimStart('\uFEFF') : pieces[i];
            int start = FirstLineOfText(piece, line);
            if (string.IsNullOrWhiteSpace(piece))
            {
                problems.Add(new LevelProblem(i + 1, start, "", i == count - 1 && count < pieces.Count
                    ? "empty: the file ends with more than one \";\"."
                    : "empty: there is no level object between two \";\" (or before the first one)."));
            }
            else if (TryReadPiece(piece, out var level, out var failure))
            {
                var lines = MemberLines(piece);
                var faults = Faults(level!).ToList();
                if (more != null)
                    faults.AddRange(more(level!));
                problems.AddRange(faults.Select(f => new LevelProblem(i + 1, line + LineOf(lines, f.Member), f.Member, f.Reason)).OrderBy(p => p.Line));
            }
            else
            {
                problems.Add(failure!.Value.LineInPiece is { } at
                    ? new LevelProblem(i + 1, line + at, failure.Value.Member, failure.Value.Reason)
                    : new LevelProblem(i + 1, start, failure.Value.Member, failure.Value.Reason));
            }

            int lastBreak = piece.LastIndexOf('\n');
            column = (lastBreak < 0 ? column + piece.Length : piece.Length - lastBreak - 1) + 1;
            line += Count(piece, '\n');
        }
        return problems;
    }

    private readonly record struct ReadFailure(int? LineInPiece, string Member, string Reason);

    private static bool TryReadPiece(string piece, out LevelData? level, out ReadFailure? failure)
    {
        level = null;
        failure = null;
        try
        {
            level = JsonSerializer.Deserialize<LevelData>(piece, GameJson.Options);
        }
        catch (JsonException ex)
        {
            var message = Plain(PositionSuffix().Replace(ex.Message, ""));
            var member = ex.Path is { Length: > 1 } path && path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : "";
            // The reader notices a missing member at the object's end; its start is where the author looks.
            bool missing = MissingMembers().IsMatch(PositionSuffix().Replace(ex.Message, ""));
            failure = new ReadFailure(ex.LineNumber is { } l && !missing ? (int)l : null, member, message);
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            failure = new ReadFailure(null, "", $"it could not be read as a level object: {ex.Message}");
            return false;
        }
        if (level is null)
        {
            failure = new ReadFailure(null, "", "it is null; a level object was expected.");
            return false;
        }
        return true;
    }

    /// <summary>The line (0-based, within the piece) where each member's value starts, by its path ("obstacles[1].id").</summary>
    private static Dictionary<string, int> MemberLines(string piece)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var bytes = System.Text.Encoding.UTF8.GetBytes(piece);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One entry per open container: its path, and for an array the index of the next element.
        var open = new Stack<(string Path, int Next, bool IsArray)>();
        string? pending = null;
        int lineAt = 0;
        long counted = 0;
        try
        {
            while (reader.Read())
            {
                for (; counted < reader.TokenStartIndex; counted++)
                    if (bytes[counted] == (byte)'\n')
                        lineAt++;
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    var parent = open.Count > 0 ? open.Peek().Path : "";
                    pending = parent.Length == 0 ? reader.GetString()! : $"{parent}.{reader.GetString()}";
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    if (open.Count > 0)
                        open.Pop();
                    continue;
                }

                string path;
                if (pending != null)
                    path = pending;
                else if (open.Count > 0 && open.Peek().IsArray)
                {
                    var array = open.Pop();
                    path = $"{array.Path}[{array.Next}]";
                    open.Push(array with { Next = array.Next + 1 });
                }
                else
                    path = "";
                pending = null;
                lines.TryAdd(path, lineAt);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    open.Push((path, 0, reader.TokenType == JsonTokenType.StartArray));
            }
        }
        catch (JsonException)
        {
            // The piece was read whole before, so this does not happen; the lines found so far still help.
        }
        return lines;
    }

    /// <summary>The line of <paramref name="member"/>, or of the nearest enclosing member the piece has.</summary>
    private static int LineOf(Dictionary<string, int> lines, string member)
    {
        for (var path = member; ; )
        {
            if (lines.TryGetValue(path, out var at))
                return at;
            int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0)
                return lines.GetValueOrDefault("", 0);
            path = path[..cut];
        }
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
        var first = Faults(level).FirstOrDefault();
        what = first.Member is null ? "" : first.Member.EndsWith(']') ? $"{first.Member} {first.Reason}" : $"member '{first.Member}' {first.Reason}";
        return what.Length == 0;
    }

    /// <summary>Every member of a read record that cannot be played, in member order; a null member hides what lies under it.</summary>
    private static IEnumerable<(string Member, string Reason)> Faults(LevelData level)
    {
        if (level.chapter is null)
            yield return ("chapter", "is null; a string was expected.");
        foreach (var (data, member) in new[] { (level.playerData, "playerData"), (level.voxelProductData, "voxelProductData"), (level.adjustmentData, "adjustmentData") })
        {
            if (data.name is null)
                yield return ($"{member}.name", "is null; a string was expected.");
            else if (OutOfRange(data.position, data.rotation, data.scale) is { } pose)
                yield return ($"{member}.{pose.Member}", pose.Reason);
        }
        if (level.obstacles is null)
        {
            yield return ("obstacles", "is null; an array of obstacle objects was expected.");
            yield break;
        }
        for (int i = 0; i < level.obstacles.Count; i++)
        {
            var obstacle = level.obstacles[i];
            if (obstacle is null)
                yield return ($"obstacles[{i}]", "is null; an obstacle object was expected.");
            else if (obstacle.id is null)
                yield return ($"obstacles[{i}].id", "is null; a string was expected.");
            else if (OutOfRange(obstacle.position, obstacle.rotation, obstacle.scale) is { } pose)
                yield return ($"obstacles[{i}].{pose.Member}", pose.Reason);
        }
    }

    /// <summary>Farthest a placed object may stand from the origin; the play area is a few dozen units deep.</summary>
    public const float MaxPosition = 10_000f;

    /// <summary>Largest scale factor of a placed object; far past it the physics cannot size the object's shapes.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Largest part of a rotation whose squares still add up to a float, so it can be made unit length.</summary>
    public const float MaxRotationPart = 1e18f;

    // A float that reads fine can still be a pose the physics cannot take: a shape scaled to overflow, a rotation of
    // length zero. Such a level is refused here, where the member can be named, not when a step throws mid-game.
    private static (string Member, string Reason)? OutOfRange(Vec3 position, Quaternion rotation, Vec3 scale)
    {
        if (MathF.Abs(position.X) > MaxPosition || MathF.Abs(position.Y) > MaxPosition || MathF.Abs(position.Z) > MaxPosition)
            return ("position", $"is {Show(position)}; each coordinate must lie within {MaxPosition} of the origin.");
        if (MathF.Abs(scale.X) > MaxScale || MathF.Abs(scale.Y) > MaxScale || MathF.Abs(scale.Z) > MaxScale)
            return ("scale", $"is {Show(scale)}; each factor must lie within {MaxScale} of zero.");
        if (!(rotation.LengthSquared() > 1e-12f))
            return ("rotation", "has length zero; a rotation needs x, y, z, w that are not all 0.");
        if (!float.IsFinite(rotation.LengthSquared()))
            return ("rotation", $"is too long to turn into a rotation; keep x, y, z, w within {MaxRotationPart}.");
        return null;
    }

    private static string Show(Vec3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");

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
