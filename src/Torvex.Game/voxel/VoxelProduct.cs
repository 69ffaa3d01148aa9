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
    public bool isFallingMatrix;
    public bool waitingForFallMatrix;

    public const int FallsPerFrame = 50;

    // The neighbour offsets as a plain array: the flood fill reads them in its innermost loop.
    private static readonly Int3[] Neighbours = [.. GameDefines.VectorList];

    // Working data of one check, emptied at its start; kept between checks only to spare the allocation.
    private readonly Queue<Int3> floodQueue = new();
    private readonly List<Int3> connected = new();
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
    }

    /// <summary>Collects the pieces afresh (hierarchy order) and recounts them, without the minimum of 1.</summary>
    public void FetchVoxelPieces()
    {
        pieces.Clear();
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
        StartSequence(checkVoxelSleeping());
        StartSequence(CheckConnected());
    }

    public bool _CheckInside(Vec3 here) =>
        here.X >= 0f && here.X < xLength && here.Y >= 0f && here.Y < yLength && here.Z >= 0f && here.Z < zLength;

    public void _ClearMatrix()
    {
        var m = matrix!;
        for (int x = 0; x < xLength; x++)
        {
            var slice = m[x];
            for (int y = 0; y < yLength; y++)
            {
                var row = slice[y];
                for (int z = 0; z < zLength; z++)
                {
                    if (row[z] is { } entry)
                        entry.isStick = false;
                }
            }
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
    internal void RunConnectivityCheck()
    {
        var m = matrix!;
        var queue = floodQueue;
        var reached = connected;
        queue.Clear();
        reached.Clear();

        foreach (var cell in root)
        {
            var entry = m[cell.x][cell.y][cell.z]!;
            if (entry.isStick)
            {
                queue.Enqueue(cell);
                entry.isStick = false;
            }
        }

        var offsets = Neighbours;
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            reached.Add(cell);
            for (int i = 0; i < offsets.Length; i++)
            {
                var n = cell + offsets[i];
                if (!_CheckInside(n))
                    continue;
                var entry = m[n.x][n.y][n.z];
                if (entry != null && entry.isStick)
                {
                    queue.Enqueue(n);
                    entry.isStick = false;
                }
            }
        }

        _ClearMatrix();
        foreach (var cell in reached)
            m[cell.x][cell.y][cell.z]!.isStick = true;

        StartSequence(CR_FallMatrix());

        int count = reached.Count;
        if (pieceLeft != 0 && count == 0)
            GameManager.Instance?.Finish(true);
        pieceLeft = count;
        pieceLeftUI?.SetPieceLeft(count / (float)total);
        checkingConnected = false;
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
        int fallen = 0;
        var m = matrix!;
        for (int x = 0; x < xLength; x++)
        {
            for (int y = 0; y < yLength; y++)
            {
                for (int z = 0; z < zLength; z++)
                {
                    // Read as it is now: a check that finished while this scan waited may have changed it.
                    var entry = m[x][y][z];
                    if (entry == null || entry.isStick || entry.hasFallen)
                        continue;
                    entry.piece.Fall();
                    entry.hasFallen = true;
                    hasRigids.Add(entry.piece);
                    if (++fallen % FallsPerFrame == 0)
                        yield return Wait.NextFrame;
                }
            }
        }
        isFallingMatrix = false;
        StartSequence(checkVoxelSleeping());
        if (waitingForFallMatrix)
        {
            waitingForFallMatrix = false;
            StartSequence(CR_FallMatrix());
        }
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
