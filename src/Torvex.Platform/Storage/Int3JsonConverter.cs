/*
 * Converts a cell coordinate to and from a JSON object, leaving the member checks on reading to
 * JsonMembers, so a missing, repeated or fractional member raises a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvex.Platform;

/// <summary>Reads and writes a cell coordinate as {"x": .., "y": .., "z": ..} with whole numbers.</summary>
internal sealed class Int3JsonConverter : JsonConverter<Int3>
{
    /// <summary>
    /// The order matters: each name's index is the slot its value is read into.
    /// </summary>
    private static readonly string[] Names = ["x", "y", "z"];

    public override Int3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<int> v = stackalloc int[3];
        JsonMembers.ReadInts(ref reader, "Int3", Names, v);
        return new Int3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Int3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.x);
        writer.WriteNumber("y", value.y);
        writer.WriteNumber("z", value.z);
        writer.WriteEndObject();
    }
}
