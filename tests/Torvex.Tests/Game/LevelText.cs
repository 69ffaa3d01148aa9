using System.Globalization;

namespace Torvex.Tests.Game;

/// <summary>Writes level objects as the level file holds them, one member per line, for tests that need line numbers.</summary>
internal static class LevelText
{
    private const string Pose = "\"position\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}";

    public static string Transform(string name) => $"{{\"name\": \"{name}\", {Pose}}}";

    public static string Obstacle(string id) => $"{{\"id\": \"{id}\", {Pose}}}";

    /// <summary>A complete level object of seven lines; <paramref name="replace"/> swaps one member's text for another.</summary>
    public static string Level(int levelNumber = 1, string voxel = "Tower", string obstacles = "[]", (string member, string text)? replace = null)
    {
        var members = new List<(string name, string value)>
        {
            ("levelNumber", levelNumber.ToString(CultureInfo.InvariantCulture)),
            ("chapter", "\"1\""),
            ("playerData", Transform("Player")),
            ("voxelProductData", Transform(voxel)),
            ("adjustmentData", Transform("")),
            ("obstacles", obstacles),
        };
        var lines = members.Select(m => replace is { } r && r.member == m.name ? r.text : $"\"{m.name}\": {m.value}");
        return "{\n  " + string.Join(",\n  ", lines.Where(l => l.Length > 0)) + "\n}";
    }
}
