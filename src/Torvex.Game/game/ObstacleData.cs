using System.Text.Json.Serialization;

namespace _Torvex;

/// <summary>One obstacle of a level record: the obstacle template's name and its pose.</summary>
public sealed class ObstacleData
{
    [JsonRequired] public string id = "";
    [JsonRequired] public Vec3 position;
    [JsonRequired] public Quaternion rotation = Quaternion.Identity;
    [JsonRequired] public Vec3 scale = Vec3.One;
}
