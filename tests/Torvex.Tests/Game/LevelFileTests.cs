using _Torvex;

namespace Torvex.Tests.Game;

public class LevelFileTests
{
    private const string Source = "Json/LevelsData";

    private static List<LevelData> ReadOk(string text)
    {
        Assert.True(LevelFile.TryRead(text, Source, out var levels, out var problem), problem);
        return levels;
    }

    [Fact]
    public void ThreeObjects_SeparatedByTwoSemicolons_GiveThreeRecords_InFileOrder()
    {
        var text = string.Join(";", LevelText.Level(5, "A"), LevelText.Level(5, "B"), LevelText.Level(1, "C"));

        var levels = ReadOk(text);

        // The index is the place in the file: levelNumber repeats and runs backwards without mattering.
        Assert.Equal(["A", "B", "C"], levels.Select(l => l.voxelProductData.name));
        Assert.Equal([5, 5, 1], levels.Select(l => l.levelNumber));
    }

    [Fact]
    public void EveryMember_IsReadIntoItsField()
    {
        var text = """
            {"levelNumber": 7, "chapter": "two",
             "playerData": {"name": "P", "position": {"x": 0, "y": 1.5, "z": -2}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}},
             "voxelProductData": {"name": "V", "position": {"x": 1, "y": 2, "z": 3}, "rotation": {"x": 0, "y": 0.7071068, "z": 0, "w": 0.7071068}, "scale": {"x": 2, "y": 3, "z": 4}},
             "adjustmentData": {"name": "A", "position": {"x": 0, "y": 6, "z": 3}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}},
             "obstacles": [{"id": "O1", "position": {"x": -1, "y": 0, "z": 8}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 2, "z": 1}},
                           {"id": "O2", "position": {"x": 1, "y": 0, "z": 8}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}}]}
            """;

        var level = Assert.Single(ReadOk(text));

        Assert.Equal(7, level.levelNumber);
        Assert.Equal("two", level.chapter);
        Assert.Equal(new Vec3(0, 1.5f, -2), level.playerData.position);
        Assert.Equal("V", level.voxelProductData.name);
        Assert.Equal(new Quaternion(0, 0.7071068f, 0, 0.7071068f), level.voxelProductData.rotation);
        Assert.Equal(new Vec3(2, 3, 4), level.voxelProductData.scale);
        Assert.Equal("A", level.adjustmentData.name);
        Assert.Equal(["O1", "O2"], level.obstacles.Select(o => o.id));
        Assert.Equal(new Vec3(1, 2, 1), level.obstacles[0].scale);
    }

    [Fact]
    public void ExtraMembers_AreIgnored_AndMemberOrderDoesNotMatter()
    {
        // A newer file may carry members this build does not know yet.
        var text = """
            {"obstacles": [], "theme": {"sky": "dusk"}, "adjustmentData": {"name": "", "hint": 3, "scale": {"x": 1, "y": 1, "z": 1}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "position": {"x": 0, "y": 0, "z": 0}},
             "voxelProductData": {"name": "V", "position": {"x": 1, "y": 2, "z": 3, "w": 9}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}},
             "playerData": {"name": "P", "position": {"x": 0, "y": 0, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}},
             "chapter": "1", "levelNumber": 3, "par": 2}
            """;

        var level = Assert.Single(ReadOk(text));

        Assert.Equal(3, level.levelNumber);
        Assert.Equal(new Vec3(1, 2, 3), level.voxelProductData.position);
    }

    [Theory]
    [InlineData(";")]
    [InlineData(";\n")]
    [InlineData(";\r\n  \t\n")]
    public void OneTrailingSemicolon_BeforeOnlyWhiteSpace_IsTolerated(string tail)
    {
        var levels = ReadOk(LevelText.Level(1) + ";" + LevelText.Level(2) + tail);

        Assert.Equal([1, 2], levels.Select(l => l.levelNumber));
    }

    [Fact]
    public void ByteOrderMark_AtTheStart_IsNotAnError()
    {
        Assert.Single(ReadOk("\uFEFF" + LevelText.Level()));
    }

