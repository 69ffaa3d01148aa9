using System.Numerics;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Finds the faces of cubes that nobody can see: a face turned away from the camera, or pressed against an
/// opaque cube of the same size and rotation sitting exactly beside it. A voxel object's pieces touch on most
/// sides, so this drops most of its triangles; cubes with gaps, other sizes or other rotations keep their faces.
/// Which of its 26 neighbours each cube has is worked out once and kept, for cubes added with the shape they
/// belong to, until the cube or something within a neighbour's reach of it moves, appears or goes.
/// </summary>
internal sealed class CubeFaceCulling
{
    // Centres are matched on a millimetre grid; a neighbour that falls into another cell is simply not found,
    // which only costs drawing a hidden face.
    private const float GridPerUnit = 1000f;

    // Changes are marked in buckets of this width; a kept cube whose reach touches a marked bucket looks again.
    private const float BucketWidth = 2f;

    // A cube's reach spans at most this many buckets a side before it simply looks again on any change.
    private const int MostBucketsAcross = 3;

    private readonly CellTable byCell = new();
    // Opaque cubes counted by the turn and size of their x and y axes on a coarse grid, for ruling out at once the
    // neighbours of a tumbling piece, which nothing beside it matches; only those left go cell by cell. Counted
    // by a hash of the cell alone: two cells sharing a count only send a cube the long way round for nothing.
    private int[] byTurn = new int[1024];
    private int opaqueCount;
    private readonly Dictionary<object, Known> known = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(int, int, int)> changed = new();
    private readonly List<object> gone = new();
    private Cube[] cubes = new Cube[256];
    private int count;
    private int frame;
    private bool settled = true;

    private struct Cube
    {
        public Vector3 Centre, AxisX, AxisY, AxisZ;
        public bool Opaque;
        public bool Same;
        public int Turn;
        public Known? Entry;
        // Bits of the neighbours present, by NeighbourBit; -1 until looked up.
        public int Neighbours;
    }

    private sealed class Known
    {
        public Matrix4x4 Model;
        public bool Opaque;
        public int Neighbours = -1;
        public int Seen;
    }

    public int Count => count;

    /// <summary>Starts a frame: the cubes added from now on are the whole set.</summary>
    public void Clear()
    {
        // A frame nobody asked about still has to pass on what changed in it.
        Settle();
        byCell.Clear();
        // Eight slots a cube, by the last frame's, keeps most cubes of other turns from sharing a count.
        if (count * 8 > byTurn.Length)
            byTurn = new int[BitOperations.RoundUpToPowerOf2((uint)count * 8)];
        else
            Array.Clear(byTurn);
        opaqueCount = 0;
        changed.Clear();
        count = 0;
        frame++;
        settled = false;
    }

    /// <summary>Adds a unit cube drawn with the model matrix (System.Numerics layout); returns its index.</summary>
    public int Add(in Matrix4x4 model, bool opaque) => Add(null, model, opaque);

    /// <summary>
    /// As <see cref="Add(in Matrix4x4, bool)"/>, for a cube that belongs to <paramref name="shape"/> from frame to
    /// frame: while neither it nor anything near it changes, what it learnt of its neighbours is kept.
    /// </summary>
    public int Add(object? shape, in Matrix4x4 model, bool opaque)
    {
        if (count == cubes.Length)
            Array.Resize(ref cubes, count * 2);
        int index = count++;
        ref var c = ref cubes[index];
        c.Centre = model.Translation;
        c.AxisX = new Vector3(model.M11, model.M12, model.M13);
        c.AxisY = new Vector3(model.M21, model.M22, model.M23);
        c.AxisZ = new Vector3(model.M31, model.M32, model.M33);
        c.Opaque = opaque;
        c.Turn = TurnSlot(TurnStep(c.AxisX.X), TurnStep(c.AxisX.Y), TurnStep(c.AxisX.Z),
            TurnStep(c.AxisY.X), TurnStep(c.AxisY.Y), TurnStep(c.AxisY.Z));
        if (opaque)
        {
            byTurn[c.Turn]++;
            opaqueCount++;
        }
        c.Neighbours = -1;
        c.Same = false;
        c.Entry = null;
        if (shape != null)
        {
            if (known.TryGetValue(shape, out var entry))
            {
                if (entry.Seen == frame)
                    entry = null;   // added twice in one frame: only the first is followed
                else if (entry.Model == model && entry.Opaque == opaque)
                    c.Same = true;
                else
                    MarkChanged(entry.Model.Translation);
            }
            else
            {
                known[shape] = entry = new Known();
            }
            if (entry != null)
            {
                if (!c.Same)
                {
                    entry.Model = model;
                    entry.Opaque = opaque;
                    entry.Neighbours = -1;
                }
                entry.Seen = frame;
                c.Entry = entry;
            }
        }
        if (!c.Same)
            MarkChanged(c.Centre);
        // Two cubes in one cell: which one the cell answers with may change with the order they come in.
        if (!byCell.TryAdd(Cell(c.Centre), index))
            MarkChanged(c.Centre);
        return index;
    }

