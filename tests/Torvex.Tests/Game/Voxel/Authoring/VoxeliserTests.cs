/*
 * Checks which cells a mesh fills, which colour they get and which nodes are refused. A test
 * builds a node, mostly with VoxelMeshes, and usually passes it to Run, which voxelises it and
 * hands back the grid from Voxeliser.VoxelMap. Filled turns that grid into a list of cell indices,
 * to be compared with positions worked out by hand from the box and the cell size. Another
 * Voxelize call changes the same static, so a test reads its result before starting the next run.
 */
using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel.Authoring;

/// <summary>The voxeliser's grid is one static, so these run one at a time with the other tests that share statics.</summary>
[Collection(SceneCollection.Name)]
public sealed class VoxeliserTests
{
    // A box of side 4 around the origin in 4 cells per axis: cell i spans [-2 + i, -1 + i] on each axis.
    private static readonly Box FourBox = new(Vec3.Zero, new Vec3(4f));

    /// <summary>
    /// Without bounds the box is FourBox, where a coordinate p falls in cell floor(p + 2). Other
    /// boxes need a cell count to match: side 2 with 2 cells keeps cells of size 1.
    /// </summary>
    private static Unit[][][] Run(GameObject node, Box? bounds = null, int cells = 4)
    {
        new Voxeliser(bounds ?? FourBox, cells, cells, cells).Voxelize(node);
        // The grid is null after a refused node, but Voxelize throws in that case and this line is
        // not reached.
        return Voxeliser.VoxelMap!;
    }

    /// <summary>
    /// Cells come in ascending x, then y, then z, so an expected list of several cells must use
    /// that order. Only the fill flag counts; colours are checked separately.
    /// </summary>
    private static List<Int3> Filled(Unit[][][] map)
    {
        var list = new List<Int3>();
        for (int x = 0; x < map.Length; x++)
            for (int y = 0; y < map[x].Length; y++)
                for (int z = 0; z < map[x][y].Length; z++)
                    if (map[x][y][z].fill)
                        list.Add(new Int3(x, y, z));
        return list;
    }

    [Theory]
    // Texture point (u, v) -> pixel (floor(u * 4), floor(v * 4)); outside [0, 1) the texture repeats.
    [InlineData(0.6f, 0.1f, 2, 0)]
    [InlineData(0.3f, 0.3f, 1, 1)]
    [InlineData(0.9f, 0.99f, 3, 3)] // rounded, not floored, this would wrap to column 0
    [InlineData(1.3f, -0.1f, 1, 3)] // clamped, not repeated, this would read (3, 0)
    public void OneTriangle_FillsItsCellAlone_WithThePixelUnderItsAverageTexturePoint(float u, float v, int column, int row)
    {
        var texture = VoxelMeshes.Palette();
        // Corners reading different points whose average is (u, v).
        var mesh = new Mesh(
            [new Vec3(0.3f, -0.8f, 1.2f), new Vec3(0.7f, -0.8f, 1.4f), new Vec3(0.5f, -0.2f, 1.8f)],
            [0, 1, 2],
            [new Vector2(u - 0.1f, v), new Vector2(u + 0.3f, v - 0.05f), new Vector2(u - 0.2f, v + 0.05f)]);

        var map = Run(VoxelMeshes.Node(mesh, texture));

        // x from 0.3 to 0.7 lies in cell 2 (0 to 1), y from -0.8 to -0.2 in cell 1 and z from 1.2
        // to 1.8 in cell 3.
        Assert.Equal([new Int3(2, 1, 3)], Filled(map));
        // For (1.3, -0.1) repeating gives (0.3, 0.9), so the pixel is floor(1.2) = 1, floor(3.6) =
        // 3.
        Assert.Equal(texture.GetPixel(column, row), map[2][1][3].color);
    }

