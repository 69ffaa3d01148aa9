using System.Runtime.CompilerServices;
using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// A level's destructible target: an object whose descendants are cube pieces kept in a matrix of cells. It
/// counts the pieces still linked through face neighbours to a root cell, drops the others and reports the win
/// when none is left standing.
/// </summary>
public sealed class VoxelProduct : Component
{
    public List<VoxelPiece> pieces = new();

    /// <summary>Optional read-out of the share of pieces left.</summary>
    public VoxelPieceLeft? pieceLeftUI;

    /// <summary>The cells that hold the object up.</summary>
    public List<Int3> root = new();

    /// <summary>World box around the object's own position and its pieces' rendered boxes, as created.</summary>
    public Box bounds;

    /// <summary>Indexed [x][y][z]; none until one frame after creation, and none where a cell is empty.</summary>
    public PieceInfo?[][][]? matrix;

    public int xLength;
    public int yLength;
    public int zLength;

    /// <summary>Pieces at creation, at least 1 so the share shown never divides by zero.</summary>
    public int total;

    /// <summary>Pieces the latest connectivity check found attached.</summary>
    public int pieceLeft;

    /// <summary>Broken-off pieces whose bodies still move.</summary>
    public List<VoxelPiece> hasRigids = new();

    public bool checkingConnected;
    public bool checkingVoxelSleeping;
    private long restCheckFrame = -1;
    public bool isFallingMatrix;
    public bool waitingForFallMatrix;

    /// <summary>Broken-off pieces still move or are still to drop, or a check is still due.</summary>
    public bool Collapsing => hasRigids.Count > 0 || checkingConnected || checkingVoxelSleeping || isFallingMatrix || waitingForFallMatrix;

    public const int FallsPerFrame = 50;

    // The same entries as the matrix, in its x, y, z order, in one array: the check and the scan walk every cell,
    // and one index is cheaper to follow than three nested arrays. Made again should the matrix ever be replaced.
    private PieceInfo?[] cells = [];
    private PieceInfo?[][][]? cellsOf;

    // Working data of one check: the queue, whose front part, once taken, is the list of cells reached (each cell as
    // its coordinates and its index into the flat array), emptied at its start; kept only to spare the allocation.
    private Int3[] floodCells = [];
    private int[] floodIndices = [];

    // The fill's view of the cells: empty or detached, attached and not yet reached, or reached. Read from the
    // entries in one pass before the fill and written back in one pass after it, so the walk itself touches only
    // this small array; nothing else runs in between to see the entries' marks.
    private byte[] fillState = [];
    private const byte Attached = 1;
    private const byte Reached = 2;

    private bool[] restResults = [];
    private WaitSeconds? restInterval;

    public List<VoxelPiece> Pieces { get => pieces; set => pieces = value; }

    public Box Bounds { get => bounds; set => bounds = value; }

    protected override void OnCreated()
    {
        if (pieces.Count == 0)
            CollectPieces();
        StartSequence(_FetchMatrix());
        total = pieces.Count == 0 ? 1 : pieces.Count;
        CalculateColliderBounds();
        // Every piece can break off, hundreds in one frame: what they will need is made now, with the level. A
        // piece that breaks off moves to this object's parent.
        hasRigids.EnsureCapacity(pieces.Count);
        Transform.Parent?.ReserveChildren(pieces.Count);
        Scene.Physics?.Reserve(pieces.Count);
    }

    protected override void OnEnabled() => pieceLeft = total;

    /// <summary>Builds the matrix one frame after creation; a later piece in the list owns a shared cell.</summary>
    public IEnumerator<Wait> _FetchMatrix()
    {
        yield return Wait.NextFrame;
        var m = new PieceInfo?[xLength][][];
        for (int x = 0; x < xLength; x++)
        {
            var slice = m[x] = new PieceInfo?[yLength][];
            for (int y = 0; y < yLength; y++)
                slice[y] = new PieceInfo?[zLength];
        }
        foreach (var piece in pieces)
        {
            var c = piece.internalPosition;
            m[c.x][c.y][c.z] = new PieceInfo(piece);
        }
        matrix = m;
        FlatView();
    }

    private PieceInfo?[] FlatView()
    {
        var m = matrix;
        if (m == cellsOf)
            return cells;
        int xl = m?.Length ?? 0, yl = xl > 0 ? m![0].Length : 0, zl = yl > 0 ? m![0][0].Length : 0;
        var flat = new PieceInfo?[xl * yl * zl];
        for (int x = 0, i = 0; x < xl; x++)
            for (int y = 0; y < yl; y++)
                for (int z = 0; z < zl; z++, i++)
                    flat[i] = m![x][y][z];
        cells = flat;
        cellsOf = m;
        floodCells = new Int3[flat.Length];
        floodIndices = new int[flat.Length];
        fillState = new byte[flat.Length];
        return flat;
    }

