/*
 * Checks that a voxel model becomes a template whose copies are complete, rightly placed and
 * independent, and that unusable models are refused with a reason. Model reads a shipped model by
 * name, VoxelTemplates.FromModel turns it into a template, and each Build gives a new copy that
 * VoxelWorld.AddReady puts into a scene. The last tests go through VoxelObjectTemplates instead,
 * which finds models by name in a set of resources and reports what it leaves out.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Game.Voxel;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Templates;

[Collection(SceneCollection.Name)]
public sealed class VoxelTemplateTests
{
    /// <summary>
    /// Both steps pass the loader's own error to the assertion, so a bad model file fails here with
    /// its reason and not later as a null.
    /// </summary>
    private static VoxelModel Model(string name)
    {
        Assert.True(ContentResources.Create().TryLoad(VoxelObjectTemplates.ModelFolder + "/" + name, out var text, out var error), error);
        Assert.True(VoxelModelFile.TryRead(text, name, out var model, out error), error);
        return model;
    }

    [Fact]
    public void ACopy_MeetsEveryRuleOfAVoxelObject()
    {
        var model = Model("Tower");
        var template = VoxelTemplates.FromModel(model);
        using var world = new VoxelWorld();
        var product = world.AddReady(template.Build(), new Vec3(1f, 0f, 12f));

        Assert.Equal("Tower", product.Name);
        Assert.Equal((model.Size.x, model.Size.y, model.Size.z), (product.xLength, product.yLength, product.zLength));
        Assert.Equal(model.Roots, product.root);
        Assert.Equal(model.PieceCount, product.pieces.Count);
        Assert.Equal(model.PieceCount, product.total);
        var colours = model.Cells.ToDictionary(c => c.Cell, c => c.Color);
        // Add returns false for a repeated cell, and the colour lookup below throws for a cell the
        // model lacks. With the piece count already equal, the loop proves that pieces and model
        // cells match one to one.
        var cells = new HashSet<Int3>();
        foreach (var piece in product.pieces)
        {
            var c = piece.internalPosition;
            Assert.True(cells.Add(c), $"two pieces in {c}");
            Assert.Same(piece, product.matrix![c.x][c.y][c.z]!.piece);
            Assert.Same(product, piece.cachedParent);
            Assert.Same(product.Transform, piece.Transform.Parent);
            Assert.Equal(GameDefines.VOXEL_PIECE_TAG, piece.Tag);
            Assert.Equal(GameLayers.Obs1, piece.GameObject.Layer);
            Assert.Equal(colours[c], piece.GetComponent<MeshRenderer>()!.Color);
            Assert.True(piece.GetComponent<BoxCollider>()!.IsSimulated);
            // A standing piece has a simulated collider but no body of its own; the shared static
            // body checked below carries it.
            Assert.Null(piece.GetComponent<RigidBody>());
        }
        Assert.All(product.root, r => Assert.NotNull(product.matrix![r.x][r.y][r.z]));
        // One static body holds all the pieces.
        Assert.Equal(1, world.Scene.PhysicsWorld!.StaticGroupCount);
    }

    [Fact]
    public void ACopy_StandsOnItsBase_CentredOnTheTemplatesOrigin_AndCopiesAreIndependent()
    {
        var model = Model("Block");
        var template = VoxelTemplates.FromModel(model);
        using var world = new VoxelWorld();

        var a = world.AddReady(template.Build(), new Vec3(0f, 0f, 10f));
        var b = world.AddReady(template.Build(), new Vec3(6f, 0f, 10f));

        // The origin is the middle of the base, so x and z reach half the size to either side of
        // the spot while y runs from 0 to the full height.
        var size = new Vec3(model.Size.x, model.Size.y, model.Size.z) * model.CellSize;
        MathAssert.Near(new Vec3(-size.X / 2f, 0f, 10f - size.Z / 2f), a.Bounds.Min, 1e-4f);
        MathAssert.Near(new Vec3(size.X / 2f, size.Y, 10f + size.Z / 2f), a.Bounds.Max, 1e-4f);
        Assert.All(b.pieces, p => Assert.Same(b, p.cachedParent));
        Assert.Empty(a.pieces.Intersect(b.pieces));
    }

    [Fact]
    public void AModelWithoutPivot_StandsOnItsLowestLayer_CentredOnTheMatrix()
    {
        var model = new VoxelModel
        {
            Name = "Floating",
            Size = new Int3(4, 4, 2),
            CellSize = 0.5f,
            Cells = [new VoxelCell(new Int3(0, 2, 0), Rgba.White), new VoxelCell(new Int3(1, 3, 1), Rgba.White)],
            Roots = [new Int3(0, 2, 0)],
        };

        // Half of 4 cells of 0.5 gives x = 1, the lowest filled layer 2 gives y = 2 x 0.5 = 1, and
        // half of 2 cells gives z = 0.5.
        Assert.Equal(new Vec3(1f, 1f, 0.5f), VoxelTemplates.PivotOf(model));
        var piece = VoxelTemplates.FromModel(model).Build().GetComponent<VoxelProduct>()!.pieces[0];
        // Cell (0, 2, 0) has its centre at (0.25, 1.25, 0.25); less the pivot (1, 1, 0.5) that is
        // (-0.75, 0.25, -0.25).
        MathAssert.Near(new Vec3(-0.75f, 0.25f, -0.25f), piece.Transform.LocalPosition);
    }

    [Fact]
    public void ABrokenModel_CannotBecomeATemplate()
    {
        // Only the roots are emptied, so the refusal can have no other cause.
        var model = Model("Shell") with { Roots = [] };

        var e = Assert.Throws<ArgumentException>(() => VoxelTemplates.FromModel(model));
        Assert.Contains("no root cell", e.Message);
    }

    [Theory]
    [MemberData(nameof(ShippedContentTests.Places), MemberType = typeof(ShippedContentTests))]
    public void EveryShippedModel_IsFound_AndBecomesATemplateOfItsName(string place)
    {
        // The last place names a folder that is not expected to exist; the shipped models must be
        // found all the same.
        var resources = place switch
        {
            "default" => new TextResources([Path.Combine(AppContext.BaseDirectory, "Content")]),
            "content folder" => ContentResources.Create(),
            _ => ContentResources.Create(Path.Combine(Path.GetTempPath(), "torvex-no-such-folder")),
        };
        var problems = new List<string>();

        var templates = VoxelObjectTemplates.Load(resources, problems);

        Assert.Empty(problems);
        // The order is compared as well as the names.
        Assert.Equal(VoxelObjectTemplates.ModelNames, templates.Select(t => t.Name));
        // Read once per set of resources: asking again hands out the very same templates.
        Assert.Equal(templates, VoxelObjectTemplates.Load(resources, problems));
    }

    [Fact]
    public void ShippedModels_AreAFewHundredPiecesEach_AndTheLargeCubeHas4096()
    {
        var counts = VoxelObjectTemplates.ModelNames.ToDictionary(n => n, n => Model(n).PieceCount);

        Assert.All(["Block", "Tower", "Shell"], n => Assert.InRange(counts[n], 200, 400));
        Assert.Equal(16 * 16 * 16, counts["LargeCube"]);
    }

    /// <summary>
    /// A null text writes no file at all. RENAMED is a marker, since an attribute can hold only
    /// constants and the real text has to be built at run time.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"name\": \"Tower\",", "not valid JSON")]
    [InlineData(null, "was not found")]
    [InlineData("RENAMED", "names itself \"Spire\"")]
    public void AModelThatCannotBeUsed_IsLeftOut_SayingWhy(string? text, string reason)
    {
        using var folder = new TempFolder();
        // The file stays Tower.json and its content is sound; only the name inside differs, so the
        // mismatch alone must be enough to refuse it.
        if (text == "RENAMED")
            text = VoxelModelFile.Write(Model("Tower") with { Name = "Spire" });
        if (text != null)
            folder.Write("Models/Tower.json", text);
        var resources = new TextResources([folder.Path]);

        Assert.False(VoxelObjectTemplates.TryLoad(resources, "Tower", out var template, out var error));
        Assert.Null(template);
        Assert.StartsWith("Voxel model \"Tower\" is left out: ", error);
        Assert.Contains(reason, error);
    }
}
