using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel;

/// <summary>
/// A scene for voxel tests: the game's layers and collision matrix, a level container for the objects, optionally
/// the ground and a game manager that is playing. Disposing tears it down and leaves the statics as they were.
/// </summary>
internal sealed class VoxelWorld : IDisposable
{
    private readonly FreshSettings settings = new();

    public VoxelWorld(bool ground = false, bool manager = false, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed);
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(Scene.PhysicsWorld!);
        if (ground)
            Scene.Add(PlayArea.CreateGround());
        if (manager)
        {
            var obj = new GameObject("GameManager");
            Manager = obj.AddComponent(new GameManager { isDebug = true });
            Scene.Add(obj);
            GameManager.GameStateChanged += OnState;
        }
        Level = Scene.CreateObject("Level1");
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public GameObject Level { get; }
    public GameManager? Manager { get; }

    /// <summary>How often the level was decided: the game manager's moves into PreFinish.</summary>
    public int Finishes { get; private set; }

    /// <summary>Brings a voxel object to life under the level container.</summary>
    public VoxelProduct Add(GameObject voxelObject, Vec3 position = default)
    {
        voxelObject.Transform.LocalPosition = position;
        Scene.Add(voxelObject, Level.Transform);
        return voxelObject.GetComponent<VoxelProduct>()!;
    }

    /// <summary>Adds the object and steps until its matrix exists (and the manager is playing).</summary>
    public VoxelProduct AddReady(GameObject voxelObject, Vec3 position = default)
    {
        var product = Add(voxelObject, position);
        Step();
        Assert.NotNull(product.matrix);
        if (Manager != null)
            Assert.Equal(GameState.Playing, Manager.GameState);
        return product;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A ball's strike without the ball: what its contact does at <paramref name="contact"/>.</summary>
    public int Strike(Vec3 contact, float checkRadius, float force, float radius) =>
        Strikes.At(Scene, contact, checkRadius, force, radius, GameLayers.StrikeMask);

    public void Dispose()
    {
        GameManager.GameStateChanged -= OnState;
        Host.Dispose();
        GameStatics.Reset();
        settings.Dispose();
    }

    private void OnState(GameState now, GameState old)
    {
        if (now == GameState.PreFinish)
            Finishes++;
    }
}
