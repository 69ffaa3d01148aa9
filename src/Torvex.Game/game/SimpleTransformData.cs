using System.Text.Json.Serialization;

namespace _Torvex;

/// <summary>One placed object of a level record: the template to copy and its pose.</summary>
public struct SimpleTransformData
{
    [JsonRequired] public string name;
    [JsonRequired] public Vec3 position;
    [JsonRequired] public Quaternion rotation;

    /// <summary>Relative to the level's container, which is unscaled, so in practice the world scale.</summary>
    [JsonRequired] public Vec3 scale;

    public SimpleTransformData(string nam, Vec3 pos, Quaternion rot, Vec3 sca)
    {
        name = nam;
        position = pos;
        rotation = rot;
        scale = sca;
    }
}
