/*
 * Loads the level editing scene headless with a model chosen by name through the scene catalog,
 * and checks that it is ready to play, that a driven shot breaks the model, and that an unknown
 * name is refused. Each test builds its own host, and loading must come before any lookup of scene
 * objects.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content;

/// <summary>The level editing scene: the named model ahead, the game in play at once, the player serving itself.</summary>
[Collection(SceneCollection.Name)]
public sealed class LevelEditorSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own settings and Dispose
    /// ends them.
    /// </summary>
    private readonly FreshSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Theory]
    [InlineData("House")]
    [InlineData(" Rocket ")]
    [InlineData("HangingShell")]
    public void NamedModel_StandsAhead_GameIsPlaying_AndThePlayerAimsAtItWithABallWaiting(string model)
    {
        using var host = new HeadlessHost(Scenes.CreateCatalog(model));
        host.Load(Scenes.LevelEditor);
        host.Step(5);

        var products = host.Scene.FindObjectsOfType<VoxelProduct>();
        var product = Assert.Single(products);
        // " Rocket " must yield an object named "Rocket": the spaces round a name are dropped.
        Assert.Equal(model.Trim(), product.GameObject.Name);
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        var player = host.Scene.FindObjectOfType<PlayerController>()!;
        Assert.Same(product.Transform, player.currentTarget);
        Assert.True(player.isTurn);
        Assert.NotNull(player.View.Ball);
    }

    [Fact]
    public void AShotAtTheModelsFoot_BreaksPieces()
    {
        using var host = new HeadlessHost(Scenes.CreateCatalog("Pyramid"));
        host.Load(Scenes.LevelEditor);
        host.Step(5);
        var player = host.Scene.FindObjectOfType<PlayerController>()!;
        var product = host.Scene.FindObjectOfType<VoxelProduct>()!;

        // Aims half a unit up and two units short of the model's position along Z, towards its
        // foot.
        Assert.True(ShotDriver.TryPathTo(player.cam!, LevelEditorScene.ModelPosition + new Vec3(0f, 0.5f, -2f), out var path, out var problem), problem);
        ShotDriver.Play(host, path);
        host.Step(240);

        Assert.Contains(product.pieces, p => p.hasFallen);
        Assert.Equal(2, player.NumberOfBullet);
    }

    [Fact]
    public void UnknownModel_FailsNamingTheModelsThereAre()
    {
        using var host = new HeadlessHost(Scenes.CreateCatalog("Dragon"));

        // The exact exception type is left open, and ToString also covers the messages of inner
        // exceptions if it was wrapped.
        var ex = Assert.ThrowsAny<Exception>(() => host.Load(Scenes.LevelEditor));

        Assert.Contains("Dragon", ex.ToString());
        Assert.Contains("Lighthouse", ex.ToString());
    }
}
