using System.Numerics;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Plays drags for tests and bots through the same touch source a player's finger uses: a press on the path's first
/// pixel, a move through each of the others, a release on the last. It never touches a ball; what a drag does is
/// up to the game, exactly as for a player.
/// </summary>
public sealed class ShotDriver
{
    private readonly ManualTouchSource touch;
    private readonly Queue<Vector2> moves = new();
    private List<Vector2>? pending;
    private int framesPerPoint = 1;
    private int wait;
    private bool releaseDue;

    public ShotDriver(ManualTouchSource touch) => this.touch = touch ?? throw new ArgumentNullException(nameof(touch));

    /// <summary>A drag is queued or under way.</summary>
    public bool IsBusy => pending != null || moves.Count > 0 || releaseDue;

    /// <summary>
    /// Queues a drag along <paramref name="path"/> (screen pixels, origin bottom-left), holding each point for
    /// <paramref name="framesPerPoint"/> frames. It starts at the next <see cref="Tick"/>.
    /// </summary>
    public void Queue(IReadOnlyList<Vector2> path, int framesPerPoint = 1)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0)
            throw new ArgumentException("A drag needs at least one point.", nameof(path));
        if (framesPerPoint < 1)
            throw new ArgumentOutOfRangeException(nameof(framesPerPoint), framesPerPoint, "Each point is held for at least one frame.");
        foreach (var p in path)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"Every point of a drag must be finite; {p} is not.", nameof(path));
        }
        if (IsBusy)
            throw new InvalidOperationException("A drag is still under way; queue the next one when it has been released.");
        pending = [.. path];
        this.framesPerPoint = framesPerPoint;
    }

    /// <summary>Feeds the touch source for the coming frame; call it once before each frame is stepped.</summary>
    public void Tick()
    {
        if (wait > 0)
        {
            wait--;
            return;
        }
        if (pending != null)
        {
            touch.Press(pending[0]);
            for (int i = 1; i < pending.Count; i++)
                moves.Enqueue(pending[i]);
            pending = null;
            releaseDue = true;
            wait = framesPerPoint - 1;
            return;
        }
        if (moves.Count > 0)
        {
            touch.MoveTo(moves.Dequeue());
            wait = framesPerPoint - 1;
            return;
        }
        if (releaseDue)
        {
            // Released where the last move left the finger, so that last point is recorded as a move first.
            touch.Release();
            releaseDue = false;
        }
    }

    /// <summary>Plays a whole drag on a headless host: ticks and steps until the release has been seen.</summary>
    public static void Play(HeadlessHost host, IReadOnlyList<Vector2> path, int framesPerPoint = 1)
    {
        var driver = new ShotDriver(host.Touch);
        driver.Queue(path, framesPerPoint);
        while (driver.IsBusy)
        {
            driver.Tick();
            host.Step();
        }
        host.Step();
    }

    /// <summary>
    /// A screen path that sends the ball to <paramref name="worldPoint"/>: from the bottom centre of the screen up
    /// to the point's pixel as the camera sees it, bowed sideways by <paramref name="bend"/> of its length (0 draws
    /// a straight line). False, with the reason, when the point is behind the camera or below the start.
    /// </summary>
    public static bool TryPathTo(Camera camera, Vec3 worldPoint, out List<Vector2> path, out string problem,
        float bend = 0.05f, int points = 24)
    {
        path = new List<Vector2>();
        ArgumentNullException.ThrowIfNull(camera);
        if (points < 3)
            throw new ArgumentOutOfRangeException(nameof(points), points, "A drag the aim line can clean has at least 3 points.");
        var screen = camera.Scene.Screen;
        var end3 = camera.WorldToScreenPoint(worldPoint);
        if (!(end3.Z > camera.NearClip) || !float.IsFinite(end3.X) || !float.IsFinite(end3.Y))
        {
            problem = $"The point {worldPoint} lies behind the camera; no drag on the screen can reach it.";
            return false;
        }
        var start = new Vector2(screen.Width * 0.5f, screen.Height * 0.08f);
        var end = new Vector2(end3.X, end3.Y);
        if (!(end.Y > start.Y + 1f))
        {
            problem = $"The point {worldPoint} shows at pixel {end}, not above the drag's start {start}: a drag there goes down the screen and fires nothing.";
            return false;
        }
        var along = end - start;
        var side = Vector2.Normalize(new Vector2(along.Y, -along.X));
        for (int i = 0; i < points; i++)
        {
            float t = i / (points - 1f);
            // A sine bow: zero at both ends, widest in the middle.
            path.Add(start + along * t + side * (MathF.Sin(MathF.PI * t) * bend * along.Length()));
        }
        problem = "";
        return true;
    }

    /// <summary>A straight drag up the middle of the screen, from near the bottom to <paramref name="topFraction"/> of its height.</summary>
    public static List<Vector2> UpTheMiddle(Screen screen, float topFraction = 0.5f, int points = 24)
    {
        var path = new List<Vector2>(points);
        for (int i = 0; i < points; i++)
        {
            float t = i / (points - 1f);
            path.Add(new Vector2(screen.Width * 0.5f, screen.Height * (0.08f + (topFraction - 0.08f) * t)));
        }
        return path;
    }
}
