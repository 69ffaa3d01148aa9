/*
 * Turns a scene mesh into a raylib mesh on the first TryGet and answers later calls from a
 * dictionary keyed by object identity. Upload gives an empty or rejected source a default mesh,
 * and its VertexCount of 0 is what TryGet and Dispose test. Uploading and unloading both need the
 * window's GL context.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PlatformMesh = Torvex.Platform.Mesh;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// GPU copies of the scene's own meshes, uploaded the first time each is drawn. Triangles are split apart so
/// each face gets a flat normal (the platform's meshes carry none) and no 16-bit index limit applies.
/// </summary>
internal sealed unsafe class CustomMeshCache : IDisposable
{
    private readonly Dictionary<PlatformMesh, Mesh> uploaded = new(ReferenceEqualityComparer.Instance);

    public bool TryGet(PlatformMesh source, out Mesh mesh)
    {
        if (uploaded.TryGetValue(source, out mesh))
            return mesh.VertexCount > 0;
        mesh = Upload(source);
        // Failures are stored too, so a bad mesh is checked and logged once, not at every draw.
        uploaded[source] = mesh;
        return mesh.VertexCount > 0;
    }

    private static Mesh Upload(PlatformMesh source)
    {
        var v = source.Vertices;
        var tris = source.Triangles;
        // Leftover indices are dropped: 7 give 2 triangles.
        int triangles = tris.Length / 3;
        for (int i = 0; i < triangles * 3; i++)
        {
            // The unsigned cast also catches negatives: -1 becomes 4294967295.
            if ((uint)tris[i] >= (uint)v.Length)
            {
                Torvex.Platform.Log.Warning($"Mesh '{source.Name}' has a triangle index {tris[i]} past its {v.Length} vertices; not drawn.");
                return default;
            }
        }
        if (triangles == 0)
            return default;
        var mesh = new Mesh { VertexCount = triangles * 3, TriangleCount = triangles };
        mesh.Vertices = (float*)MemAlloc((uint)(triangles * 9 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(triangles * 9 * sizeof(float)));
        for (int t = 0; t < triangles; t++)
        {
            var a = v[tris[t * 3]];
            var b = v[tris[t * 3 + 1]];
            var c = v[tris[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle without area has a zero cross product, which Normalize would turn into
            // NaN.
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            Span<Vector3> corners = [a, b, c];
            for (int k = 0; k < 3; k++)
            {
                // Three floats a corner: triangle 2, corner 1 starts at (6 + 1) * 3 = 21.
                int o = (t * 3 + k) * 3;
                mesh.Vertices[o] = corners[k].X;
                mesh.Vertices[o + 1] = corners[k].Y;
                mesh.Vertices[o + 2] = corners[k].Z;
                mesh.Normals[o] = n.X;
                mesh.Normals[o + 1] = n.Y;
                mesh.Normals[o + 2] = n.Z;
            }
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        // UnloadMesh also frees the arrays taken with MemAlloc.
        foreach (var m in uploaded.Values)
            if (m.VertexCount > 0)
                UnloadMesh(m);
        uploaded.Clear();
    }
}