    private void MarkChanged(Vector3 p) => changed.Add(Bucket(p));

    private static (int, int, int) Bucket(Vector3 p) =>
        ((int)MathF.Floor(p.X / BucketWidth), (int)MathF.Floor(p.Y / BucketWidth), (int)MathF.Floor(p.Z / BucketWidth));

    /// <summary>
    /// The frame's cubes are all in: shapes not added this frame are gone, and whatever was near a change looks at
    /// its neighbours again. Done by the first question otherwise; once done, two threads may ask at once (both
    /// work out any cube's neighbours alike and write the same answer).
    /// </summary>
    public void Settle()
    {
        if (settled)
            return;
        settled = true;
        foreach (var (shape, entry) in known)
            if (entry.Seen != frame)
                gone.Add(shape);
        foreach (var shape in gone)
        {
            if (known.Remove(shape, out var entry))
                MarkChanged(entry.Model.Translation);
        }
        gone.Clear();
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cubes[i];
            if (!c.Same || c.Entry!.Neighbours < 0)
                continue;
            if (changed.Count == 0 || !NearChange(c))
                c.Neighbours = c.Entry.Neighbours;
            else
                c.Entry.Neighbours = -1;
        }
    }

    private bool NearChange(in Cube c)
    {
        float reach = (c.AxisX.Length() + c.AxisY.Length() + c.AxisZ.Length()) * 1.01f + 0.01f;
        var low = Bucket(c.Centre - new Vector3(reach));
        var high = Bucket(c.Centre + new Vector3(reach));
        if (high.Item1 - low.Item1 >= MostBucketsAcross || high.Item2 - low.Item2 >= MostBucketsAcross
            || high.Item3 - low.Item3 >= MostBucketsAcross)
            return true;
        for (int x = low.Item1; x <= high.Item1; x++)
            for (int y = low.Item2; y <= high.Item2; y++)
                for (int z = low.Item3; z <= high.Item3; z++)
                    if (changed.Contains((x, y, z)))
                        return true;
        return false;
    }

    // The neighbour one step along each of the cube's own axes by dx, dy, dz in -1..1.
    private static int NeighbourBit(int dx, int dy, int dz) => 1 << ((dx + 1) * 9 + (dy + 1) * 3 + dz + 1);

    private int Neighbours(int index)
    {
        Settle();
        ref var c = ref cubes[index];
        if (c.Neighbours >= 0)
            return c.Neighbours;
        int bits = 0;
        float tolerance = 1e-3f * MathF.Sqrt(c.AxisX.LengthSquared() + c.AxisY.LengthSquared() + c.AxisZ.LengthSquared());
        float toleranceSquared = tolerance * tolerance;
        if (!AnyTurnedAlike(c, tolerance))
        {
            c.Neighbours = 0;
            if (c.Entry != null)
                c.Entry.Neighbours = 0;
            return 0;
        }
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    if ((dx | dy | dz) != 0 && Covered(c, c.Centre + c.AxisX * dx + c.AxisY * dy + c.AxisZ * dz, toleranceSquared))
                        bits |= NeighbourBit(dx, dy, dz);
        c.Neighbours = bits;
        if (c.Entry != null)
            c.Entry.Neighbours = bits;
        return bits;
    }

    // Axis components per grid step of the turn table: a power of two, so the scaling is exact.
    private const float TurnGrid = 16f;

    // Past this a component is not put on the grid: the cube is simply looked up cell by cell.
    private const float MostTurnComponent = 1e6f;

    private static int TurnStep(float v) => (int)MathF.Floor(v * TurnGrid);

    private int TurnSlot(int xx, int xy, int xz, int yx, int yy, int yz)
    {
        uint h = (uint)(xx * 73856093 ^ xy * 19349663 ^ xz * 83492791);
        h = (h * 2654435769u ^ (uint)(yx * 50331653 ^ yy * 12582917 ^ yz * 25165843)) * 2246822519u;
        return (int)((h ^ h >> 15) & (uint)(byTurn.Length - 1));
    }

    // Whether some other opaque cube may have axes within the tolerance of this one's: every grid cell its axes
    // could fall in is asked. Twice the tolerance, so rounding at a cell's edge cannot hide one.
    private bool AnyTurnedAlike(in Cube c, float tolerance)
    {
        if (opaqueCount == 0)
            return false;
        float margin = tolerance * 2f + 1e-6f;
        Span<float> v = [c.AxisX.X, c.AxisX.Y, c.AxisX.Z, c.AxisY.X, c.AxisY.Y, c.AxisY.Z];
        Span<int> low = stackalloc int[6];
        int spread = 0;
        for (int k = 0; k < 6; k++)
        {
            // A margin near a cell wide could span three cells.
            if (!(MathF.Abs(v[k]) < MostTurnComponent) || margin * TurnGrid >= 0.25f)
                return true;
            low[k] = TurnStep(v[k] - margin);
            int high = TurnStep(v[k] + margin);
            if (high != low[k])
                spread |= 1 << k;
        }
        // Each component falls in one cell or straddles two: every mix of them.
        for (int pick = spread; ; pick = (pick - 1) & spread)
        {
            int slot = TurnSlot(low[0] + (pick & 1), low[1] + (pick >> 1 & 1), low[2] + (pick >> 2 & 1),
                low[3] + (pick >> 3 & 1), low[4] + (pick >> 4 & 1), low[5] + (pick >> 5 & 1));
            if (byTurn[slot] - (c.Opaque && slot == c.Turn ? 1 : 0) > 0)
                return true;
            if (pick == 0)
                return false;
        }
    }

    private bool Has(int neighbours, Vector3 d) => (neighbours & NeighbourBit((int)d.X, (int)d.Y, (int)d.Z)) != 0;

    /// <summary>Bits of the faces that may show from <paramref name="eye"/>: +x, -x, +y, -y, +z, -z from bit 0.</summary>
    public int VisibleFaces(int index, Vector3 eye)
    {
        ref readonly var c = ref cubes[index];
        var toEye = eye - c.Centre;
        int faces = FacesAlong(c.AxisX, toEye, 0) | FacesAlong(c.AxisY, toEye, 2) | FacesAlong(c.AxisZ, toEye, 4);
        if (faces == 0)
            return 0;
        int n = Neighbours(index);
        if (n == 0)
            return faces;
        for (int f = 0; f < 6; f++)
            if ((faces & (1 << f)) != 0 && Has(n, ShapeMeshes.FaceNormals[f]))
                faces &= ~(1 << f);
        return faces;
    }

    private static int FacesAlong(Vector3 axis, Vector3 toEye, int bit)
    {
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared <= 0f)
            return 0;
        // The eye's distance from the centre in cube widths; a face shows only from beyond its own plane.
        float t = Vector3.Dot(toEye, axis) / lengthSquared;
        if (t > 0.4999f)
            return 1 << bit;
        if (t < -0.4999f)
            return 2 << bit;
        return 0;
    }

    // Brightness of a corner by how many of its three neighbours in front of the face are filled: two sides
    // close it off whatever the diagonal holds.
    private static readonly float[] CornerLight = [0.52f, 0.68f, 0.84f, 1f];

    /// <summary>
    /// Ambient occlusion of one face's four corners, (-u,-v), (+u,-v), (+u,+v), (-u,+v) along
    /// <see cref="ShapeMeshes.FaceAxes"/>: 1 for an open corner, darker where cubes beside it in front of the face
    /// close it in. Only cubes of the same size and rotation on the same grid count, so a standing object's own
    /// cells shade it and loose rubble does not.
    /// </summary>
    public Vector4 CornerShade(int index, int face)
    {
        int bits = Neighbours(index);
        // A piece on its own, as flying rubble is, has every corner open.
        if (bits == 0)
            return Vector4.One;
        var n = ShapeMeshes.FaceNormals[face];
        var (u, v) = ShapeMeshes.FaceAxes(face);
        bool su0 = Has(bits, n - u), su1 = Has(bits, n + u);
        bool sv0 = Has(bits, n - v), sv1 = Has(bits, n + v);
        return new Vector4(
            Corner(su0, sv0, Has(bits, n - u - v)),
            Corner(su1, sv0, Has(bits, n + u - v)),
            Corner(su1, sv1, Has(bits, n + u + v)),
            Corner(su0, sv1, Has(bits, n - u + v)));
    }

    private static float Corner(bool side1, bool side2, bool diagonal) =>
        CornerLight[side1 && side2 ? 0 : 3 - ((side1 ? 1 : 0) + (side2 ? 1 : 0) + (diagonal ? 1 : 0))];

    // Within a thousandth of the cube's size of the place and of each axis: the same grid, size and rotation.
    private bool Covered(in Cube c, Vector3 neighbourCentre, float toleranceSquared)
    {
        if (!byCell.TryGetValue(Cell(neighbourCentre), out int j))
            return false;
        ref readonly var n = ref cubes[j];
        return n.Opaque
               && Vector3.DistanceSquared(n.Centre, neighbourCentre) <= toleranceSquared
               && Vector3.DistanceSquared(n.AxisX, c.AxisX) <= toleranceSquared
               && Vector3.DistanceSquared(n.AxisY, c.AxisY) <= toleranceSquared
               && Vector3.DistanceSquared(n.AxisZ, c.AxisZ) <= toleranceSquared;
    }

    private static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Round(p.X * GridPerUnit), (int)MathF.Round(p.Y * GridPerUnit), (int)MathF.Round(p.Z * GridPerUnit));

    // The first cube in each millimetre cell, in an open table of linear probes: a cube asks for its 26
    // neighbours, most of them empty cells, and a general dictionary's hashing took most of that time.
    private sealed class CellTable
    {
        private (int X, int Y, int Z, int Value)[] slots = new (int, int, int, int)[1024];
        private int count;

        public void Clear()
        {
            Array.Clear(slots);
            count = 0;
        }

        public bool TryAdd((int X, int Y, int Z) cell, int value)
        {
            if ((count + 1) * 2 > slots.Length)
                Grow();
            int mask = slots.Length - 1;
            for (int i = Hash(cell) & mask; ; i = (i + 1) & mask)
            {
                ref var s = ref slots[i];
                if (s.Value == 0)
                {
                    s = (cell.X, cell.Y, cell.Z, value + 1);
                    count++;
                    return true;
                }
                if (s.X == cell.X && s.Y == cell.Y && s.Z == cell.Z)
                    return false;
            }
        }

        public bool TryGetValue((int X, int Y, int Z) cell, out int value)
        {
            int mask = slots.Length - 1;
            for (int i = Hash(cell) & mask; ; i = (i + 1) & mask)
            {
                ref readonly var s = ref slots[i];
                if (s.Value == 0)
                {
                    value = -1;
                    return false;
                }
                if (s.X == cell.X && s.Y == cell.Y && s.Z == cell.Z)
                {
                    value = s.Value - 1;
                    return true;
                }
            }
        }

        private void Grow()
        {
            var old = slots;
            slots = new (int, int, int, int)[old.Length * 2];
            count = 0;
            foreach (var s in old)
                if (s.Value != 0)
                    TryAdd((s.X, s.Y, s.Z), s.Value - 1);
        }

        private static int Hash((int X, int Y, int Z) c) =>
            (int)((uint)(c.X * 73856093 ^ c.Y * 19349663 ^ c.Z * 83492791) * 2654435769u >> 7);
    }
}
