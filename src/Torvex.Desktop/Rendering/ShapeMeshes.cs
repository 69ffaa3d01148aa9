using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>Unit shapes as the platform means them: a unit cube, a unit-diameter sphere and cylinder, centred.</summary>
internal static unsafe class ShapeMeshes
{
    public static Mesh Cube() => GenMeshCube(1f, 1f, 1f);

    public static Mesh Sphere() => Welded(GenMeshSphere(0.5f, 14, 20));

    /// <summary>raylib's cylinder stands on y = 0; the renderer shifts it down by half (<see cref="CylinderOffset"/>).</summary>
    public static Mesh Cylinder() => Welded(GenMeshCylinder(0.5f, 1f, 24));

    /// <summary>
    /// The same triangles in the same order, with each corner that repeats exactly (place, normal and texture
    /// coordinate) kept once and indexed. raylib makes its spheres and cylinders with three corners of their own
    /// for every triangle; the software GL runs the vertex stage on the drawing thread for each corner it is
    /// given, and a sphere of dust has nearly six times fewer once its corners are shared.
    /// </summary>
    public static Mesh Welded(Mesh loose)
    {
        if (loose.Indices != null || loose.Vertices == null || loose.Normals == null || loose.TexCoords == null)
            return loose;
        int n = loose.VertexCount;
        if (Weld(new ReadOnlySpan<float>(loose.Vertices, n * 3), new ReadOnlySpan<float>(loose.Normals, n * 3),
                new ReadOnlySpan<float>(loose.TexCoords, n * 2)) is not { } welded)
            return loose;
        var (kept, indices) = welded;
        var mesh = new Mesh { VertexCount = kept.Length, TriangleCount = loose.TriangleCount };
        mesh.Vertices = (float*)MemAlloc((uint)(kept.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(kept.Length * 3 * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(kept.Length * 2 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(n * sizeof(ushort)));
        for (int k = 0; k < kept.Length; k++)
        {
            int i = kept[k];
            for (int c = 0; c < 3; c++)
            {
                mesh.Vertices[k * 3 + c] = loose.Vertices[i * 3 + c];
                mesh.Normals[k * 3 + c] = loose.Normals[i * 3 + c];
            }
            mesh.TexCoords[k * 2] = loose.TexCoords[i * 2];
            mesh.TexCoords[k * 2 + 1] = loose.TexCoords[i * 2 + 1];
        }
        for (int i = 0; i < n; i++)
            mesh.Indices[i] = indices[i];
        UnloadMesh(loose);
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Of loose corners (three floats of place and of normal, two of texture coordinate each), which to keep, by
    /// their first appearance, and for every corner the index of its kept twin; null when more than 16-bit indices
    /// can hold. Twins match bit for bit, so a kept corner is exactly the one it stands for.
    /// </summary>
    public static (int[] Kept, ushort[] Indices)? Weld(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords)
    {
        int n = positions.Length / 3;
        var first = new Dictionary<(int, int, int, int, int, int, int, int), ushort>();
        var kept = new List<int>();
        var indices = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var key = (Bits(positions[i * 3]), Bits(positions[i * 3 + 1]), Bits(positions[i * 3 + 2]),
                Bits(normals[i * 3]), Bits(normals[i * 3 + 1]), Bits(normals[i * 3 + 2]),
                Bits(texCoords[i * 2]), Bits(texCoords[i * 2 + 1]));
            if (!first.TryGetValue(key, out ushort at))
            {
                if (kept.Count > ushort.MaxValue)
                    return null;
                at = (ushort)kept.Count;
                first.Add(key, at);
                kept.Add(i);
            }
            indices[i] = at;
        }
        return (kept.ToArray(), indices);
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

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
        var (corners, uv, quad) = CubeFaceCorners(face);
        var n = FaceNormals[face];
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
        for (int i = 0; i < 6; i++)
            mesh.Indices[i] = quad[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The corners of <see cref="CubeFace"/>, their texture coordinates and its two triangles, on the CPU.</summary>
    public static (Vector3[] Corners, Vector2[] TexCoords, ushort[] Triangles) CubeFaceCorners(int face)
    {
        var n = FaceNormals[face];
        var (u, v) = FaceAxes(face);
        Vector3[] corners = [(n - u - v) * 0.5f, (n + u - v) * 0.5f, (n + u + v) * 0.5f, (n - u + v) * 0.5f];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0)
        {
            Array.Reverse(corners);
            Array.Reverse(uv);
        }
        return (corners, uv, [0, 1, 2, 0, 2, 3]);
    }
}
