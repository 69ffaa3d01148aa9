using System.Runtime.ExceptionServices;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// One piece of work at a time on a thread of its own, started by one thread and waited for by it: for the
/// drawing thread to hand off what needs no GL while it makes GL calls. A thread kept for it, rather than the
/// pool's, wakes without allocating and without queueing behind whatever else the pool is given.
/// </summary>
internal sealed class SideWork : IDisposable
{
    private readonly Thread thread;
    private readonly SemaphoreSlim started = new(0);
    private readonly SemaphoreSlim finished = new(0);
    private Action? work;
    private ExceptionDispatchInfo? failure;
    private bool running;
    private volatile bool stopping;

    public SideWork(string name)
    {
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Whether work was started and not yet waited for.</summary>
    public bool Running => running;

    /// <summary>Starts <paramref name="action"/> on the side thread; the last work must have been waited for.</summary>
    public void Start(Action action)
    {
        ObjectDisposedException.ThrowIf(stopping, this);
        if (running)
            throw new InvalidOperationException("The side thread's last work was not waited for.");
        work = action;
        running = true;
        started.Release();
    }

    /// <summary>Waits for the work started last, if any; what it threw is thrown here.</summary>
    public void Finish()
    {
        if (!running)
            return;
        finished.Wait();
        running = false;
        var thrown = failure;
        failure = null;
        thrown?.Throw();
    }

    private void Loop()
    {
        while (true)
        {
            started.Wait();
            if (stopping)
                return;
            try
            {
                work!();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finished.Release();
        }
    }

    public void Dispose()
    {
        if (stopping)
            return;
        if (running)
        {
            finished.Wait();
            running = false;
        }
        stopping = true;
        started.Release();
        thread.Join();
        started.Dispose();
        finished.Dispose();
    }
}
