using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Plays the game as a person would, through injected touches only. It watches the voxel object and the obstacles
/// while it waits, reads how they move, and when a ball waits it picks the strike that cuts the most support where
/// the object will be when the ball gets there, along a line no obstacle will cross, then draws a path to it.
/// With a <see cref="HumanHand"/> it plays as a person: the same choice, drawn a little off and a moment late.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Frames the bot waits once a turn opens, as a person looks before drawing; also long enough to read motion.</summary>
    public const int FramesBeforeShot = 10;

    /// <summary>Points of each drawn path; with one frame a point, the drag takes this many frames before the release.</summary>
    public const int PathPoints = 12;

    /// <summary>Seconds of flight foreseen: well past the deepest object, at 25 units a second.</summary>
    public const float FlightSeconds = 1.2f;

    /// <summary>How far off the aim, in units, a shot at a moving object must still meet it.</summary>
    public const float MovingSpread = 0.45f;

    /// <summary>How far off the aim a shot at a still object must still meet it.</summary>
    public const float StillSpread = 0.2f;

    /// <summary>
    /// Room kept from obstacles beyond the ball's radius: the ball climbs above the straight line early in its
    /// flight, and a moving obstacle's place is only a guess.
    /// </summary>
    public const float ObstacleMargin = 0.35f;

    /// <summary>Room kept from an obstacle that stands still or moves in a rhythm already seen: its place is known.</summary>
    public const float KnownObstacleMargin = 0.12f;

    /// <summary>Longest wait, in frames, for an obstacle to clear the way before shooting anyway.</summary>
    public const int MaxFramesWaitingForAGap = 200;

    /// <summary>Frames between two looks for a gap.</summary>
    public const int FramesBetweenLooks = 10;

    private readonly ShotDriver driver;
    private readonly Dictionary<Collider, MotionTracker> obstacles = new();
    private MotionTracker? target;
    private MotionTracker? view;
    private Transform? level;
    private readonly HumanHand? hand;
    private List<Vector2>? held;
    private int holdFor;
    private int waited;
    private int waitedForGap;

    /// <param name="hand">Plays each shot as a person's hand would, a little off and a moment late; null aims perfectly.</param>
    public AutoplayBot(ManualTouchSource touch, HumanHand? hand = null)
    {
        driver = new ShotDriver(touch);
        this.hand = hand;
    }

    /// <summary>The hand that draws the shots, when the bot plays as a person.</summary>
    public HumanHand? Hand => hand;

    /// <summary>Shots the bot has released.</summary>
    public int Shots { get; private set; }

    /// <summary>Why the last turn could not be played, if it could not.</summary>
    public string? Problem { get; private set; }

    /// <summary>The last shot planned would be bettered if an obstacle moved out of the way.</summary>
    public bool WorthWaiting { get; private set; }

    /// <summary>The last shot planned, for looking into a level the bot loses.</summary>
    public StrikePlanner.Plan? LastPlan { get; private set; }

    /// <summary>Call once before each frame is stepped.</summary>
    public void Tick(Scene scene)
    {
        var manager = GameManager.Instance;
        var player = (manager?.playerController ?? scene.FindObjectOfType<PlayerController>())?.View;
        Watch(scene, player);
        if (held != null)
        {
            // The shot chosen a reaction ago goes now, as it was chosen, wherever things have moved since.
            if (--holdFor > 0)
                return;
            driver.Queue(held);
            held = null;
        }
        if (driver.IsBusy)
        {
            driver.Tick();
            if (!driver.IsBusy)
                Shots++;
            return;
        }
        if (manager == null || player is not { } me || manager.GameState != GameState.Playing || !me.IsTurn
            || me.BallsLeft < 1 || me.Camera == null || me.Target == null || me.Ball == null)
        {
            waited = 0;
            waitedForGap = 0;
            return;
        }
        // A moving level is watched first, as a person does before the first shot: long enough to read its motion,
        // and for what sweeps or slides, to see it come round again. And the view must have come to rest: a drag
        // drawn while the camera still glides back lands somewhere else.
        if (++waited < FramesBeforeShot || target is not { IsSettled: true } || obstacles.Values.Any(o => !o.IsSettled || !o.KnowsItsRhythm)
            || view is not { IsSettled: true, IsStill: true })
            return;
        var product = me.Target.GameObject.GetComponent<VoxelProduct>();
        if (product == null || !TryAim(scene, product, me, out var path))
        {
            waited = 0;
            return;
        }
        // With the best line crossed by an obstacle, a person waits for a gap, though not for ever.
        if (WorthWaiting && waitedForGap < MaxFramesWaitingForAGap)
        {
            waited = FramesBeforeShot - FramesBetweenLooks;
            waitedForGap += FramesBetweenLooks;
            return;
        }
        waited = 0;
        waitedForGap = 0;
        if (hand != null)
        {
            held = hand.Draw(path, scene.Screen.Height);
            holdFor = hand.NextDelay();
            return;
        }
        driver.Queue(path);
        driver.Tick();
    }

    // Follows the current voxel object and every solid obstacle of its level, frame by frame.
    private void Watch(Scene scene, PlayerView? player)
    {
        if (player?.Camera is { } camera)
        {
            if (view?.Transform != camera.Transform)
                view = new MotionTracker(camera.Transform);
            view.Sample(scene.Clock.Time);
        }
        var node = player?.Target;
        if (node == null || !Component.Exists(node.GameObject.GetComponent<VoxelProduct>()))
        {
            target = null;
            obstacles.Clear();
            return;
        }
        if (target?.Transform != node)
        {
            target = new MotionTracker(node);
            obstacles.Clear();
            level = null;
        }
        float time = scene.Clock.Time;
        target.Sample(time);
        var container = node.Parent;
        if (container != level)
        {
            level = container;
            obstacles.Clear();
        }
        if (container == null)
            return;
        foreach (var collider in container.GameObject.GetComponentsInChildren<Collider>())
        {
            if (collider.IsTrigger || collider.GetComponent<VoxelPiece>() != null || IsUnder(collider.Transform, node))
                continue;
            if (!obstacles.TryGetValue(collider, out var tracker))
                obstacles[collider] = tracker = new MotionTracker(collider.Transform);
            tracker.Sample(time);
        }
        foreach (var gone in obstacles.Keys.Where(c => !Component.Exists(c)).ToList())
            obstacles.Remove(gone);
    }

    private bool TryAim(Scene scene, VoxelProduct product, PlayerView player, out List<Vector2> path)
    {
        path = [];
        var camera = player.Camera!;
        var ball = player.Ball!;
        var aimLine = player.AimLine;
        var from = ball.Transform.Position;
        // Before the first frame has a length, one frame is taken to last one default step.
        float frame = scene.Clock.FrameDeltaTime > 0f ? scene.Clock.FrameDeltaTime : PhysicsSettings.DefaultStepLength;
        float step = scene.Clock.PhysicsStepLength > 0f ? scene.Clock.PhysicsStepLength : PhysicsSettings.DefaultStepLength;
        float dragTime = (PathPoints + 1) * frame;
        var gravity = scene.PhysicsWorld?.Settings.Gravity ?? PhysicsSettings.DefaultGravity;
        int steps = (int)MathF.Ceiling(FlightSeconds / step);
        float depth = player.Target!.Position.Z;

        var standing = product.pieces.Where(p => Component.Exists(p) && !p.hasFallen).ToList();
        if (standing.Count == 0 || aimLine == null)
        {
            Problem = aimLine == null ? "the player has no aim line to draw with." : "nothing of the voxel object is left standing to aim at.";
            return false;
        }

        StrikePlanner.Flight? FlightToward(Vec3 aim)
        {
            // A point too low on the screen for a drag up is raised until a drag reaches it.
            for (int i = 0; i < 8; i++)
            {
                if (ShotDriver.TryPathTo(camera, aim + new Vec3(0f, 0.2f * i, 0f), out var drag, out var problem, bend: 0f, points: PathPoints))
                {
                    var path3 = BallFlight.PathFor(camera, drag, aimLine.distance, aimLine.curve, aimLine.aaa, depth);
                    return new StrikePlanner.Flight(drag, BallFlight.Fly(ball, from, BallFlight.HeadingFor(camera, drag), path3, gravity, steps, step));
                }
                Problem = problem;
            }
            return null;
        }

        // How long until the ball reaches the object: the drag, then the flight to its front.
        var centreFlight = FlightToward(product.Transform.Position);
        int arrive = centreFlight?.Points.FindIndex(p => p.Z >= product.Bounds.Min.Z) ?? -1;
        float flight = dragTime + (arrive > 0 ? arrive : steps / 2) * step;
        var ahead = target!.Ahead(flight);
        bool moving = !ahead.IsStill(product.Transform.Position, 0.05f);
        var pieces = standing.Select(p => new StrikePlanner.Piece(p.internalPosition, ahead.Apply(p.Transform.Position))).ToList();
        // Pieces knocked off lie in the way only if the ball can meet them; the game moves them to a layer it cannot.
        var world = scene.PhysicsWorld;
        bool Meets(GameObject other) => world == null || world.GetLayerCollision(ball.GameObject.Layer, other.Layer);
        var debris = product.pieces.Where(p => Component.Exists(p) && p.hasFallen && p.GetComponent<Collider>() is { IsSimulated: true } && Meets(p.GameObject))
            .Select(p => p.Transform.Position).ToList();

        float radius = ball.Transform.LossyScale.X * 0.5f;
        // Each obstacle's place at each step of the flight, foreseen once for all the aims weighed.
        var foreseen = obstacles.Where(o => Component.Exists(o.Key) && o.Key.IsSimulated && Meets(o.Key.GameObject))
            .Select(o => (Collider: o.Key, Ahead: Enumerable.Range(0, steps + 1).Select(i => o.Value.Ahead(dragTime + i * step)).ToArray(),
                Margin: radius + (o.Value.Period != null || o.Value.IsStill ? KnownObstacleMargin : ObstacleMargin)))
            .ToList();
        bool Blocked(IReadOnlyList<Vec3> points, int until)
        {
            for (int i = 1; i <= until && i < points.Count; i++)
            {
                foreach (var (collider, forecasts, margin) in foreseen)
                {
                    if (Crosses(collider, forecasts[Math.Min(i, forecasts.Length - 1)], points[i - 1], points[i], margin))
                        return true;
                }
            }
            return false;
        }

        var shot = new StrikePlanner.Shot(FlightToward, radius, ball.checkRadius, moving ? MovingSpread : StillSpread);
        if (!StrikePlanner.TryPlan(pieces, debris, product.root, CellSize(standing), shot, Blocked, out var plan, out int rootsInReach))
        {
            Problem ??= "no drag sends the ball into the voxel object.";
            return false;
        }
        LastPlan = plan;
        // Worth waiting when every line is crossed, or when the obstacle stands where the ball would cut the roots.
        WorthWaiting = !plan.Clear || rootsInReach > plan.RootsStruck;
        Problem = null;
        path = plan.Drag;
        return true;
    }

    // Whether the ball's way from a to b meets the collider where it is foreseen to be then.
    private static bool Crosses(Collider collider, MotionTracker.Forecast motion, Vec3 a, Vec3 b, float radius)
    {
        var t = collider.Transform;
        var position = motion.Apply(t.Position);
        var rotation = motion.Apply(t.Rotation);
        var scale = t.LossyScale;
        switch (collider)
        {
            case BoxCollider box:
            {
                var inverse = Quaternion.Conjugate(rotation);
                var la = Vec3.Transform(a - position, inverse) / scale;
                var lb = Vec3.Transform(b - position, inverse) / scale;
                var half = box.Size * 0.5f + new Vec3(radius) / Vec3.Abs(scale);
                return SegmentMeetsBox(la - box.Center, lb - box.Center, half);
            }
            case SphereCollider sphere:
            {
                var centre = position + Vec3.Transform(sphere.Center * scale, rotation);
                float r = sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) + radius;
                var ab = b - a;
                float s = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vec3.Dot(centre - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                return Vec3.DistanceSquared(a + ab * s, centre) <= r * r;
            }
            default:
                return collider.Bounds.Contains(b);
        }
    }

    private static bool SegmentMeetsBox(Vec3 a, Vec3 b, Vec3 half)
    {
        float enter = 0f, exit = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = a[axis], v = d[axis], h = half[axis];
            if (MathF.Abs(v) < 1e-8f)
            {
                if (p < -h || p > h)
                    return false;
                continue;
            }
            float t0 = (-h - p) / v, t1 = (h - p) / v;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
                return false;
        }
        return true;
    }

    // World size of one cell, from two standing pieces a known number of cells apart.
    private static float CellSize(List<VoxelPiece> standing)
    {
        var first = standing[0];
        foreach (var other in standing)
        {
            var c = other.internalPosition;
            float cells = MathF.Sqrt(Sq(c.x - first.internalPosition.x) + Sq(c.y - first.internalPosition.y) + Sq(c.z - first.internalPosition.z));
            if (cells > 0.5f)
                return Vec3.Distance(other.Transform.Position, first.Transform.Position) / cells;
        }
        return first.Transform.LossyScale.X;
    }

    private static float Sq(int v) => v * (float)v;

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var at = t; at != null; at = at.Parent)
        {
            if (at == ancestor)
                return true;
        }
        return false;
    }
}
