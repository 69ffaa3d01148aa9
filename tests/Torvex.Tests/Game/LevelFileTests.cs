/*
 * Pins down the format of the level file: JSON objects separated by semicolons, read by LevelFile
 * into records in file order. TryRead is all or nothing, giving either the records or an empty
 * list with one message, while Read returns a reading that holds the list of problems, the records
 * and a place for each level. RequireVoxelObjects then works on that reading and adds the levels
 * whose voxel object has no template, so it has to run after Read. The remaining tests cover the
 * caps on levels and obstacles, and Cut, which splits the text into pieces.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game;

public class LevelFileTests
{
    private const string Source = "Json/LevelsData";

    /// <summary>
    /// Passing the problem as the assertion message makes a failed read show the reader's own
    /// explanation.
    /// </summary>
    private static List<LevelData> ReadOk(string text)
    {
        Assert.True(LevelFile.TryRead(text, Source, out var levels, out var problem), problem);
        return levels;
    }

    [Fact]
    public void ThreeObjects_SeparatedByTwoSemicolons_GiveThreeRecords_InFileOrder()
    {
        // The pieces are joined by a bare semicolon, so no line break is needed between two
        // objects.
        var text = string.Join(";", LevelText.Level(5, "A"), LevelText.Level(5, "B"), LevelText.Level(1, "C"));

        var levels = ReadOk(text);

        // The index is the place in the file: levelNumber repeats and runs backwards without mattering.
        Assert.Equal(["A", "B", "C"], levels.Select(l => l.voxelProductData.name));
        Assert.Equal([5, 5, 1], levels.Select(l => l.levelNumber));
    }

    [Fact]
    public void EveryMember_IsReadIntoItsField()
    {
        // The values mostly differ between members, so a value read into the wrong field shows up.
        // The voxel object's rotation, with y and w both 0.7071068, is a quarter turn about the y
        // axis.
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
        // The position above also carries a "w" of 9, so unknown members are ignored inside a
        // vector too and not just at the top level.
        Assert.Equal(new Vec3(1, 2, 3), level.voxelProductData.position);
    }

    [Theory]
    [InlineData(";")]
    [InlineData(";\n")]
    [InlineData(";\r\n  \t\n")]
    public void OneTrailingSemicolon_BeforeOnlyWhiteSpace_IsTolerated(string tail)
    {
        // The text after the last semicolon holds white space at most, so it counts as the end of
        // the file and not as an empty third level.
        var levels = ReadOk(LevelText.Level(1) + ";" + LevelText.Level(2) + tail);

        Assert.Equal([1, 2], levels.Select(l => l.levelNumber));
    }

    [Fact]
    public void ByteOrderMark_AtTheStart_IsNotAnError()
    {
        // A byte order mark is not JSON white space, so a parser given the text as it stands would
        // refuse its first character.
        Assert.Single(ReadOk("\uFEFF" + LevelText.Level()));
    }

    // An eight-line level object: a ";" right after it sits on line 8, an object after ";\n" starts on line 9.
    private static readonly string Good = LevelText.Level();

    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "empty file", "", ["is empty: it holds no level object"] },
        { "only white space", " \n\t\n", ["is empty: it holds no level object"] },
        { "only a semicolon", ";", ["is empty: it holds no level object"] },
        { "leading semicolon", ";" + Good, ["level 1, line 1: it is empty", "before the first one"] },
        { "two semicolons in a row", Good + ";;" + Good, ["level 2, line 8: it is empty", "between two \";\""] },
        { "two trailing semicolons", Good + ";;", ["level 2, line 8: it is empty", "more than one \";\""] },
        { "broken JSON", Good + ";\n" + Good.Replace("\"chapter\": \"1\",", "\"chapter\": \"1\""), ["level 2, line 12, position 3:"] },
        { "member missing", Good + ";\n" + LevelText.Level(replace: ("obstacles", "")), ["level 2, line 15", "required member 'obstacles' is missing"] },
        { "nested member missing", LevelText.Level(replace: ("voxelProductData", "\"voxelProductData\": {\"name\": \"V\", \"position\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}}")), ["level 1, line 5", "member 'voxelProductData': required member 'scale' is missing"] },
        { "vector member missing", LevelText.Level(replace: ("voxelProductData", "\"voxelProductData\": {\"name\": \"V\", \"position\": {\"x\": 1, \"y\": 2}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["level 1, line 5", "member 'voxelProductData.position': the vector object is missing member 'z'"] },
        { "wrong type", LevelText.Level(replace: ("obstacles", "\"obstacles\": {}")), ["line 7", "member 'obstacles': the value is not an array of obstacle objects"] },
        { "number in quotes", LevelText.Level(replace: ("levelNumber", "\"levelNumber\": \"3\"")), ["line 2", "member 'levelNumber': the value is not a whole number"] },
        { "position in quotes", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": \"1\", \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["member 'playerData.position'", "numbers are written without quotes"] },
        { "NaN as a string", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": \"NaN\", \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["NaN and Infinity are not numbers"] },
        { "Infinity bare", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": Infinity, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["level 1, line 4"] },
        { "number beyond a float", LevelText.Level(replace: ("playerData", "\"playerData\": {\"name\": \"P\", \"position\": {\"x\": 1e39, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["out of the range of a 32-bit float"] },
        { "fractional level number", LevelText.Level(replace: ("levelNumber", "\"levelNumber\": 1.5")), ["member 'levelNumber'", "not a whole number"] },
        { "null chapter", LevelText.Level(replace: ("chapter", "\"chapter\": null")), ["member 'chapter': it is null"] },
        { "null template name", LevelText.Level(replace: ("voxelProductData", "\"voxelProductData\": {\"name\": null, \"position\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}")), ["member 'voxelProductData.name': it is null"] },
        { "null obstacle", LevelText.Level(obstacles: "[" + LevelText.Obstacle("O") + ", null]"), ["member 'obstacles[1]': it is null"] },
        { "null obstacle list", LevelText.Level(obstacles: "null"), ["member 'obstacles': it is null"] },
        { "zero rotation in an obstacle", LevelText.Level(obstacles: $"[{LevelText.Obstacle("O")}, {LevelText.Obstacle("O").Replace("\"w\": 1", "\"w\": 0")}]"), ["member 'obstacles[1].rotation': it has length zero"] },
        { "an array, not an object", Good + ";\n[1, 2]", ["level 2, line 9", "not a level object"] },
        { "null, not an object", Good + ";\nnull", ["level 2, line 9: it is null"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_GivesNoRecords_AndAMessageNamingThePieceAndWhatIsWrong(string name, string text, string[] expected)
    {
        Assert.False(LevelFile.TryRead(text, Source, out var levels, out var problem), name);

        // No partial result is handed out: the list is empty even in the rows where the first
        // level is sound.
        Assert.Empty(levels);
        // The message starts with the source name given to TryRead, so a reader of it knows which
        // resource to open.
        Assert.StartsWith("Level file \"Json/LevelsData\"", problem);
        foreach (var fragment in expected)
            Assert.Contains(fragment, problem);
    }

    [Fact]
    public void Read_ListsEveryProblem_InFileOrder_WithLevelFromOne_LineAndMember_AndTheGameRefusesWithTheFirst()
    {
        // This holds two faults for one object: z is 2e9, far beyond the limit of 10000, and the
        // rotation is all zeros and so has no direction. Both must be listed.
        var far = "\"position\": {\"x\": 0, \"y\": 0, \"z\": 2e9}, \"rotation\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 0}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}";
        var text = string.Join(";\n",
            Good,                                                                       // level 1, lines 1-8: sound
            LevelText.Level(replace: ("chapter", "\"chapter\": null")),                 // level 2, from line 9
            Good.Replace("\"chapter\": \"1\",", "\"chapter\": \"1\""),                   // level 3, from line 17: JSON, found on 20
            LevelText.Level(replace: ("playerData", $"\"playerData\": {{\"name\": \"P\", {far}}}"))); // level 4, from line 25: two members

        var reading = LevelFile.Read(text);

        Assert.Equal(
            [(2, 9, "chapter"), (3, 20, ""), (4, 25, "playerData.position"), (4, 25, "playerData.rotation")],
            reading.Problems.Select(p => (p.Level, p.Line, p.Member)));
        // One faulty level leaves the reading without any records, yet the sound first level still
        // has its place, at index 0 for level 1.
        Assert.Empty(reading.Levels);
        Assert.NotNull(reading.Places[0]);
        Assert.False(LevelFile.TryRead(text, Source, out _, out var first));
        // There are four problems in all, so the message quotes the first and counts the other
        // three.
        Assert.Equal($"Level file \"{Source}\": {reading.Problems[0]} (3 more problems in the file.)", first);
    }

    [Fact]
    public void MissingVoxelObjects_AreListedInTheirOwnLevels_AmongTheReadersProblems_AndSoundLevelsAddNothing()
    {
        var far = "\"x\": 99999, \"y\": 2, \"z\": 3";
        // Levels 1 and 5 are sound to the reader and fail only the template check, while 2, 3 and
        // 6 are faulty in themselves. Level 4 passes both and must add nothing.
        var text = string.Join(";\n",
            LevelText.Level(1, "Tower"),                                                             // lines 1-8: no such object
            LevelText.Level(2, "Voxel", replace: ("chapter", "\"chapter\": null")).Replace("\"x\": 1, \"y\": 2, \"z\": 3", far), // from 9
            LevelText.Level(3, "Voxel").Replace("\"levelNumber\": 3", "\"levelNumber\": 3,,"),        // from 17: JSON, found on 18
            LevelText.Level(4, "Voxel"),                                                             // from 25: sound
            LevelText.Level(5, "Arch"),                                                              // from 33: its model was left out
            LevelText.Level(6, "Voxel", obstacles: "[null]"));                                       // from 41

        var reading = LevelFile.Read(text);
        // The templates are the voxel objects that exist, and the dictionary maps the name of one
        // that could not be made to the reason. Tower is in neither and is reported as matching no
        // template, whereas Arch gets its recorded reason. The new problems are put in level order
        // among those already in the reading and not appended at its end.
        LevelFile.RequireVoxelObjects(reading, [new Template("Voxel", () => new GameObject())],
            new Dictionary<string, string> { ["Arch"] = "Models/Arch.json: cellSize: 0 is not a cell size" });

        Assert.Equal(
            [
                "level 1, line 1, member 'voxelProductData.name': voxel object \"Tower\" matches no template, so the level would have nothing to knock down. Known: Voxel.",
                "level 2, line 9, member 'chapter': it is null; a string was expected.",
                "level 2, line 9, member 'playerData.position': it is (99999, 2, 3); each coordinate must lie within 10000 of the origin.",
                "level 2, line 9, member 'voxelProductData.position': it is (99999, 2, 3); each coordinate must lie within 10000 of the origin.",
                "level 2, line 9, member 'adjustmentData.position': it is (99999, 2, 3); each coordinate must lie within 10000 of the origin.",
            ],
            reading.Problems.Where(p => p.Level <= 2).Select(p => p.ToString()));
        // One entry for each level also shows that the broken level 3, which gave no record to
        // check, gets no second complaint about its voxel object.
        Assert.Equal([3, 5, 6], reading.Problems.Where(p => p.Level > 2).Select(p => p.Level));
        Assert.Equal(18, reading.Problems.Single(p => p.Level == 3).Line);
        Assert.Equal("level 5, line 33, member 'voxelProductData.name': voxel object \"Arch\" could not be made: Models/Arch.json: cellSize: 0 is not a cell size",
            reading.Problems.Single(p => p.Level == 5).ToString());
        Assert.Equal("obstacles[0]", reading.Problems.Single(p => p.Level == 6).Member);
        // Index 3 is level 4, which keeps its place although the reading as a whole holds no
        // records.
        Assert.NotNull(reading.Places[3]);
        Assert.Empty(reading.Levels);
    }

    /// <summary>
    /// The arguments are the number of levels, the obstacles in each, and the expected message,
    /// where null means that the file is accepted. Both caps are inclusive: 256 obstacles and 1000
    /// levels pass, 257 and 1001 do not. Too many obstacles is a fault of one level and is placed
    /// there, while too many levels is a fault of the file and names no level.
    /// </summary>
    public static TheoryData<int, int, string?> Caps => new()
    {
        { 1, ContentLimits.MaxObstaclesPerLevel, null },
        { 1, ContentLimits.MaxObstaclesPerLevel + 1, "level 1, line 1, member 'obstacles': the level places 257 obstacles; a level places at most 256 (coins included)." },
        { 1, 200_000, "the level places 200000 obstacles" },
        { ContentLimits.MaxLevels, 0, null },
        { ContentLimits.MaxLevels + 1, 0, "Level file \"Json/LevelsData\" holds 1001 levels; a level file holds at most 1000." },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void LevelsAndObstacles_AreHeldToTheirCaps(int levels, int obstacles, string? message)
    {
        var coin = LevelText.Obstacle("Coin");
        var level = LevelText.Level(obstacles: "[" + string.Join(", ", Enumerable.Repeat(coin, obstacles)) + "]");

        // The same level text is repeated, which is allowed because levelNumber need not be
        // unique.
        bool read = LevelFile.TryRead(string.Join(";", Enumerable.Repeat(level, levels)), Source, out var records, out var problem);

        Assert.Equal(message == null, read);
        if (message == null)
            Assert.Equal(levels, records.Count);
        else
            Assert.Contains(message, problem);
    }

    [Fact]
    public void Cut_KeepsEveryPiece_EmptyOnesIncluded()
    {
        // Three semicolons give four pieces. The empty ones must be kept, since a piece's position
        // is its level number and dropping one would shift the numbers of the levels after it.
        // They also let the reader tell a doubled semicolon from a single trailing one.
        Assert.Equal(["a", "", "b", ""], LevelFile.Cut("a;;b;"));
    }
}
