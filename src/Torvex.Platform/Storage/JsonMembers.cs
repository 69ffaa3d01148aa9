/*
 * Fills a caller's span from a JSON object with a fixed set of numeric members, for use inside
 * converters. ReadFloats and ReadInts both go through ReadMembers, which matches each member to
 * its index in the names, stores the number in that slot and then checks that the required ones
 * came. Bad input raises a JsonException that names the type and, where one is at fault, the
 * member.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Torvex.Platform;

/// <summary>Reads and writes the small fixed-member objects (vectors, rotations, colours) of the game's JSON.</summary>
internal static class JsonMembers
{
    /// <summary>
    /// Reads an object whose members <paramref name="names"/> are numbers; the first <paramref name="required"/>
    /// of them must be present. Unknown members are skipped, as they are in records.
    /// </summary>
    public static void ReadFloats(ref Utf8JsonReader reader, string typeName, ReadOnlySpan<string> names, scoped Span<float> values, int required)
    {
        Span<bool> seen = stackalloc bool[names.Length];
        // The empty integer span tells ReadMembers to store floats; ReadInts does the reverse.
        ReadMembers(ref reader, typeName, names, seen, required, values, default);
    }

    /// <summary>Reads an object whose members <paramref name="names"/> are all present and are 32-bit integers.</summary>
    public static void ReadInts(ref Utf8JsonReader reader, string typeName, ReadOnlySpan<string> names, scoped Span<int> values)
    {
        Span<bool> seen = stackalloc bool[names.Length];
        ReadMembers(ref reader, typeName, names, seen, names.Length, default, values);
    }

    public static void WriteFloat(Utf8JsonWriter writer, string typeName, string name, float value)
    {
        // Checked here so that the message can name the type and member for NaN or infinity.
        if (!float.IsFinite(value))
            throw new JsonException($"{typeName} member '{name}' is {value}, which JSON cannot hold.");
        writer.WriteNumber(name, value);
    }

    private static void ReadMembers(
        ref Utf8JsonReader reader, string typeName, ReadOnlySpan<string> names, scoped Span<bool> seen, int required,
        scoped Span<float> floats, scoped Span<int> ints)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"{typeName} must be an object with members {string.Join(", ", names.ToArray())}; found {Describe(ref reader)}.");

        // Each pass starts on a member name and ends on the last token of its value. The loop
        // leaves the reader on the closing brace, where a converter has to stop.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var index = IndexOf(ref reader, names);
            reader.Read();
            if (index < 0)
            {
                // Passes over a whole nested object or array; on a simple value it does nothing,
                // as the reader is already at its end.
                reader.Skip();
                continue;
            }
            var name = names[index];
            // A repeated known member is refused instead of letting the last one win.
            if (seen[index])
                throw new JsonException($"{typeName} member '{name}' is given twice.");
            seen[index] = true;
            if (reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"{typeName} member '{name}' must be a number; found {Describe(ref reader)}.");

            if (floats.IsEmpty)
            {
                // Fails for 1.5 as well as for 3000000000, which is above the 32-bit limit.
                if (!reader.TryGetInt32(out ints[index]))
                    throw new JsonException($"{typeName} member '{name}' must be a whole number in the 32-bit range; found {RawText(ref reader)}.");
            }
            else if (!reader.TryGetSingle(out floats[index]) || !float.IsFinite(floats[index]))
            {
                // The finite check is needed because a number such as 1e39 can parse successfully
                // as infinity.
                throw new JsonException($"{typeName} member '{name}' is out of the range of a 32-bit float; found {RawText(ref reader)}.");
            }
        }

        // Only the leading names are required. With four names and a required count of 3, the
        // fourth may be absent, and its slot keeps what the caller put there.
        for (var i = 0; i < required; i++)
        {
            if (!seen[i])
                throw new JsonException($"{typeName} is missing member '{names[i]}'.");
        }
    }

    private static int IndexOf(ref Utf8JsonReader reader, ReadOnlySpan<string> names)
    {
        for (var i = 0; i < names.Length; i++)
        {
            // Compares the unescaped name without creating a string, and case counts: "X" does not
            // match "x".
            if (reader.ValueTextEquals(names[i]))
                return i;
        }
        return -1;
    }

    private static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => DescribeString(reader.GetString() ?? ""),
        JsonTokenType.Number => $"the number {RawText(ref reader)}",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => reader.TokenType.ToString(),
    };

    private static string DescribeString(string text)
    {
        var shown = text.Length > 40 ? text[..40] + "..." : text;
        // Drops blanks and signs so that "-Infinity" and "+NaN" get the hint about special values,
        // not the one about quotes.
        var trimmed = text.Trim().TrimStart('+', '-');
        return trimmed.Equals("NaN", StringComparison.OrdinalIgnoreCase) || trimmed.StartsWith("Infinity", StringComparison.OrdinalIgnoreCase)
            ? $"the string \"{shown}\" (NaN and Infinity are not numbers here)"
            : $"the string \"{shown}\" (numbers are written without quotes)";
    }

    /// <summary>
    /// The token's bytes may be split over several buffers, in which case they are joined before
    /// decoding.
    /// </summary>
    private static string RawText(ref Utf8JsonReader reader) =>
        reader.HasValueSequence ? Encoding.UTF8.GetString(reader.ValueSequence.ToArray()) : Encoding.UTF8.GetString(reader.ValueSpan);
}
