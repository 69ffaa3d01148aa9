using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// Former rigid bodies held still where they came to rest, waiting to hand their colliders over to their parents'
/// static groups. Taking a body out of the engine and adding its shapes to a group costs tens of microseconds each,
/// and a settling pile hands over thousands at once, so they go a bounded number per step, oldest first.
/// </summary>
internal sealed class PinnedBodies
{
    // About 50 µs each with a pile awake around them: a few milliseconds of a step at most.
    private const int RehomesPerStep = 64;

    private readonly List<SimBody> pinned = new();

    public int Count => pinned.Count;

    /// <summary>Hand-overs done so far.</summary>
    public int Rehomed { get; private set; }

    public void Reserve(int more) => pinned.EnsureCapacity(pinned.Count + more);

    public void Pin(SimBody sim)
    {
        // Locking its axes is far cheaper than a change of motion type, and nothing can push it any more.
        var jb = sim.Jitter;
        sim.Pin();
        // Frozen rubble is a static engine body already, which takes no speed.
        if (jb.MotionType != MotionType.Static)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.AffectedByGravity = false;
            jb.AllowedMotion = MotionAxes.None;
        }
        pinned.Add(sim);
    }

    /// <summary>
    /// Hands pinned bodies over, oldest first and a bounded number per step; one whose object was moved since it was
    /// pinned goes at once, so its collider follows the object.
    /// </summary>
    public void RehomeSome(Action<SimBody> rehome)
    {
        if (pinned.Count == 0)
            return;
        int budget = RehomesPerStep, kept = 0;
        for (int i = 0; i < pinned.Count; i++)
        {
            var p = pinned[i];
            if (p.Removed)
                continue;
            if (budget > 0 || p.Frame.Version != p.FrameVersion)
            {
                budget--;
                rehome(p);
                Rehomed++;
                continue;
            }
            pinned[kept++] = p;
        }
        pinned.RemoveRange(kept, pinned.Count - kept);
    }

    public void ForgetContacts()
    {
        foreach (var p in pinned)
            if (!p.Removed)
                p.Jitter.ClearContactCache();
    }

    public void Clear() => pinned.Clear();
}
