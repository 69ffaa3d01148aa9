/*
 * Exercises LevelFile.FindProblems, which goes on after a fault and returns the problems of the
 * whole text, where TryRead gives a single message. One test feeds texts with one fault each and
 * checks the exact place reported, another mixes several broken levels with sound ones, and the
 * last checks that a sound file yields an empty list. The single-fault and sound texts also go
 * through TryRead, so that the list and the game agree on what is acceptable.
 */
using _Torvex;

namespace Torvex.Tests.Game;

/// <summary>Listing every problem of a level file at once, each placed by level (from 1), line and member.</summary>
public sealed class LevelFileAllProblemsTests
{
    private static readonly string Good = LevelText.Level(1);

    // Each level object of LevelText is eight lines: "{", then levelNumber, chapter, playerData, voxelProductData,
    // adjustmentData and obstacles one a line, then "}". A second object after ";\n" starts on line 9.
    public static TheoryData<string, string, int, int, string, string> OneFault => new()
    {
        { "null chapter", Good + ";\n" + LevelText.Level(2, replace: ("chapter", "\"chapter\": null")), 2, 11, "chapter", "is null" },
        { "zero rotation in an obstacle", Good + ";\n" + LevelText.Level(2, obstacles: $"[{LevelText.Obstacle("Pillar")}, {LevelText.Obstacle("Pillar").Replace("\"w\": 1", "\"w\": 0")}]"),
            2, 15, "obstacles[1].rotation", "has length zero" },
        { "wrong type", LevelText.Level(1).Replace("\"z\": 3", "\"z\": \"3\""), 1, 4, "playerData.position", "member 'z' must be a number" },
        { "missing member", LevelText.Level(1, replace: ("chapter", "")), 1, 1, "", "required member 'chapter' is missing" },
        { "empty piece", Good + ";\n;\n" + Good, 2, 9, "", "no level object between two" },
        { "two trailing separators", Good + ";;", 2, 8, "", "ends with more than one" },
        { "empty file", " \n ", 0, 0, "", "is empty" },
    };

    [Theory]
    [MemberData(nameof(OneFault))]
    public void OneFault_IsPlacedOnItsLevelLineAndMember_AndTheGameRefusesTheFileToo(string name, string text, int level, int line, string member, string reason)
    {
        var problems = LevelFile.FindProblems(text);

        var problem = Assert.Single(problems);
        Assert.True((level, line, member) == (problem.Level, problem.Line, problem.Member), $"{name}: {problem}");
        Assert.Contains(reason, problem.Reason);
        Assert.False(LevelFile.TryRead(text, "test", out _, out _), $"{name}: the game's own reading accepts what the list refuses");
    }

    [Fact]
    public void EveryBrokenLevel_AndEveryFaultInOne_IsListed_WhileSoundLevelsAddNothing()
    {
        var text = string.Join(";\n",
            Good,
            LevelText.Level(2, replace: ("chapter", "\"chapter\": null")).Replace("\"x\": 1, \"y\": 2, \"z\": 3", "\"x\": 99999, \"y\": 2, \"z\": 3"),
            LevelText.Level(3).Replace("\"levelNumber\": 3", "\"levelNumber\": 3,,"),
            Good,
            LevelText.Level(5, obstacles: "[null]"));

        // The callback lets the caller add its own checks. Its findings are merged by line with
        // the reader's, even for a level that already has other faults.
        var problems = LevelFile.FindProblems(text, level => level.voxelProductData.name == "Tower" ? [("voxelProductData.name", "no such template")] : []);

        Assert.Equal(
            [
                "level 1, line 5, voxelProductData.name: no such template",
                "level 2, line 11, chapter: is null; a string was expected.",
                "level 2, line 12, playerData.position: is (99999, 2, 3); each coordinate must lie within 10000 of the origin.",
                "level 2, line 13, voxelProductData.position: is (99999, 2, 3); each coordinate must lie within 10000 of the origin.",
                "level 2, line 13, voxelProductData.name: no such template",
                "level 2, line 14, adjustmentData.position: is (99999, 2, 3); each coordinate must lie within 10000 of the origin.",
            ],
            problems.Where(p => p.Level <= 2).Select(p => p.ToString()).ToList());
        Assert.Contains(problems, p => p.Level == 3 && p.Line == 18);
        // Level 4 is the same text as level 1, so the callback complains about its Tower as well;
        // only problems from the reader itself are ruled out here.
        Assert.DoesNotContain(problems, p => p.Level == 4 && !p.Reason.Contains("template"));
        Assert.Contains(problems, p => p.Level == 5 && p.Member == "obstacles[0]" && p.Reason.Contains("is null"));
    }

    [Fact]
    public void SoundFile_HasNoProblem_AndTheGameReadsIt()
    {
        var text = Good + ";\n" + LevelText.Level(2, obstacles: $"[{LevelText.Obstacle("Coin")}]") + ";\n";
        Assert.Empty(LevelFile.FindProblems(text));
        Assert.True(LevelFile.TryRead(text, "test", out var levels, out var problem), problem);
        Assert.Equal(2, levels.Count);
    }
}
