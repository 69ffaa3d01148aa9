using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Plays the game as a person would, through injected touches only: when a ball waits it picks the standing piece
/// nearest the roots (what holds the most up), draws a path to just in front of it and lets go.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Frames the bot waits once a turn opens, as a person looks before drawing.</summary>
    public const int FramesBeforeShot = 10;

    private readonly ShotDriver driver;
    private int waited;

    public AutoplayBot(ManualTouchSource touch) => driver = new ShotDriver(touch);

    /// <summary>Shots the bot has released.</summary>
    public int Shots { get; private set; }

    /// <summary>Why the last turn could not be played, if it could not.</summary>
    public string? Problem { get; private set; }

    /// <summary>Call once before each frame is stepped.</summary>
    public void Tick(Scene scene)
    {
        if (driver.IsBusy)
        {
            driver.Tick();
            if (!driver.IsBusy)
                Shots++;
            return;
        }
        var manager = GameManager.Instance;
        var player = manager?.playerController ?? scene.FindObjectOfType<PlayerController>();
        if (manager == null || player == null || manager.GameState != GameState.Playing || !player.isTurn
            || player.NumberOfBullet < 1 || player.cam == null || player.currentTarget == null)
        {
            waited = 0;
            return;
        }
        if (++waited < FramesBeforeShot)
            return;
        waited = 0;
        var product = player.currentTarget.GameObject.GetComponent<VoxelProduct>();
        if (product == null || !TryAim(product, player.cam, out var path))
            return;
        driver.Queue(path);
        driver.Tick();
    }

    /// <summary>The point worth hitting: in front of the middle one of the standing pieces nearest a root.</summary>
    public static bool TryPickTarget(VoxelProduct product, out Vec3 point)
    {
        point = default;
        var standing = product.pieces.Where(p => Component.Exists(p) && !p.hasFallen).ToList();
        if (standing.Count == 0)
            return false;
        var roots = product.root;
        int Distance(VoxelPiece p) => roots.Count == 0 ? 0 : roots.Min(r =>
            Math.Abs(r.x - p.internalPosition.x) + Math.Abs(r.y - p.internalPosition.y) + Math.Abs(r.z - p.internalPosition.z));
        var distances = standing.Select(Distance).ToList();
        int nearest = distances.Min();
        // Of the pieces nearest a root, the middle one across: shot by shot the foot is cut from the middle out.
        var candidates = standing.Where((p, i) => distances[i] == nearest)
            .OrderBy(p => p.Transform.Position.X).ThenBy(p => p.internalPosition.y).ThenBy(p => p.internalPosition.z).ToList();
        var pick = candidates[candidates.Count / 2].Transform.Position;
        // Just in front of that piece: whatever still stands before it is struck on the way.
        point = new Vec3(pick.X, MathF.Max(pick.Y, 0.3f), pick.Z - 0.3f);
        return true;
    }

    private bool TryAim(VoxelProduct product, Camera camera, out List<Vector2> path)
    {
        path = [];
        if (!TryPickTarget(product, out var point))
        {
            Problem = "nothing of the voxel object is left standing to aim at.";
            return false;
        }
        // A point too low on the screen for a drag up is raised until a drag reaches it.
        for (int i = 0; i < 8; i++)
        {
            if (ShotDriver.TryPathTo(camera, point + new Vec3(0f, 0.2f * i, 0f), out path, out var problem))
            {
                Problem = null;
                return true;
            }
            Problem = problem;
        }
        return false;
    }
}
