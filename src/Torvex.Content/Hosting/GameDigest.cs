using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The state of a game run in one number: the frame and game time, every simulated body's pose, the pieces left
/// standing, the game state, the level and the balls left. Two runs of the same level, seed and input agree on it
/// frame for frame; a <see cref="DigestTrail"/> of each names the first frame where they part.
/// </summary>
public static class GameDigest
{
    public static ulong Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var digest = new FrameDigest();
        digest.Add(scene.Clock.FrameCount);
        digest.Add(scene.Clock.Time);
        scene.PhysicsWorld?.AddPosesTo(ref digest);
        int standing = 0;
        foreach (var product in scene.FindObjectsOfType<VoxelProduct>())
            foreach (var piece in product.pieces)
                if (Component.Exists(piece) && !piece.hasFallen)
                    standing++;
        digest.Add(standing);
        if (GameManager.Instance is { } manager)
        {
            digest.Add((int)manager.GameState);
            digest.Add(manager.CurrentLevel);
            digest.Add(manager.playerController?.NumberOfBullet ?? -1);
        }
        return digest.Value;
    }

    /// <summary>Adds the scene's digest as it stands now to the trail.</summary>
    public static void Record(this DigestTrail trail, Scene scene) => trail.Add(Of(scene));
}
