using System.Text.Json;
using System.Text.RegularExpressions;
using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// One thing wrong with a level file. <see cref="Level"/> counts from 1 as the game does, 0 meaning the file as a
/// whole; <see cref="Line"/> is the file's line (from 1) where the fault is, 0 when it has none; <see cref="Member"/>
/// is the member's path inside the level object ("obstacles[2].scale"), empty when the fault is not in one member.
/// </summary>
public sealed record LevelProblem(int Level, int Line, string Member, string Reason)
{
    /// <summary>Column of the fault on its line, counted from 1, when the JSON reader knows it; else 0.</summary>
    public int Position { get; init; }

    public override string ToString()
    {
        if (Level == 0)
            return "the file " + Reason;
        var place = $"level {Level}, line {Line}";
        if (Position > 0)
            place += $", position {Position}";
        if (Member.Length > 0)
            place += $", member '{Member}'";
        return $"{place}: {Reason}";
    }
}

/// <summary>What reading a level file gave: a place per level (null where it could not be read), and every problem.</summary>
public sealed class LevelFileReading
{
    internal LevelFileReading(List<LevelData?> levels, List<int> lines, List<LevelProblem> problems)
    {
        Places = levels;
        Lines = lines;
        Problems = problems;
    }

    /// <summary>One entry per level in file order; null for a level that could not be read.</summary>
    public IReadOnlyList<LevelData?> Places { get; }

    /// <summary>The line (from 1) where each level's object begins.</summary>
    public IReadOnlyList<int> Lines { get; }

    /// <summary>Every problem found, by level and then by line; empty when the file can be played.</summary>
    public List<LevelProblem> Problems { get; }

    /// <summary>The records, when the file has no problem; empty otherwise, so a half-read list never reaches the game.</summary>
    public List<LevelData> Levels => Problems.Count == 0 ? [.. Places.Select(l => l!)] : [];

    internal void Sort()
    {
        var ordered = Problems.Select((p, i) => (p, i)).OrderBy(t => t.p.Level).ThenBy(t => t.i).Select(t => t.p).ToList();
        Problems.Clear();
        Problems.AddRange(ordered);
    }
}

/// <summary>
/// Reads the level file: JSON level objects separated by ";", one record per piece, in file order. A file with a
/// broken piece yields no records at all; <see cref="Read(IReadOnlyList{string})"/> lists every problem, each naming
/// its level (from 1), line and member, and <see cref="TryParse"/> gives the first, which is what the game refuses with.
/// </summary>
public static partial class LevelFile
{
    /// <summary>Farthest a placed object may stand from the origin; see <see cref="ContentLimits"/>.</summary>
    public const float MaxPosition = ContentLimits.MaxPosition;

    /// <summary>Largest scale factor of a placed object; see <see cref="ContentLimits"/>.</summary>
    public const float MaxScale = ContentLimits.MaxScale;

    /// <summary>Largest part of a rotation; see <see cref="ContentLimits"/>.</summary>
    public const float MaxRotationPart = ContentLimits.MaxRotationPart;

    /// <summary>Cuts the text at every ";"; each piece keeps its place, empty ones included.</summary>
    public static List<string> Cut(string text) => [.. (text ?? "").Split(';')];

    /// <summary>Cuts and reads <paramref name="text"/>; see <see cref="TryParse"/>.</summary>
    public static bool TryRead(string text, string source, out List<LevelData> levels, out string problem) =>
        TryParse(Cut(text), source, out levels, out problem);

    /// <summary>
    /// Reads every piece into a <see cref="LevelData"/>; false with the first problem, said as
    /// <see cref="Describe"/> says it, when there is any.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> pieces, string source, out List<LevelData> levels, out string problem)
    {
        var reading = Read(pieces);
        levels = reading.Levels;
        problem = reading.Problems.Count == 0 ? "" : Describe(source, reading.Problems);
        return reading.Problems.Count == 0;
    }

    /// <summary>Cuts and reads <paramref name="text"/>; see <see cref="Read(IReadOnlyList{string})"/>.</summary>
    public static LevelFileReading Read(string text) => Read(Cut(text));

