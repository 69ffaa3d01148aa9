using System.Numerics;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// The game scene at a shipped level, in play, shot at through the shot driver as a player would. Each shot is
/// watched from the release to the next turn (or the level's end): its outcomes, the pieces it broke, the slowest
/// time scale, the camera's modes and how far the ball strayed on the screen from the drawn line.
/// </summary>
internal sealed class ShootingGame : IDisposable
{
    private readonly GameSession session;

    public ShootingGame(int level)
    {
        GameManager.e_GameFinished += OnFinished;
        session = new GameSession(level: level).ReachStartScreen();
        Host = session.Host;
        Manager = session.Manager;
        GameManager.PlayGame();
        Host.Step(20);
        Product = Manager.target!.GameObject.GetComponent<VoxelProduct>()!;
    }

    public HeadlessHost Host { get; }
    public GameManager Manager { get; }
    public PlayerController Player => Manager.playerController!;
    public VoxelProduct Product { get; }
    public bool? Won { get; private set; }

    public int Fallen => Product.pieces.Count(p => p.hasFallen);

    public Camera Camera => Player.cam!;

    /// <summary>The camera's resting position, for checking it comes back.</summary>
    public Vec3 RestPosition => Player.Transform.Position + PlayerTemplate.CameraOffset;

    /// <summary>A drag to the screen pixel of <paramref name="worldPoint"/>.</summary>
    public List<Vector2> PathTo(Vec3 worldPoint, float bend = 0.05f)
    {
        Assert.True(ShotDriver.TryPathTo(Camera, worldPoint, out var path, out var problem, bend), problem);
        return path;
    }

    /// <summary>Plays the drag, then watches the ball until the next turn opens or the level is decided.</summary>
    public Shot Shoot(List<Vector2> path)
    {
        Assert.True(Player.isTurn, "a turn is open");
        var ball = Player.View.Ball!;
        int ballsBefore = Player.NumberOfBullet;
        ShotDriver.Play(Host, path);
        Assert.True(!Player.isTurn && Player.NumberOfBullet == ballsBefore - 1, "the drag fired the ball");

        var shot = new Shot { FallenBefore = Fallen };
        var hit = ball.cachedHitHandler;
        var miss = ball.cachedMissHandler;
        ball.cachedHitHandler = () => { shot.Hits++; shot.FallenAtHit = Fallen; hit?.Invoke(); };
        ball.cachedMissHandler = () => { shot.Misses++; miss?.Invoke(); };

        // Seen from where the camera stood at the release: it follows the ball from then on.
        var probe = Host.Scene.CreateObject("Probe");
        probe.Transform.SetPositionAndRotation(Camera.Transform.Position, Camera.Transform.Rotation);
        var eye = probe.AddComponent(new Camera { FieldOfView = Camera.FieldOfView });

        for (int frame = 0; frame < 900; frame++)
        {
            int fallenBefore = Fallen;
            Host.Step();
            shot.MostFallenInAFrameAfterTheHit = shot.FallenAtHit < 0 || Fallen == fallenBefore || fallenBefore < shot.FallenAtHit
                ? shot.MostFallenInAFrameAfterTheHit
                : Math.Max(shot.MostFallenInAFrameAfterTheHit, Fallen - fallenBefore);
            shot.SlowestTimeScale = MathF.Min(shot.SlowestTimeScale, Host.Scene.Clock.TimeScale);
            shot.CameraStates.Add(Player.camController!.state);
            if (!ball.FinishTurn)
                shot.WorstOffLinePixels = MathF.Max(shot.WorstOffLinePixels, OffLine(eye, ball.Transform.Position, path));
            if (Player.isTurn || Manager.GameState != GameState.Playing)
                break;
        }
        Host.Scene.DestroyImmediate(probe);
        shot.FallenAfter = Fallen;
        return shot;
    }

    /// <summary>Steps until the level is decided, or fails saying so.</summary>
    public void RunToTheEnd() => Host.RunUntil(() => Manager.GameState == GameState.Finish, 600, "the level's end");

    public void Dispose()
    {
        GameManager.e_GameFinished -= OnFinished;
        session.Dispose();
    }

    private void OnFinished(bool won) => Won = won;

    // Pixels from the ball's place on the screen to the drawn line, while the ball is still below the line's end.
    private static float OffLine(Camera eye, Vec3 ball, List<Vector2> path)
    {
        var s = eye.WorldToScreenPoint(ball);
        var q = new Vector2(s.X, s.Y);
        if (q.Y > path[^1].Y)
            return 0f;
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>What one shot did.</summary>
    internal sealed class Shot
    {
        public int Hits;
        public int Misses;
        public int FallenBefore;
        public int FallenAtHit = -1;
        public int FallenAfter;
        public int MostFallenInAFrameAfterTheHit;
        public float SlowestTimeScale = 1f;
        public float WorstOffLinePixels;
        public HashSet<CameraState> CameraStates { get; } = new();

        public int Broken => FallenAfter - FallenBefore;
    }
}
