/*
 * Checks the built game scene against the play area: where each shipped level's target and player
 * stand, what is drawn at ground height, which layers collide, how a broken model file is refused,
 * and how a strike brings a structure down. Most tests bring a GameSession to its start screen and
 * inspect the live objects. The broken-model test instead feeds a session an altered copy of the
 * shipped content, and the strike test goes on to step the physics. Sessions own their scene, so
 * each test disposes its own.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Game.Voxel;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

[Collection(SceneCollection.Name)]
public sealed class GameScenePlayAreaTests
{
    /// <summary>
    /// Returns a session already stepped to the start screen, where the target and player exist but
    /// play has not begun. The caller must dispose it.
    /// </summary>
    private static GameSession BuildLevel(int level) => new GameSession(level: level).ReachStartScreen();

    [Theory]
    [MemberData(nameof(ShippedLevelNumbers.All), MemberType = typeof(ShippedLevelNumbers))]
    public void EveryShippedLevel_StandsOnTheGround_InsideThePlayArea(int level)
    {
        // The level file is read separately from the session, to learn which model the level
        // names; that decides below whether the object must touch the ground.
        Assert.True(ContentResources.Create().TryLoad(GameManager.levelJsonPath, out var text, out var error), error);
        Assert.True(LevelFile.TryRead(text, GameManager.levelJsonPath, out var levels, out error), error);
        // Level numbers start at 1 and the list at 0, so level 1 is entry 0.
        int i = level - 1;

        using (var session = BuildLevel(level))
        {
            var manager = session.Manager;
            var product = manager.target!.GameObject.GetComponent<VoxelProduct>();
            Assert.NotNull(product); // the player aims at the copy's voxel object node
            var bounds = product.Bounds;
            // Both are boxes given by a Min and a Max corner, so holding the two corners means
            // holding the whole object.
            Assert.True(PlayArea.Bounds.Contains(bounds.Min) && PlayArea.Bounds.Contains(bounds.Max), $"level {level}: {bounds}");
            // A still object stands on the ground, not in it, not above it; hanging and moving ones are off it.
            if (VoxelObjectTemplates.ModelNames.Contains(levels[i].voxelProductData.name))
                Assert.InRange(bounds.Min.Y, -1e-3f, 1e-3f);
            // The height is set to 0 so that a hanging object is judged only by where it is over
            // the ground.
            Assert.True(PlayArea.Ground.Contains(new Vec3(bounds.Center.X, 0f, bounds.Center.Z)));

            var player = manager.playerController!;
            Assert.True(PlayArea.Bounds.Contains(player.Transform.Position), $"level {level}: player");
            // The waiting ball sits at an offset from the player, so it could be outside even when
            // the player is inside.
            Assert.True(PlayArea.Bounds.Contains(player.Transform.Position + player.spawnOffset), $"level {level}: waiting ball");
        }
    }

    // The window draws one endless ground at the slab's top; any drawn face lying in that plane flickers against it.
    [Theory]
    [MemberData(nameof(ShippedLevelNumbers.All), MemberType = typeof(ShippedLevelNumbers))]
    public void EveryShippedLevel_DrawsNothingFlatOnTheGroundPlane(int level)
    {
        float ground = PlayArea.Ground.Max.Y;
        var renderers = new List<MeshRenderer>();

        using (var session = BuildLevel(level))
        {
            foreach (var root in session.Scene.Roots)
                root.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                // A disabled renderer draws nothing, and a sphere can only touch the plane at a
                // point, so neither can flicker against it.
                if (!r.Enabled || r.Kind == MeshKind.Sphere)
                    continue;
                var b = r.WorldBounds;
                // The box's top must lie within 0.001 of the ground and have some extent in both X
                // and Z. A top 0.0005 above the ground fails the level and one 0.002 above passes;
                // a sheet standing on edge has no top face to speak of.
                Assert.False(MathF.Abs(b.Max.Y - ground) < 1e-3f && b.Size.X > 1e-3f && b.Size.Z > 1e-3f,
                    $"level {level}: {r.GameObject.Name} has its top face in the ground plane ({b})");
            }
        }
    }

    [Fact]
    public void TheGameScene_HasTheGroundAndTheBoundary_AndItsCollisionMatrix()
    {
        // No level number is given and the start screen is not awaited, since the ground, boundary
        // and layers belong to the scene and not to a level.
        using var session = new GameSession();
        var host = session.Host;
        var world = host.Scene.PhysicsWorld!;

        var boundary = host.Scene.Find("PlayArea")!;
        Assert.NotNull(boundary.GetComponent<OutsideDetector>());
        Assert.True(boundary.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(PlayArea.Bounds, boundary.GetComponent<BoxCollider>()!.Bounds);
        Assert.Equal(PlayArea.Ground, host.Scene.Find("Ground")!.GetComponent<BoxCollider>()!.Bounds);

        // Code uses the layer constants while the scene can look layers up by name; if the two
        // disagreed, the collision matrix would be set for the wrong layers.
        Assert.Equal(GameLayers.Obs1, Layers.NameToLayer("Obs1"));
        Assert.Equal(GameLayers.Obs2, Layers.NameToLayer("Obs2"));
        Assert.True(world.GetLayerCollision(GameLayers.Obs2, GameLayers.Obs2));
        Assert.True(world.GetLayerCollision(GameLayers.Obs2, GameLayers.Obs1));
        Assert.True(world.GetLayerCollision(GameLayers.Obs2, Layers.Default));
        Assert.True(world.GetLayerCollision(GameLayers.Ball, GameLayers.Obs1));
        // The one pair here that must be off: a ball passes through Obs2 but is stopped by Obs1.
        // The two Boundary pairs below must stay on, or the boundary would not notice balls and
        // Obs2 objects crossing it.
        Assert.False(world.GetLayerCollision(GameLayers.Ball, GameLayers.Obs2));
        Assert.True(world.GetLayerCollision(GameLayers.Boundary, GameLayers.Ball));
        Assert.True(world.GetLayerCollision(GameLayers.Boundary, GameLayers.Obs2));
        // The matrix only helps if built balls really carry the Ball layer, so each template is
        // built and looked at.
        Assert.All(BallTemplates.All, b => Assert.Equal(GameLayers.Ball, b.Build().Layer));
    }

    /// <summary>
    /// Columns: the model, the text to find in its file, what replaces it, and the start of the
    /// expected problem. {dir} stands for the temporary folder, whose path is known only once the
    /// test runs.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenModels => new()
    {
        // Level 1 names the House; an absurd cell size would have reached the physics and thrown mid-game.
        { "House", "\"cellSize\": 0.25", "\"cellSize\": 1e30", "level 1, line 1, member 'voxelProductData.name': voxel object \"House\" could not be made: {dir}/Models/House.json: cellSize: 1E+30 is not a cell size" },
        // Level 2 names the Block; the HangingBlock of later levels is made from it too.
        { "Block", "\"palette\"", "\"colours\"", "level 2, line 9, member 'voxelProductData.name': voxel object \"Block\" could not be made: {dir}/Models/Block.json: unknown member \"colours\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void ABrokenModelFile_RefusesTheLevelsThatNameIt_NamingTheModelFileAndMember(string model, string from, string to, string expected)
    {
        var resources = ContentResources.Create();
        Assert.True(resources.TryLoad(GameManager.levelJsonPath, out var levels, out var error), error);
        Assert.True(resources.TryLoad("Models/" + model, out var text, out error), error);
        // Replace does nothing when the text is absent, so without this a reformatted model file
        // would go in unbroken and the test would fail for a misleading reason.
        Assert.Contains(from, text);
        using var folder = new TempFolder();
        // The folder holds just the level file and the one altered model; the assembly listed
        // after it supplies the other resources. The level file is copied so that the problem
        // names a path in this folder.
        folder.Write("Json/LevelsData", levels);
        folder.Write($"Models/{model}.json", text.Replace(from, to));
        // Capture starts before the session is built, so an error logged during loading is not
        // missed.
        using var log = new LogCapture($"Models/{model}.json");

        using var session = new GameSession(resources: new TextResources([folder.Path], [typeof(ContentResources).Assembly]));
        var host = session.Host;
        var manager = session.Manager;
        // After the refusal the game gets 60 more steps, to show that it stays refused and does
        // not start a level late.
        host.RunUntil(() => manager.LevelFileProblem != null, 600, "the refusal");
        host.Step(60);

        // Only the start is compared, because a count of further problems may follow.
        Assert.StartsWith($"Level file \"{folder.Path}/Json/LevelsData\": " + expected.Replace("{dir}", folder.Path), manager.LevelFileProblem);
        // Every level naming the model is refused; the first is told, the others counted.
        int naming = System.Text.RegularExpressions.Regex.Matches(levels, $"\"name\": \"{model}\"").Count;
        if (naming > 1)
            Assert.Matches(@"\(\d+ more problems in the file\.\)$", manager.LevelFileProblem);
        // The refusal comes before anything is built: the state has not moved on and no level root
        // is in the scene.
        Assert.Equal(GameState.Initialize, manager.GameState);
        Assert.DoesNotContain(host.Scene.Roots, r => r.Name.StartsWith("Level", StringComparison.Ordinal));
        // A single line is expected however many levels name the model.
        var line = Assert.Single(log.Lines, l => l.Text.Contains($"Voxel model \"{model}\" is left out", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
    }

    [Fact]
    public void TheBallsStrike_PushesEveryPieceItReaches_AndTheirLossCollapsesWhatTheyHeld()
    {
        using (var session = BuildLevel(1))
        {
            var (host, manager) = (session.Host, session.Manager);
            var product = manager.target!.GameObject.GetComponent<VoxelProduct>()!;
            var front = product.Bounds.Min.Z;
            // A ball meeting the base's front face in the middle, low down, then a second one deeper in.
            var contact = new Vec3(product.Bounds.Center.X, 0.4f, front);
            var skin = BallTemplates.Skins[BallTemplates.White];

            // The strike is applied directly at the contact point, with no ball in flight, so the
            // result does not hang on aiming.
            int broken = Strikes.At(host.Scene, contact, skin.CheckRadius, skin.ExplosionForce,
                skin.ExplosionRadius, GameLayers.StrikeMask);

            // The list is taken before any step, so it holds what the strike itself broke and
            // nothing that collapsed afterwards.
            var struck = product.pieces.Where(p => p.hasFallen).ToList();
            Assert.Equal(broken, struck.Count);
            Assert.InRange(broken, 30, 160);
            // Each flies off at a visible speed: none lies beyond the explosion's reach.
            Assert.All(struck, p => Assert.InRange(p.Body!.Velocity.Length(), 3f, 20f));

            // A second is time enough for a wrong collapse to show: pieceLeft would then be below
            // total - broken.
            host.StepSeconds(1f);
            int left = product.pieceLeft;
            Assert.Equal(product.total - broken, left); // the base's back half still holds the shaft
            // The front is the smallest Z, so adding 1.5 to Z moves the strike deeper into the
            // base.
            Strikes.At(host.Scene, contact + new Vec3(0f, 0f, 1.5f), skin.CheckRadius, skin.ExplosionForce,
                skin.ExplosionRadius, GameLayers.StrikeMask);
            // The strike only breaks pieces; the fall of what they held is worked out when the
            // scene steps.
            host.Step();
            // The shaft stood on the base's back half; without it the shaft comes down at 50 pieces a frame.
            Assert.True(product.isFallingMatrix);
            // Whole-number division: with 203 left before the strike, at most 49 may still stand.
            Assert.True(product.pieceLeft < left / 4, $"{product.pieceLeft} of {left} still standing");
        }
    }
}