    /// <summary>Collects the pieces afresh (hierarchy order) into a new list and recounts them, without the minimum of 1.</summary>
    public void FetchVoxelPieces()
    {
        // The old list is emptied and a new one takes its place: whoever still holds the old one sees no pieces
        // rather than a second, stale copy of them. Creation and authoring only, never a frame.
        var fresh = new List<VoxelPiece>(pieces.Count);
        pieces.Clear();
        pieces = fresh;
        CollectPieces();
        total = pieces.Count;
        CalculateColliderBounds();
    }

    public void CalculateColliderBounds()
    {
        var b = new Box(Transform.Position, Vec3.Zero);
        foreach (var piece in pieces)
        {
            if (piece.GetComponent<MeshRenderer>() is { } renderer)
                b.Encapsulate(renderer.WorldBounds);
        }
        bounds = b;
    }

    /// <summary>Authoring: collects the pieces and puts them on the layer of standing pieces.</summary>
    public void SetLayer()
    {
        FetchVoxelPieces();
        int layer = VoxelPiece.LayerOf(GameDefines.obsLayers[0]);
        foreach (var piece in pieces)
            piece.GameObject.Layer = layer;
    }

    /// <summary>Authoring: the matrix size in cells.</summary>
    public void SetXYZ(int x, int y, int z)
    {
        xLength = x;
        yLength = y;
        zLength = z;
    }

    /// <summary>A piece at <paramref name="internalPos"/> has just broken off: detach it and check what still holds.</summary>
    public void RemovePiece(Int3 internalPos)
    {
        var entry = matrix![internalPos.x][internalPos.y][internalPos.z]!;
        entry.isStick = false;
        entry.hasFallen = true;
        hasRigids.Add(entry.piece);
        // A strike removes dozens of pieces at once; while a check of either kind is under way a new one would
        // end at its first step, so it is not made at all.
        // Checks started in one frame run in step over the same list, each pass finding what the first found, so
        // one stands for all of them: a strike no longer starts a sequence per piece.
        if (!checkingVoxelSleeping && restCheckFrame != Scene.Clock.FrameCount)
        {
            restCheckFrame = Scene.Clock.FrameCount;
            StartSequence(checkVoxelSleeping());
        }
        if (!checkingConnected)
            StartSequence(CheckConnected());
    }

    public bool _CheckInside(Vec3 here) =>
        here.X >= 0f && here.X < xLength && here.Y >= 0f && here.Y < yLength && here.Z >= 0f && here.Z < zLength;

    public void _ClearMatrix()
    {
        // The flat view lists the matrix's entries in its x, y, z order.
        foreach (var entry in FlatView())
        {
            if (entry != null)
                entry.isStick = false;
        }
    }

    /// <summary>One connectivity check in the next frame; removals until then are seen by the same check.</summary>
    public IEnumerator<Wait> CheckConnected()
    {
        if (checkingConnected)
            yield break;
        checkingConnected = true;
        yield return Wait.NextFrame;
        RunConnectivityCheck();
    }

    /// <summary>
    /// The check itself, in one go: flood fill from the attached root cells, marks rebuilt from what it reached,
    /// the collapse scan started, the count and the read-out updated, the win reported.
    /// </summary>
    // Compiled optimised at its first call: it runs in the frame after a strike, where replacing its loop's first
    // compilation mid-run (the runtime's on-stack replacement) cost 4-9 ms the first time a real strike came.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunConnectivityCheck()
    {
        var flat = FlatView();
        var queue = floodCells;
        var indices = floodIndices;
        var state = fillState;
        int head = 0, tail = 0;
        int xl = xLength, yl = yLength, zl = zLength;
        int row = zl, slice = yl * zl;

        for (int i = 0; i < flat.Length; i++)
            state[i] = flat[i] is { isStick: true } ? Attached : (byte)0;

        foreach (var cell in root)
        {
            int i = (cell.x * yl + cell.y) * zl + cell.z;
            if (state[i] == Attached)
            {
                queue[tail] = cell;
                indices[tail++] = i;
                state[i] = Reached;
            }
        }

        while (head < tail)
        {
            var c = queue[head];
            int i = indices[head++];
            // The six face neighbours in the order of GameDefines.VectorList: up, down, left, right, forward, back.
            if (c.y + 1 < yl && state[i + row] == Attached) Reach(c.x, c.y + 1, c.z, i + row);
            if (c.y > 0 && state[i - row] == Attached) Reach(c.x, c.y - 1, c.z, i - row);
            if (c.x > 0 && state[i - slice] == Attached) Reach(c.x - 1, c.y, c.z, i - slice);
            if (c.x + 1 < xl && state[i + slice] == Attached) Reach(c.x + 1, c.y, c.z, i + slice);
            if (c.z + 1 < zl && state[i + 1] == Attached) Reach(c.x, c.y, c.z + 1, i + 1);
            if (c.z > 0 && state[i - 1] == Attached) Reach(c.x, c.y, c.z - 1, i - 1);
        }

        // The end state of _ClearMatrix followed by marking every cell reached, in one pass: attached now means
        // connected to an attached root cell.
        for (int i = 0; i < flat.Length; i++)
        {
            if (flat[i] is { } entry)
                entry.isStick = state[i] == Reached;
        }

        StartSequence(CR_FallMatrix());

        int count = tail;
        if (pieceLeft != 0 && count == 0)
            GameManager.Instance?.Finish(true);
        pieceLeft = count;
        pieceLeftUI?.SetPieceLeft(count / (float)total);
        checkingConnected = false;

        void Reach(int x, int y, int z, int j)
        {
            queue[tail] = new Int3(x, y, z);
            indices[tail++] = j;
            state[j] = Reached;
        }
    }

