/*
 * Tests the isometric renderer directly and then through the command line, which must write the
 * same pixels to a PNG. The renderer tests build tiny models with Model, draw them with
 * IsoPicture.Render and read pixels back, either at a projected point or inside the bounding box
 * of what was drawn. The command tests run AuthorCli on files in a temporary folder, decode the
 * PNG with StbImageSharp and compare it with a direct render. The last test ties the repository's
 * House model to the window icon drawn from the game's content.
 */
using StbImageSharp;
using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;
using Torvex.Tests.Shipping;

namespace Torvex.Tests.Author;

/// <summary>The authoring tool's icon command: an isometric picture of a voxel model, and the game's icon made with it.</summary>
public sealed class IconCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// case sees another's files.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Size is the largest coordinate plus one on each axis, so cells (0, 0, 1) and (1, 1, 0) make
    /// a 2 x 2 x 2 model. Coordinates must not be negative, and at least one cell is needed: Max
    /// throws on an empty list, and the first cell serves as the only root.
    /// </summary>
    private static VoxelModel Model(params (int x, int y, int z, Rgba colour)[] cells) => new()
    {
        Name = "Fixture",
        Size = new Int3(cells.Max(c => c.x) + 1, cells.Max(c => c.y) + 1, cells.Max(c => c.z) + 1),
        CellSize = 0.5f,
        Cells = cells.Select(c => new VoxelCell(new Int3(c.x, c.y, c.z), c.colour)).ToList(),
        Roots = [new Int3(cells[0].x, cells[0].y, cells[0].z)],
    };

    /// <summary>
    /// The point is in cell units, whatever the model's CellSize. The projected position is cut
    /// down to a whole pixel, so aim at the middle of a face, where a fraction of a pixel makes no
    /// difference.
    /// </summary>
    private static Rgba At(IsoPicture picture, Vec3 point)
    {
        var p = picture.Project(point);
        return picture.PixelAt((int)p.X, (int)p.Y);
    }

    private static void Near(Rgba expected, Rgba actual)
    {
        // Two steps of an 8-bit channel, which leaves room for rounding when a shaded colour is
        // stored as bytes.
        const float within = 2f / 255f;
        Assert.True(MathF.Abs(expected.r - actual.r) <= within && MathF.Abs(expected.g - actual.g) <= within
                    && MathF.Abs(expected.b - actual.b) <= within && MathF.Abs(expected.a - actual.a) <= within,
            $"expected {expected}, got {actual}");
    }

    private static Rgba Lit(Rgba c, float light) => new(c.r * light, c.g * light, c.b * light, c.a);

    // Opaque pixels' bounding box: left, top, right, bottom.
    private static (int left, int top, int right, int bottom) Opaque(IsoPicture picture)
    {
        // The box starts inside out, so the first opaque pixel sets all four sides. Right and
        // bottom are the last opaque column and row, not one past them. A picture with nothing
        // opaque returns right and bottom as -1.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < picture.Size; y++)
        {
            for (int x = 0; x < picture.Size; x++)
            {
                // Pixels less than half opaque do not count, so a faint blended edge cannot widen
                // the box.
                if (picture.PixelAt(x, y).a < 0.5f)
                    continue;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        }
        return (left, top, right, bottom);
    }

    [Fact]
    public void Picture_ShowsTopFrontAndRightShadedApart_WithNearerCubesOverFartherOnes()
    {
        // The red cube sits straight behind the blue one along the line of sight, so its outline is the blue one's:
        // drawn in the wrong order, red would cover blue whole.
        var picture = IsoPicture.Render(Model((0, 0, 1, Rgba.Red), (1, 1, 0, Rgba.Blue)), 128);

        // The blue cube at (1, 1, 0) spans x 1 to 2, y 1 to 2 and z 0 to 1. The three points are
        // the middles of its top (y = 2), its front (z = 0, the viewer's side) and its right face
        // (x = 2), and each face must carry its own light factor.
        Near(Lit(Rgba.Blue, IsoPicture.TopLight), At(picture, new Vec3(1.5f, 2f, 0.5f)));
        Near(Lit(Rgba.Blue, IsoPicture.FrontLight), At(picture, new Vec3(1.5f, 1.5f, 0f)));
        Near(Lit(Rgba.Blue, IsoPicture.RightLight), At(picture, new Vec3(2f, 1.5f, 0.5f)));
        // Index i walks the picture row by row: i % 128 is the column and i / 128 the row. Any
        // pixel with some alpha is kept, so red showing at a blended edge would be caught too.
        var seen = Enumerable.Range(0, 128 * 128).Select(i => picture.PixelAt(i % 128, i / 128)).Where(c => c.a > 0f).ToList();
        Assert.NotEmpty(seen);
        Assert.DoesNotContain(seen, c => c.r > c.b);
        Assert.Equal(0f, picture.PixelAt(0, 0).a);
        Assert.Equal(0f, picture.PixelAt(127, 127).a);
    }

    [Fact]
    public void Picture_StandsUpright_WithTheFrontOnTheLeft()
    {
        // Read from the pixels alone, so a picture flipped or mirrored as a whole cannot pass.
        var picture = IsoPicture.Render(Model((0, 0, 0, Rgba.Red), (0, 1, 0, Rgba.Blue)), 64);
        var (left, top, right, bottom) = Opaque(picture);
        int middle = (left + right) / 2;
        Assert.True(picture.PixelAt(middle, top + 1).b > 0.5f, "the upper cube is not at the top");
        Assert.True(picture.PixelAt(middle, bottom - 1).r > 0.5f, "the lower cube is not at the bottom");
        // This row lies in the lower half, across the red cube's two side faces: a box from 3 to
        // 60 gives 63 * 3 / 4 = 47. Both samples are then red, and only the light on the face
        // tells left from right.
        int row = (top + bottom) * 3 / 4;
        float leftSide = picture.PixelAt(left + 2, row).r, rightSide = picture.PixelAt(right - 2, row).r;
        Assert.True(leftSide > rightSide, $"the front face (lit {IsoPicture.FrontLight}) is not on the left: {leftSide} vs {rightSide}");
    }

    /// <summary>
    /// A single cube, a long row and a tall column: the wide and the tall shape each make a
    /// different axis decide the scale, and only the longer side of the drawn box has to fill the
    /// square.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(8, 1, 1)]
    [InlineData(1, 12, 1)]
    public void Picture_FillsTheSquare_WithinItsMargin(int nx, int ny, int nz)
    {
        var cells = new List<(int, int, int, Rgba)>();
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                    cells.Add((x, y, z, Rgba.Green));
        var picture = IsoPicture.Render(Model([.. cells]), 100);
        var (left, top, right, bottom) = Opaque(picture);
        Assert.True(Math.Max(right - left, bottom - top) >= 88, $"the model fills only {left}..{right} x {top}..{bottom}");
        Assert.True(left >= 2 && top >= 2 && right <= 97 && bottom <= 97, $"the model runs to the edge: {left}..{right} x {top}..{bottom}");
        // Centred, give or take a pixel of rounding.
        Assert.InRange(left + right - 99, -2, 2);
        // In a 100-pixel picture, columns k and 99 - k lie equally far from opposite edges, so a
        // centred box sums to 99, as 3 and 96 do. Shifting the box by one pixel changes the sum by
        // 2.
        Assert.InRange(top + bottom - 99, -2, 2);
    }

    [Fact]
    public void IconCommand_WritesThePictureAsAPng()
    {
        var model = folder.Write("house.json", VoxelModelFile.Write(BuiltInVoxelModels.Arch()));
        var outPath = folder.File("icon.png");
        var output = new StringWriter();
        int code = AuthorCli.Run(["icon", model, "--size", "48", "--out", outPath], output, TextWriter.Null);
        Assert.Equal(ExitCodes.Ok, code);
        // Decoding gives four bytes a pixel in RGBA order, so the equality below also fixes the
        // channel and row order of IsoPicture.Pixels.
        var image = ImageResult.FromMemory(File.ReadAllBytes(outPath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((48, 48), (image.Width, image.Height));
        Assert.Equal(IsoPicture.Render(BuiltInVoxelModels.Arch(), 48).Pixels, image.Data);
        Assert.Contains("48 x 48", output.ToString());
    }

    /// <summary>
    /// Each row spoils one argument of a run that is otherwise valid, so the exit code and message
    /// can only come from that argument.
    /// </summary>
    [Theory]
    [InlineData("--size 8", ExitCodes.Usage, "16 to 1024")]
    [InlineData("--size 4096", ExitCodes.Usage, "16 to 1024")]
    [InlineData("--out OUT.jpg", ExitCodes.Usage, "must end in .png")]
    [InlineData("--model missing.json", ExitCodes.BadInput, "missing.json")]
    [InlineData("--model broken.json", ExitCodes.BadInput, "broken.json")]
    [InlineData("--out no/such/folder/icon.png", ExitCodes.Failed, "does not exist")]
    public void IconCommand_RefusesWhatItCannotUse_AndWritesNothing(string change, int expected, string message)
    {
        var model = folder.Write("arch.json", VoxelModelFile.Write(BuiltInVoxelModels.Arch()));
        folder.Write("broken.json", "{ \"version\": 1, \"cells\": [");
        string size = "64", outPath = folder.File("icon.png");
        // The first word picks the argument to replace and the second is its new value. "--model"
        // is a key of this test alone: the command takes the model's path as a plain argument
        // after "icon". The file missing.json is never written, while broken.json is JSON cut off
        // midway.
        var parts = change.Split(' ');
        if (parts[0] == "--size") size = parts[1];
        if (parts[0] == "--out") outPath = folder.File(parts[1]);
        if (parts[0] == "--model") model = folder.File(parts[1]);

        var error = new StringWriter();
        int code = AuthorCli.Run(["icon", model, "--size", size, "--out", outPath], TextWriter.Null, error);

        Assert.Equal(expected, code);
        Assert.Contains(message, error.ToString());
        // The whole folder is searched, not just the output path, so a temporary file left by an
        // abandoned write fails the test as well.
        Assert.Empty(Directory.EnumerateFiles(folder.Path, "*.png", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void GameIcon_TheMenuEntrysPictureIsTheWindowsHouse()
    {
        // The archive's picture comes from this command and the window's from the game's own content: one drawing.
        var outPath = Path.Combine(folder.Path, "torvex.png");
        var house = RepositoryFolder.File("src/Torvex.Content/Data/Models/House.json");
        Assert.Equal(0, AuthorCli.Run(["icon", house, "--size", "256", "--out", outPath], TextWriter.Null, TextWriter.Null));
        var written = ImageResult.FromMemory(File.ReadAllBytes(outPath), ColorComponents.RedGreenBlueAlpha);

        Assert.True(IsoPicture.TryRenderIcon(ContentResources.Create(), 256, out var window, out var error), error);
        Assert.Equal((256, 256), (written.Width, written.Height));
        // Zip stops at the shorter sequence, so the size check above has to come first. A
        // difference of 1 in a byte is let through as rounding; the alpha check below keeps two
        // blank pictures from passing as equal.
        int differing = written.Data.Zip(window.Pixels).Count(p => Math.Abs(p.First - p.Second) > 1);
        Assert.True(differing == 0, $"{differing} bytes of the menu entry's picture differ from the window's icon");
        Assert.Contains(window.Pixels.Where((_, i) => i % 4 == 3), alpha => alpha == 255); // something is drawn
    }
}
