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

    /// <summary>The two in-plane axes of a face: its texture u runs along the first, v along the second.</summary>
    public static (Vector3 U, Vector3 V) FaceAxes(int face)
    {
        var n = FaceNormals[face];
        var u = n.X != 0 ? Vector3.UnitY : Vector3.UnitX;
        return (u, Vector3.Cross(n, u));
    }

    /// <summary>
    /// One face of the unit cube as a quad, counter-clockwise seen from outside like raylib's own meshes. Its
    /// texture coordinates are 0 or 1 at each corner along <see cref="FaceAxes"/>, which the shaders use to pick
    /// a corner's occlusion and to find the face's rim.
    /// </summary>
    public static Mesh CubeFace(int face)
    {
        var n = FaceNormals[face];
        var (u, v) = FaceAxes(face);
        Span<Vector3> corners = [(n - u - v) * 0.5f, (n + u - v) * 0.5f, (n + u + v) * 0.5f, (n - u + v) * 0.5f];
        Span<Vector2> uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0)
        {
            corners.Reverse();
            uv.Reverse();
        }
        var mesh = new Mesh { VertexCount = 4, TriangleCount = 2 };
        mesh.Vertices = (float*)MemAlloc(4 * 3 * sizeof(float));
        mesh.Normals = (float*)MemAlloc(4 * 3 * sizeof(float));
        mesh.TexCoords = (float*)MemAlloc(4 * 2 * sizeof(float));
        mesh.Indices = (ushort*)MemAlloc(6 * sizeof(ushort));
        for (int c = 0; c < 4; c++)
        {
            mesh.TexCoords[c * 2] = uv[c].X;
            mesh.TexCoords[c * 2 + 1] = uv[c].Y;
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
