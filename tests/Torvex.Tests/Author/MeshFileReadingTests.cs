/*
 * Checks the steps that bring a mesh and its texture into the authoring tool: OBJ text to a mesh,
 * the mesh to the game's axes, and a PNG to pixels. OBJ faults must surface as an AuthorException
 * carrying the BadInput code and, where one line is to blame, its number. The axis test uses one
 * triangle whose normal can be worked out by hand, and the palette test compares images with
 * SamplePalette cell by cell.
 */
using System.Numerics;
using Torvex.Author;
using Torvex.Platform;

namespace Torvex.Tests.Author;

/// <summary>The authoring tool's readers: OBJ text, the axes it is carried into, the sample palette image.</summary>
public sealed class MeshFileReadingTests
{
    [Fact]
    public void Obj_ReadsEveryFaceForm_SharesCorners_AndSplitsPolygonsIntoFans()
    {
        const string text = """
            # a pentagon and a triangle sharing corners
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0.5 1.5 0
            v 0 1 0 0.2 0.3 0.4
            vt 0 0
            vt 1 0 0
            vt 0.5
            vn 0 0 1
            o shape
            usemtl whatever
            f 1/1 2/2/1 3/3 4/1/1 5/2
            f -5/-3 -4/-2 -3/-1
            """;

        var mesh = ObjReader.Read(text, "shape.obj").Mesh;

        // Fans from the first corner: (1 2 3) (1 3 4) (1 4 5); the last face counts back to the pairs 1/1, 2/2, 3/3.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 1, 2], mesh.Triangles);
        // A corner is shared only when both its position and its texture index match. The second
        // face therefore adds no vertex, while positions 1 and 4 stay apart though both use
        // texture coordinate 1.
        Assert.Equal(5, mesh.Vertices.Length);
        Assert.Equal(new Vec3(0.5f, 1.5f, 0f), mesh.Vertices[3]);
        // The third "vt" gives a single number, and its missing second one reads as 0.
        Assert.Equal([new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new Vector2(1, 0)], mesh.Uv);
        Assert.True(mesh.HasUv);
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 zero\n", "shape.obj, line 2: \"zero\" is not a number.")]
    [InlineData("v 0 0\n", "shape.obj, line 1: \"v\" needs more numbers than the 2 given.")]
    [InlineData("v 0 0 0\nvt 0 0\nf 1/1 2/1\n", "shape.obj, line 3: a face needs at least 3 corners, this one has 2.")]
    [InlineData("v 0 0 0\nvt 0 0\n\nf 1/1 2/1 3/1\n", "shape.obj, line 4: vertex 2 does not exist; 1 is defined above this line.")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "shape.obj, line 4: face corner \"1\" has no texture coordinate")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nf 1/1 2/0 3/1\n", "shape.obj, line 5: \"0\" is not a texture coordinate index.")]
    [InlineData("# only a comment\nv 0 0 0\n", "shape.obj: the file holds no face")]
    public void BrokenObj_NamesTheLineAndTheFault(string text, string message)
    {
        var ex = Assert.Throws<AuthorException>(() => ObjReader.Read(text, "shape.obj"));

        Assert.Equal(ExitCodes.BadInput, ex.ExitCode);
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void GameAxes_MirrorZ_AndKeepTheFrontFacingOutwards()
    {
        // Facing +z, towards a viewer of the usual export axes.
        var file = new Mesh([new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)], [0, 1, 2], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY]);

        var game = MeshAxes.ToGame(file);

        Assert.Equal([new(0, 0, -1), new(1, 0, -1), new Vec3(0, 1, -1)], game.Vertices);
        // Mirroring z alone would leave the triangle facing backwards: in the order 0, 1, 2 the
        // cross product's z is 1 * 1 - (-1) * 0 = 1, away from the player. The winding must be
        // reversed as well, and only in the indices, since vertices and texture coordinates keep
        // their order.
        Vec3 a = game.Vertices[game.Triangles[0]], b = game.Vertices[game.Triangles[1]], c = game.Vertices[game.Triangles[2]];
        // The voxeliser's normal: now towards the player, who looks along +z from in front.
        Assert.True(Vec3.Cross(b - c, c - a).Z < 0f);
        Assert.Equal(file.Uv, game.Uv);
    }

    [Fact]
    public void SamplePaletteOnDisk_IsThePaletteTheCodeMakes_BottomRowFirst()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Samples", "palette.png");

        var onDisk = TextureReader.ReadFile(path);
        var encoded = TextureReader.Decode(PngFile.Encode(SamplePalette.Create()), "encoded");

        // The file on disk and a fresh encoding are held to the same cells, so a stale sample and
        // a fault in writing or reading PNGs can be told apart.
        foreach (var texture in new[] { onDisk, encoded })
        {
            Assert.Equal(4, texture.Width);
            Assert.Equal(4, texture.Height);
            for (int row = 0; row < 4; row++)
                for (int column = 0; column < 4; column++)
                    Assert.Equal(SamplePalette.At(column, row), texture.GetPixel(column, row));
        }
    }
}