    /// <summary>Starts a collapse scan; nothing in the game calls it.</summary>
    public void FallMatrix() => StartSequence(CR_FallMatrix());

    /// <summary>
    /// Drops every piece that is neither attached nor fallen, x outermost and z innermost, at most
    /// <see cref="FallsPerFrame"/> a frame. Requests during a scan are folded into one follow-up scan.
    /// </summary>
    public IEnumerator<Wait> CR_FallMatrix()
    {
        if (isFallingMatrix)
        {
            waitingForFallMatrix = true;
            yield break;
        }
        isFallingMatrix = true;
        // x outermost, then y, then z: the flat array's own order; at most a frame's worth of falls per step.
        int next = 0;
        while (DropFrom(ref next, FallsPerFrame))
            yield return Wait.NextFrame;
        isFallingMatrix = false;
        StartSequence(checkVoxelSleeping());
        if (waitingForFallMatrix)
        {
            waitingForFallMatrix = false;
            StartSequence(CR_FallMatrix());
        }
    }

    /// <summary>
    /// Drops the pieces that are neither attached nor fallen, from cell <paramref name="next"/> on, until
    /// <paramref name="limit"/> have fallen (true: wait a frame, then go on from <paramref name="next"/>) or the
    /// cells run out (false). Entries are read as they are now: a check that finished while the scan waited may
    /// have changed them.
    /// </summary>
    // Optimised at its first call, like the connectivity check whose frame it shares.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool DropFrom(ref int next, int limit)
    {
        var flat = FlatView();
        int fallen = 0;
        for (int i = next; i < flat.Length; i++)
        {
            var entry = flat[i];
            if (entry == null || entry.isStick || entry.hasFallen)
                continue;
            entry.piece.Fall();
            entry.hasFallen = true;
            hasRigids.Add(entry.piece);
            if (++fallen == limit)
            {
                next = i + 1;
                return true;
            }
        }
        next = flat.Length;
        return false;
    }

    /// <summary>
    /// Once a second, removes the bodies of broken-off pieces that have come to rest, until none is left moving.
    /// Rest checks started within the same 0.1 s all run, side by side, over the same list.
    /// </summary>
    public IEnumerator<Wait> checkVoxelSleeping()
    {
        if (checkingVoxelSleeping)
            yield break;
        yield return Wait.Seconds(0.1f);
        checkingVoxelSleeping = true;
        restInterval ??= Wait.Seconds(1f);
        while (true)
        {
            if (hasRigids.Count == 0)
            {
                checkingVoxelSleeping = false;
                yield break;
            }
            RemoveResting();
            yield return restInterval;
        }
    }

    // Asks the pieces from the last to the first, then drops those at rest in one pass rather than one RemoveAt each.
    private void RemoveResting()
    {
        int n = hasRigids.Count;
        if (restResults.Length < n)
            restResults = new bool[Math.Max(n, restResults.Length * 2)];
        for (int i = n - 1; i >= 0; i--)
            restResults[i] = hasRigids[i].ToStatic();
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (!restResults[i])
                hasRigids[kept++] = hasRigids[i];
        }
        hasRigids.RemoveRange(kept, n - kept);
    }

    // Every piece on this object and its active descendants, parents before children, siblings in order.
    private void CollectPieces() => GameObject.GetComponentsInChildren(pieces);
}
