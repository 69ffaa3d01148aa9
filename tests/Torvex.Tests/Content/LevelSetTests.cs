using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Game.Voxel;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// The shipped level set as a whole: whole chapters of ten numbered in order, every shipped model and every level
/// element used somewhere, every object's roots within what three strikes can cut, and static obstacles as big as
/// they were authored once a level has set their scale.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LevelSetTests
{
    private static List<LevelData> ShippedLevels()
    {
        Assert.True(ContentResources.Create().TryLoad(GameManager.levelJsonPath, out var text, out var error), error);
        Assert.True(LevelFile.TryRead(text, GameManager.levelJsonPath, out var levels, out var problem), problem);
        return levels;
    }

    [Fact]
    public void TheLevels_AreWholeChaptersOfTen_NumberedInOrder()
    {
        var levels = ShippedLevels();

        Assert.True(levels.Count >= 60 && levels.Count % 10 == 0, $"{levels.Count} levels: at least six chapters, each of ten");
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.levelNumber));
        Assert.Equal(Enumerable.Range(0, levels.Count).Select(i => (i / 10 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), levels.Select(l => l.chapter));
    }

    [Fact]
    public void EveryShippedModelAndLevelElement_IsUsedByALevel()
    {
        var levels = ShippedLevels();
        var voxels = levels.Select(l => l.voxelProductData.name).ToHashSet();
        var obstacles = levels.SelectMany(l => l.obstacles).Select(o => o.id).ToHashSet();
        var adjustments = levels.Select(l => l.adjustmentData.name).ToHashSet();
        var movingVoxels = new[]
        {
            MovingVoxelTemplates.HangingBlock, MovingVoxelTemplates.HangingShell, MovingVoxelTemplates.SpinningShell,
            MovingVoxelTemplates.TurntableTower, MovingVoxelTemplates.PingPongBlock,
        };
        var elements = ObstacleTemplates.All.Concat(MovingObstacleTemplates.All).Concat(GalleryTemplates.All).Concat(CoinTemplates.All);

        var unused = VoxelObjectTemplates.ModelNames.Where(n => n != VoxelObjectTemplates.StressModel).Concat(movingVoxels).Concat(elements.Select(t => t.Name))
            .Where(n => !voxels.Contains(n) && !obstacles.Contains(n)).ToList();
        Assert.True(unused.Count == 0, "no level uses " + string.Join(", ", unused));
        Assert.DoesNotContain(VoxelObjectTemplates.StressModel, voxels);
        Assert.Contains(AdjustmentTemplates.Anchor.Name, adjustments);
        Assert.Contains(adjustments, a => RopeTemplates.All.Any(r => r.Name == a));
    }

    [Theory]
    [MemberData(nameof(ShippedLevelNumbers.All), MemberType = typeof(ShippedLevelNumbers))]
    public void EveryLevelsObject_StandsOnRootsThatThreeStrikesCanCut(int levelNumber)
    {
        // The smallest reach of any ball skin: a foot wider than three strikes of it is a level no one can win.
        float reach = BallTemplates.Skins.Values.Min(s => s.CheckRadius);
        using var world = new VoxelWorld();
        var problems = new List<string>();
        var templates = VoxelObjectTemplates.Load(ContentResources.Shipped, problems).Concat(MovingVoxelTemplates.Load(ContentResources.Shipped, problems))
            .ToDictionary(t => t.Name);
        Assert.Empty(problems);

        var level = ShippedLevels().Single(l => l.levelNumber == levelNumber);
        var data = level.voxelProductData;
        var product = world.AddReady(templates[data.name].Build(), Vec3.Zero);
        var roots = product.root.ToHashSet();
        var feet = product.pieces.Where(p => roots.Contains(p.internalPosition)).Select(p => p.Transform.LocalPosition).ToList();
        int strikes = DiscsToCover(feet, reach);
        // The level's scale shrinks or grows the foot; the strike's reach stays.
        float scale = MathF.Max(data.scale.X, data.scale.Z);
        int scaled = scale == 1f ? strikes : DiscsToCover(ScaledFeet(world, templates[data.name], scale), reach);
        Assert.True(scaled <= 3, $"level {level.levelNumber} ({data.name}): its roots take {scaled} strikes of reach {reach}");
    }

    private static List<Vec3> ScaledFeet(VoxelWorld world, Template template, float scale)
    {
        var product = world.AddReady(template.Build(), new Vec3(-40f, 0f, 0f));
        var roots = product.root.ToHashSet();
        return product.pieces.Where(p => roots.Contains(p.internalPosition)).Select(p => p.Transform.LocalPosition * scale).ToList();
    }

    // Greedy cover of the roots, seen from above, by discs of the strike's reach centred anywhere on a fine grid.
    private static int DiscsToCover(List<Vec3> feet, float reach)
    {
        var left = feet.Select(f => new System.Numerics.Vector2(f.X, f.Z)).ToList();
        var min = new System.Numerics.Vector2(left.Min(c => c.X), left.Min(c => c.Y));
        var max = new System.Numerics.Vector2(left.Max(c => c.X), left.Max(c => c.Y));
        var centres = new List<System.Numerics.Vector2>();
        for (float x = min.X; x <= max.X + 1e-3f; x += 0.125f)
            for (float z = min.Y; z <= max.Y + 1e-3f; z += 0.125f)
                centres.Add(new(x, z));
        int discs = 0;
        while (left.Count > 0)
        {
            var best = centres.MaxBy(c => left.Count(o => System.Numerics.Vector2.Distance(c, o) <= reach));
            left.RemoveAll(o => System.Numerics.Vector2.Distance(best, o) <= reach);
            discs++;
        }
        return discs;
    }

    [Theory]
    [InlineData("Pillar", 1f, 1f)]
    [InlineData("Pillar", 1f, 2f)]
    [InlineData("Slab", 1.5f, 1f)]
    public void AStaticObstacle_BuiltInALevel_HasItsAuthoredSizeTimesTheLevelsScale(string id, float scaleX, float scaleY)
    {
        using var folder = new TempFolder();
        var obstacle = $"{{\"id\": \"{id}\", \"position\": {{\"x\": 1, \"y\": 0, \"z\": 8}}, \"rotation\": {{\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}}, \"scale\": {{\"x\": {scaleX}, \"y\": {scaleY}, \"z\": 1}}}}";
        folder.Write("Json/LevelsData", Torvex.Tests.Game.LevelText.Level(1, obstacles: $"[{obstacle}]"));
        using var session = new GameSession(resources: new TextResources([folder.Path], [typeof(ContentResources).Assembly]));
        var host = session.ReachStartScreen().Host;
        // The obstacles come a frame after the rest, and their shapes take the level's scale at the next physics step.
        host.Step(3);

        var built = host.Scene.Roots.Single(r => r.Name == "Level1").Transform.Find(id)!;
        var box = Assert.Single(built.GameObject.GetComponentsInChildren<Collider>()).Bounds;

        var authored = id == "Pillar" ? ObstacleTemplates.PillarSize : ObstacleTemplates.SlabSize;
        MathAssert.Near(authored * new Vec3(scaleX, scaleY, 1f), box.Size, 1e-3f);
        Assert.Equal(GameDefines.LEVEL_OBJECT_TAG, built.GameObject.GetComponentInChildren<Collider>()!.Tag);
        // A pillar stands on its placement point; a slab is centred on it.
        Assert.Equal(id == "Pillar" ? 0f : -authored.Y * scaleY / 2f, box.Min.Y, 3);
    }
}
