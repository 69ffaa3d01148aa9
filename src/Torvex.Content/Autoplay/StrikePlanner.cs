using System.Numerics;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Chooses where to send the ball, as a thoughtful player would: for each standing piece it could aim at, it follows
/// the ball's foreseen flight to the first piece in its way, strikes every piece within the ball's reach of that
/// contact and counts what the strike would bring down. The best shot has a clear line, is sure to hit even a
/// little off, takes out the most root cells, and otherwise digs nearest the roots and drops the most.
/// </summary>
public static class StrikePlanner
{
    /// <summary>At most this many aim points are weighed per shot, spread evenly over the standing pieces.</summary>
    public const int MaxCandidates = 120;

    /// <summary>One standing piece: its cell in the object's matrix and where it will be when the ball arrives.</summary>
    public readonly record struct Piece(Int3 Cell, Vec3 Position);

    /// <summary>A foreseen flight: the drag that makes it and the ball's centre after each physics step, the first at launch.</summary>
    public sealed record Flight(List<Vector2> Drag, List<Vec3> Points);

    /// <summary>
    /// What the planner needs of the shot: the flight a drag toward a point gives (none when no drag reaches it),
    /// the ball's radius and strike reach, and how far off the aim a sure shot must still hit.
    /// </summary>
    public sealed record Shot(Func<Vec3, Flight?> FlightToward, float BallRadius, float CheckRadius, float Spread);

    /// <summary>
    /// A weighed shot: the point aimed at, its drag, where the ball meets the object, and what the strike there
    /// brings down.
    /// </summary>
    public readonly record struct Plan(Vec3 Aim, List<Vector2> Drag, Vec3 Contact, bool Clear, bool Sure, int RootsStruck, int Removed)
    {
        public override string ToString() =>
            $"aim {Aim}, contact {Contact}, clear {Clear}, sure {Sure}, roots struck {RootsStruck}, removed {Removed}";
    }

    /// <summary>
    /// The best shot at <paramref name="pieces"/>, held up by <paramref name="roots"/>; false when no aim point
    /// meets any piece at all. <paramref name="debris"/> are pieces already knocked off: a ball that meets one first
    /// strikes there. <paramref name="isBlocked"/> says whether the flight, up to the step given, meets an obstacle.
    /// Ties go to the earlier piece, so a fixed scene always gives the same shot.
    /// </summary>
    public static bool TryPlan(IReadOnlyList<Piece> pieces, IReadOnlyList<Vec3> debris, IReadOnlyCollection<Int3> roots,
        float cellSize, Shot shot, Func<IReadOnlyList<Vec3>, int, bool> isBlocked, out Plan best) =>
        TryPlan(pieces, debris, roots, cellSize, shot, isBlocked, out best, out _);

    /// <summary>
    /// As the other overload, and also the most root cells any shot would strike were no obstacle in the way:
    /// more than the best shot strikes says an obstacle stands where the ball should go, and waiting may pay.
    /// </summary>
    public static bool TryPlan(IReadOnlyList<Piece> pieces, IReadOnlyList<Vec3> debris, IReadOnlyCollection<Int3> roots,
        float cellSize, Shot shot, Func<IReadOnlyList<Vec3>, int, bool> isBlocked, out Plan best, out int rootsWithoutObstacles)
    {
        rootsWithoutObstacles = 0;
        ArgumentNullException.ThrowIfNull(pieces);
        ArgumentNullException.ThrowIfNull(debris);
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(shot);
        ArgumentNullException.ThrowIfNull(isBlocked);
        best = default;
        if (pieces.Count == 0 || !(cellSize > 0f))
            return false;

        var index = new Dictionary<Int3, int>(pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
            index[pieces[i].Cell] = i;
        var rootSet = roots.Where(index.ContainsKey).ToHashSet();
        var rootPositions = rootSet.Select(r => pieces[index[r]].Position).ToList();
        var grid = new PieceGrid(pieces, debris, cellSize * 0.5f, shot.BallRadius);

        int stride = Math.Max(1, (pieces.Count + MaxCandidates - 1) / MaxCandidates);
        bool found = false;
        (int, int, int, int, int) bestScore = default;
        for (int i = 0; i < pieces.Count; i += stride)
        {
            var aim = pieces[i].Position;
            var flight = shot.FlightToward(aim);
            if (flight == null || !grid.TryFirstHit(flight.Points, out var contact, out _, out int step))
                continue;
            // Counted only by their centres within reach: a strike that only just cuts through in the reckoning often
            // leaves a bridge of pieces in the game.
            var struck = Struck(pieces, contact, shot.CheckRadius);
            int rootsStruck = struck.Count(s => rootSet.Contains(pieces[s].Cell));
            rootsWithoutObstacles = Math.Max(rootsWithoutObstacles, rootsStruck);
            int removed = pieces.Count - StillHeld(pieces, index, rootSet, struck);
            bool clear = !isBlocked(flight.Points, step);
            // Nearer the roots is better when no strike reaches them yet: a shot there opens the way to them.
            float toRoot = rootPositions.Count == 0 ? 0f : rootPositions.Min(r => Vec3.Distance(r, contact));
            var score = (clear ? 1 : 0, 1, rootsStruck, -(int)MathF.Round(toRoot / cellSize), removed);
            // Whether it is sure costs four more flights: only asked of a shot that would otherwise win.
            if (found && score.CompareTo(bestScore) <= 0)
                continue;
            bool sure = IsSure(grid, shot, aim);
            score.Item2 = sure ? 1 : 0;
            if (!found || score.CompareTo(bestScore) > 0)
            {
                found = true;
                bestScore = score;
                best = new Plan(aim, flight.Drag, contact, clear, sure, rootsStruck, removed);
            }
        }
        return found;
    }

    // Still a hit on a standing piece when the ball lands a spread off the aim, up, down or to either side:
    // foresight and steering both err a little.
    private static bool IsSure(PieceGrid grid, Shot shot, Vec3 aim)
    {
        if (!(shot.Spread > 0f))
            return true;
        ReadOnlySpan<Vec3> offsets = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY];
        foreach (var offset in offsets)
        {
            var flight = shot.FlightToward(aim + offset * shot.Spread);
            if (flight == null || !grid.TryFirstHit(flight.Points, out _, out bool standing, out _) || !standing)
                return false;
        }
        return true;
    }

