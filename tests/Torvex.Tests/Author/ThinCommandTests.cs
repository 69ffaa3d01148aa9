/*
 * Tests the thin command on solid cubes, where the pieces that should survive can be counted by
 * hand. Block builds a cube, Write saves it under the model's name in a temporary folder, and Run
 * passes the command line on and returns the exit code with both outputs. The cases cover which
 * pieces stay, what becomes of roots on removed pieces, and the two ways the command fails.
 */
using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Author;

/// <summary>torvex-author thin: the visible shell stays, hidden pieces go, roots without a piece are dropped.</summary>
[Collection(SceneCollection.Name)]
public sealed class ThinCommandTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static (int Code, string Output, string Error) Run(params string[] args) => AuthorRun.Cli(args);

    private string Write(VoxelModel model)
    {
        var path = folder.File(model.Name + ".json");
        File.WriteAllText(path, VoxelModelFile.Write(model));
        return path;
    }

    /// <summary>A solid block with, optionally, a one-cell cavity in the middle that no ball can see.</summary>
    private static VoxelModel Block(int n, bool cavity, IReadOnlyList<Int3>? roots = null)
    {
        // The cavity is the cell at n / 2 on each axis, which is the true middle only for odd n:
        // (2, 2, 2) when n is 5. Unless roots are given, the bottom layer's n * n cells are used.
        var cells = new List<VoxelCell>();
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                    if (!(cavity && x == n / 2 && y == n / 2 && z == n / 2))
                        cells.Add(new VoxelCell(new Int3(x, y, z), Rgba.FromBytes(90, 160, 220)));
        return new VoxelModel
        {
            Name = cavity ? "Hollow" : "Solid",
            Size = new Int3(n, n, n),
            CellSize = 0.5f,
            Cells = cells,
            Roots = roots ?? VoxelRootRule.BottomLayer(cells),
        };
    }

    /// <summary>
    /// The shell is the cube less its inner cube: 27 - 1 = 26 for n = 3, and 125 - 27 = 98 for n =
    /// 5. The hollow block starts with 124 pieces and ends with the same 98.
    /// </summary>
    [Theory]
    [InlineData(3, false, 26)]
    [InlineData(5, false, 98)]
    [InlineData(5, true, 98)] // the pieces round the sealed cavity face no outside air
    public void Thin_KeepsExactlyThePiecesWithAFaceOpenToTheOutside(int n, bool cavity, int kept)
    {
        var outPath = folder.File("thin.json");

        var (code, output, error) = Run("thin", Write(Block(n, cavity)), "--out", outPath);

        Assert.True(code == ExitCodes.Ok, error);
        Assert.True(VoxelModelFile.TryReadFile(outPath, out var model, out var problem), problem);
        Assert.Equal(kept, model.PieceCount);
        // A coordinate of 0 or n - 1 puts a cell on the shell. Together with the count above, this
        // means that the whole shell is kept and nothing else.
        Assert.All(model.Cells, c => Assert.True(
            c.Cell.x is 0 || c.Cell.y is 0 || c.Cell.z is 0 || c.Cell.x == n - 1 || c.Cell.y == n - 1 || c.Cell.z == n - 1,
            $"{c.Cell} is inside"));
        // The default roots fill the bottom layer, which is part of the shell, so none may be
        // lost.
        Assert.Equal(n * n, model.Roots.Count);
        Assert.Contains($"{kept} of", output);
    }

    [Fact]
    public void Thin_DropsRootsThatLostTheirPiece()
    {
        var outPath = folder.File("thin.json");
        // In a block of side 3 the cell (1, 1, 1) is the only hidden one, so its root must go
        // while the corner's stays.
        var model = Block(3, false, [new Int3(0, 0, 0), new Int3(1, 1, 1)]);

        var (code, _, error) = Run("thin", Write(model), "--out", outPath);

        Assert.True(code == ExitCodes.Ok, error);
        Assert.True(VoxelModelFile.TryReadFile(outPath, out var thinned, out _));
        Assert.Equal([new Int3(0, 0, 0)], thinned.Roots);
    }

    [Fact]
    public void Thin_ThatWouldLeaveNoRoot_FailsSayingWhy_AndWritesNothing()
    {
        var outPath = folder.File("thin.json");

        // The only root sits on the hidden centre piece. The input is a valid model, so the exit
        // code is Failed and not BadInput.
        var (code, _, error) = Run("thin", Write(Block(3, false, [new Int3(1, 1, 1)])), "--out", outPath);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("root", error);
        Assert.False(File.Exists(outPath));
    }

    [Fact]
    public void Thin_OfAFileThatIsNoModel_IsBadInput()
    {
        var inPath = folder.File("broken.json");
        File.WriteAllText(inPath, "{ not json");

        var (code, _, error) = Run("thin", inPath, "--out", folder.File("thin.json"));

        Assert.Equal(ExitCodes.BadInput, code);
        Assert.NotEmpty(error);
    }
}
