/*
 * Drives iterator routines as sequences: Start runs the first step at once, then the frame pass
 * and the physics pass resume those whose wait is over through Advance, which records the next
 * wait. Sequences sit in one list in start order, and an ended one stays there until the frame
 * pass compacts the list or StopAll clears it. Both passes walk a snapshot in a shared buffer,
 * because a step may start or stop sequences while the pass is going on.
 */
namespace Torvex.Platform;

/// <summary>Runs the scene's sequences: starts them, resumes them after their waits, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly Scene scene;
    private readonly List<Sequence> running = new();
    private Sequence[] buffer = new Sequence[64];
    private long nextOrder;

    internal SequenceRunner(Scene scene) => this.scene = scene;

    /// <summary>
    /// Still counts sequences that ended since the last compaction.
    /// </summary>
    public int Count => running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(owner, routine, nextOrder++);
        // A sequence can only run while its owner's object is active, as a deactivation would stop it at once.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            seq.Stop();
            return seq;
        }
        (owner.sequences ??= new List<Sequence>()).Add(seq);
        running.Add(seq);
        // The first step runs before Start returns and may already end the sequence, so it must be
        // in both lists by now for the removal to find it.
        Advance(seq);
        return seq;
    }

    /// <summary>Step 6 of the frame: resumes sequences whose frame, timed or condition wait is over.</summary>
    internal void ResumeFrameWaits()
    {
        int n = Snapshot();
        long frame = scene.Clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var s = buffer[i];
            buffer[i] = null!;
            // A wait set in frame 7 is skipped while FrameCount is 7, so even a zero-second wait
            // resumes in frame 8 at the earliest.
            if (!s.IsRunning || s.issuedFrame >= frame)
                continue;
            // Stopping a sequence does not wake its waiters, so the Sequence case picks them up
            // here. Physics waits fall through to false and are left to the other pass.
            bool due = s.current switch
            {
                WaitNextFrame => true,
                WaitSeconds => scene.Clock.GameTimeExact >= s.resumeAt,
                WaitRealSeconds => scene.Clock.RealTimeExact >= s.resumeAt,
                WaitUntil u => u.Condition(),
                Sequence other => !other.IsRunning,
                _ => false,
            };
            if (due)
                Advance(s);
        }
        Compact();
    }

    /// <summary>After each physics step and its reports: resumes sequences waiting for the end of a physics step.</summary>
    internal void ResumePhysicsWaits()
    {
        int n = Snapshot();
        long step = scene.Clock.PhysicsStepCount;
        for (int i = 0; i < n; i++)
        {
            var s = buffer[i];
            buffer[i] = null!;
            if (s.IsRunning && s.current is WaitEndOfPhysicsStep && s.issuedPhysicsStep < step)
                Advance(s);
        }
    }

    internal void StopAll()
    {
        // Iterates a copy, as disposing a routine runs its finally blocks, which may start
        // sequences and change the list.
        foreach (var s in running.ToArray())
            s.Stop();
        running.Clear();
    }

    private void Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.routine!.MoveNext();
        }
        catch
        {
            s.Stop();
            throw;
        }
        if (!s.IsRunning)
            return; // stopped from inside its own step
        if (!more)
        {
            s.MarkFinished();
            // Waiters resume at once, within this same call, unless they have since ended or moved
            // on to another wait.
            var waiters = s.waiters;
            s.waiters = null;
            if (waiters != null)
                foreach (var w in waiters)
                    if (w.IsRunning && w.current == s)
                        Advance(w);
            return;
        }
        var wait = s.routine!.Current ?? Wait.NextFrame;
        s.current = wait;
        s.issuedFrame = scene.Clock.FrameCount;
        s.issuedPhysicsStep = scene.Clock.PhysicsStepCount;
        switch (wait)
        {
            case WaitSeconds ws:
                // Measured from the yield: 0.5 seconds yielded at game time 10 gives 10.5. A
                // negative duration counts as 0.
                s.resumeAt = scene.Clock.GameTimeExact + Math.Max(0f, ws.Duration);
                break;
            case WaitRealSeconds wr:
                s.resumeAt = scene.Clock.RealTimeExact + Math.Max(0f, wr.Duration);
                break;
            case Sequence other when other.IsRunning:
                (other.waiters ??= new List<Sequence>()).Add(s);
                break;
        }
    }

    private int Snapshot()
    {
        int n = running.Count;
        if (buffer.Length < n)
            buffer = new Sequence[Math.Max(n, buffer.Length * 2)];
        running.CopyTo(buffer);
        return n;
    }

    private void Compact()
    {
        running.RemoveAll(static s => !s.IsRunning);
    }
}