    private static List<int> Struck(IReadOnlyList<Piece> pieces, Vec3 contact, float reach)
    {
        var struck = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (Vec3.DistanceSquared(pieces[i].Position, contact) <= reach * reach)
                struck.Add(i);
        }
        return struck;
    }

    // Pieces still joined by faces to a root that was not struck: what stays standing after the strike.
    private static int StillHeld(IReadOnlyList<Piece> pieces, Dictionary<Int3, int> index, HashSet<Int3> roots, List<int> struck)
    {
        var gone = new HashSet<int>(struck);
        var seen = new HashSet<int>();
        var queue = new Queue<int>();
        foreach (var r in roots)
        {
            int i = index[r];
            if (!gone.Contains(i) && seen.Add(i))
                queue.Enqueue(i);
        }
        ReadOnlySpan<Int3> sides = [new(0, 1, 0), new(0, -1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1)];
        while (queue.Count > 0)
        {
            var cell = pieces[queue.Dequeue()].Cell;
            foreach (var side in sides)
            {
                var next = new Int3(cell.x + side.x, cell.y + side.y, cell.z + side.z);
                if (index.TryGetValue(next, out int j) && !gone.Contains(j) && seen.Add(j))
                    queue.Enqueue(j);
            }
        }
        return seen.Count;
    }

    /// <summary>Standing pieces and debris as spheres the ball's centre must not enter, sorted into buckets for quick lookup.</summary>
    private sealed class PieceGrid
    {
        private readonly Dictionary<(int, int, int), List<int>> buckets = new();
        private readonly List<Vec3> centres = new();
        private readonly int standing;
        private readonly float radius;
        private readonly float half;
        private readonly float size;

        public PieceGrid(IReadOnlyList<Piece> pieces, IReadOnlyList<Vec3> debris, float halfCell, float ballRadius)
        {
            half = halfCell;
            radius = halfCell + ballRadius;
            size = MathF.Max(radius * 2f, 0.25f);
            standing = pieces.Count;
            foreach (var p in pieces)
                Add(p.Position);
            foreach (var d in debris)
                Add(d);
        }

        private void Add(Vec3 centre)
        {
            var key = Key(centre);
            if (!buckets.TryGetValue(key, out var list))
                buckets[key] = list = new List<int>();
            list.Add(centres.Count);
            centres.Add(centre);
        }

        private (int, int, int) Key(Vec3 p) => ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Y / size), (int)MathF.Floor(p.Z / size));

        /// <summary>
        /// Where along <paramref name="points"/> the ball first touches a piece (the contact on that piece's face
        /// toward the ball), whether the piece stands, and the step it happens in.
        /// </summary>
        public bool TryFirstHit(IReadOnlyList<Vec3> points, out Vec3 contact, out bool isStanding, out int step)
        {
            contact = default;
            isStanding = false;
            step = -1;
            for (int i = 1; i < points.Count; i++)
            {
                var a = points[i - 1];
                var b = points[i];
                var d = b - a;
                float best = float.MaxValue;
                int hit = -1;
                var lo = Key(Vec3.Min(a, b) - new Vec3(radius));
                var hi = Key(Vec3.Max(a, b) + new Vec3(radius));
                for (int x = lo.Item1; x <= hi.Item1; x++)
                    for (int y = lo.Item2; y <= hi.Item2; y++)
                        for (int z = lo.Item3; z <= hi.Item3; z++)
                        {
                            if (!buckets.TryGetValue((x, y, z), out var list))
                                continue;
                            foreach (int k in list)
                            {
                                float t = Enter(a, d, centres[k], radius);
                                if (t < best)
                                {
                                    best = t;
                                    hit = k;
                                }
                            }
                        }
                if (hit < 0)
                    continue;
                var at = a + d * best;
                var toward = at - centres[hit];
                // The contact lies on the piece's side toward the ball, half a cell out from its centre.
                contact = centres[hit] + (toward.LengthSquared() > 1e-10f ? Vec3.Normalize(toward) * half : Vec3.Zero);
                isStanding = hit < standing;
                step = i;
                return true;
            }
            return false;
        }

        // The share of the segment from a along d at which it enters the sphere; MaxValue when it misses.
        private static float Enter(Vec3 a, Vec3 d, Vec3 c, float r)
        {
            var m = a - c;
            float cc = Vec3.Dot(m, m) - r * r;
            if (cc <= 0f)
                return 0f;
            float aa = Vec3.Dot(d, d);
            if (aa < 1e-12f)
                return float.MaxValue;
            float bb = Vec3.Dot(m, d);
            float disc = bb * bb - aa * cc;
            if (disc < 0f)
                return float.MaxValue;
            float t = (-bb - MathF.Sqrt(disc)) / aa;
            return t >= 0f && t <= 1f ? t : float.MaxValue;
        }
    }
}
