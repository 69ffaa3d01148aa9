using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Bench;

/// <summary>
/// A voxel object in a game-like scene (the game's layers, ground and boundary) with every root piece struck in one
/// frame, as the white ball strikes: the next check finds nothing held and the whole object comes down.
/// </summary>
public sealed class CollapseScene : IDisposable
{
    public CollapseScene(Template template, PhysicsSettings physics, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed);
        var scene = Host.Scene;
        scene.AttachPhysics(new PhysicsWorld(physics));
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(scene.PhysicsWorld!);
        scene.Add(PlayArea.CreateGround());
        scene.Add(PlayArea.CreateBoundary());
        var level = scene.CreateObject("Level1");
        Product = scene.Instantiate(template, new Vec3(0f, 0f, 12f), Quaternion.Identity, level.Transform).GetComponent<VoxelProduct>()!;
        Host.Step(2);

        var skin = BallTemplates.Skins[BallTemplates.White];
        foreach (var cell in Product.root)
        {
            var piece = Product.matrix![cell.x][cell.y][cell.z]!.piece;
            piece.ShotByPlayer(skin.ExplosionForce, piece.Transform.Position + new Vec3(0f, 0f, -1f),
                skin.ExplosionRadius, 1, ForceMode.Impulse);
        }
    }

    public HeadlessHost Host { get; }

    public VoxelProduct Product { get; }

    public PhysicsWorld World => Host.Scene.PhysicsWorld!;

    /// <summary>The collapse scan is done: every cut-off piece has been dropped.</summary>
    public bool Dropped => !Product.checkingConnected && !Product.isFallingMatrix && !Product.waitingForFallMatrix;

    /// <summary>Fails the run when the collapse left anything standing.</summary>
    public void CheckAllFell()
    {
        if (Product.pieces.Any(p => !p.hasFallen))
            throw new InvalidOperationException("The collapse left pieces standing.");
    }

    public void Dispose() => Host.Dispose();
}
