using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Chooses where to send the ball, as a thoughtful player would: for each standing piece it could aim at, it follows
/// the ball's line to the first piece in its way, strikes every piece within the ball's reach of that contact and
/// counts what the strike would bring down. The best shot has a clear line, is sure to hit even a little off, takes
/// out the most root cells, and otherwise digs nearest the roots and drops the most.
/// </summary>
public static class StrikePlanner
{
    /// <summary>At most this many aim points are weighed per shot, spread evenly over the standing pieces.</summary>
    public const int MaxCandidates = 160;

    /// <summary>One standing piece: its cell in the object's matrix and where it will be when the ball arrives.</summary>
    public readonly record struct Piece(Int3 Cell, Vec3 Position);

    /// <summary>What the ball needs to know of the shot: where it starts, its size and reach, and where a drag toward a point sends it.</summary>
    public sealed record Shot(Vec3 From, float BallRadius, float CheckRadius, Func<Vec3, Vec3> EndOfPathFor, float Spread);

    /// <summary>A weighed shot: the aim point, the piece the ball meets first, and what the strike there brings down.</summary>
    public readonly record struct Plan(Vec3 Aim, Vec3 Contact, bool Clear, bool Sure, int RootsStruck, int Removed);

    /// <summary>
    /// The best shot at <paramref name="pieces"/>, held up by <paramref name="roots"/>; false when no aim point
    /// meets any piece at all. <paramref name="debris"/> are pieces already knocked off: a ball that meets one first
    /// strikes there. <paramref name="isBlocked"/> says whether a line from the ball to a point crosses an obstacle.
    /// Ties go to the earlier piece, so a fixed scene always gives the same shot.
    /// </summary>
    public static bool TryPlan(IReadOnlyList<Piece> pieces, IReadOnlyList<Vec3> debris, IReadOnlyCollection<Int3> roots,
        float cellSize, Shot shot, Func<Vec3, Vec3, bool> isBlocked, out Plan best)
    {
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

        int stride = Math.Max(1, (pieces.Count + MaxCandidates - 1) / MaxCandidates);
        bool found = false;
        (int, int, int, int, int) bestScore = default;
        for (int i = 0; i < pieces.Count; i += stride)
        {
            var aim = pieces[i].Position;
            if (!TryFirstHit(pieces, debris, cellSize, shot, aim, out var contact, out _))
                continue;
            // Counted only by their centres within reach: a strike that only just cuts through in the reckoning often
            // leaves a bridge of pieces in the game.
            var struck = Struck(pieces, contact, shot.CheckRadius);
            int rootsStruck = struck.Count(s => rootSet.Contains(pieces[s].Cell));
            int removed = pieces.Count - StillHeld(pieces, index, rootSet, struck);
            bool clear = !isBlocked(shot.From, contact);
            bool sure = IsSure(pieces, debris, cellSize, shot, aim);
            // Nearer the roots is better when no strike reaches them yet: a shot there opens the way to them.
            float toRoot = rootPositions.Count == 0 ? 0f : rootPositions.Min(r => Vec3.Distance(r, contact));
            var score = (clear ? 1 : 0, sure ? 1 : 0, rootsStruck, -(int)MathF.Round(toRoot / cellSize), removed);
            if (!found || score.CompareTo(bestScore) > 0)
            {
                found = true;
                bestScore = score;
                best = new Plan(aim, contact, clear, sure, rootsStruck, removed);
            }
        }
        return found;
    }

    /// <summary>
    /// Where the ball, flying toward <paramref name="aim"/>, first touches a piece, standing or knocked off, and
    /// whether that piece is a standing one; false when it passes them all.
    /// </summary>
    public static bool TryFirstHit(IReadOnlyList<Piece> pieces, IReadOnlyList<Vec3> debris, float cellSize, Shot shot,
        Vec3 aim, out Vec3 contact, out bool standing)
    {
        var end = shot.EndOfPathFor(aim);
        var way = end - shot.From;
        var direction = way.LengthSquared() > 1e-8f ? Vec3.Normalize(way) : Vec3.UnitZ;
        // Past the path's end the ball flies on along much the same line; a few units more cover a deep object.
        float reach = way.Length() + 6f;
        float radius = cellSize * 0.5f + shot.BallRadius;
        float nearest = float.MaxValue;
        var met = Vec3.Zero;
        standing = false;
        for (int i = 0; i < pieces.Count + debris.Count; i++)
        {
            var at = i < pieces.Count ? pieces[i].Position : debris[i - pieces.Count];
            var to = at - shot.From;
            float along = Vec3.Dot(to, direction);
            if (along < 0f || along > reach)
                continue;
            float off2 = to.LengthSquared() - along * along;
            if (off2 > radius * radius)
                continue;
            float enter = along - MathF.Sqrt(radius * radius - off2);
            if (enter < nearest)
            {
                nearest = enter;
                met = at;
                standing = i < pieces.Count;
            }
        }
        contact = met - direction * (cellSize * 0.5f);
        return nearest < float.MaxValue;
    }

    // Still a hit when the ball lands a spread off the aim, up, down or to either side: prediction and steering err.
    private static bool IsSure(IReadOnlyList<Piece> pieces, IReadOnlyList<Vec3> debris, float cellSize, Shot shot, Vec3 aim)
    {
        if (!(shot.Spread > 0f))
            return true;
        ReadOnlySpan<Vec3> offsets = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY];
        foreach (var offset in offsets)
        {
            if (!TryFirstHit(pieces, debris, cellSize, shot, aim + offset * shot.Spread, out _, out bool standing) || !standing)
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
}
