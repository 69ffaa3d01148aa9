using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel.Authoring;

public sealed class TriAABBOverlapTests
{
    // Every case tests against the box of extents 1 around the origin.
    private static readonly Box UnitBox = new(Vec3.Zero, new Vec3(2f));

    private static Triangle Tri(Vec3 a, Vec3 b, Vec3 c, Vec3? normal = null)
    {
        var n = normal ?? Vec3.Normalize(Vec3.Cross(b - c, c - a));
        var box = new Box(a, Vec3.Zero);
        box.Encapsulate(b);
        box.Encapsulate(c);
        return new Triangle(a, b, c, n, box, Rgba.White);
    }

    public static TheoryData<string, Triangle, bool> Cases => new()
    {
        { "wholly inside", Tri(new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0f, 0.5f, 0.2f)), true },
        { "encloses the box's cross-section, no corner inside", Tri(new(-10f, -10f, 0.2f), new(10f, -10f, 0.2f), new(0f, 10f, 0.2f)), true },
        { "corners just beyond +x, all on one side", Tri(new(1.01f, -0.5f, 0f), new(1.5f, 0.5f, 0f), new(2f, 0f, 0.5f)), false },
        { "corners just beyond -y, all on one side", Tri(new(-0.5f, -1.01f, 0f), new(0.5f, -1.5f, 0f), new(0f, -2f, 0.5f)), false },
        // Box axes and plane overlap; only the edge-by-z axis separates it from the box's corner.
        { "cut off by an edge axis near a corner", Tri(new(2f, 0.5f, 0f), new(0.5f, 2f, 0f), new(2f, 2f, 0f)), false },
        { "plane passes beyond the nearest corner", Tri(new(3.5f, 0f, 0f), new(0f, 3.5f, 0f), new(0f, 0f, 3.5f)), false },
        { "one corner touching the +x face", Tri(new(1f, 0f, 0f), new(2f, 0.5f, 0f), new(2f, -0.5f, 0f)), true },
        { "inside, but its stored normal is zero", Tri(new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0f, 0.5f, 0f), Vec3.Zero), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Check_DecidesOverlap(string what, Triangle triangle, bool overlaps) =>
        Assert.True(TriAABBOverlap.Check(UnitBox, triangle) == overlaps, what);

    /// <summary>
    /// A triangle beside a box edge that the box axes and the plane do not separate, only the axis across its long
    /// edge: turned so that each of the three edges, crossed with each of the three box axes, has to do it once.
    /// </summary>
    public static TheoryData<int, int> EdgeAxes()
    {
        var data = new TheoryData<int, int>();
        for (int edge = 0; edge < 3; edge++)
            for (int axis = 0; axis < 3; axis++)
                data.Add(edge, axis);
        return data;
    }

    [Theory]
    [MemberData(nameof(EdgeAxes))]
    public void Check_TriangleOffABoxEdge_IsSeparatedByTheAxisAcrossItsLongEdge(int edge, int axis)
    {
        // The long edge runs from (2, 0.5) to (0.5, 2) across the corner (1, 1) of the box's cross-section.
        Vec3[] corners = [new(2f, 0.5f, 0f), new(0.5f, 2f, 0f), new(2f, 2f, 0f)];
        // Turning the coordinates moves the cross-section from the xy plane to the yz and zx planes.
        Vec3 Turn(Vec3 v) => axis switch { 0 => v, 1 => new Vec3(v.Z, v.X, v.Y), _ => new Vec3(v.Y, v.Z, v.X) };
        // Rotating the corners makes the long edge e0 (A to B), e1 (B to C) or e2 (C to A).
        var (a, b, c) = edge switch
        {
            0 => (corners[0], corners[1], corners[2]),
            1 => (corners[2], corners[0], corners[1]),
            _ => (corners[1], corners[2], corners[0]),
        };

        Assert.False(TriAABBOverlap.Check(UnitBox, Tri(Turn(a), Turn(b), Turn(c))));
        // Pushed in until it crosses the corner, it overlaps.
        var shift = Turn(new Vec3(-0.6f, -0.6f, 0f));
        Assert.True(TriAABBOverlap.Check(UnitBox, Tri(Turn(a) + shift, Turn(b) + shift, Turn(c) + shift)));
    }

    /// <summary>
    /// A triangle lying exactly in a face of the box, for each face: the stored normal alone decides, so of two cells
    /// stacked on that face exactly one, the one the normal points away from, counts it.
    /// </summary>
    public static TheoryData<int, float, float, bool> FacePlanes()
    {
        var data = new TheoryData<int, float, float, bool>();
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (float face in new[] { 1f, -1f })
            {
                data.Add(axis, face, face, true);
                data.Add(axis, face, -face, false);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FacePlanes))]
    public void Check_TriangleInAFacePlane_OverlapsOnlyWhenItsNormalPointsOutOfThatFace(int axis, float face, float normalSign, bool overlaps)
    {
        // Corners spread across the face, all with the face's coordinate on the axis.
        Vec3 Corner(float s, float t)
        {
            var v = default(Vec3);
            v[axis] = face;
            v[(axis + 1) % 3] = s;
            v[(axis + 2) % 3] = t;
            return v;
        }
        var normal = default(Vec3);
        normal[axis] = normalSign;
        var triangle = Tri(Corner(-0.5f, -0.5f), Corner(0.5f, -0.5f), Corner(0f, 0.5f), normal);

        Assert.Equal(overlaps, TriAABBOverlap.Check(UnitBox, triangle));
    }

    [Theory]
    // The plane through the corner nearest along the normal is outside; through the farthest corner it is inside.
    [InlineData(-1f, -1f, -1f, false)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(-1.01f, -1f, -1f, false)]
    public void PlaneBoxOverlap_BoundaryFollowsTheAtOrAboveZeroRule(float x, float y, float z, bool overlaps)
    {
        var normal = Vec3.Normalize(Vec3.One);
        Assert.Equal(overlaps, TriAABBOverlap.PlaneBoxOverlap(normal, new Vec3(x, y, z), Vec3.One));
    }

    [Theory]
    // Projections 2 and 3 (or -2 and -3): lying on the radius is not outside; past it, on either side, is.
    [InlineData(2f, 1f, false)]
    [InlineData(1.9f, 1f, true)]
    [InlineData(2f, -1f, false)]
    [InlineData(1.9f, -1f, true)]
    public void Project_IsStrictAtTheRadius_InBothForms(float rad, float sign, bool separated)
    {
        // Edge along x on axes x and y: p = edge.x * vert1.y - edge.y * vert1.x = vert1.y.
        var edge = Vec3.UnitX;
        var v1 = new Vec3(0.7f, 2f * sign, 0f);
        var v2 = new Vec3(-0.3f, 3f * sign, 0f);

        Assert.Equal(separated, TriAABBOverlap.Project(v1, v2, edge, 0, 1, rad));
        Assert.Equal(separated, TriAABBOverlap.Project(edge.X, edge.Y, v1.X, v1.Y, v2.X, v2.Y, rad));
    }
}
