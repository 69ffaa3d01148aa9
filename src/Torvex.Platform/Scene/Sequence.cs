namespace Torvex.Platform;

/// <summary>
/// A running routine that waits between its steps. Belongs to the component that started it and stops when that
/// component's object is deactivated or destroyed. Yielding a sequence waits until it has finished.
/// </summary>
public sealed class Sequence : Wait
{
    internal IEnumerator<Wait>? routine;
    internal Wait? current;
    internal long issuedFrame;
    internal long issuedPhysicsStep;
    internal double resumeAt;
    internal List<Sequence>? waiters;
    internal readonly long order;

    internal Sequence(Component owner, IEnumerator<Wait> routine, long order)
    {
        Owner = owner;
        this.routine = routine;
        this.order = order;
    }

    public Component Owner { get; }

    /// <summary>Ran to its end.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Stopped before its end (by its owner, or its object was deactivated or destroyed).</summary>
    public bool IsStopped { get; private set; }

    public bool IsRunning => !IsFinished && !IsStopped;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsStopped = true;
        Release();
    }

    internal void MarkFinished()
    {
        IsFinished = true;
        Release();
    }

    private void Release()
    {
        var r = routine;
        routine = null;
        current = null;
        try { r?.Dispose(); }
        finally { Owner.sequences?.Remove(this); }
    }
}
