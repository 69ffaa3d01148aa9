using System.Runtime.InteropServices;

namespace Torvex.Tests.Platform;

/// <summary>FIFOs and links to devices, the hostile things that can sit where the game expects a file.</summary>
public static class DeviceAndFifoFiles
{
    [DllImport("libc.so.6", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static bool Supported => OperatingSystem.IsLinux();

    public static void MakeFifo(string path)
    {
        if (MkFifo(path, 0x1B6) != 0)
            throw new IOException($"mkfifo '{path}' failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>: "fifo", or a link to a device such as "/dev/zero".</summary>
    public static void Make(string path, string kind)
    {
        if (kind == "fifo")
            MakeFifo(path);
        else
            File.CreateSymbolicLink(path, kind);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on another thread and fails if it has not returned within a generous bound: a
    /// read that blocks on a FIFO must fail the test, not hang the run.
    /// </summary>
    public static T Within<T>(Func<T> action, string what)
    {
        var task = Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), what + " did not return: it blocked on the file");
        return task.Result;
    }

    public static void Within(Action action, string what) => Within(() => { action(); return 0; }, what);
}
