using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Records the player's drag as world points one unit in front of the camera, cleans it into a start point and the
/// apex of its bend, and pushes it out into the 3D path that a fired ball steers along.
/// </summary>
public sealed class AimLine : Component
{
    private float _distance;
    private bool reportedNoDistance;

    /// <summary>The line renderer on the same object; shows the raw recorded points.</summary>
    public LineRenderer? lineRenderer;

    /// <summary>The recorded points in drag order; the cleaning edits this list in place.</summary>
    public List<Vec3> points = new();

    /// <summary>Touch positions of every recorded point of the current drag but the first. Nothing reads it.</summary>
    public List<Vec3> screenPoints = new();

    /// <summary>The 3D path built by <see cref="Spawn"/>; the ball copies it at launch.</summary>
    public List<Vec3> worldPoints = new();

    /// <summary>Angle limit in degrees of the flat-end trim.</summary>
    public float invalidDegree1 = 15f;

    /// <summary>Maps the fraction of drawn length covered (0 to 1) to the blend from the path's start depth to the target's.</summary>
    public Curve curve = Curve.Linear01();

    public Curve? yCurve;

    /// <summary>Depth of the 3D path's start: this many units beyond the camera's z.</summary>
    public float aaa = 4f;

    /// <summary>
    /// Minimum spacing of recorded points in world units one unit in front of the camera, and the step that fills
    /// gaps. It must be above 0: with 0 the gap filling would never end.
    /// </summary>
    public float distance
    {
        get => _distance;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(distance), value,
                    "The aim line's point spacing must be a finite number above 0; with 0 or less a gap could never be filled.");
            _distance = value;
        }
    }

    protected override void OnCreated() => lineRenderer = GetComponent<LineRenderer>();

    protected override void OnFirstFrame()
    {
        // The lists are kept for the component's life and only emptied, so a drag allocates nothing.
        points.Clear();
        screenPoints.Clear();
        worldPoints.Clear();
    }

    public void Clean()
    {
        points.Clear();
        // Kept in step with the points: left alone it grew by every drag of the whole run.
        screenPoints.Clear();
        worldPoints.Clear();
        if (lineRenderer != null)
            lineRenderer.PositionCount = 0;
    }

    public void Draw(Vec3 position, Vec3 screenPoint)
    {
        if (points.Count > 0 && Vec3.Distance(position, points[^1]) <= _distance)
            return;
        if (points.Count > 0)
            screenPoints.Add(screenPoint);
        _SetPoint(position);
    }

    public void _SetPoint(Vec3 point)
    {
        points.Add(point);
        if (lineRenderer != null)
        {
            lineRenderer.PositionCount = points.Count;
            lineRenderer.SetPosition(points.Count - 1, point);
        }
    }

    /// <summary>
    /// Cleans the recorded path into its start <paramref name="first"/> and the apex of its bend
    /// <paramref name="center"/>; false (both zero) when too few points survive, or when no spacing was set.
    /// </summary>
    public bool GetValidLine(out Vec3 first, out Vec3 center)
    {
        first = Vec3.Zero;
        center = Vec3.Zero;
        if (!(_distance > 0f))
        {
            if (!reportedNoDistance)
                Log.Error($"The aim line on '{Name}' has no point spacing (distance) above 0, so no drag can be aimed. Set it on the player's template.");
            reportedNoDistance = true;
            return false;
        }
        if (points.Count < 3)
            return false;

        // Rising pass: each point is compared with the one that follows it now, so the path never goes down.
        for (int i = points.Count - 2; i >= 0; i--)
        {
            if (points[i].Y > points[i + 1].Y)
            {
                points.RemoveAt(i);
                if (i < screenPoints.Count)
                    screenPoints.RemoveAt(i);
            }
        }
        if (points.Count < 3)
            return false;

        FillGaps();

        int apex = FindApex();
        if (apex >= 2)
            apex = TrimFlatEnd(apex);
        if (apex == 0)
            apex = points.Count - 1;

        first = points[0];
        TrimConvex(apex);
        center = points[apex];
        return true;
    }

    // A long gap gets points `distance` apart until what is left of it is at most twice that.
    private void FillGaps()
    {
        for (int i = 0; i < points.Count - 1; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            if (!(Vec3.Distance(a, b) > 2f * _distance))
                continue;
            var step = a + Vec3.Normalize(b - a) * _distance;
            // A touch far off the screen leaves a gap of billions of steps, or lies so far out that a step no
            // longer moves a float: past this the gap stays as it is instead of filling memory without end.
            if (points.Count >= MaxFilledPoints || step == a)
                continue;
            points.Insert(i + 1, step);
        }
    }

    /// <summary>Most points a path may hold after gap filling; a drag across the whole screen needs a few hundred.</summary>
    public const int MaxFilledPoints = 4096;

    // The point farthest in x from the middle of the two ends; the first of equals wins, and 0 means the end.
    private int FindApex()
    {
        float mid = (points[0].X + points[^1].X) / 2f;
        int apex = 0;
        for (int i = 0; i < points.Count; i++)
        {
            if (MathF.Abs(points[i].X - mid) > MathF.Abs(points[apex].X - mid))
                apex = i;
        }
        // The two ends are equally far from their middle, but rounding can put either a hair farther out, and so
        // can a straight drag's own points; a winner that is not clearly beyond the ends is a tie, which goes to
        // the end. Were the end itself taken as the apex, the flat-end trim would walk back from it and drop it.
        float ends = MathF.Max(MathF.Abs(points[0].X - mid), MathF.Abs(points[^1].X - mid));
        float rounding = ApexTieSteps * FloatStep * (MathF.Abs(points[0].X) + MathF.Abs(points[^1].X) + ends);
        return MathF.Abs(points[apex].X - mid) <= ends + rounding ? 0 : apex;
    }

    // A tie is within a few float steps of the coordinates compared: far below a pixel of any drag.
    private const float ApexTieSteps = 8f;

    // The gap between 1 and the next float.
    private const float FloatStep = 1.1920929E-07f;

    // Walking back from the apex, points from which the path's end lies nearly level are dropped.
    private int TrimFlatEnd(int apex)
    {
        var end = points[^1];
        for (int k = apex; ; k--)
        {
            float angle = DebugAngle(points[k], new Vec3(end.X, points[k].Y, end.Z), end);
            if (angle > invalidDegree1)
                return k;
            points.RemoveAt(k);
            if (k == 2)
                return 1;
        }
    }

    // Between the apex and the end, only points that bulge to the apex's side of every chord stay.
    private void TrimConvex(int apex)
    {
        bool side = points[apex].X > points[^1].X;
        for (int r = points.Count - 1; r >= apex + 2; r--)
        {
            for (int i = r - 1; i >= apex + 1; i--)
            {
                // A level chord has no x at another height; no point is judged against it.
                if (points[r].Y == points[apex].Y)
                    continue;
                var q = newPosWithY(points[apex], points[r], points[i].Y);
                if ((side && points[i].X < q.X) || (!side && points[i].X > q.X))
                {
                    points.RemoveAt(i);
                    r--;
                }
            }
        }
    }

    /// <summary>
    /// Turns the cleaned path into <see cref="worldPoints"/>: each point pushed out along the camera's line of sight
    /// to a depth that grows with the drawn length, from <see cref="aaa"/> beyond the camera to the target's depth.
    /// Points within 2 units of the one kept before are dropped.
    /// </summary>
    public void Spawn(Camera cam, Vec3 target)
    {
        int n = points.Count;
        if (n == 0)
            return;
        float total = 0f;
        for (int k = 1; k < n; k++)
            total += Vec3.Distance(points[k - 1], points[k]);

        var eye = cam.Transform.Position;
        float near = eye.Z + aaa;
        float far = target.Z;
        float covered = 0f;
        for (int k = 0; k < n; k++)
        {
            if (k > 0)
                covered += Vec3.Distance(points[k - 1], points[k]);
            // A path of one place has no length to share out; it stays at the start depth.
            float s = total > 0f ? covered / total : 0f;
            float depth = near + (far - near) * MathX.Clamp01(curve.Evaluate(s));
            var p = newPosWithZ(eye, points[k], depth);
            if (k == 0 || Vec3.Distance(p, worldPoints[^1]) > 2f)
                worldPoints.Add(p);
        }
    }

    /// <summary>Angle in degrees between seed1 − root and seed2 − root; 0 when either has no length.</summary>
    public float DebugAngle(Vec3 root, Vec3 seed1, Vec3 seed2)
    {
        var a = seed1 - root;
        var b = seed2 - root;
        float la = a.Length();
        float lb = b.Length();
        if (la <= 0f || lb <= 0f)
            return 0f;
        float cos = MathX.Clamp(Vec3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * MathX.Rad2Deg;
    }

    /// <summary>The point of the line through a and b whose x is the given value.</summary>
    public Vec3 newPosWithX(Vec3 a, Vec3 b, float x)
    {
        float t = (x - a.X) / (b.X - a.X);
        return new Vec3(x, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    /// <summary>The point of the line through a and b whose y is the given value.</summary>
    public Vec3 newPosWithY(Vec3 a, Vec3 b, float y)
    {
        float t = (y - a.Y) / (b.Y - a.Y);
        return new Vec3(a.X + (b.X - a.X) * t, y, a.Z + (b.Z - a.Z) * t);
    }

    /// <summary>The point of the line through a and b whose z is the given value.</summary>
    public Vec3 newPosWithZ(Vec3 a, Vec3 b, float z)
    {
        float t = (z - a.Z) / (b.Z - a.Z);
        return new Vec3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, z);
    }
}