    // An eight-line level object: a ";" right after it sits on line 8, an object after ";\n" starts on line 9.
    private static readonly string Good = LevelText.Level();

    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "empty file", "", ["is empty: it holds no level object"] },
        { "only white space", " \n\t\n", ["is empty: it holds no level object"] },
        { "only a semicolon", ";", ["is empty: it holds no level object"] },
        { "leading semicolon", ";" + Good, ["level 0 (0-based, line 1) is empty", "before the first one"] },
        { "two semicolons in a row", Good + ";;" + Good, ["level 1 (0-based, line 8) is empty", "between two \";\""] },
        { "two trailing semicolons", Good + ";;", ["level 1 (0-based, line 8) is empty", "more than one \";\""] },
        { "broken JSON", Good + ";\n" + Good.Replace("\"chapter\": \"1\",", "\"chapter\": \"1\""), ["level 1 (0-based, line 9)", "at line 12"] },
        { "member missing", Good + ";\n" + LevelText.Level(replace: ("obstacles", "")), ["level 1 (0-based, line 9)", "required member 'obstacles' is missing"] },
        { "nested member missing", LevelText.Level(replace: ("voxelProductData", "\"voxelProductData\": {\"name\": \"V\", \"position\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}}")), ["level 0 (0-based, line 1)", "path $.voxelProductData", "required member 'scale' is missing"] },
        { "vector member missing", LevelText.Level(replace: ("voxelProductData", "\"voxelProductData\": {\"name\": \"V\", \"position\": {\"x\": 1, \"y\": 2}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["at line 5", "$.voxelProductData.position", "missing member 'z'"] },
        { "wrong type", LevelText.Level(replace: ("obstacles", "\"obstacles\": {}")), ["at line 7", "$.obstacles", "not an array of obstacle objects"] },
        { "number in quotes", LevelText.Level(replace: ("levelNumber", "\"levelNumber\": \"3\"")), ["at line 2", "$.levelNumber", "not a whole number"] },
        { "position in quotes", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": \"1\", \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["$.playerData.position", "numbers are written without quotes"] },
        { "NaN as a string", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": \"NaN\", \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["NaN and Infinity are not numbers"] },
        { "Infinity bare", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": Infinity, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["at line 4"] },
        { "number beyond a float", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": 1e39, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["out of the range of a 32-bit float"] },
        { "fractional level number", LevelText.Level(replace: ("levelNumber", "\"levelNumber\": 1.5")), ["$.levelNumber", "not a whole number"] },
        { "null chapter", LevelText.Level(replace: ("chapter", "\"chapter\": null")), ["'chapter' is null"] },
        { "null template name", LevelText.Level(replace: ("voxelProductData", "\"voxelProductData\": {\"name\": null, \"position\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["'voxelProductData.name' is null"] },
        { "null obstacle", LevelText.Level(obstacles: "[" + LevelText.Obstacle("O") + ", null]"), ["obstacles[1] is null"] },
        { "null obstacle list", LevelText.Level(obstacles: "null"), ["'obstacles' is null"] },
        { "an array, not an object", Good + ";\n[1, 2]", ["level 1 (0-based, line 9)", "not a level object"] },
        { "null, not an object", Good + ";\nnull", ["level 1 (0-based, line 9)", "is null"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_GivesNoRecords_AndAMessageNamingThePieceAndWhatIsWrong(string name, string text, string[] expected)
    {
        Assert.False(LevelFile.TryRead(text, Source, out var levels, out var problem), name);

        Assert.Empty(levels);
        Assert.StartsWith("Level file \"Json/LevelsData\"", problem);
        foreach (var fragment in expected)
            Assert.Contains(fragment, problem);
    }

    [Fact]
    public void Cut_KeepsEveryPiece_EmptyOnesIncluded()
    {
        Assert.Equal(["a", "", "b", ""], LevelFile.Cut("a;;b;"));
    }
}