    /// <summary>
    /// Reads every piece, going on past a broken one so that all problems are found. Members beyond the known ones
    /// are ignored, so a newer file still loads. One trailing ";" (followed by nothing but white space) is
    /// tolerated: the empty piece after it holds no level and, being last, shifts no level index. Any other empty
    /// piece is refused, as dropping it would move every later level to another index than its author meant (and
    /// than saved progress points to).
    /// </summary>
    public static LevelFileReading Read(IReadOnlyList<string> pieces)
    {
        var places = new List<LevelData?>();
        var lines = new List<int>();
        var problems = new List<LevelProblem>();
        var reading = new LevelFileReading(places, lines, problems);

        if (pieces.Count == 0 || pieces.All(string.IsNullOrWhiteSpace))
        {
            problems.Add(new LevelProblem(0, 0, "", "is empty: it holds no level object."));
            return reading;
        }

        int count = pieces.Count;
        if (count > 1 && string.IsNullOrWhiteSpace(pieces[^1]))
            count--;
        if (count > ContentLimits.MaxLevels)
        {
            problems.Add(new LevelProblem(0, 0, "",
                $"holds {count} levels; a level file holds at most {ContentLimits.MaxLevels}."));
            count = ContentLimits.MaxLevels;
        }

        // Where the current piece starts in the file: its line (1-based) and column (0-based).
        int line = 1, column = 0;
        for (int i = 0; i < count; i++)
        {
            var piece = i == 0 ? pieces[i].TrimStart('\uFEFF') : pieces[i];
            int level = i + 1, first = FirstLineOfText(piece, line);
            lines.Add(first);
            LevelData? read = null;

            if (string.IsNullOrWhiteSpace(piece))
            {
                problems.Add(new LevelProblem(level, first, "", i == count - 1 && count < pieces.Count
                    ? "it is empty: the file ends with more than one \";\"."
                    : "it is empty: there is no level object between two \";\" (or before the first one)."));
            }
            else if (TryReadPiece(piece, level, first, line, column, problems, out var data))
            {
                if (Validate(data, level, first, problems))
                    read = data;
            }
            places.Add(read);

            int lastBreak = piece.LastIndexOf('\n');
            column = (lastBreak < 0 ? column + piece.Length : piece.Length - lastBreak - 1) + 1; // + the ";"
            line += Count(piece, '\n');
        }
        reading.Sort();
        return reading;
    }

    /// <summary>
    /// Adds a problem for every level whose voxel object matches no template of <paramref name="registry"/>: such a
    /// level has nothing to knock down, so it can be neither won nor lost. <paramref name="leftOut"/> says, by name,
    /// why a voxel object the game knows could not be made (a model file it could not use).
    /// </summary>
    public static void RequireVoxelObjects(LevelFileReading reading, IReadOnlyList<Template>? registry,
                                           IReadOnlyDictionary<string, string>? leftOut = null)
    {
        for (int i = 0; i < reading.Places.Count; i++)
        {
            if (reading.Places[i] is not { } level)
                continue;
            var name = level.voxelProductData.name;
            if (TemplateNames.FindFirst(registry, name) != null)
                continue;
            var reason = leftOut != null && leftOut.TryGetValue(name.Trim(), out var why)
                ? $"voxel object \"{name}\" could not be made: {why}"
                : $"voxel object \"{name}\" matches no template, so the level would have nothing to knock down. Known: {string.Join(", ", (registry ?? []).Select(t => t.Name))}.";
            reading.Problems.Add(new LevelProblem(i + 1, reading.Lines[i], "voxelProductData.name", reason));
        }
        reading.Sort();
    }

    /// <summary>The game's refusal: the first problem, with the file named, and how many more there are.</summary>
    public static string Describe(string source, IReadOnlyList<LevelProblem> problems)
    {
        if (problems.Count == 0)
            return "";
        var first = problems[0];
        var text = first.Level == 0 ? $"Level file \"{source}\" {first.Reason}" : $"Level file \"{source}\": {first}";
        return problems.Count == 1 ? text : $"{text} ({problems.Count - 1} more problem{(problems.Count == 2 ? "" : "s")} in the file.)";
    }

    private static bool TryReadPiece(string piece, int level, int first, int pieceLine, int pieceColumn,
                                     List<LevelProblem> problems, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LevelData? data)
    {
        data = null;
        try
        {
            data = JsonSerializer.Deserialize<LevelData>(piece, GameJson.Options);
        }
        catch (JsonException ex)
        {
            problems.Add(Explain(ex, level, first, pieceLine, pieceColumn));
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            problems.Add(new LevelProblem(level, first, "", $"it could not be read as a level object: {ex.Message}"));
            return false;
        }
        if (data is null)
        {
            problems.Add(new LevelProblem(level, first, "", "it is null; a level object was expected."));
            return false;
        }
        return true;
    }

