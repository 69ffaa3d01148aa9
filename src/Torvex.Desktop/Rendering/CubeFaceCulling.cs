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
