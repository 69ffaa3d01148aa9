namespace Torvex.Platform;

/// <summary>
/// The ball of the warm-up smash: on its first contact it knocks the pieces around the point loose, as the game's
/// shot does, and it puts resting pieces back to static, so every path of a real smash runs once.
/// </summary>
internal sealed class WarmUpSmash : Component
{
    private readonly List<Collider> struck = new();
    private readonly List<RigidBody> loose = new();
    private bool smashed;

    public int Detached { get; private set; }

    protected override void OnContactBegan(Contact contact)
    {
        if (smashed || contact.OtherTag != "WarmUpPiece")
            return;
        smashed = true;
        var point = contact.Points[0].Point;
        Scene.OverlapSphere(point, 0.9f, Layers.Everything, struck);
        foreach (var c in struck)
        {
            if (c.GameObject.Tag != "WarmUpPiece" || c.AttachedRigidbody != null)
                continue;
            var body = c.GameObject.AddComponent(new RigidBody());
            c.Transform.SetParent(c.Transform.Parent?.Parent);
            body.AddExplosionForce(6f, point, 2f, 1f, ForceMode.Impulse);
            loose.Add(body);
            Detached++;
        }
    }

    protected override void OnPhysicsStep()
    {
        for (int i = loose.Count - 1; i >= 0; i--)
        {
            if (!loose[i].IsSleeping)
                continue;
            Scene.Destroy(loose[i]);
            loose.RemoveAt(i);
        }
    }
}
