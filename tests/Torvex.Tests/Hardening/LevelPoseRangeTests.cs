/*
 * Feeds LevelFile.TryRead level text from LevelText with one pose spoilt, and checks that it
 * returns false with a problem naming the offending member. The theory puts the spoilt level
 * second, behind an untouched one, so the problem must also say which level is meant. The fact
 * spoils one entry of the obstacles array, where the index has to appear in the name.
 */
using _Torvex;
using Torvex.Tests.Game;

namespace Torvex.Tests.Hardening;

/// <summary>
/// Poses that read as floats but that the physics cannot take are refused by the level file, naming the member,
/// instead of throwing from a physics step once the level is built.
/// </summary>
public sealed class LevelPoseRangeTests
{
    private const string Identity = "\"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}";
    private const string One = "\"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}";
    private const string Origin = "\"position\": {\"x\": 0, \"y\": 0, \"z\": 0}";

    /// <summary>
    /// Each row spoils one part of the pose and fills the others from Identity, One and Origin, so
    /// only that part can cause the refusal. The large numbers still fit a float, whose limit is
    /// about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> Poses => new()
    {
        { "voxelProductData", $"\"position\": {{\"x\": 0, \"y\": 0, \"z\": 2e9}}, {Identity}, {One}", "member 'voxelProductData.position': it is (0, 0, 2E+09)" },
        { "voxelProductData", $"{Origin}, {Identity}, \"scale\": {{\"x\": 1.2e29, \"y\": 1, \"z\": 1}}", "member 'voxelProductData.scale'" },
        { "adjustmentData", $"{Origin}, {Identity}, \"scale\": {{\"x\": 1, \"y\": -5000, \"z\": 1}}", "member 'adjustmentData.scale'" },
        { "playerData", $"{Origin}, \"rotation\": {{\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 0}}, {One}", "member 'playerData.rotation': it has length zero" },
        { "voxelProductData", $"{Origin}, \"rotation\": {{\"x\": 1.2345679e29, \"y\": 0, \"z\": 0, \"w\": 1}}, {One}", "member 'voxelProductData.rotation': it is too long" },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void PoseThePhysicsCannotTake_IsRefused_NamingTheMember(string member, string pose, string expected)
    {
        var text = LevelText.Level(replace: (member, $"\"{member}\": {{\"name\": \"Tower\", {pose}}}"));

        // The untouched first level is not handed over either: one bad pose leaves the list empty.
        Assert.False(LevelFile.TryRead(LevelText.Level() + ";\n" + text, "Json/LevelsData", out var levels, out var problem));

        Assert.Empty(levels);
        Assert.Contains("level 2, line 9", problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void ObstacleScaledPastThePhysics_IsRefused_NamingItsIndex()
    {
        // The good Pillar is entry 0, so the spoilt one must be reported as entry 1.
        var obstacles = $"[{LevelText.Obstacle("Pillar")}, {{\"id\": \"Pillar\", {Origin}, {Identity}, \"scale\": {{\"x\": 1, \"y\": 1, \"z\": 3e38}}}}]";

        Assert.False(LevelFile.TryRead(LevelText.Level(obstacles: obstacles), "Json/LevelsData", out _, out var problem));

        Assert.Contains("member 'obstacles[1].scale'", problem);
    }
}