    // The reader fills missing-but-nullable values with null rather than failing; a record must be complete.
    private static bool Validate(LevelData data, int level, int line, List<LevelProblem> problems)
    {
        int before = problems.Count;
        void Add(string member, string reason) => problems.Add(new LevelProblem(level, line, member, reason));

        if (data.chapter is null)
            Add("chapter", "it is null; a string was expected.");
        foreach (var (member, transform) in new[] { ("playerData", data.playerData), ("voxelProductData", data.voxelProductData), ("adjustmentData", data.adjustmentData) })
        {
            if (transform.name is null)
                Add(member + ".name", "it is null; a string was expected.");
            CheckPose(transform.position, transform.rotation, transform.scale, member, Add);
        }

        if (data.obstacles is null)
        {
            Add("obstacles", "it is null; an array of obstacle objects was expected.");
        }
        else if (data.obstacles.Count > ContentLimits.MaxObstaclesPerLevel)
        {
            // Each is a body stepped every frame: thousands freeze the window. Their own faults would drown this one.
            Add("obstacles", $"the level places {data.obstacles.Count} obstacles; a level places at most {ContentLimits.MaxObstaclesPerLevel} (coins included).");
        }
        else
        {
            for (int i = 0; i < data.obstacles.Count; i++)
            {
                var obstacle = data.obstacles[i];
                if (obstacle is null)
                {
                    Add($"obstacles[{i}]", "it is null; an obstacle object was expected.");
                    continue;
                }
                if (obstacle.id is null)
                    Add($"obstacles[{i}].id", "it is null; a string was expected.");
                CheckPose(obstacle.position, obstacle.rotation, obstacle.scale, $"obstacles[{i}]", Add);
            }
        }
        return problems.Count == before;
    }

    // A float that reads fine can still be a pose the physics cannot take: a shape scaled to overflow, a rotation of
    // length zero. Such a level is refused here, where the member can be named, not when a step throws mid-game.
    private static void CheckPose(Vec3 position, Quaternion rotation, Vec3 scale, string member, Action<string, string> add)
    {
        if (MathF.Abs(position.X) > MaxPosition || MathF.Abs(position.Y) > MaxPosition || MathF.Abs(position.Z) > MaxPosition)
            add(member + ".position", $"it is {Show(position)}; each coordinate must lie within {MaxPosition} of the origin.");
        if (MathF.Abs(scale.X) > MaxScale || MathF.Abs(scale.Y) > MaxScale || MathF.Abs(scale.Z) > MaxScale)
            add(member + ".scale", $"it is {Show(scale)}; each factor must lie within {MaxScale} of zero.");
        if (!(rotation.LengthSquared() > 1e-12f))
            add(member + ".rotation", "it has length zero; a rotation needs x, y, z, w that are not all 0.");
        else if (!float.IsFinite(rotation.LengthSquared()))
            add(member + ".rotation", $"it is too long to turn into a rotation; keep x, y, z, w within {MaxRotationPart}.");
    }

    private static string Show(Vec3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");

    /// <summary>The reader's complaint with its place turned from piece-relative into file-relative.</summary>
    private static LevelProblem Explain(JsonException ex, int level, int first, int pieceLine, int pieceColumn)
    {
        var message = Plain(PositionSuffix().Replace(ex.Message, ""));
        var member = MemberOf(ex.Path);
        if (ex.LineNumber is not { } line)
            return new LevelProblem(level, first, member, message);

        // The piece's first line continues the file's line after the ";", so its columns are offset by that.
        // Positions count bytes, as the reader does; level files are plain ASCII in practice.
        int column = (int)(ex.BytePositionInLine ?? 0) + 1;
        if (line == 0)
            column += pieceColumn;
        return new LevelProblem(level, pieceLine + (int)line, member, message) { Position = column };
    }

    /// <summary>"$.obstacles[0].id" as the level file's own member path, "obstacles[0].id"; empty for the whole object.</summary>
    private static string MemberOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$")
            return "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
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
        // The converters name their type; the level file calls them vector and rotation objects.
        if (message.StartsWith("Vec3 ", StringComparison.Ordinal))
            return "the vector object " + message["Vec3 ".Length..];
        if (message.StartsWith("Quaternion ", StringComparison.Ordinal))
            return "the rotation object " + message["Quaternion ".Length..];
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
