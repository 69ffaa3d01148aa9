/*
 * Flattens a glTF scene into one triangle mesh in world space, plus the bytes of the single image
 * that colours it. The reader visits each node of the chosen scene, appends the vertices and UVs
 * of its triangle primitives to shared lists, and offsets their indices to match. Input it cannot
 * use ends in an AuthorException with BadInput, and no state outlives a call.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Torvex.Platform;
using Mesh = Torvex.Platform.Mesh;

namespace Torvex.Author;

/// <summary>
/// Reads the triangles of a glTF or GLB scene into one mesh, every node's transform applied, with the base colour
/// texture its materials share.
/// </summary>
public static class GltfReader
{
    public static MeshFile Read(string path)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The library reports broken files with many exception types; for the author they are all one problem.
            throw new AuthorException(ExitCodes.BadInput, $"{path}: not a readable glTF file: {ex.Message}");
        }

        // A file that marks no default scene is read through its first one.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new AuthorException(ExitCodes.BadInput, $"{path}: the file has no scene.");

        var vertices = new List<Vec3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        Image? image = null;
        foreach (var node in Node.Flatten(scene))
        {
            // A node without a mesh adds nothing itself, but its transform still reaches its
            // children through their WorldMatrix.
            if (node.Mesh is null)
                continue;
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                // Points and lines enclose no surface. Strips and fans can stay because
                // GetTriangleIndices below expands them into separate triangles.
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                    continue;
                var where = $"{path}: mesh \"{node.Mesh.Name ?? node.Mesh.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)}\"";
                var channel = primitive.Material?.FindChannel("BaseColor");
                // The material picks which UV set its texture uses; without a base colour channel,
                // set 0 is read.
                int set = channel?.TextureCoordinate ?? 0;
                var positionAccessor = primitive.GetVertexAccessor("POSITION")
                    ?? throw new AuthorException(ExitCodes.BadInput, $"{where} has a primitive without positions.");
                var uvAccessor = primitive.GetVertexAccessor($"TEXCOORD_{set}")
                    ?? throw new AuthorException(ExitCodes.BadInput,
                        $"{where} has no texture coordinates (TEXCOORD_{set}); the voxeliser takes colours from the texture, so export with UVs.");

                if (channel?.Texture?.PrimaryImage is { } used)
                {
                    // Images are compared, not textures or materials, so several materials may
                    // share one image.
                    if (image != null && image != used)
                        throw new AuthorException(ExitCodes.BadInput,
                            $"{path}: the materials use more than one texture; the voxeliser reads one. Bake them into one image, or give one with --texture.");
                    image = used;
                }

                // Primitive indices start at 0, so they are shifted by the vertices already
                // stored: after 24 vertices, triangle (0, 1, 2) becomes (24, 25, 26).
                int first = vertices.Count;
                var positions = positionAccessor.AsVector3Array();
                var coordinates = uvAccessor.AsVector2Array();
                for (int i = 0; i < positions.Count; i++)
                {
                    // A mesh placed by two nodes is stored twice, once under each transform.
                    vertices.Add(Vector3.Transform(positions[i], world));
                    // glTF counts texture rows from the top of the image; our textures count from the bottom.
                    uvs.Add(new Vector2(coordinates[i].X, 1f - coordinates[i].Y));
                }
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                    triangles.AddRange([first + a, first + b, first + c]);
            }
        }

        if (triangles.Count == 0)
            throw new AuthorException(ExitCodes.BadInput, $"{path}: the scene holds no triangles, so there is nothing to voxelise.");
        var mesh = new Mesh(vertices.ToArray(), triangles.ToArray(), uvs.ToArray()) { Name = Path.GetFileNameWithoutExtension(path) };
        // The bytes are null without an image and also for an empty one; the label below is null
        // only without an image.
        byte[]? bytes = image is { Content.IsEmpty: false } ? image.Content.Content.ToArray() : null;
        return new MeshFile(mesh, bytes, image is null ? null : $"{path}: image {image.LogicalIndex}");
    }
}
