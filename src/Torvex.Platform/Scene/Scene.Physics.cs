namespace Torvex.Platform;

public sealed partial class Scene
{
    /// <summary>
    /// Every collider overlapping the sphere on the layers of <paramref name="layerMask"/>, in a stable order (see
    /// <see cref="Torvex.Platform.PhysicsWorld.OverlapSphere"/>). Returns the count; 0 when the scene has no physics world.
    /// </summary>
    public int OverlapSphere(Vec3 centre, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        if (PhysicsWorld is { } world)
            return world.OverlapSphere(centre, radius, layerMask, results, includeTriggers);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return 0;
    }
}
