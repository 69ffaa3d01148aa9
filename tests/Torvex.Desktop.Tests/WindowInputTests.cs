/*
 * Starts the program on the shared X display, acts on its window with xdotool and judges it by its
 * printed lines, exit code and screenshots. Each test gives the run a frame count, so the program
 * ends by itself, and waits for the exit before reading the touch log or the picture. The input
 * and resize tests first wait for the started line, since the window must exist before xdotool can
 * search for it. WindowOrigin supplies the offset from window to screen positions, and ParseTouch
 * reads the logged touches back.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Torvex.Desktop.Tests;

/// <summary>The real window driven with a real mouse (xdotool) and resized from outside.</summary>
[Collection(WindowCollection.Name)]
public partial class WindowInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly XvfbDisplay display;

    public WindowInputTests(XvfbDisplay display) => this.display = display;

    [Fact]
    public void MouseClickOnAButton_PressesIt_AndADragReachesTheGameAsTouchPhases()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--scene", "Demo", "--log-touches", "--frames", "300", "--data-dir", dir.Path);
        run.WaitForLine("started:", Patience);
        // xdotool moves the pointer in screen coordinates, so window positions are added to this
        // origin. The click below lands at window y 960 - 76 = 884.
        var (x, y) = WindowOrigin();

        // The demo's button sits at the bottom centre: 76 reference pixels up from the bottom edge.
        Tools.Xdotool(display.Name, $"mousemove {x + 270} {y + 960 - 76} mousedown 1 sleep 0.15 mouseup 1");
        run.WaitForLine("demo: colours changed", Patience);

        // A drag from the game area, in window pixels with y down.
        Tools.Xdotool(display.Name, $"mousemove {x + 100} {y + 700} mousedown 1 sleep 0.1 " +
                                    $"mousemove {x + 150} {y + 650} sleep 0.1 mousemove {x + 200} {y + 600} sleep 0.1 " +
                                    $"mousemove {x + 250} {y + 550} sleep 0.15 mouseup 1");
        run.WaitForLine("touch: ended", Patience);
        // Waiting for the exit also drains the output, so the touch list below is complete.
        Assert.Equal(0, run.WaitForExit(Patience));

        var touches = run.Output.Where(l => l.StartsWith("touch:", StringComparison.Ordinal)).Select(ParseTouch).ToList();
        // Distinct keeps the order of first appearance, so the check also proves that began comes
        // before moved and moved before ended. Stationary is left out because its presence depends
        // on how frames fall between the pointer moves.
        var phases = touches.Select(t => t.phase).Distinct().ToList();
        Assert.Equal(new[] { "began", "moved", "ended" }, phases.Where(p => p != "stationary"));
        // The game saw only the drag: the click on the button never reached it.
        Assert.Single(touches, t => t.phase == "began");
        var began = touches.First(t => t.phase == "began");
        var ended = touches.Last();
        // Touches are in the platform's bottom-left origin: window y 700 is 260 up from the bottom.
        Assert.Equal((100, 260), (began.x, began.y));
        // Window y 550 becomes 960 - 550 = 410.
        Assert.Equal((250, 410), (ended.x, ended.y));
    }

    [Fact]
    public void ResizingTheWindow_DownToOnePixelAndBack_KeepsItDrawing()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "resized.png");
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--scene", "Demo", "--frames", "200", "--screenshot", path, "--data-dir", dir.Path);
        run.WaitForLine("started:", Patience);
        var id = Tools.Xdotool(display.Name, "search --name \"^Torvex$\"").Split('\n')[0];
        // 1 1 is the smallest size an X window can have. The last size is the one the screenshot
        // must show, so the 200 frames have to outlast the four steps.
        foreach (var size in new[] { "300 500", "1 1", "800 450", "420 720" })
        {
            Tools.Xdotool(display.Name, $"windowsize {id} {size}");
            Thread.Sleep(300);
        }
        Assert.Equal(0, run.WaitForExit(Patience));
        var shot = new Screenshot(path);
        Assert.Equal((420, 720), (shot.Width, shot.Height));
        double sky = shot.Share(0.02, 0.01, 0.2, 0.04, c => c.b > 170 && c.b > c.r + 50);
        Assert.True(sky > 0.9, $"after resizing only {sky:P0} of the top-left corner is sky");
    }

    [Fact]
    public void ErrorScreen_ShowsTheMessage_AndTheProgramFails()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "error.png");
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--show-error", "Level 7 could not be read: line 3 is not JSON.",
            "--frames", "5", "--screenshot", path, "--data-dir", dir.Path);
        // The run ends with code 1 even though it saved its picture.
        Assert.Equal(1, run.WaitForExit(Patience));
        Assert.Contains("Level 7 could not be read", run.Errors);
        var shot = new Screenshot(path);
        double dark = shot.Share(0.0, 0.0, 1.0, 0.2, c => c.r < 60 && c.g < 60 && c.b < 80);
        // Thin letters cover little of the band, so half a percent of light pixels is enough.
        double light = shot.Share(0.05, 0.3, 0.95, 0.45, c => c.r > 180 && c.g > 180 && c.b > 180);
        Assert.True(dark > 0.9, $"the error screen's backdrop is not dark ({dark:P0})");
        Assert.True(light > 0.005, "no light text on the error screen");
    }

    internal (int x, int y) WindowOrigin()
    {
        var id = Tools.Xdotool(display.Name, "search --name \"^Torvex$\"").Split('\n')[0];
        var geometry = Tools.Xdotool(display.Name, $"getwindowgeometry {id}");
        var m = PositionPattern().Match(geometry);
        Assert.True(m.Success, $"no position in: {geometry}");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static (string phase, int x, int y) ParseTouch(string line)
    {
        // A line in an unexpected format fails the test here instead of dropping out of the list.
        var m = TouchPattern().Match(line);
        Assert.True(m.Success, $"unreadable touch line: {line}");
        return (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Coordinates may be negative, for a window partly left of or above the screen.
    /// </summary>
    [GeneratedRegex(@"Position: (-?\d+),(-?\d+)")]
    private static partial Regex PositionPattern();

    [GeneratedRegex(@"^touch: (\w+) (-?\d+),(-?\d+)")]
    private static partial Regex TouchPattern();
}
