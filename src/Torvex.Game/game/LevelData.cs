using System.Text.Json.Serialization;

namespace _Torvex;

/// <summary>
/// One level of the level file: what to place and where the player stands. The level's index is its place in the
/// file, never <see cref="levelNumber"/>, which only names the level's container.
/// </summary>
public sealed class LevelData
{
    [JsonRequired] public int levelNumber;

    /// <summary>Carried for the authors; chapters come from the level index alone.</summary>
    [JsonRequired] public string chapter = "";

    /// <summary>Only the position is used.</summary>
    [JsonRequired] public SimpleTransformData playerData;

    [JsonRequired] public SimpleTransformData voxelProductData;
    [JsonRequired] public SimpleTransformData adjustmentData;
    [JsonRequired] public List<ObstacleData> obstacles = new();
}
