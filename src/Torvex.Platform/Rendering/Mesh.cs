/*
 * Wraps the caller's arrays without copying, so later edits to them show through the mesh.
 */
using System.Numerics;

namespace Torvex.Platform;

/// <summary>Triangle mesh data: vertex positions, triangle indices and texture coordinates.</summary>
public sealed class Mesh
{
    public Mesh(Vec3[] vertices, int[] triangles, Vector2[]? uv = null)
    {
        Vertices = vertices;
        Triangles = triangles;
        Uv = uv ?? Array.Empty<Vector2>();
    }

    public string Name { get; set; } = "Mesh";
    public Vec3[] Vertices { get; }
    public int[] Triangles { get; }
    public Vector2[] Uv { get; }
    /// <summary>
    /// Needs exactly one coordinate per vertex; a mesh without vertices reports false.
    /// </summary>
    public bool HasUv => Uv.Length == Vertices.Length && Uv.Length > 0;
}
