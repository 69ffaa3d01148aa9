using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// Carries a mesh from the axes of the usual export (right-handed, y up, its front facing +z) into the game's
/// left-handed world, where the player looks along +z: mirrored on z, so the front faces the player.
/// </summary>
public static class MeshAxes
{
    public static Mesh ToGame(Mesh mesh)
    {
        var vertices = mesh.Vertices.Select(v => new Vec3(v.X, v.Y, -v.Z)).ToArray();
        var triangles = (int[])mesh.Triangles.Clone();
        // A mirror turns every triangle inside out; swapping two corners keeps the normals pointing outwards,
        // which decides the cell that owns a face lying exactly between two cells.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
        return new Mesh(vertices, triangles, mesh.Uv) { Name = mesh.Name };
    }
}
