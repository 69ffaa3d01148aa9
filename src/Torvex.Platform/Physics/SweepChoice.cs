using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// Whether a discrete body is swept this step. It is only in steps where it could sink past the middle of the
/// thinnest solid collider there is: deeper than its own half size plus that collider's, less a margin. The sweep
/// stays on for a few quiet steps, so the contact it predicted becomes the real one instead of ending and beginning anew.
/// </summary>
internal sealed class SweepChoice(PhysicsWorld world, LayerMatrix layers, ColliderRegistry colliders)
{
    private const int QuietSteps = 3;

    private readonly List<IDynamicTreeProxy> candidates = new();

    public void Choose(RigidBody rb, SimBody sim, JVector v, float h)
    {
        var jb = sim.Jitter;
        if (rb.CollisionDetection != CollisionDetectionMode.Discrete || jb.MotionType != MotionType.Dynamic || !jb.IsActive)
            return;
        float travel = v.Length() * h;
        float reach = rb.minHalfExtent + MathF.Min(colliders.ThinnestHalf, rb.minHalfExtent);
        bool fast = travel > 0.8f * reach;
        if (fast && CouldPassThrough(sim, v, travel, rb.minHalfExtent))
        {
            rb.ccdQuietSteps = 0;
            if (!rb.ccdOn)
                jb.EnableCcd = rb.ccdOn = true;
        }
        else if (rb.ccdOn && (fast || travel < 0.3f * reach) && ++rb.ccdQuietSteps > QuietSteps)
        {
            jb.EnableCcd = rb.ccdOn = false;
        }
    }

    /// <summary>
    /// Whether something within this step's travel is thin enough, and closing fast enough, for the body to sink
    /// past its middle unswept. Debris falling side by side or into open space needs no sweep, and the engine's
    /// sweep re-inserts every swept shape into its tree, which a cloud of falling pieces makes most of a frame.
    /// </summary>
    private bool CouldPassThrough(SimBody sim, JVector v, float travel, float ownHalf)
    {
        var jb = sim.Jitter;
        var shapes = jb.Shapes;
        var grow = new JVector(travel);
        var tree = world.Jitter.DynamicTree;
        float stepLength = world.StepLength;
        for (int s = 0; s < shapes.Count; s++)
        {
            if (shapes[s] is not ColliderShape own)
                continue;
            candidates.Clear();
            var sink = new ProxyCollector(candidates);
            var box = own.WorldBoundingBox;
            tree.Query(ref sink, new JBoundingBox(box.Min - grow, box.Max + grow));
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not ColliderShape other || other.Retired || other.IsTrigger)
                    continue;
                var ob = other.RigidBody;
                if (ob == null || ob == jb || !layers.Collide(own.Layer, other.Layer))
                    continue;
                float closing = (v - ob.Velocity).Length() * stepLength;
                if (closing > 0.8f * (ownHalf + MathF.Min(other.MinHalfExtent, ownHalf)))
                {
                    candidates.Clear();
                    return true;
                }
            }
        }
        candidates.Clear();
        return false;
    }
}
