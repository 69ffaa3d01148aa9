/*
 * Runs import-vox on .vox files assembled in memory and checks the model file, the messages and
 * the exit code. VoxBytes builds the chunks, Import writes them to a temporary folder and runs the
 * command, and Read loads the resulting JSON. Cells are given in the file's axes with z up, while
 * expectations are in the game's with y up, so file (x, y, z) is looked up as (x, z, y). Unusable
 * files must give BadInput, while a wrong model number is a Usage error.
 */
using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;
using static Torvex.Tests.Author.VoxBytes;

namespace Torvex.Tests.Author;

/// <summary>import-vox from the command line to the model file, on .vox files made byte by byte.</summary>
public sealed class ImportVoxTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Without extra arguments the run gets "--roots bottom". Any extra argument replaces that
    /// default rather than adding to it, so callers that pass some also pass their own --roots.
    /// Every call in a test writes the same two paths, so read one result before importing again.
    /// </summary>
    private (int Code, string Output, string Error, string Out) Import(byte[] vox, params string[] more)
    {
        var path = folder.Write("art.vox", vox);
        var outPath = folder.File("Art.json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AuthorCli.Run(["import-vox", path, "--out", outPath, .. more.Length == 0 ? ["--roots", "bottom"] : more], output, error);
        return (code, output.ToString(), error.ToString(), outPath);
    }

    private static VoxelModel Read(string path)
    {
        Assert.True(VoxelModelFile.TryReadFile(path, out var model, out var error), error);
        return model;
    }

    /// <summary>
    /// The palette stands after the cells, so colours can be settled only once the later chunks are
    /// read. The unknown MATL chunk has a child, so skipping it must pass over its children as well
    /// as its content.
    /// </summary>
    [Fact]
    public void OneModel_TurnsZUpIntoYUp_AndTakesItsColoursFromThePalette()
    {
        // An L lying along the file's y (away from the viewer), with a post standing up at its far end.
        var vox = File(
            Size(2, 3, 4),
            Chunk("nTRN", new byte[28]), // scene nodes are skipped
            Cells((0, 0, 0, 1), (0, 1, 0, 1), (0, 2, 0, 2), (0, 2, 1, 3), (0, 2, 3, 3), (1, 0, 0, 1)),
            Chunk("MATL", new byte[8], Chunk("NOTE", new byte[4])),
            Palette((1, 200, 30, 40), (2, 10, 220, 30), (3, 250, 250, 0)));

        var (code, output, error, outPath) = Import(vox, "--roots", "bottom", "--cell-size", "0.5", "--name", "Post");

        Assert.True(code == ExitCodes.Ok, error);
        // The four roots are the cells with file z 0: three along y and one at x = 1. The other
        // two cells are the post's, at z 1 and 3.
        Assert.Contains("6 pieces, 4 roots, 3 colours", output);
        var model = Read(outPath);
        Assert.Equal("Post", model.Name);
        Assert.Equal(new Int3(2, 4, 3), model.Size); // file x, z (up), y (depth)
        Assert.Equal(0.5f, model.CellSize);
        var colours = model.Cells.ToDictionary(c => c.Cell, c => c.Color);
        Assert.Equal(Rgba.FromBytes(200, 30, 40), colours[new Int3(0, 0, 0)]);
        Assert.Equal(Rgba.FromBytes(10, 220, 30), colours[new Int3(0, 0, 2)]); // the far end of the L, away from the player
        Assert.Equal(Rgba.FromBytes(250, 250, 0), colours[new Int3(0, 3, 2)]); // the post's top, up in the game
        Assert.Equal(Rgba.FromBytes(200, 30, 40), colours[new Int3(1, 0, 0)]); // +x stays +x: nothing is mirrored
        Assert.Equal([new Int3(0, 0, 0), new Int3(0, 0, 1), new Int3(0, 0, 2), new Int3(1, 0, 0)], model.Roots);
        // The pivot is the middle of the base in world units: half of 2 cells * 0.5 is 0.5 on x,
        // half of 3 * 0.5 is 0.75 on z, and y is the floor.
        MathAssert.Near(new Vec3(0.5f, 0f, 0.75f), model.Pivot!.Value, 1e-6f);
    }

    [Fact]
    public void SeveralModels_TheOneAskedForIsImported_AndOnePastTheLastIsACommandLineMistake()
    {
        var vox = File(
            Chunk("PACK", Int(2)),
            Size(1, 1, 1), Cells((0, 0, 0, 1)),
            Size(3, 1, 2), Cells((0, 0, 0, 1), (1, 0, 0, 1), (2, 0, 0, 1), (2, 0, 1, 1)));

        // Models are counted from 1. The second has file size (3, 1, 2), which becomes (3, 2, 1),
        // and its only cell in the top layer, file (2, 0, 1), becomes the root (2, 1, 0).
        var (code, _, error, outPath) = Import(vox, "--model", "2", "--roots", "top");
        Assert.True(code == ExitCodes.Ok, error);
        var model = Read(outPath);
        Assert.Equal(new Int3(3, 2, 1), model.Size);
        Assert.Equal([new Int3(2, 1, 0)], model.Roots);

        // The file itself is sound and the number asked for is not, hence Usage and not BadInput.
        var past = Import(vox, "--model", "3", "--roots", "top");
        Assert.Equal(ExitCodes.Usage, past.Code);
        Assert.Contains("holds models 1 to 2", past.Error);
    }

    [Fact]
    public void WithoutAPaletteChunk_TheFormatsDefaultPaletteColoursTheCells()
    {
        var (code, output, error, outPath) = Import(File(Size(3, 1, 1), Cells((0, 0, 0, 1), (1, 0, 0, 7), (2, 0, 0, 216))));

        Assert.True(code == ExitCodes.Ok, error);
        Assert.Contains("default palette", output);
        var colours = Read(outPath).Cells.ToDictionary(c => c.Cell, c => c.Color);
        // Index 1 is the palette's first entry, so an index off by one shows here. Blue takes six
        // values in steps of 51, which makes index 7 the first with green a step down, at 204. The
        // cube's 216 colours without black fill 1 to 215, so 216 opens the red ramp.
        Assert.Equal(Rgba.FromBytes(255, 255, 255), colours[new Int3(0, 0, 0)]);
        Assert.Equal(Rgba.FromBytes(255, 204, 255), colours[new Int3(1, 0, 0)]); // the cube's blue steps first
        Assert.Equal(Rgba.FromBytes(0xee, 0, 0), colours[new Int3(2, 0, 0)]); // the red ramp after the cube
    }

    public static TheoryData<string, byte[], string> Broken
    {
        get
        {
            // Only the "cut short" row uses this sound file, losing the last 3 of its single
            // cell's 4 bytes. The 300-high size has no cells after it, so it must be refused for
            // its size before the missing XYZI is noticed. The row claiming 9 cells holds the 4
            // bytes of one.
            var good = File(Size(2, 2, 2), Cells((0, 0, 0, 1)));
            return new()
            {
                { "empty", [], "the file is empty" },
                { "not a vox file", "PNG and more"u8.ToArray(), "not a .vox file" },
                { "no model", File(Palette()), "holds no model" },
                { "size without cells", File(Size(2, 2, 2)), "a SIZE chunk but no XYZI" },
                { "cells without size", File(Cells((0, 0, 0, 1))), "without a SIZE chunk" },
                { "cell outside its size", File(Size(2, 2, 2), Cells((0, 2, 0, 1))), "cell 1 at (0, 2, 0) lies outside its size 2 x 2 x 2" },
                { "colour 0", File(Size(2, 2, 2), Cells((0, 0, 0, 0))), "colour 0" },
                { "larger than the game takes", File(Size(65, 1, 1), Cells((64, 0, 0, 1))), "at most 64 a side" },
                { "larger than the format allows", File(Size(1, 1, 300)), "each axis must be 1 to 256" },
                { "cut short", good[..^3], "cut short" },
                { "more cells claimed than held", File(Size(2, 2, 2), Chunk("XYZI", [.. Int(9), 0, 0, 0, 1])), "claims 9 cells but holds bytes for 1" },
                { "no cell", File(Size(2, 2, 2), Cells()), "has no filled cell" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void UnusableFile_IsRefusedWithExitCode4_AndWritesNothing(string name, byte[] vox, string message)
    {
        var (code, _, error, outPath) = Import(vox);

        Assert.True(code == ExitCodes.BadInput, $"{name}: exit {code}, {error}");
        Assert.Contains(message, error);
        // Three spaces and "at" begin a line of a .NET stack trace: the user must get a message,
        // not an exception dump.
        Assert.DoesNotContain("   at ", error);
        // File alone means the builder imported from VoxBytes here, hence the full name.
        Assert.False(System.IO.File.Exists(outPath), $"{name}: a model was written");
    }

    [Fact]
    public void TooManyPieces_IsRefused()
    {
        var cells = new List<(int, int, int, int)>();
        for (int x = 0; x < 64; x++)
            for (int y = 0; y < 64; y++)
                for (int z = 0; z < 3; z++)
                    cells.Add((x, y, z, 1));

        // No side passes 64, so only the piece count can refuse this: 64 * 64 * 3 = 12288. Two
        // layers would be exactly 8192, which is still within the limit.
        var (code, _, error, _) = Import(File(Size(64, 64, 3), Cells([.. cells])));

        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains("fills 12288 cells; the game takes at most 8,192 pieces", error);
    }
}
