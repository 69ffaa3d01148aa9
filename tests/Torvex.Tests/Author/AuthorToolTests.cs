/*
 * Drives the authoring tool through AuthorRun.Cli and checks the exit code, the printed text and
 * the model file read back with VoxelModelFile. Two tests voxelise a known mesh, a textured crate
 * and a glTF quad built in memory, and compare pieces, colours and pivot with expected values.
 * Another checks the facts printed about a built-in model, and a table of faulty command lines
 * feeds the test of messages and exit codes. Each test case has its own temporary folder, disposed
 * when the case ends.
 */
using System.Numerics;
using System.Text;
using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Author;

/// <summary>The authoring tool run in-process, from its command line to the file it writes.</summary>
[Collection(SceneCollection.Name)]
public sealed class AuthorToolTests : IDisposable
{
    private static readonly string Samples = Path.Combine(AppContext.BaseDirectory, "Samples");
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static (int Code, string Output, string Error) Run(params string[] args) => AuthorRun.Cli(args);

    [Fact]
    public void SampleCrate_VoxelisedToFit_GivesItsShellWithEachSideInItsColour()
    {
        var outPath = folder.File("crate.json");

        var (code, output, error) = Run("voxelize", Path.Combine(Samples, "crate.obj"), "--texture", Path.Combine(Samples, "palette.png"),
            "--fit", "--cells", "4,4,4", "--roots", "bottom", "--out", outPath, "--name", "Sample crate");

        Assert.True(code == ExitCodes.Ok, error);
        // A 4 x 4 x 4 grid has 64 cells; the mesh is a surface, so the 2 x 2 x 2 inside stay empty
        // and 64 - 8 = 56 pieces remain. The bottom rule makes roots of the lowest layer, 4 x 4 =
        // 16.
        Assert.Contains("56 pieces, 16 roots, 6 colours", output);
        Assert.True(VoxelModelFile.TryReadFile(outPath, out var model, out var problem), problem);
        Assert.Equal("Sample crate", model.Name);
        Assert.Equal(new Int3(4, 4, 4), model.Size);
        // Four cells of 0.751 make a grid 3.004 wide, which puts its centre at 1.502, the pivot's
        // x and z checked below.
        Assert.Equal(0.751f, model.CellSize);
        Assert.Equal(56, model.PieceCount);
        Assert.Equal(16, model.Roots.Count);
        Assert.All(model.Roots, r => Assert.Equal(0, r.y));

        // Building the dictionary throws if a cell is listed twice. The cells picked below have
        // one coordinate on the outer layer, 0 or 3, and two inner ones, 1 or 2; a cell on an edge
        // or corner touches more than one side, so its colour would not show which side is which.
        var colours = model.Cells.ToDictionary(c => c.Cell, c => c.Color);
        // Middle cells of each side are crossed by that side alone. The file's front (+z) faces the player (-z).
        Assert.Equal(SamplePalette.At(0, 0), colours[new Int3(1, 2, 0)]); // front
        Assert.Equal(SamplePalette.At(1, 0), colours[new Int3(2, 1, 3)]); // back
        Assert.Equal(SamplePalette.At(2, 0), colours[new Int3(3, 1, 2)]); // right, +x
        Assert.Equal(SamplePalette.At(3, 0), colours[new Int3(0, 2, 1)]); // left, -x
        Assert.Equal(SamplePalette.At(0, 1), colours[new Int3(1, 3, 2)]); // top
        Assert.Equal(SamplePalette.At(1, 1), colours[new Int3(2, 0, 1)]); // bottom
        // The crate was modelled standing on the origin, centred across x and z.
        MathAssert.Near(new Vec3(1.502f, 0f, 1.502f), model.Pivot!.Value, 1e-3f);
    }

