using System.Diagnostics;
using System.Globalization;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// How long the program took to come up, in milliseconds since the operating system started the process: at Main,
/// with the window open, with the scene built, at the first frame and at the first frame that takes a touch.
/// The hidden --report-startup option prints it as one line and quits; the startup bench reads that line.
/// </summary>
public sealed class StartupReport
{
    private readonly DateTime processStart;
    private readonly List<(string name, double ms)> marks = [];
    private bool reported;

    public StartupReport()
    {
        using var self = Process.GetCurrentProcess();
        processStart = self.StartTime;
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => (DateTime.Now - processStart).TotalMilliseconds;

    /// <summary>Records a named moment; a second mark of the same name is ignored.</summary>
    /// <remarks>Any thread: the scene is built beside the window.</remarks>
    public void Mark(string name)
    {
        lock (marks)
        {
            if (!marks.Exists(m => m.name == name))
                marks.Add((name, Now));
        }
    }

    public void FirstFrame() => Mark("first_frame_ms");

    /// <summary>
    /// After a frame is on the screen: true, once the report is printed, when the player can act on it. The game
    /// scene takes a touch once its start screen waits for play; any other scene from its first frame.
    /// </summary>
    public bool InputReady(Scene scene, int frame)
    {
        if (reported)
            return true;
        bool ready = GameManager.Instance is { } manager
            ? manager.GameState is GameState.FinishPreparing or GameState.Playing
            : frame >= 1;
        if (!ready)
            return false;
        Mark("first_input_ms");
        reported = true;
        Console.WriteLine(Line(frame));
        return true;
    }

    /// <summary>The report line: the first-input figure first, then every mark in the order it happened.</summary>
    public string Line(int frame)
    {
        List<(string name, double ms)> all;
        lock (marks)
            all = marks.OrderBy(m => m.ms).ToList();
        var first = all.Find(m => m.name == "first_input_ms");
        var parts = all.Where(m => m.name != "first_input_ms").Select(m => FormattableString.Invariant($"{m.name}={m.ms:0}"));
        return string.Create(CultureInfo.InvariantCulture, $"startup: first_input_ms={first.ms:0} frames={frame} ") + string.Join(" ", parts);
    }
}
