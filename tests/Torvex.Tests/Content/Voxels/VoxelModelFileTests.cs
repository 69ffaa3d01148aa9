/*
 * Pins down the voxel model text format from both sides: what VoxelModelFile reads, the words with
 * which it refuses a file, and that written models read back equal. Broken cases are made from the
 * constant Sound by changing one place through Edit, so a message can be traced to one fault.
 * Filled generates models around the size caps, and ByName supplies those for the round trip. The
 * closing tests turn to paths on disk that are missing or are not regular files.
 */
using System.Text.RegularExpressions;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Voxels;

public sealed partial class VoxelModelFileTests
{
    /// <summary>
    /// Stands in for a file name: TryRead takes it beside the text and puts it at the front of its
    /// errors, which is why the expected messages begin with it.
    /// </summary>
    private const string Source = "crate.json";

    /// <summary>A sound 4 x 4 x 4 model of three cells; the broken cases below each change one thing in it.</summary>
    private const string Sound = """
        {
          "version": 1,
          "name": "Crate",
          "size": [4, 4, 4],
          "cellSize": 0.5,
          "pivot": [1, 0, 1],
          "palette": ["#ff0000", "#00ff0080"],
          "roots": [[0,0,0]],
          "cells": [
            [0,0,0,0], [0,0,1,1],
            [0,1,0,0]
          ]
        }
        """;

    /// <summary>
    /// Replace hands back the text unchanged when it finds nothing, so without the assertion a case
    /// could end up testing the sound file after Sound is reworded. It also changes every match, so
    /// the part to replace must occur just once.
    /// </summary>
    private static string Edit(string from, string to)
    {
        Assert.Contains(from, Sound);
        return Sound.Replace(from, to);
    }

