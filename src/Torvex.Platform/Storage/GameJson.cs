using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Torvex.Platform;

/// <summary>
/// The one JSON reader of the game's data: records are filled field by field, by exact member name, and anything
/// loose (numbers in quotes, comments, trailing commas) is refused with a message that says where.
/// </summary>
public static partial class GameJson
{
    private static readonly JsonSerializerOptions IndentedOptions;

    static GameJson()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
            Converters =
            {
                new Vec3JsonConverter(),
                new QuaternionJsonConverter(),
                new Int3JsonConverter(),
                new RgbaJsonConverter(),
            },
        };
        IndentedOptions = new JsonSerializerOptions(options) { WriteIndented = true };
        // Shared by every caller: nobody may change them after the first use.
        options.MakeReadOnly();
        IndentedOptions.MakeReadOnly();
        Options = options;
    }

    /// <summary>The game's reading rules, for callers that use <see cref="JsonSerializer"/> directly. Read-only.</summary>
    public static JsonSerializerOptions Options { get; }

    /// <summary>
    /// Fills a <typeparamref name="T"/> from <paramref name="json"/>. On failure <paramref name="error"/> gives the
    /// line, position and JSON path of the fault.
    /// </summary>
    public static bool TryDeserialize<T>(string json, out T? value, out string error)
    {
        value = default;
        if (json is null)
        {
            error = "No JSON text was given.";
            return false;
        }

        try
        {
            // A byte-order mark survives when text is decoded without detection; it is not JSON.
            value = JsonSerializer.Deserialize<T>(json.StartsWith('\uFEFF') ? json[1..] : json, Options);
        }
        catch (JsonException ex)
        {
            error = Describe(ex, typeof(T));
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = $"JSON for {typeof(T).Name} could not be read: {ex.Message}";
            return false;
        }

        if (value is null)
        {
            error = $"JSON for {typeof(T).Name} is null; a value was expected.";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Writes <paramref name="value"/> with the same rules it is read with.
    /// Throws <see cref="JsonException"/> for values JSON cannot hold, such as a NaN coordinate.
    /// </summary>
    public static string Serialize<T>(T value, bool indented = true) =>
        JsonSerializer.Serialize(value, indented ? IndentedOptions : Options);

    private static string Describe(JsonException ex, Type target) =>
        ex.LineNumber is null
            ? $"JSON for {target.Name} could not be read: {Explain(ex)}"
            : $"JSON for {target.Name} is invalid at {Explain(ex)}";

    /// <summary>"line L, position P, path $.a: what is wrong", counted from 1, or just the message when no place is known.</summary>
    public static string Explain(JsonException ex)
    {
        var message = PositionSuffix().Replace(ex.Message, "");
        if (ex.LineNumber is not { } line)
            return message;
        var place = $"line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}";
        return string.IsNullOrEmpty(ex.Path) ? $"{place}: {message}" : $"{place}, path {ex.Path}: {message}";
    }

    // The serializer appends its own "Path: .. | LineNumber: .. | BytePositionInLine: .." tail; ours replaces it.
    [GeneratedRegex(@"\s*(Path: .*? \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.\s*$")]
    private static partial Regex PositionSuffix();
}
