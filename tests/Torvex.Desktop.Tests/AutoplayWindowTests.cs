using Torvex.Content;

namespace Torvex.Desktop.Tests;

/// <summary>The bot playing in a real window, and the window surviving a squeeze to one pixel.</summary>
[Collection(WindowCollection.Name)]
public class AutoplayWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay display;

    public AutoplayWindowTests(XvfbDisplay display) => this.display = display;

    private static bool Warm((byte r, byte g, byte b) c) => c.r > c.g + 20 && c.r > c.b + 40;
    private static bool Grass((byte r, byte g, byte b) c) => c.g > c.r + 10 && c.g > c.b + 15;

    [Fact]
    public void Autoplay_WinsLevel1_WithTheHeadlessResult_WhateverTheMouseDoes_AndLeavesDebrisOnTheGround()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "won.png");
        // Decided near frame 500; the card is up 60 frames later, before the rubble has lain still long enough to sink.
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--autoplay", "--level", "1", "--frames", "620", "--screenshot", path,
            "--log-game");
        run.WaitForLine("game: state=Playing", Patience);
        // A player's drag while the bot plays: ignored, so it can neither fire a ball nor spoil the bot's own drag.
        var (x, y) = new WindowInputTests(display).WindowOrigin();
        Tools.Xdotool(display.Name, $"mousemove {x + 200} {y + 800} mousedown 1 sleep 0.1 mousemove {x + 150} {y + 600} sleep 0.1 " +
                                    $"mousemove {x + 100} {y + 400} sleep 0.1 mouseup 1");
        Assert.Equal((int)ExitCode.Ok, run.WaitForExit(Patience));

        // Fixed frames while the bot plays: the same result line, frame count included, as the headless run of the
        // same level and seed.
        using var headless = TorvexProcess.Start(display.Name, dir.Path, "--headless", "--autoplay", "--level", "1");
        Assert.Equal((int)ExitCode.Ok, headless.WaitForExit(Patience));
        var expected = Assert.Single(headless.Output, l => l.StartsWith("result: won level=1 ", StringComparison.Ordinal));
        Assert.Contains(expected, run.Output);
        Assert.Single(run.Output, l => l.StartsWith("result:", StringComparison.Ordinal));
        // The untouched level shows bare ground below the house; after the win it is strewn with pieces, drawn dull.
        double strewn = new Screenshot(path).Share(0, 0.64, 1, 0.72, c => !Grass(c));
        Assert.True(strewn > 0.2, $"only {strewn:P0} of the ground below the card shows fallen pieces");
        Assert.False(File.Exists(Path.Combine(dir.Path, "torvex", "settings.json")), "the bot's run wrote the player's settings");
    }

    [Fact]
    public void ReportStartup_PrintsItsMarksInOrder_AndQuitsAtTheStartScreen()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--report-startup", "--data-dir", dir.Path, "--log-game");
        Assert.Equal((int)ExitCode.Ok, run.WaitForExit(Patience));
        var line = Assert.Single(run.Output, l => l.StartsWith("startup: ", StringComparison.Ordinal));
        var marks = line["startup: ".Length..].Split(' ')
            .Select(part => part.Split('='))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var name in new[] { "main_ms", "window_ms", "scene_ms", "first_frame_ms" })
            Assert.True(marks[name] <= marks["first_input_ms"], $"{name} comes after the first input: {line}");
        Assert.True(marks["main_ms"] < marks["first_frame_ms"], line);
        // It quits once the start screen waits for play, not before.
        Assert.StartsWith("game: state=FinishPreparing", run.Output.Last(l => l.StartsWith("game:", StringComparison.Ordinal)));
    }

    [Fact]
    public void WindowSqueezedToOnePixel_AndBack_KeepsRunning_AndDrawsTheGameAgain()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "back.png");
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--screen", "game", "--frames", "500", "--screenshot", path,
            "--data-dir", dir.Path);
        run.WaitForLine("started:", Patience);
        var id = Tools.Xdotool(display.Name, "search --name \"^Torvex$\"").Split('\n')[0];
        Tools.Xdotool(display.Name, $"windowsize {id} 1 1");
        Thread.Sleep(1500);
        Assert.Contains("Geometry: 1x1", Tools.Xdotool(display.Name, $"getwindowgeometry {id}"));
        Tools.Xdotool(display.Name, $"windowsize {id} 540 960");

        Assert.Equal((int)ExitCode.Ok, run.WaitForExit(Patience));
        Assert.DoesNotContain("Exception", run.Errors);
        var shot = new Screenshot(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The house stands in the middle again, under the sky, with the level's title above it.
        double house = shot.Share(0.36, 0.385, 0.64, 0.41, Warm);
        Assert.True(house > 0.85, $"the house is not drawn after the squeeze ({house:P0} of its roof warm)");
        double sky = shot.Share(0.02, 0.15, 0.16, 0.37, c => c.b > 200 && c.b > c.r + 25);
        Assert.True(sky > 0.9, $"the sky is not drawn after the squeeze ({sky:P0})");
    }
}
