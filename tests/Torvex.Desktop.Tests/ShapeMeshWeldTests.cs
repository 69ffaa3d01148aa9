/*
 * Feeds six-corner triangle lists to ShapeMeshes.Weld and checks the two arrays it returns: kept
 * holds the numbers of the input corners that stay, and indices holds, for each input corner, a
 * position in kept. Following indices and then kept leads from a corner to the one drawn in its
 * place.
 */
using Torvex.Desktop.Rendering;

namespace Torvex.Desktop.Tests;

public class ShapeMeshWeldTests
{
    // Corners as "x y z nx ny nz u v"; two triangles sharing an edge, as raylib lays out a sphere's quads.
    public static TheoryData<string, string[], int> Meshes => new()
    {
        { "a quad's shared edge is kept once", ["0 0 0 0 0 1 0 0", "1 0 0 0 0 1 1 0", "1 1 0 0 0 1 1 1", "0 0 0 0 0 1 0 0", "1 1 0 0 0 1 1 1", "0 1 0 0 0 1 0 1"], 4 },
        { "the same place with another normal is another corner", ["0 0 0 0 0 1 0 0", "1 0 0 0 0 1 1 0", "1 1 0 0 0 1 1 1", "0 0 0 0 1 0 0 0", "1 1 0 0 0 1 1 1", "0 1 0 0 0 1 0 1"], 5 },
        { "another texture coordinate is another corner", ["0 0 0 0 0 1 0 0", "1 0 0 0 0 1 1 0", "1 1 0 0 0 1 1 1", "0 0 0 0 0 1 0.5 0", "1 1 0 0 0 1 1 1", "0 1 0 0 0 1 0 1"], 5 },
        { "minus zero is kept apart from zero", ["0 0 0 0 0 1 0 0", "1 0 0 0 0 1 1 0", "1 1 0 0 0 1 1 1", "-0 0 0 0 0 1 0 0", "1 1 0 0 0 1 1 1", "0 1 0 0 0 1 0 1"], 5 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Weld_KeepsEveryTriangleCornerForCornerWithSharedCornersOnce(string what, string[] corners, int expectedKept)
    {
        var values = corners.Select(c => c.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // Each corner's eight values split into 0 to 2 for position, 3 to 5 for the normal and 6
        // to 7 for the texture coordinate.
        float[] positions = values.SelectMany(v => v[..3]).ToArray();
        float[] normals = values.SelectMany(v => v[3..6]).ToArray();
        float[] uv = values.SelectMany(v => v[6..]).ToArray();

        var (kept, indices) = ShapeMeshes.Weld(positions, normals, uv) ?? throw new Xunit.Sdk.XunitException("not welded");

        // In the plain quad corner 3 repeats 0 and corner 4 repeats 2, so 4 of 6 stay; the other
        // cases alter corner 3, leaving one repeat and 5.
        Assert.True(expectedKept == kept.Length, $"{what}: kept {kept.Length} corners, expected {expectedKept}");
        Assert.Equal(corners.Length, indices.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            // The corner drawn in place of corner i must be bit for bit the same.
            var drawn = values[kept[indices[i]]];
            // Float equality would take -0 for 0, so only comparing bits catches the two being
            // merged.
            Assert.True(drawn.Select(BitConverter.SingleToInt32Bits).SequenceEqual(values[i].Select(BitConverter.SingleToInt32Bits)),
                $"{what}: corner {i} drawn as corner {kept[indices[i]]}");
        }
    }
}
