using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>Unit shapes as the platform means them: a unit cube, a unit-diameter sphere and cylinder, centred.</summary>
internal static unsafe class ShapeMeshes
{
    public static Mesh Cube() => GenMeshCube(1f, 1f, 1f);

    public static Mesh Sphere() => GenMeshSphere(0.5f, 14, 20);

    /// <summary>raylib's cylinder stands on y = 0; the renderer shifts it down by half (<see cref="CylinderOffset"/>).</summary>
    public static Mesh Cylinder() => GenMeshCylinder(0.5f, 1f, 24);

    public const float CylinderOffset = -0.5f;

    /// <summary>Normals of the six cube faces in the order of the face bits: +x, -x, +y, -y, +z, -z.</summary>
    public static readonly Vector3[] FaceNormals =
        [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>One face of the unit cube as a quad, counter-clockwise seen from outside like raylib's own meshes.</summary>
    public static Mesh CubeFace(int face)
    {
        var n = FaceNormals[face];
        var u = n.X != 0 ? Vector3.UnitY : Vector3.UnitX;
        var v = Vector3.Cross(n, u);
        Span<Vector3> corners = [(n - u - v) * 0.5f, (n + u - v) * 0.5f, (n + u + v) * 0.5f, (n - u + v) * 0.5f];
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0)
            corners.Reverse();
        var mesh = new Mesh { VertexCount = 4, TriangleCount = 2 };
        mesh.Vertices = (float*)MemAlloc(4 * 3 * sizeof(float));
        mesh.Normals = (float*)MemAlloc(4 * 3 * sizeof(float));
        mesh.Indices = (ushort*)MemAlloc(6 * sizeof(ushort));
        for (int c = 0; c < 4; c++)
        {
            mesh.Vertices[c * 3] = corners[c].X;
            mesh.Vertices[c * 3 + 1] = corners[c].Y;
            mesh.Vertices[c * 3 + 2] = corners[c].Z;
            mesh.Normals[c * 3] = n.X;
            mesh.Normals[c * 3 + 1] = n.Y;
            mesh.Normals[c * 3 + 2] = n.Z;
        }
        ReadOnlySpan<ushort> quad = [0, 1, 2, 0, 2, 3];
        for (int i = 0; i < 6; i++)
            mesh.Indices[i] = quad[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