    [Fact]
    public void Info_ListsSizePiecesRootsAndPalette()
    {
        var path = folder.Write("arch.json", VoxelModelFile.Write(BuiltInVoxelModels.Arch()));

        var (code, output, error) = Run("info", path);

        Assert.True(code == ExitCodes.Ok, error);
        Assert.Contains("\"Arch\", version 1", output);
        Assert.Contains("size: 5 x 4 x 1 cells of 0.5", output);
        // The grid has 5 x 4 x 1 = 20 cells, and the palette's counts, 6 + 5, add up to the 11
        // pieces.
        Assert.Contains("pieces: 11 of 20 cells", output);
        Assert.Contains("roots: 2: (0,0,0) (4,0,0)", output);
        Assert.Contains("palette: 2 colours\n  #9696a0  6 pieces\n  #c85a3c  5 pieces", output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void GltfWithItsOwnTexture_IsVoxelisedWithItsNodeTransform_AndTextureRowsCountedFromTheTop()
    {
        var path = folder.Write("quad.gltf", QuadGltf());
        var outPath = folder.File("quad.json");

        // No --texture is given: the image embedded in the glTF has to supply the colours.
        var (code, _, error) = Run("voxelize", path, "--fit", "--cells", "2,2,1", "--roots", "bottom", "--out", outPath);

        Assert.True(code == ExitCodes.Ok, error);
        Assert.True(VoxelModelFile.TryReadFile(outPath, out var model, out var problem), problem);
        // The pivot checked last is the model's origin measured from the grid's lowest corner.
        // That corner is at x 2, y 0 and, with one cell of about 0.5 centred on z = -0.25, at z
        // -0.5, so the origin lies at (-2, 0, 0.5) from it.
        Assert.Equal(4, model.PieceCount);
        // The quad's diagonal reaches into all four cells, so the later triangle colours them all. Its texture point
        // lies a third of the way in from the image's top-left corner, on the top-left pixel; read from the bottom,
        // it would be the blue one.
        Assert.All(model.Cells, c => Assert.Equal(Rgba.Red, c.Color));
        // The node moved the quad to x = 2; the file's z = 0.25 became the game's z = -0.25.
        MathAssert.Near(new Vec3(-2f, 0f, 0.5f), model.Pivot!.Value, 3e-3f);
    }

    /// <summary>
    /// Columns are the case name, the arguments, the exit code and a part of the error text. {dir}
    /// and {samples} are placeholders that the test fills in, because the table is static and the
    /// folder belongs to one test instance. BadInput goes with a mesh, texture or model that cannot
    /// be used, Usage with bad options or no command, Failed with options that read well but yield
    /// no model file. The flat box is 4 x 4 x 2 over the added 4,4,4 cells, so its cells are 1 x 1
    /// x 0.5.
    /// </summary>
    public static TheoryData<string, string[], int, string> Problems => new()
    {
        { "missing mesh", ["voxelize", "{dir}/nothing.obj", "--texture", "{samples}/palette.png"], ExitCodes.BadInput, "{dir}/nothing.obj: no such mesh file." },
        { "missing texture", ["voxelize", "{samples}/crate.obj", "--texture", "{dir}/nothing.png"], ExitCodes.BadInput, "{dir}/nothing.png: no such texture file." },
        { "no texture at all", ["voxelize", "{samples}/crate.obj"], ExitCodes.BadInput, "an OBJ mesh brings no texture here; give its colours with --texture" },
        { "no texture coordinates", ["voxelize", "{dir}/bare.obj", "--texture", "{samples}/palette.png"], ExitCodes.BadInput, "{dir}/bare.obj, line 4: face corner \"1//1\" has no texture coordinate" },
        { "unreadable texture", ["voxelize", "{samples}/crate.obj", "--texture", "{dir}/broken.png"], ExitCodes.BadInput, "{dir}/broken.png: the texture cannot be read as an image" },
        { "unknown mesh format", ["voxelize", "{dir}/crate.fbx", "--texture", "{samples}/palette.png"], ExitCodes.BadInput, "unknown mesh format \".fbx\"; give an .obj, .gltf or .glb file." },
        { "cells not numbers", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--cells", "4,x,4"], ExitCodes.Usage, "--cells \"4,x,4\": \"x\" is not a whole number; write NX,NY,NZ" },
        { "too many cells", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--cells", "4,4,999"], ExitCodes.Usage, "each count must be 1 to 64" },
        { "box and fit both", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--fit", "--box", "0,0,0,4,4,4"], ExitCodes.Usage, "give either --box cx,cy,cz,sx,sy,sz or --fit" },
        { "box too short", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--box", "0,0,0,1,1"], ExitCodes.Usage, "--box \"0,0,0,1,1\": it has 5 values, not 6" },
        { "box not numbers", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--box", "0,0,0,4,four,4"], ExitCodes.Usage, "--box \"0,0,0,4,four,4\": \"four\" is not a number" },
        { "box of flat cells", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--box", "0,1.5,0,4,4,2"], ExitCodes.Usage, "gives cells of 1 x 1 x 0.5; pieces are cubes" },
        { "box missing the mesh", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--box", "100,0,0,4,4,4"], ExitCodes.Failed, "the mesh passes through no cell of the box" },
        { "unknown root rule", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--roots", "sides"], ExitCodes.Usage, "--roots: \"sides\" is not a root rule" },
        { "root without a piece", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--roots", "cells:1,1,1"], ExitCodes.Failed, "root cell (1, 1, 1) holds no piece" },
        { "missing folder", ["voxelize", "{samples}/crate.obj", "--texture", "{samples}/palette.png", "--out", "{dir}/no/such/crate.json"], ExitCodes.Failed, "does not exist" },
        { "no command", [], ExitCodes.Usage, "torvex-author: Required command was not provided." },
        { "broken model file", ["info", "{dir}/broken.json"], ExitCodes.BadInput, "{dir}/broken.json: version: unknown version 9" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void BadInput_GivesOneClearMessage_ANonZeroExit_AndLeavesTheOutputAlone(string what, string[] args, int expectedCode, string message)
    {
        folder.Write("bare.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1//1 2//1 3//1\n");
        folder.Write("broken.png", Encoding.ASCII.GetBytes("this is not an image"));
        // The file exists, so the failure comes from its format and not from a missing mesh.
        folder.Write("crate.fbx", "not read");
        folder.Write("broken.json", "{\"version\": 9}");
        // An earlier result at the output path shows whether a failing run overwrites or deletes
        // it.
        var outPath = folder.Write("out.json", "previous model");
        string Fill(string s) => s.Replace("{dir}", folder.Path).Replace("{samples}", Samples);
        var full = args.Select(Fill).ToList();
        // The empty command line gives null here and, like info, gets no options added.
        if (full.FirstOrDefault() == "voxelize")
        {
            // Every voxelize case gets the options it does not break.
            if (!full.Contains("--cells")) full.AddRange(["--cells", "4,4,4"]);
            if (!full.Contains("--roots")) full.AddRange(["--roots", "bottom"]);
            // A case with --box must not get --fit as well, or it would fail on that conflict
            // instead of its own fault.
            if (!full.Contains("--box") && !full.Contains("--fit")) full.Add("--fit");
            if (!full.Contains("--out")) full.AddRange(["--out", outPath]);
        }

        var (code, output, error) = Run(full.ToArray());

        Assert.True(code == expectedCode, $"{what}: exit {code}, {error}");
        Assert.Contains(Fill(message), error);
        Assert.DoesNotContain("   at ", error);
        Assert.Equal("", output);
        Assert.Equal("previous model", File.ReadAllText(outPath));
        // The trailing * in the pattern also catches a leftover such as out.json.tmp. broken.json
        // is this test's own input, so out.json must be the only other match.
        Assert.Equal([outPath], Directory.EnumerateFiles(folder.Path, "*.json*").Where(f => !f.EndsWith("broken.json")));
    }

    /// <summary>
    /// A glTF quad of side 1 at x = 2..3, y = 0..1, z = 0.25, facing +z, its buffer and a 2 x 2 image (top row red,
    /// green; bottom row blue, white) embedded as data.
    /// </summary>
    private static string QuadGltf()
    {
        // The buffer holds positions, 4 x 3 x 4 = 48 bytes, then texture coordinates, 4 x 2 x 4 =
        // 32, then indices, 6 x 2 = 12, in total 92. The offsets 0, 48 and 80 and the lengths in
        // the JSON below repeat these numbers, so they must change together with the data.
        var buffer = new MemoryStream();
        var writer = new BinaryWriter(buffer);
        foreach (var p in new[] { new Vec3(0, 0, 0.25f), new Vec3(1, 0, 0.25f), new Vec3(1, 1, 0.25f), new Vec3(0, 1, 0.25f) })
        {
            writer.Write(p.X);
            writer.Write(p.Y);
            writer.Write(p.Z);
        }
        // glTF texture coordinates start at the image's top-left.
        foreach (var uv in new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) })
        {
            writer.Write(uv.X);
            writer.Write(uv.Y);
        }
        // The second triangle, 0 2 3, has texture corners (0,1), (1,0) and (0,0). Their mean is
        // (1/3, 1/3), inside the top-left red pixel; the first triangle's mean is (2/3, 2/3), on
        // the white one.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0, 2, 3 })
            writer.Write(i);
        var data = Convert.ToBase64String(buffer.ToArray());
        // Texture rows count from the bottom: row 0 is the image's bottom row.
        var png = Convert.ToBase64String(PngFile.Encode(new Texture(2, 2, [Rgba.Blue, Rgba.White, Rgba.Red, Rgba.Green])));
        return $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "mesh": 0, "translation": [2, 0, 0] } ],
              "meshes": [ { "name": "quad", "primitives": [ { "attributes": { "POSITION": 0, "TEXCOORD_0": 1 }, "indices": 2, "material": 0 } ] } ],
              "materials": [ { "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } } } ],
              "textures": [ { "source": 0 } ],
              "images": [ { "uri": "data:image/png;base64,{{png}}" } ],
              "buffers": [ { "byteLength": 92, "uri": "data:application/octet-stream;base64,{{data}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 48, "target": 34962 },
                { "buffer": 0, "byteOffset": 48, "byteLength": 32, "target": 34962 },
                { "buffer": 0, "byteOffset": 80, "byteLength": 12, "target": 34963 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0.25], "max": [1, 1, 0.25] },
                { "bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC2" },
                { "bufferView": 2, "componentType": 5123, "count": 6, "type": "SCALAR" }
              ]
            }
            """;
    }
}
