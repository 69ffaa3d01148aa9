using System.Numerics;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Finds the faces of cubes that nobody can see: a face turned away from the camera, or pressed against an
/// opaque cube of the same size and rotation sitting exactly beside it. A voxel object's pieces touch on most
/// sides, so this drops most of its triangles; cubes with gaps, other sizes or other rotations keep their faces.
/// </summary>
internal sealed class CubeFaceCulling
{
    // Centres are matched on a millimetre grid; a neighbour that falls into another cell is simply not found,
    // which only costs drawing a hidden face.
    private const float GridPerUnit = 1000f;

    private readonly Dictionary<(int, int, int), int> byCell = new();
    private readonly List<Cube> cubes = new();

    private readonly record struct Cube(Vector3 Centre, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, bool Opaque);

    public void Clear()
    {
        byCell.Clear();
        cubes.Clear();
    }

    /// <summary>Adds a unit cube drawn with the model matrix (System.Numerics layout); returns its index.</summary>
    public int Add(in Matrix4x4 model, bool opaque)
    {
        var cube = new Cube(model.Translation, new Vector3(model.M11, model.M12, model.M13),
            new Vector3(model.M21, model.M22, model.M23), new Vector3(model.M31, model.M32, model.M33), opaque);
        int index = cubes.Count;
        cubes.Add(cube);
        byCell.TryAdd(Cell(cube.Centre), index);
        return index;
    }

    /// <summary>Bits of the faces that may show from <paramref name="eye"/>: +x, -x, +y, -y, +z, -z from bit 0.</summary>
    public int VisibleFaces(int index, Vector3 eye)
    {
        var c = cubes[index];
        var toEye = eye - c.Centre;
        return FacesAlong(c, c.AxisX, toEye, 0) | FacesAlong(c, c.AxisY, toEye, 2) | FacesAlong(c, c.AxisZ, toEye, 4);
    }

    private int FacesAlong(in Cube c, Vector3 axis, Vector3 toEye, int bit)
    {
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared <= 0f)
            return 0;
        // The eye's distance from the centre in cube widths; a face shows only from beyond its own plane.
        float t = Vector3.Dot(toEye, axis) / lengthSquared;
        if (t > 0.4999f)
            return Covered(c, c.Centre + axis) ? 0 : 1 << bit;
        if (t < -0.4999f)
            return Covered(c, c.Centre - axis) ? 0 : 2 << bit;
        return 0;
    }

    // Brightness of a corner by how many of its three neighbours in front of the face are filled: two sides
    // close it off whatever the diagonal holds.
    private static readonly float[] CornerLight = [0.52f, 0.68f, 0.84f, 1f];

    /// <summary>
    /// Ambient occlusion of one face's four corners, (-u,-v), (+u,-v), (+u,+v), (-u,+v) along
    /// <see cref="ShapeMeshes.FaceAxes"/>: 1 for an open corner, darker where cubes beside it in front of the face
    /// close it in. Only cubes of the same size and rotation on the same grid count, so a standing object's own
    /// cells shade it and loose rubble does not.
    /// </summary>
    public Vector4 CornerShade(int index, int face)
    {
        var c = cubes[index];
        var n = ShapeMeshes.FaceNormals[face];
        var (u, v) = ShapeMeshes.FaceAxes(face);
        var front = c.Centre + Local(c, n);
        var du = Local(c, u);
        var dv = Local(c, v);
        bool su0 = Covered(c, front - du), su1 = Covered(c, front + du);
        bool sv0 = Covered(c, front - dv), sv1 = Covered(c, front + dv);
        return new Vector4(
            Corner(su0, sv0, Covered(c, front - du - dv)),
            Corner(su1, sv0, Covered(c, front + du - dv)),
            Corner(su1, sv1, Covered(c, front + du + dv)),
            Corner(su0, sv1, Covered(c, front - du + dv)));
    }

    private static float Corner(bool side1, bool side2, bool diagonal) =>
        CornerLight[side1 && side2 ? 0 : 3 - ((side1 ? 1 : 0) + (side2 ? 1 : 0) + (diagonal ? 1 : 0))];

    // A unit-cube direction carried through the cube's own axes.
    private static Vector3 Local(in Cube c, Vector3 d) => c.AxisX * d.X + c.AxisY * d.Y + c.AxisZ * d.Z;

    private bool Covered(in Cube c, Vector3 neighbourCentre)
    {
        if (!byCell.TryGetValue(Cell(neighbourCentre), out int j))
            return false;
        var n = cubes[j];
        float tolerance = 1e-3f * MathF.Sqrt(c.AxisX.LengthSquared() + c.AxisY.LengthSquared() + c.AxisZ.LengthSquared());
        return n.Opaque
               && Vector3.Distance(n.Centre, neighbourCentre) <= tolerance
               && Vector3.Distance(n.AxisX, c.AxisX) <= tolerance
               && Vector3.Distance(n.AxisY, c.AxisY) <= tolerance
               && Vector3.Distance(n.AxisZ, c.AxisZ) <= tolerance;
    }

    private static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Round(p.X * GridPerUnit), (int)MathF.Round(p.Y * GridPerUnit), (int)MathF.Round(p.Z * GridPerUnit));
}
