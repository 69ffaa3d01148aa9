using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Author;

/// <summary>torvex-author render: a model drawn from three sides into one PNG.</summary>
public sealed class RenderCommandTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Arch_IsDrawnFromTheFrontSideAndTop_IntoAPngThatReadsBack()
    {
        // The arch is 5 wide, 4 high and 1 deep: two stone legs under a red lintel.
        var model = BuiltInVoxelModels.Arch();
        var modelPath = folder.Write("arch.json", VoxelModelFile.Write(model));
        var outPath = folder.File("arch.png");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = AuthorCli.Run(["render", modelPath, "--out", outPath], output, error);

        Assert.True(code == ExitCodes.Ok, error.ToString());
        var picture = TextureReader.Decode(File.ReadAllBytes(outPath), outPath);
        int cell = Math.Min(RenderCommand.ViewPixels / 5, RenderCommand.MaxCellPixels), m = RenderCommand.Margin;
        // Front (5 x 4), right side (1 x 4) and top (5 x 1) side by side, standing on one floor line.
        Assert.Equal(m + (5 * cell + m) + (1 * cell + m) + (5 * cell + m), picture.Width);
        Assert.Equal(4 * cell + 2 * m, picture.Height);

        // Texture rows count from the bottom; the middle of a cell avoids its rim.
        Rgba At(int left, int u, int v) => picture.GetPixel(left + u * cell + cell / 2, m + v * cell + cell / 2);
        var stone = model.Cells.First(c => c.Cell == new Int3(0, 0, 0)).Color;
        var cap = model.Cells.First(c => c.Cell == new Int3(2, 3, 0)).Color;
        Near(stone, At(m, 0, 0), 0.01f);
        Near(cap, At(m, 2, 3), 0.01f);
        Near(Rgba.FromBytes(236, 238, 242), At(m, 2, 1), 0.01f); // under the lintel, the background
        int side = m + 5 * cell + m;
        Near(stone, At(side, 0, 0), 0.01f); // from the right: the right leg
        int top = side + cell + m;
        Near(cap, At(top, 2, 0), 0.01f); // from above: the lintel
    }

    private static void Near(Rgba expected, Rgba actual, float tolerance) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, drew {actual}");

    [Theory]
    [InlineData("broken.json", "arch.png", ExitCodes.BadInput, "version")]
    [InlineData("arch.json", "arch.jpg", ExitCodes.Usage, "must end in .png")]
    public void BadInput_IsRefused_AndNoPictureIsWritten(string model, string picture, int exit, string message)
    {
        folder.Write("arch.json", VoxelModelFile.Write(BuiltInVoxelModels.Arch()));
        folder.Write("broken.json", "{ \"version\": 9 }");
        var error = new StringWriter();

        int code = AuthorCli.Run(["render", folder.File(model), "--out", folder.File(picture)], new StringWriter(), error);

        Assert.Equal(exit, code);
        Assert.Contains(message, error.ToString());
        Assert.False(File.Exists(folder.File(picture)));
    }
}
