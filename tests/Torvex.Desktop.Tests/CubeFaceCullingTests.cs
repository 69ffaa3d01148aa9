using System.Numerics;
using Torvex.Desktop.Rendering;

namespace Torvex.Desktop.Tests;

public class CubeFaceCullingTests
{
    // Face bits: +x 1, -x 2, +y 4, -y 8, +z 16, -z 32. The first cube is the one asked about; each other one is
    // "x y z size yaw opaque" (yaw in degrees about y).
    public static TheoryData<string, string[], float[], int> Scenes => new()
    {
        { "alone, seen from straight ahead", ["0 0 0 1 0 1"], [0, 0, 10], 16 },
        { "alone, seen from a corner", ["0 0 0 1 0 1"], [5, 5, 5], 1 | 4 | 16 },
        { "alone, seen from below behind", ["0 0 0 1 0 1"], [0, -5, -5], 8 | 32 },
        { "eye inside the face's slab sees no face of that axis", ["0 0 0 1 0 1"], [0.3f, 0, 10], 16 },
        { "a touching neighbour hides the shared face", ["0 0 0 1 0 1", "1 0 0 1 0 1"], [5, 0, 10], 16 },
        { "buried on every seen side: nothing to draw", ["0 0 0 1 0 1", "1 0 0 1 0 1", "0 0 1 1 0 1", "0 1 0 1 0 1"], [5, 5, 5], 0 },
        { "small cubes touching on a fine grid", ["0.2 0.2 0.2 0.2 0 1", "0.4 0.2 0.2 0.2 0 1"], [5, 0.2f, 10], 16 },
        { "a gap between them leaves the face visible", ["0 0 0 1 0 1", "1.05 0 0 1 0 1"], [5, 0, 10], 1 | 16 },
        { "a smaller neighbour does not cover the face", ["0 0 0 1 0 1", "0.75 0 0 0.5 0 1"], [5, 0, 10], 1 | 16 },
        { "a turned neighbour does not cover the face", ["0 0 0 1 0 1", "1 0 0 1 30 1"], [5, 0, 10], 1 | 16 },
        { "a see-through neighbour does not cover the face", ["0 0 0 1 0 1", "1 0 0 1 0 0"], [5, 0, 10], 1 | 16 },
        // Turned 90 degrees, local +x points to world -z (hidden by the neighbour there) and local +z to world +x.
        { "turned together, they still hide the shared face", ["0 0 0 1 90 1", "0 0 -1 1 90 1"], [10, 0, -5], 16 },
        // Their x axes lie either side of a line of the coarse grid tumbling pieces are sorted on (cos = 14/16),
        // and a hair apart: they are still alike, seen along the first one's x axis.
        { "tumbled alike across a grid line, they hide the shared face", ["0 0 0 1 28.95 1", "0.875 0 -0.4841 1 28.96 1"], [4.375f, 0, -2.4204f], 0 },
        { "tumbled a little more apart, the face shows", ["0 0 0 1 28.95 1", "0.875 0 -0.4841 1 29.2 1"], [4.375f, 0, -2.4204f], 1 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void VisibleFaces_DropsFacesTurnedAwayOrPressedAgainstAnEqualOpaqueCube(string what, string[] cubes, float[] eye, int expected)
    {
        var culling = Build(cubes);
        int faces = culling.VisibleFaces(0, new Vector3(eye[0], eye[1], eye[2]));
        Assert.True(expected == faces, $"{what}: faces {faces}, expected {expected}");
    }

    // The top face of the first cube, corners in the order (-x,+z), (+x,+z), (+x,-z), (-x,-z): open corners are
    // 1, one closing neighbour 0.84, two 0.68, both sides 0.52 whatever the diagonal holds. Cubes as above.
    public static TheoryData<string, string[], float[]> Corners => new()
    {
        { "alone", ["0 0 0 1 0 1"], [1, 1, 1, 1] },
        { "one cube above to the +x side", ["0 0 0 1 0 1", "1 1 0 1 0 1"], [1, 0.84f, 0.84f, 1] },
        { "above to +x and to +z: closed in at their corner", ["0 0 0 1 0 1", "1 1 0 1 0 1", "0 1 1 1 0 1"], [0.84f, 0.52f, 0.84f, 1] },
        { "only the diagonal above", ["0 0 0 1 0 1", "1 1 1 1 0 1"], [1, 0.84f, 1, 1] },
        { "a neighbour level with it shades nothing on top", ["0 0 0 1 0 1", "1 0 0 1 0 1"], [1, 1, 1, 1] },
        { "rubble turned against the grid shades nothing", ["0 0 0 1 0 1", "1 1 0 1 30 1"], [1, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void CornerShade_DarkensTheCornersThatNeighboursInFrontOfTheFaceCloseIn(string what, string[] cubes, float[] expected)
    {
        var culling = Build(cubes);
        var shade = culling.CornerShade(0, face: 2);
        var want = new Vector4(expected[0], expected[1], expected[2], expected[3]);
        Assert.True(Vector4.Distance(want, shade) < 1e-4f, $"{what}: {shade}, expected {want}");
    }

    // A block of pieces followed from frame to frame, changed a little each frame; every answer must be the one a
    // culling built afresh from that frame's cubes gives. A frame marked "unasked" is added but never looked at,
    // as when nothing of it is drawn.
    public static TheoryData<string, string[]> Changes => new()
    {
        { "a piece goes, then one far away moves", ["", "remove 4", "move 17 9 0 0", "same"] },
        { "a piece moves off and back into its hole", ["", "move 13 0.5 0.4 0", "move 13 0 0 0", "same"] },
        { "a piece turns see-through, then solid again", ["", "clear 10", "solid 10"] },
        { "a piece appears beside the block", ["", "add 3 0 1", "same"] },
        { "a change in a frame nobody looked at", ["", "remove 12 unasked", "same", "move 1 0 0.2 0 unasked", "same"] },
        { "a piece turns in place", ["", "turn 13", "same"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeptNeighbours_AnswerAsAFreshCullingDoes_FrameAfterFrame(string what, string[] frames)
    {
        // A 3 x 3 x 2 block of unit pieces, and one more standing off to the side.
        var pieces = new List<(object Shape, Matrix4x4 Model, bool Opaque)>();
        for (int y = 0; y < 2; y++)
            for (int z = 0; z < 3; z++)
                for (int x = 0; x < 3; x++)
                    pieces.Add((new object(), Matrix4x4.CreateTranslation(x, y, z), true));
        pieces.Add((new object(), Matrix4x4.CreateTranslation(9, 0, 0), true));
        var kept = new CubeFaceCulling();
        Vector3[] eyes = [new(10, 8, -12), new(-6, -3, 9), new(1, 20, 1)];
        for (int frame = 0; frame < frames.Length; frame++)
        {
            var words = frames[frame].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && words[0] != "same")
            {
                float At(int k) => float.Parse(words[k], System.Globalization.CultureInfo.InvariantCulture);
                int i = words[0] == "add" ? -1 : int.Parse(words[1]);
                switch (words[0])
                {
                    case "remove": pieces.RemoveAt(i); break;
                    case "move": pieces[i] = pieces[i] with { Model = Matrix4x4.CreateTranslation(At(2), At(3), At(4)) }; break;
                    case "clear": pieces[i] = pieces[i] with { Opaque = false }; break;
                    case "solid": pieces[i] = pieces[i] with { Opaque = true }; break;
                    case "turn": pieces[i] = pieces[i] with { Model = Matrix4x4.CreateRotationY(0.4f) * pieces[i].Model }; break;
                    case "add": pieces.Add((new object(), Matrix4x4.CreateTranslation(At(1), At(2), At(3)), true)); break;
                }
            }
            kept.Clear();
            var fresh = new CubeFaceCulling();
            foreach (var (shape, model, opaque) in pieces)
            {
                kept.Add(shape, model, opaque);
                fresh.Add(model, opaque);
            }
            if (words.Contains("unasked"))
                continue;
            for (int c = 0; c < pieces.Count; c++)
            {
                foreach (var eye in eyes)
                    Assert.True(fresh.VisibleFaces(c, eye) == kept.VisibleFaces(c, eye),
                        $"{what}, frame {frame}: piece {c} seen from {eye} shows other faces than afresh");
                for (int f = 0; f < 6; f++)
                    Assert.True(fresh.CornerShade(c, f) == kept.CornerShade(c, f),
                        $"{what}, frame {frame}: piece {c} face {f} shaded {kept.CornerShade(c, f)}, afresh {fresh.CornerShade(c, f)}");
            }
        }
    }

    private static CubeFaceCulling Build(string[] cubes)
    {
        var culling = new CubeFaceCulling();
        foreach (var line in cubes)
        {
            var f = line.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var model = Matrix4x4.CreateScale(f[3]) * Matrix4x4.CreateRotationY(f[4] * MathF.PI / 180f)
                        * Matrix4x4.CreateTranslation(f[0], f[1], f[2]);
            culling.Add(model, opaque: f[5] > 0);
        }
        return culling;
    }
}
