using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Clears broken-off pieces away, so rubble never hides what still stands or the next ball. A piece that has come
/// to rest sinks into the ground after <see cref="restSeconds"/> and is gone once under it; when a turn opens,
/// every broken-off piece near the launch spot or between it and the camera goes at once. Only broken-off pieces
/// are touched, which the connectivity check and the win never count.
/// </summary>
public sealed class DebrisCleaner : Component
{
    /// <summary>Seconds a piece lies still before it starts to sink.</summary>
    public float restSeconds = 3f;

    /// <summary>Seconds the sinking takes.</summary>
    public float sinkSeconds = 1f;

    /// <summary>Distance from the launch spot within which a turn's opening clears every broken-off piece.</summary>
    public float launchClearance = 4f;

    /// <summary>Distance from the line between the camera and the launch spot that must be clear as well.</summary>
    public float sightClearance = 2.5f;

    private const float ScanInterval = 0.25f;

    private readonly Dictionary<VoxelPiece, float> restingSince = new(ReferenceEqualityComparer.Instance);
    private readonly List<(VoxelPiece piece, float start, Vec3 from, float depth)> sinking = new();
    private readonly HashSet<VoxelPiece> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<VoxelPiece> gone = new();
    private readonly List<VoxelProduct> products = new();
    private readonly List<Collider> colliders = new();
    private Action<bool>? turnHandler;
    private float nextScan;

    /// <summary>Pieces that are sinking now.</summary>
    public int Sinking => sinking.Count;

    protected override void OnEnabled()
    {
        turnHandler ??= OnFiring;
        PlayerController.FiringProjectile += turnHandler;
    }

    protected override void OnDisabled()
    {
        if (turnHandler != null)
            PlayerController.FiringProjectile -= turnHandler;
    }

    protected override void OnFrame()
    {
        float now = Scene.Clock.Time;
        Sink(now);
        if (now < nextScan)
            return;
        nextScan = now + ScanInterval;
        seen.Clear();
        foreach (var product in FindProducts())
        {
            foreach (var piece in product.pieces)
            {
                // Still attached, already gone, or still moving: nothing to do yet.
                if (!piece.hasFallen || piece.IsDestroyed || piece._rigid != null)
                    continue;
                seen.Add(piece);
                if (!restingSince.TryGetValue(piece, out float since))
                    restingSince[piece] = now;
                else if (now - since >= restSeconds)
                    StartSinking(piece, now);
            }
        }
        // Forget pieces that moved again, sank or were destroyed with their level.
        gone.Clear();
        foreach (var piece in restingSince.Keys)
            if (!seen.Contains(piece))
                gone.Add(piece);
        foreach (var piece in gone)
            restingSince.Remove(piece);
    }

    private void StartSinking(VoxelPiece piece, float now)
    {
        restingSince.Remove(piece);
        // Its collider goes first: nothing may rest on a piece that is leaving.
        // Into a kept list: a collapse starts hundreds of pieces sinking. Destruction is deferred, so the list holds.
        colliders.Clear();
        piece.GameObject.GetComponents(colliders);
        foreach (var collider in colliders)
            Scene.Destroy(collider);
        colliders.Clear();
        float depth = (piece.GetComponent<MeshRenderer>()?.WorldBounds.Size.Y ?? 1f) + 0.05f;
        sinking.Add((piece, now, piece.Transform.Position, depth));
    }

    private void Sink(float now)
    {
        for (int i = sinking.Count - 1; i >= 0; i--)
        {
            var (piece, start, from, depth) = sinking[i];
            if (piece.IsDestroyed)
            {
                sinking.RemoveAt(i);
                continue;
            }
            float t = sinkSeconds > 0f ? (now - start) / sinkSeconds : 1f;
            if (t >= 1f)
            {
                Scene.Destroy(piece.GameObject);
                sinking.RemoveAt(i);
                continue;
            }
            piece.Transform.Position = from - new Vec3(0f, depth * t * t, 0f);
        }
    }

    // A new turn: the next ball is served right after this, so whatever lies in its way or in front of the camera goes now.
    private void OnFiring(bool fired)
    {
        if (fired || GameManager.Instance?.playerController is not { } player)
            return;
        var launch = player.Transform.Position + player.spawnOffset;
        var eye = Scene.MainCamera?.Transform.Position ?? launch;
        foreach (var product in FindProducts())
        {
            foreach (var piece in product.pieces)
            {
                if (!piece.hasFallen || piece.IsDestroyed)
                    continue;
                var p = piece.Transform.Position;
                if (Vec3.Distance(p, launch) <= launchClearance || DistanceToSegment(p, eye, launch) <= sightClearance)
                    Scene.Destroy(piece.GameObject);
            }
        }
    }

    private List<VoxelProduct> FindProducts()
    {
        products.Clear();
        // By index: the roots' enumerator would be boxed, a small allocation four times a second.
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(products);
        return products;
    }

    /// <summary>Distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float DistanceToSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        float t = length > 0f ? Math.Clamp(Vec3.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vec3.Distance(p, a + ab * t);
    }
}
