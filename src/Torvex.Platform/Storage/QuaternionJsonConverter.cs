/*
 * Maps a Quaternion to and from a JSON object of four floats, with JsonMembers handling the
 * members; Read and Write must use the same names, or written rotations would not read back.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvex.Platform;

/// <summary>Reads and writes a rotation as {"x": .., "y": .., "z": .., "w": ..}, as authored, without normalising.</summary>
internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    /// <summary>
    /// Order matters: the name at index i fills q[i] in Read, so "w" lands in q[3].
    /// </summary>
    private static readonly string[] Names = ["x", "y", "z", "w"];

    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> q = stackalloc float[4];
        // No component has a default here, so all four are required.
        JsonMembers.ReadFloats(ref reader, "Quaternion", Names, q, required: 4);
        return new Quaternion(q[0], q[1], q[2], q[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        JsonMembers.WriteFloat(writer, "Quaternion", "x", value.X);
        JsonMembers.WriteFloat(writer, "Quaternion", "y", value.Y);
        JsonMembers.WriteFloat(writer, "Quaternion", "z", value.Z);
        JsonMembers.WriteFloat(writer, "Quaternion", "w", value.W);
        writer.WriteEndObject();
    }
}