    /// <summary>
    /// The cube's faces lie at -1.5 and 1.5, in the middle of cells 0 and 3, so the surface crosses
    /// the outer shell only: 4 * 4 * 4 cells less the inner 2 * 2 * 2 gives 64 - 8 = 56.
    /// </summary>
    [Fact]
    public void ClosedCube_OfSideThreeInABoxOfSideFour_FillsTheFiftySixOuterCells()
    {
        var map = Run(VoxelMeshes.Node(VoxelMeshes.Cube(3f), VoxelMeshes.Palette()));

        var filled = Filled(map);
        Assert.Equal(56, filled.Count);
        static bool Outer(int i) => i == 0 || i == 3;
        Assert.All(filled, c => Assert.True(Outer(c.x) || Outer(c.y) || Outer(c.z), $"inner cell {c} is filled"));
        // An inner cell keeps its default value, colour included: the inside of a closed mesh is
        // not filled.
        Assert.Equal(default, map[1][2][1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoTrianglesCrossingOneCell_TheLaterOneInTheMeshGivesTheColour(bool swapped)
    {
        var texture = VoxelMeshes.Palette();
        var centre = new Vec3(-1.5f, 0.5f, 0.5f);
        var first = VoxelMeshes.Around(centre, new Vector2(0.1f, 0.1f));
        // Its corners stay within 0.3 of the centre on each axis, and the cell's walls are 0.5
        // away, so both triangles compete for this one cell.
        var second = (centre + new Vec3(0.1f, 0.3f, -0.2f), centre + new Vec3(-0.2f, -0.3f, 0.1f), centre + new Vec3(0.2f, -0.1f, 0.3f), new Vector2(0.9f, 0.6f));
        var mesh = swapped ? VoxelMeshes.Triangles(second, first) : VoxelMeshes.Triangles(first, second);

        var map = Run(VoxelMeshes.Node(mesh, texture));

        Assert.Equal([new Int3(0, 2, 2)], Filled(map));
        // (0.1, 0.1) reads pixel (0, 0) and (0.9, 0.6) reads (3, 2). Running both orders shows
        // that place in the mesh decides, not shape or colour.
        Assert.Equal(swapped ? texture.GetPixel(0, 0) : texture.GetPixel(3, 2), map[0][2][2].color);
    }

    /// <summary>
    /// Both cases lie wholly inside cell (2, 2, 2) and are drawn with a texture and coordinates, so
    /// the missing area is what keeps the cell empty.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, Vec3> ZeroArea => new()
    {
        { "one point three times", new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f) },
        { "three points on a line", new(0.2f, 0.2f, 0.2f), new(0.5f, 0.5f, 0.5f), new(0.8f, 0.8f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(ZeroArea))]
    public void TriangleOfZeroArea_FillsNothing(string what, Vec3 a, Vec3 b, Vec3 c)
    {
        var map = Run(VoxelMeshes.Node(VoxelMeshes.Triangles((a, b, c, new Vector2(0.5f, 0.5f))), VoxelMeshes.Palette()));

        Assert.True(Filled(map).Count == 0, what);
    }

    [Fact]
    public void GridOfEightOverABoxOfFour_HasCellsOfHalfAUnit_TheFirstCentredAQuarterIn()
    {
        // The box runs from (-1, 0, 1) to (3, 4, 5), off the origin, so ignoring its position
        // would show. Its halves and quarters are exact as floats, so the comparisons need no
        // tolerance.
        var bounds = new Box(new Vec3(1f, 2f, 3f), new Vec3(4f));
        var voxeliser = new Voxeliser(bounds, 8, 8, 8);

        var first = voxeliser.CellBounds(0, 0, 0);
        Assert.Equal(new Vec3(0.5f), first.Size);
        Assert.Equal(bounds.Min + new Vec3(0.25f), first.Center);
        Assert.Equal(bounds.Max, voxeliser.CellBounds(7, 7, 7).Max);
        for (int i = 0; i < 7; i++)
            Assert.Equal(voxeliser.CellBounds(i, i, i).Max, voxeliser.CellBounds(i + 1, i + 1, i + 1).Min);

        // And the voxeliser fills by that geometry: a triangle at a cell's centre fills that cell only.
        foreach (int k in new[] { 0, 3, 7 })
        {
            var centre = bounds.Min + new Vec3(0.25f + 0.5f * k);
            // One voxeliser serves all three runs, so a cell left filled by the run before would
            // appear in the list. Radius 0.1 stays inside the 0.25 from centre to wall.
            voxeliser.Voxelize(VoxelMeshes.Node(VoxelMeshes.Triangles(VoxelMeshes.Around(centre, new Vector2(0.5f, 0.5f), 0.1f)), VoxelMeshes.Palette()));
            Assert.Equal([new Int3(k, k, k)], Filled(Voxeliser.VoxelMap!));
        }
    }

    [Fact]
    public void MeshNodeTransform_CarriesTheTrianglesIntoWorldSpace()
    {
        var node = VoxelMeshes.Node(VoxelMeshes.Triangles(VoxelMeshes.Around(new Vec3(0.25f, 0.25f, 1.25f), new Vector2(0.5f, 0.5f), 0.05f)), VoxelMeshes.Palette());
        node.Transform.LocalPosition = new Vec3(10f, 0f, 0f);
        node.Transform.LocalScale = new Vec3(2f);
        // 90 degrees about +y takes +z to +x: local (0.25, 0.25, 1.25) lands at world (12.5, 0.5, -0.5).
        node.Transform.LocalRotation = Rotation.AngleAxis(90f, Vec3.UnitY);

        // The box spans x 11 to 13 and y and z -1 to 1, so 12.5, 0.5 and -0.5 fall in cells 1, 1
        // and 0.
        var map = Run(node, new Box(new Vec3(12f, 0f, 0f), new Vec3(2f)), cells: 2);

        Assert.Equal([new Int3(1, 1, 0)], Filled(map));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriangleLyingOnTheFaceBetweenTwoCells_FillsOnlyTheCellItsNormalPointsAwayFrom(bool facingDown)
    {
        // In the plane y = 0, the face between cell row 0 (below) and row 1 (above).
        Vec3 a = new(-0.5f, 0f, -0.5f), b = new(-0.5f, 0f, 0.5f), c = new(0.5f, 0f, -0.5f);
        // (b - a) x (c - a) points to +y for the order a, b, c, and swapping two corners turns it
        // to -y.
        var mesh = facingDown
            ? VoxelMeshes.Triangles((a, c, b, new Vector2(0.5f, 0.5f)))
            : VoxelMeshes.Triangles((a, b, c, new Vector2(0.5f, 0.5f)));

        var filled = Filled(Run(VoxelMeshes.Node(mesh, VoxelMeshes.Palette()), new Box(Vec3.Zero, new Vec3(2f)), cells: 2));

        // Assert.All passes on an empty list, so a face that filled nothing has to be caught here.
        Assert.NotEmpty(filled);
        Assert.All(filled, cell => Assert.Equal(facingDown ? 1 : 0, cell.y));
    }

    [Fact]
    public void FirstActiveCustomMesh_IsTheOneVoxelised()
    {
        // The root's own renderer draws a built-in cube and the first child is inactive, so both
        // must be passed over. The hidden mesh would fill (0, 0, 0) instead.
        var root = new GameObject("root");
        root.AddComponent(new MeshRenderer { Kind = MeshKind.Cube });
        var hidden = VoxelMeshes.Node(VoxelMeshes.Triangles(VoxelMeshes.Around(new Vec3(-1.5f), new Vector2(0.5f, 0.5f))), VoxelMeshes.Palette(), "hidden");
        hidden.SetActive(false);
        Template.Attach(hidden, root);
        Template.Attach(VoxelMeshes.Node(VoxelMeshes.Triangles(VoxelMeshes.Around(new Vec3(1.5f), new Vector2(0.5f, 0.5f))), VoxelMeshes.Palette(), "shown"), root);

        Assert.Equal([new Int3(3, 3, 3)], Filled(Run(root)));
    }

    public static TheoryData<string, Func<GameObject>, string> Unusable => new()
    {
        { "no renderer", () => new GameObject("empty"), "holds no active MeshRenderer with a custom mesh" },
        { "built-in shape only", () => { var o = new GameObject("cube"); o.AddComponent(new MeshRenderer()); return o; }, "holds no active MeshRenderer" },
        { "no texture coordinates", () => VoxelMeshes.Node(new Mesh([Vec3.Zero, Vec3.UnitX, Vec3.UnitY], [0, 1, 2]), VoxelMeshes.Palette()), "texture coordinates for 0 of its 3 vertices" },
        { "no texture", () => VoxelMeshes.Node(VoxelMeshes.Cube(1f), null), "has no texture" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableNode_StopsTheRunWithAnError_AndLeavesNoGrid(string what, Func<GameObject> make, string message)
    {
        // A good run first puts a grid in the static, so the null check at the end proves that the
        // refused node cleared it.
        Run(VoxelMeshes.Node(VoxelMeshes.Cube(3f), VoxelMeshes.Palette()));
        Assert.NotNull(Voxeliser.VoxelMap);

        var ex = Assert.Throws<InvalidOperationException>(() => new Voxeliser(FourBox, 4, 4, 4).Voxelize(make()));

        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{what}: {ex.Message}");
        Assert.Null(Voxeliser.VoxelMap);
    }
}
