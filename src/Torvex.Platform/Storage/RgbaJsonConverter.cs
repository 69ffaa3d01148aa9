/*
 * Maps an Rgba to and from a JSON object through JsonMembers, filling in alpha on reading when it
 * is absent.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvex.Platform;

/// <summary>Reads and writes a colour as {"r": .., "g": .., "b": .., "a": ..}; a missing "a" means opaque.</summary>
internal sealed class RgbaJsonConverter : JsonConverter<Rgba>
{
    private static readonly string[] Names = ["r", "g", "b", "a"];

    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Alpha is preset to 1 and only the first three names are required, so {"r": 1, "g": 0,
        // "b": 0} gives (1, 0, 0, 1).
        Span<float> c = [0, 0, 0, 1];
        JsonMembers.ReadFloats(ref reader, "Rgba", Names, c, required: 3);
        return new Rgba(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        JsonMembers.WriteFloat(writer, "Rgba", "r", value.r);
        JsonMembers.WriteFloat(writer, "Rgba", "g", value.g);
        JsonMembers.WriteFloat(writer, "Rgba", "b", value.b);
        // Written even when it is 1, so the output never relies on the default in Read.
        JsonMembers.WriteFloat(writer, "Rgba", "a", value.a);
        writer.WriteEndObject();
    }
}
