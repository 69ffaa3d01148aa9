namespace Torvex.Platform;

/// <summary>
/// The ball of the warm-up smash, doing what the game's ball and voxel object do: on its first contact it knocks
/// the pieces around the point loose as landed rubble, then drops the rest of the wall as flying rubble, fifty a
/// frame, and takes the body of every piece that has come to rest, so every path of a real smash runs once.
/// </summary>
internal sealed class WarmUpSmash(Transform wall) : Component
{
    public const string PieceTag = "WarmUpPiece";

    // Broken-off pieces move to a layer of their own, as the game's do.
    private const int RubbleLayer = 1;
    private const int DropsPerFrame = 50;

    private readonly List<Collider> struck = new();
    private readonly List<RigidBody> loose = new();
    private bool smashed;
    private int frame;

    public int Struck { get; private set; }
    public int Dropped { get; private set; }
    public int Settled { get; private set; }

    protected override void OnContactBegan(Contact contact)
    {
        if (smashed || contact.OtherTag != PieceTag)
            return;
        smashed = true;
        var point = contact.Points[0].Point;
        Scene.OverlapSphere(point, 0.9f, Layers.Everything, struck);
        foreach (var c in struck)
        {
            if (c.GameObject.Tag != PieceTag || c.AttachedRigidbody != null)
                continue;
            Loosen(c.GameObject, flying: false).AddExplosionForce(6f, point, 2f, 1f, ForceMode.Impulse);
            Struck++;
        }
        struck.Clear();
    }

    protected override void OnFrame()
    {
        // From the second frame after the strike, as the game's connectivity check drops what nothing holds.
        if (!smashed || ++frame < 2)
            return;
        var pieces = wall.Children;
        for (int i = pieces.Count - 1, n = 0; i >= 0 && n < DropsPerFrame; i--, n++)
        {
            var o = pieces[i].GameObject;
            var centre = o.Transform.Position + new Vec3(0f, 0f, 1.5f);
            Loosen(o, flying: true).AddExplosionForce(15f, centre, 3.2f, 1f, ForceMode.Impulse);
            Dropped++;
        }
    }

    protected override void OnPhysicsStep()
    {
        for (int i = loose.Count - 1; i >= 0; i--)
        {
            if (!loose[i].IsSleeping)
                continue;
            Scene.DestroyImmediate(loose[i]);
            loose.RemoveAt(i);
            Settled++;
        }
    }

    private RigidBody Loosen(GameObject piece, bool flying)
    {
        var body = piece.AddComponent(new RigidBody { IsDebris = true, DebrisFlies = flying });
        piece.Layer = RubbleLayer;
        piece.Transform.SetParent(piece.Transform.Parent?.Parent, worldPositionStays: true);
        loose.Add(body);
        return body;
    }
}
