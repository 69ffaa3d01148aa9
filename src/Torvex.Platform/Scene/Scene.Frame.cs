namespace Torvex.Platform;

public sealed partial class Scene
{
    // Components that override a per-frame hook, kept in hook order: objects by creation, components by addition.
    private readonly List<Component> frameList = new();
    private readonly List<Component> afterFrameList = new();
    private readonly List<Component> physicsList = new();
    private readonly List<Component> firstFrameQueue = new();
    private Component[] passBuffer = new Component[256];
    private bool listsNeedCompaction;

    /// <summary>Raised after the frame's work, where a window host would draw.</summary>
    public event Action<Scene>? FrameCompleted;

    /// <summary>
    /// Runs one frame: clocks, touches, first-frame hooks, physics steps (hooks, world step, reports, physics waits),
    /// per-frame hooks, sequences, after-frame hooks, destruction and any pending scene load. While the clock is
    /// paused the physics steps and the sequences are left out.
    /// </summary>
    public void Step(float realDeltaTime)
    {
        Clock.BeginFrame(realDeltaTime);
        Ui.BeginFrame();
        Input.Sample(Screen, Ui);
        RunFirstFrames();
        if (!Clock.Paused)
            RunPhysics();
        RunPass(frameList, static c => c.RunFrame());
        if (!Clock.Paused)
            Sequences.ResumeFrameWaits();
        RunPass(afterFrameList, static c => c.RunAfterFrame());
        ProcessDestruction();
        ProcessPendingLoad();
        FrameCompleted?.Invoke(this);
    }

    private void Register(Component c)
    {
        var mask = HookMasks.Of(c.GetType());
        if ((mask & HookMask.Frame) != 0) InsertOrdered(frameList, c);
        if ((mask & HookMask.AfterFrame) != 0) InsertOrdered(afterFrameList, c);
        if ((mask & HookMask.PhysicsStep) != 0) InsertOrdered(physicsList, c);
        Physics?.OnComponentAdded(c);
    }

    private static void InsertOrdered(List<Component> list, Component c)
    {
        long key = c.OrderKey;
        if (list.Count == 0 || list[^1].OrderKey < key)
        {
            list.Add(c);
            return;
        }
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].OrderKey < key) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    private void QueueFirstFrame(Component c)
    {
        if (c.firstFrameDone || c.queuedForFirstFrame)
            return;
        c.queuedForFirstFrame = true;
        firstFrameQueue.Add(c);
    }

    // Components switched on during this pass are handled in the same pass.
    private void RunFirstFrames()
    {
        int i = 0;
        while (i < firstFrameQueue.Count)
        {
            var c = firstFrameQueue[i];
            if (c.IsDestroyed || c.firstFrameDone)
            {
                c.queuedForFirstFrame = false;
                firstFrameQueue.RemoveAt(i);
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                // Keeps waiting until it is switched on again; re-queued then.
                c.queuedForFirstFrame = false;
                firstFrameQueue.RemoveAt(i);
                continue;
            }
            c.firstFrameDone = true;
            c.queuedForFirstFrame = false;
            firstFrameQueue.RemoveAt(i);
            c.RunFirstFrame();
        }
    }

    private void RunPhysics()
    {
        var clock = Clock;
        clock.accumulator += clock.FrameDeltaTime;
        int steps = 0;
        // A pause called from a contact report holds the rest of the frame's steps too.
        while (clock.accumulator >= clock.PhysicsStepLength && steps < clock.MaxPhysicsStepsPerFrame && !clock.Paused)
        {
            float h = clock.PhysicsStepLength;
            clock.InPhysicsStep = true;
            try
            {
                RunPass(physicsList, static c => c.RunPhysicsStep());
                Physics?.Step(h);
                clock.CountPhysicsStep();
                Physics?.DeliverReports();
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
            Sequences.ResumePhysicsWaits();
            clock.accumulator -= h;
            steps++;
        }
        // Time we could not simulate within the cap is dropped rather than carried into a spiral.
        if (steps == clock.MaxPhysicsStepsPerFrame && clock.accumulator >= clock.PhysicsStepLength)
            clock.accumulator = 0;
    }

    private void RunPass(List<Component> list, Action<Component> hook)
    {
        int n = list.Count;
        if (passBuffer.Length < n)
            passBuffer = new Component[Math.Max(n, passBuffer.Length * 2)];
        list.CopyTo(passBuffer);
        for (int i = 0; i < n; i++)
        {
            var c = passBuffer[i];
            passBuffer[i] = null!;
            if (c.firstFrameDone && c.IsActiveAndEnabled)
                hook(c);
        }
    }

    private void CompactLists()
    {
        if (!listsNeedCompaction)
            return;
        listsNeedCompaction = false;
        frameList.RemoveAll(static c => c.IsDestroyed);
        afterFrameList.RemoveAll(static c => c.IsDestroyed);
        physicsList.RemoveAll(static c => c.IsDestroyed);
    }
}