    [Fact]
    public void SoundFile_ReadsEveryMember()
    {
        Assert.True(VoxelModelFile.TryRead(Sound, Source, out var model, out var error), error);

        Assert.Equal("Crate", model.Name);
        Assert.Equal(new Int3(4, 4, 4), model.Size);
        Assert.Equal(0.5f, model.CellSize);
        Assert.Equal(new Vec3(1f, 0f, 1f), model.Pivot);
        Assert.Equal([new Int3(0, 0, 0)], model.Roots);
        // The fourth number of a cell picks its colour from the palette: 0 is opaque red, and 1 is
        // #00ff0080, green with alpha 0x80 = 128.
        Assert.Equal(
            [new(new Int3(0, 0, 0), Rgba.Red), new(new Int3(0, 0, 1), Rgba.FromBytes(0, 255, 0, 128)), new VoxelCell(new Int3(0, 1, 0), Rgba.Red)],
            model.Cells);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "", "crate.json: the file is empty" },
        { "[1, 2]", "crate.json: a voxel model is a JSON object; found an array of 2 items." },
        { Sound[..40], "crate.json: not valid JSON at line" },
        { Edit("\"cells\": [", "// cells\n  \"cells\": ["), "crate.json: not valid JSON at line 9" },
        { Edit("[0,1,0,0]\n", "[0,1,0,0],\n"), "crate.json: not valid JSON at line" },
        { Edit("\"version\": 1", "\"version\": 2"), "crate.json: version: unknown version 2; this build reads version 1." },
        { Edit("\"version\": 1", "\"version\": \"1\""), "crate.json: version: must be a whole number; found \"1\"." },
        { Edit("\"version\": 1,", ""), "crate.json: missing member \"version\"" },
        { Edit("\"cellSize\": 0.5,", ""), "crate.json: missing member \"cellSize\" (the size of one cell in world units)." },
        { Edit("\"roots\": [[0,0,0]],", ""), "crate.json: missing member \"roots\"" },
        { Edit("\"pivot\"", "\"offset\""), "crate.json: unknown member \"offset\"" },
        { Edit("\"cellSize\": 0.5,", "\"cellSize\": 0.5, \"cellSize\": 0.25,"), "crate.json: member \"cellSize\" is given twice." },
        { Edit("\"name\": \"Crate\"", "\"name\": \" \""), "crate.json: name: the name is empty." },
        { Edit("\"name\": \"Crate\"", "\"name\": 7"), "crate.json: name: must be a string; found the number 7." },
        { Edit("[4, 4, 4]", "[4, 0, 4]"), "crate.json: size: 4 x 0 x 4 is not a matrix size; each axis needs 1 to 64 cells." },
        { Edit("[4, 4, 4]", "[4, 65, 4]"), "crate.json: size: 4 x 65 x 4 is not a matrix size; each axis needs 1 to 64 cells." },
        { Edit("[4, 4, 4]", "[4, 4]"), "crate.json: size: must be an array of 3 whole numbers; found an array of 2 items." },
        { Edit("0.5", "0"), "crate.json: cellSize: 0 is not a cell size" },
        // Reads as a float, but builds pieces the physics cannot step: refused here, not at frame 77.
        { Edit("0.5", "1e30"), "crate.json: cellSize: 1E+30 is not a cell size; it must lie within 0.01 to 10 world units." },
        { Edit("0.5", "0.005"), "crate.json: cellSize: 0.005 is not a cell size" },
        { Edit("0.5", "-1"), "crate.json: cellSize: -1 is not a cell size" },
        { Edit("[1, 0, 1]", "[1, 1e30, 1]"), "crate.json: pivot: (1, 1E+30, 1) is out of range; each coordinate must be a number within 1000" },
        { Edit("0.5", "1e39"), "crate.json: cellSize: must be a number within the range of a 32-bit float" },
        { Edit("[1, 0, 1]", "[1, 0]"), "crate.json: pivot: must be an array of 3 numbers" },
        { Edit("#00ff0080", "#00ff0"), "crate.json: palette[1]: \"#00ff0\" is not a colour; write \"#rrggbb\" or \"#rrggbbaa\" in hexadecimal." },
        { Edit("#ff0000", "#gg0000"), "crate.json: palette[0]: \"#gg0000\" is not a colour" },
        { Edit("\"#ff0000\"", "[1, 0, 0]"), "crate.json: palette[0]: an array of 3 items is not a colour" },
        { Edit("[0,0,1,1]", "[0,0,1,2]"), "crate.json: cells[1]: palette index 2 does not name a colour; the palette has 2 (0 to 1)." },
        { Edit("[0,0,1,1]", "[0,0,4,1]"), "crate.json: cells[1]: cell (0, 0, 4) lies outside the size 4 x 4 x 4" },
        { Edit("[0,0,1,1]", "[0,-1,1,1]"), "crate.json: cells[1]: cell (0, -1, 1) lies outside the size" },
        { Edit("[0,1,0,0]", "[0,0,0,1]"), "crate.json: cells[2]: cell (0, 0, 0) is listed twice (first at cells[0])." },
        { Edit("[0,0,1,1]", "[0,0,1]"), "crate.json: cells[1]: must be an array of 4 whole numbers; found an array of 3 items." },
        { Edit("[0,0,1,1]", "[0,0.5,1,1]"), "crate.json: cells[1][1]: must be a whole number; found the number 0.5." },
        { Edit("[[0,0,0]]", "[[3,3,3]]"), "crate.json: roots[0]: root (3, 3, 3) holds no cell; a root must be one of the filled cells." },
        { Edit("[[0,0,0]]", "[[0,0,0], [0,0,0]]"), "crate.json: roots[1]: root (0, 0, 0) is listed twice" },
        { Edit("[[0,0,0]]", "[]"), "crate.json: roots: the model has no root cell" },
        { Edit("[[0,0,0]]", "[[0,0,0,0]]"), "crate.json: roots[0]: must be an array of 3 whole numbers" },
        { Sound[..Sound.IndexOf("\"cells\"")] + "\"cells\": []\n}", "crate.json: cells: the model has no filled cell" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFile_IsRefusedWithItsPlace_AndNoModel(string text, string message)
    {
        Assert.False(VoxelModelFile.TryRead(text, Source, out var model, out var error));

        // No half-read model may come out, even when the fault is in the last member.
        Assert.Null(model);
        // Many rows give only the opening of the message, so the rest of its wording is free to
        // change.
        Assert.StartsWith(message, error);
    }

    /// <summary>A 64-cell cube filled with its first <paramref name="cells"/> cells, of the given cell size.</summary>
    private static string Filled(int cells, string cellSize = "0.25")
    {
        // Counts through x first, then y, then z: cell 8191 is (63, 63, 1), so 8192 cells fill two
        // whole layers and the next one is (0, 0, 2). Cell (0, 0, 0) comes first, which the root
        // needs, so the count must be at least 1.
        var list = Enumerable.Range(0, cells).Select(i => $"[{i % 64},{i / 64 % 64},{i / 4096},0]");
        // With two dollar signs, single braces are plain JSON and only doubled ones insert a
        // value.
        return $$"""{"version": 1, "name": "Big", "size": [64, 64, 64], "cellSize": {{cellSize}}, "palette": ["#ffffff"], "roots": [[0,0,0]], "cells": [{{string.Join(",", list)}}]}""";
    }

    /// <summary>
    /// A null message means the model must be read. The rows stand on both sides of the cell cap,
    /// 8192 and 8193, and on the two ends of the allowed cell size, which are themselves allowed.
    /// The last row fills the whole matrix of 64 x 64 x 64 = 262144 cells, so legal axes alone do
    /// not make a model acceptable.
    /// </summary>
    [Theory]
    [InlineData(8192, "0.25", null)]
    [InlineData(1, "0.01", null)]
    [InlineData(1, "10", null)]
    [InlineData(8193, "0.25", "big.json: cells: the model has 8193 filled cells; a model has at most 8192, so that it can be played.")]
    [InlineData(64 * 64 * 64, "0.25", "big.json: cells: the model has 262144 filled cells; a model has at most 8192")]
    public void ModelSize_IsHeldToItsCaps(int cells, string cellSize, string? message)
    {
        bool read = VoxelModelFile.TryRead(Filled(cells, cellSize), "big.json", out var model, out var error);

        Assert.Equal(message == null, read);
        if (message == null)
            Assert.Equal(cells, model!.PieceCount);
        else
            Assert.StartsWith(message, error);
    }

    public static TheoryData<string> Models => new() { "Tower", "Arch", "LargeCube", "Translucent" };

    /// <summary>
    /// "Translucent" has no arm of its own and takes the last one, as would a misspelt name. That
    /// model gathers what is easily lost in writing: quotes in the name, no pivot, a colour with
    /// alpha, and cells out of matrix order.
    /// </summary>
    private static VoxelModel ByName(string name) => name switch
    {
        "Tower" => BuiltInVoxelModels.Tower(),
        "Arch" => BuiltInVoxelModels.Arch(),
        "LargeCube" => BuiltInVoxelModels.LargeCube(),
        _ => new VoxelModel
        {
            Name = "Glass \"pane\"",
            Size = new Int3(2, 1, 1),
            CellSize = 0.3f,
            Cells = [new(new Int3(1, 0, 0), Rgba.FromBytes(10, 20, 30, 40)), new(new Int3(0, 0, 0), Rgba.FromBytes(250, 0, 5))],
            Roots = [new Int3(1, 0, 0)],
        },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void WrittenModel_ReadsBackEqual_AndWritesTheSameText(string name)
    {
        var model = ByName(name);

        var text = VoxelModelFile.Write(model);
        Assert.True(VoxelModelFile.TryRead(text, Source, out var read, out var error), error);

        Assert.Equal(model.Name, read.Name);
        Assert.Equal(model.Size, read.Size);
        Assert.Equal(model.CellSize, read.CellSize);
        Assert.Equal(model.Pivot, read.Pivot);
        // Cells and roots come back sorted by x, then y, then z, whatever order the model held
        // them in. The translucent model lists (1, 0, 0) before (0, 0, 0) and gets them back the
        // other way round.
        Assert.Equal(model.Cells.OrderBy(c => c.Cell.x).ThenBy(c => c.Cell.y).ThenBy(c => c.Cell.z), read.Cells);
        Assert.Equal(model.Roots.OrderBy(c => c.x).ThenBy(c => c.y).ThenBy(c => c.z), read.Roots);
        // Writing what was read must give the same text, so saving a file again without changes
        // leaves it as it was.
        Assert.Equal(text, VoxelModelFile.Write(read));
    }

    [Fact]
    public void LargeModel_StaysSmallOnDisk_AndKeepsOneMatrixRowPerLine()
    {
        var model = BuiltInVoxelModels.LargeCube();

        var text = VoxelModelFile.Write(model);

        Assert.Equal(4096, model.PieceCount);
        // 65536 characters for 4096 cells leaves fewer than 16 for each, the rest of the file
        // included.
        Assert.True(text.Length < 64 * 1024, $"{text.Length} characters for 4,096 cells");
        // One line per (x, y) row: 16 x 16 rows of 16 cells each.
        var rows = text.Split('\n').Where(line => CellRow().IsMatch(line)).ToList();
        Assert.Equal(16 * 16, rows.Count);
        // Sixteen cells on a line have 15 separators between them, so the split gives 16 parts.
        Assert.All(rows, row => Assert.Equal(16, row.Split("], [").Length));
    }

    [Fact]
    public void HandEditedFile_InAnyLayoutAndOrder_ReadsWithCellsInMatrixOrder()
    {
        // The text opens with a byte order mark, puts the members in an unusual order, mixes
        // six-digit and eight-digit colours and leaves out the pivot. Its first cell, (1, 0, 0),
        // is white and its second, (0, 0, 0), black, so the expected list is in matrix order and
        // not in file order.
        const string text = "\uFEFF{\"cells\":[[1,0,0,0],[0,0,0,1]],\"roots\":[[1,0,0],[0,0,0]],\"palette\":[\"#FFFFFF\",\"#000000ff\"]," +
                            "\"cellSize\":1,\"size\":[2,1,1],\"name\":\"Line\",\"version\":1}";

        Assert.True(VoxelModelFile.TryRead(text, Source, out var model, out var error), error);

        Assert.Equal([new VoxelCell(new Int3(0, 0, 0), Rgba.Black), new VoxelCell(new Int3(1, 0, 0), Rgba.White)], model.Cells);
        Assert.Equal([new Int3(0, 0, 0), new Int3(1, 0, 0)], model.Roots);
        Assert.Null(model.Pivot);
    }

    [Fact]
    public void Write_RefusesAModelTheReaderWouldRefuse()
    {
        // Cell (2, 0, 0) is empty in the arch, so a root there breaks a rule of the reader. Write
        // must throw rather than return text that could not be read back.
        var model = BuiltInVoxelModels.Arch() with { Roots = [new Int3(2, 0, 0)] };

        var ex = Assert.Throws<ArgumentException>(() => VoxelModelFile.Write(model));

        Assert.Contains("roots[0]: root (2, 0, 0) holds no cell", ex.Message);
    }

    [Fact]
    public void MissingFile_IsAnErrorNamingIt()
    {
        // The fresh GUID names a folder nobody has made, so the path cannot exist by chance.
        var path = Path.Combine(Path.GetTempPath(), "torvex-tests", Guid.NewGuid().ToString("N"), "gone.json");

        Assert.False(VoxelModelFile.TryReadFile(path, out var model, out var error));

        Assert.Null(model);
        Assert.Equal($"{path}: no such file.", error);
    }

    /// <summary>
    /// Opening a FIFO for reading normally waits for a writer, and /dev/zero never ends, so a plain
    /// read of either could hang. The reader has to refuse them by their kind, before reading.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void FifoOrDevice_IsAnErrorNamingIt_WithoutBlocking(string kind)
    {
        // Where such files cannot be made, the test passes without checking anything.
        if (!DeviceAndFifoFiles.Supported)
            return;
        using var folder = new TempFolder();
        var path = folder.File("model.json");
        DeviceAndFifoFiles.Make(path, kind);

        // The lambda returns the error in a tuple beside the result, so that both can be checked
        // outside it.
        var (read, error) = DeviceAndFifoFiles.Within(() => (VoxelModelFile.TryReadFile(path, out _, out var e), e), "reading the model");

        Assert.False(read);
        Assert.StartsWith(path, error);
        Assert.Contains("not a regular file", error);
    }

    /// <summary>
    /// Matches a line of four-number groups indented by four spaces. Roots have three numbers and
    /// so are not counted, and the closing comma is optional because the last row has none.
    /// </summary>
    [GeneratedRegex(@"^    \[\d+,\d+,\d+,\d+\](, \[\d+,\d+,\d+,\d+\])*,?$")]
    private static partial Regex CellRow();
}
