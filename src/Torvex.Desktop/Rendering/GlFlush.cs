using System.Runtime.InteropServices;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// glFlush, which raylib does not export. A software rasteriser starts filling the frame's pixels on its own threads
/// at a flush and the swap only waits for them, so flushing as soon as the frame is drawn lets the next game step run
/// while the frame is rasterised. Where the GL library cannot be found the flush is skipped: the swap still flushes,
/// only later.
/// </summary>
public static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static bool Available => flush != null;

    public static void Now()
    {
        if (flush != null)
            flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        }
        return null;
    }
}
