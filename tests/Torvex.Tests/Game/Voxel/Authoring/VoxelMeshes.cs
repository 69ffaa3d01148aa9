using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel.Authoring;

/// <summary>Small meshes, textures and scene nodes for the voxeliser's tests.</summary>
public static class VoxelMeshes
{
    /// <summary>A 4 x 4 texture in which every pixel differs: pixel (x, y) is (x, y, 1) in steps of 1/4.</summary>
    public static Texture Palette()
    {
        var pixels = new Rgba[16];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                pixels[y * 4 + x] = new Rgba(x / 4f, y / 4f, 1f);
        return new Texture(4, 4, pixels);
    }

    /// <summary>An unborn node whose renderer draws <paramref name="mesh"/> with <paramref name="texture"/>.</summary>
    public static GameObject Node(Mesh mesh, Texture? texture, string name = "mesh")
    {
        var node = new GameObject(name);
        node.AddComponent(new MeshRenderer { Kind = MeshKind.Custom, Mesh = mesh, Texture = texture });
        return node;
    }

    /// <summary>One triangle per entry, its three corners all reading texture point <c>Uv</c>.</summary>
    public static Mesh Triangles(params (Vec3 A, Vec3 B, Vec3 C, Vector2 Uv)[] triangles)
    {
        var vertices = new List<Vec3>();
        var uvs = new List<Vector2>();
        foreach (var (a, b, c, uv) in triangles)
        {
            vertices.AddRange([a, b, c]);
            uvs.AddRange([uv, uv, uv]);
        }
        return new Mesh(vertices.ToArray(), Enumerable.Range(0, vertices.Count).ToArray(), uvs.ToArray());
    }

    /// <summary>A small triangle around <paramref name="centre"/>, well inside a cell of size 1.</summary>
    public static (Vec3, Vec3, Vec3, Vector2) Around(Vec3 centre, Vector2 uv, float radius = 0.2f) =>
        (centre + new Vec3(-radius, -radius, 0f), centre + new Vec3(radius, -radius, radius), centre + new Vec3(0f, radius, -radius), uv);

    /// <summary>A closed cube of side <paramref name="side"/> around the origin: 12 triangles, normals outwards.</summary>
    public static Mesh Cube(float side)
    {
        float h = side / 2f;
        var corners = new Vec3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vec3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        // Corner i has x from bit 0, y from bit 1, z from bit 2.
        int[][] faces =
        [
            [0, 4, 6, 2], [1, 3, 7, 5], // -x, +x
            [0, 1, 5, 4], [2, 6, 7, 3], // -y, +y
            [0, 2, 3, 1], [4, 5, 7, 6], // -z, +z
        ];
        var triangles = new List<int>();
        foreach (var f in faces)
            triangles.AddRange([f[0], f[1], f[2], f[0], f[2], f[3]]);
        return new Mesh(corners, triangles.ToArray(), Enumerable.Repeat(new Vector2(0.1f, 0.1f), 8).ToArray());
    }
}
