/*
 * Converts Vec3 values for System.Text.Json, leaving the member parsing and number writing to
 * JsonMembers.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvex.Platform;

/// <summary>Reads and writes a Vec3 as {"x": .., "y": .., "z": ..}.</summary>
internal sealed class Vec3JsonConverter : JsonConverter<Vec3>
{
    /// <summary>
    /// Order matters: a name's index here is its value's index in the span Read fills, so "y"
    /// arrives in v[1].
    /// </summary>
    private static readonly string[] Names = ["x", "y", "z"];

    public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        JsonMembers.ReadFloats(ref reader, "Vec3", Names, v, required: 3);
        return new Vec3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // These three literals must stay equal to Names, or Read could not take back what is
        // written here.
        JsonMembers.WriteFloat(writer, "Vec3", "x", value.X);
        JsonMembers.WriteFloat(writer, "Vec3", "y", value.Y);
        JsonMembers.WriteFloat(writer, "Vec3", "z", value.Z);
        writer.WriteEndObject();
    }
}
