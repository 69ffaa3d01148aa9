/*
 * Makes a single pass over the text, collecting positions and texture coordinates in file order
 * and turning each face into triangles as it is met. Corner and Index translate a face's
 * references into zero-based list positions, and each distinct pair becomes one mesh vertex.
 * Because faces are resolved at once, they can refer only to data defined above them. Any fault
 * stops the read with an AuthorException, so no partial mesh is returned.
 */
using System.Globalization;
using System.Numerics;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// Reads the parts of a Wavefront OBJ that voxelising needs: positions (v), texture coordinates (vt) and faces (f,
/// in the forms v/vt, v/vt/vn, also with negative indices), polygons split into fans. Everything else is skipped.
/// </summary>
public static class ObjReader
{
    /// <summary>Reads <paramref name="text"/>; throws <see cref="AuthorException"/> naming the line of the first fault.</summary>
    public static MeshFile Read(string text, string sourceName)
    {
        var positions = new List<Vec3>();
        var coordinates = new List<Vector2>();
        // These two lists grow together, so one index picks both the position and the texture
        // coordinate of a mesh vertex.
        var vertices = new List<Vec3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        // A mesh vertex is one pairing of position and texture coordinate; faces share them.
        var corners = new Dictionary<(int Position, int Uv), int>();
        var face = new List<int>();

        using var reader = new StringReader(text);
        int lineNumber = 0;
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            // Counted before blank and comment lines are skipped, so messages give the line number
            // an editor shows.
            lineNumber++;
            int hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
                continue;
            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{sourceName}, line {lineNumber}";
            switch (tokens[0])
            {
                case "v":
                    positions.Add(new Vec3(Number(tokens, 1, where), Number(tokens, 2, where), Number(tokens, 3, where)));
                    break;
                case "vt":
                    // A vt with a single number gets 0 as its second coordinate; a third number is
                    // ignored.
                    coordinates.Add(new Vector2(Number(tokens, 1, where), tokens.Length > 2 ? Number(tokens, 2, where) : 0f));
                    break;
                case "f":
                    if (tokens.Length < 4)
                        throw new AuthorException(ExitCodes.BadInput, $"{where}: a face needs at least 3 corners, this one has {tokens.Length - 1}.");
                    face.Clear();
                    for (int i = 1; i < tokens.Length; i++)
                    {
                        // Sharing goes by index pair, not by value. Corners 1/1 and 1/2 give two
                        // mesh vertices at the same position, while a second 1/1 reuses the first
                        // one's index.
                        var key = Corner(tokens[i], positions.Count, coordinates.Count, where);
                        if (!corners.TryGetValue(key, out int index))
                        {
                            index = vertices.Count;
                            corners.Add(key, index);
                            vertices.Add(positions[key.Position]);
                            uvs.Add(coordinates[key.Uv]);
                        }
                        face.Add(index);
                    }
                    // Each triangle starts at the first corner and keeps the face's winding:
                    // corners a, b, c, d give (a, b, c) and (a, c, d).
                    for (int i = 1; i + 1 < face.Count; i++)
                        triangles.AddRange([face[0], face[i], face[i + 1]]);
                    break;
            }
        }

        // Positions alone do not count as a mesh; at least one face must have produced a triangle.
        if (triangles.Count == 0)
            throw new AuthorException(ExitCodes.BadInput, $"{sourceName}: the file holds no face (f lines), so there is nothing to voxelise.");
        // The two nulls say that no texture came with the mesh: material lines are skipped, so the
        // caller has to get the image elsewhere.
        return new MeshFile(new Mesh(vertices.ToArray(), triangles.ToArray(), uvs.ToArray()) { Name = Path.GetFileNameWithoutExtension(sourceName) }, null, null);
    }

    /// <summary>
    /// Splits a token such as 3/7/2 and resolves the first two references. A normal is accepted but
    /// not looked at, and both 3 and 3//2 are refused for want of a texture coordinate.
    /// </summary>
    private static (int Position, int Uv) Corner(string token, int positionCount, int uvCount, string where)
    {
        var parts = token.Split('/');
        if (parts.Length > 3 || parts[0].Length == 0)
            throw new AuthorException(ExitCodes.BadInput, $"{where}: face corner \"{token}\" is not v, v/vt or v/vt/vn.");
        if (parts.Length < 2 || parts[1].Length == 0)
            throw new AuthorException(ExitCodes.BadInput,
                $"{where}: face corner \"{token}\" has no texture coordinate; the voxeliser takes colours from the texture, so every face needs v/vt (export with UVs).");
        return (Index(parts[0], positionCount, "vertex", where), Index(parts[1], uvCount, "texture coordinate", where));
    }

    // OBJ counts from 1; a negative index counts back from the latest one read.
    private static int Index(string text, int count, string what, string where)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index) || index == 0)
            throw new AuthorException(ExitCodes.BadInput, $"{where}: \"{text}\" is not a {what} index.");
        // With 8 entries read so far, 1 becomes 0, 8 becomes 7 and -1 also becomes 7; 9 and -9
        // land outside the list and are refused below.
        int zeroBased = index > 0 ? index - 1 : count + index;
        if (zeroBased < 0 || zeroBased >= count)
            throw new AuthorException(ExitCodes.BadInput, $"{where}: {what} {index} does not exist; {count} {(count == 1 ? "is" : "are")} defined above this line.");
        return zeroBased;
    }

    /// <summary>
    /// Parses the token at the given position, where token 0 is the keyword. Missing, malformed and
    /// non-finite values are all refused, so no NaN or infinity gets into the mesh.
    /// </summary>
    private static float Number(string[] tokens, int index, string where)
    {
        if (index >= tokens.Length)
            throw new AuthorException(ExitCodes.BadInput, $"{where}: \"{tokens[0]}\" needs more numbers than the {tokens.Length - 1} given.");
        if (!float.TryParse(tokens[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw new AuthorException(ExitCodes.BadInput, $"{where}: \"{tokens[index]}\" is not a number.");
        return value;
    }
}
