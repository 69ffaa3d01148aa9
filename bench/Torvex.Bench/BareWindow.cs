using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Bench;

/// <summary>
/// The floor the game's start-up is measured against: the runtime starting and Raylib opening a window of the
/// game's size and drawing one frame, nothing else. The startup suite starts this bench again with the hidden suite
/// name "bare-window", which prints one line with the milliseconds from process start to that frame.
/// </summary>
public static class BareWindow
{
    public const string SuiteName = "bare-window";

    public static int Run(string[] args)
    {
        int width = 540, height = 960;
        if (args.Length == 2)
        {
            width = int.Parse(args[0], CultureInfo.InvariantCulture);
            height = int.Parse(args[1], CultureInfo.InvariantCulture);
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "bare");
        BeginDrawing();
        ClearBackground(new Color(33, 43, 87, 255));
        EndDrawing();
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: first_frame_ms={ms:0}"));
        return 0;
    }
}
