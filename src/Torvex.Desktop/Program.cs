using System.CommandLine;
using System.Globalization;
using Torvex.Platform;

namespace Torvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var level = new Option<int?>("--level") { Description = "Start at level N (counted from 1).", HelpName = "N" };
        var scene = new Option<string?>("--scene") { Description = "Open the scene with this name.", HelpName = "NAME" };
        var model = new Option<string?>("--model") { Description = "Voxel model for the LevelEditor scene.", HelpName = "NAME" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings and screenshots.", HelpName = "DIR" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random source.", HelpName = "N" };
        var size = new Option<string?>("--size") { Description = "Window size in pixels, for example 540x960.", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play." };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file.", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var logTouches = new Option<bool>("--log-touches") { Description = "Print every touch the game receives." };
        var showError = new Option<string?>("--show-error") { Description = "Show the error screen with this message.", Hidden = true };

        var root = new RootCommand("Torvex: draw a path, launch the ball, smash the blocks.")
        {
            level, scene, model, dataDir, seed, size, fullscreen, autoplay, frames, screenshot, headless, logTouches, showError,
        };
        root.SetAction(p =>
        {
            // Features another part of the game brings later: refuse clearly rather than ignore.
            if (p.GetValue(level) != null) return NotYet("--level", "there is no game scene with levels yet");
            if (p.GetValue(model) != null) return NotYet("--model", "the LevelEditor scene is not built yet");
            if (p.GetValue(autoplay)) return NotYet("--autoplay", "the autoplay bot is not built yet");
            if (p.GetValue(headless)) return NotYet("--headless", "a headless run needs the game scene, which is not built yet");

            var options = new DesktopOptions
            {
                SceneName = p.GetValue(scene),
                Seed = p.GetValue(seed) ?? 1,
                Fullscreen = p.GetValue(fullscreen),
                LogTouches = p.GetValue(logTouches),
                ShowError = p.GetValue(showError),
            };
            if (!TryFinish(options, p.GetValue(size), p.GetValue(frames), p.GetValue(screenshot), p.GetValue(dataDir), out options, out var problem))
            {
                Console.Error.WriteLine($"torvex: {problem}");
                return ExitCodes.Usage;
            }
            return Run(options);
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
                Console.Error.WriteLine($"torvex: {error.Message}");
            Console.Error.WriteLine("Run with --help for the options.");
            return ExitCodes.Usage;
        }
        return parsed.Invoke();
    }

    /// <summary>Checks the options that need more than a type; creates the folders they name.</summary>
    public static bool TryFinish(DesktopOptions o, string? size, int? frames, string? screenshot, string? dataDir,
                                 out DesktopOptions finished, out string problem)
    {
        finished = o;
        problem = "";
        if (size != null)
        {
            if (!TryParseSize(size, out int w, out int h))
            {
                problem = $"--size \"{size}\" is not a size: write width x height in pixels, for example 540x960 (each 1 to 16384).";
                return false;
            }
            finished = finished with { Width = w, Height = h };
        }
        if (frames != null)
        {
            if (frames < 1)
            {
                problem = $"--frames {frames}: the program needs to run at least 1 frame.";
                return false;
            }
            finished = finished with { Frames = frames };
        }
        var catalog = StartScene.Catalog(finished);
        if (finished.SceneName != null && !catalog.Contains(finished.SceneName))
        {
            problem = $"--scene: there is no scene named \"{finished.SceneName}\" yet. Known scenes: {string.Join(", ", catalog.Names)}.";
            return false;
        }
        if (screenshot != null)
        {
            string path;
            try
            {
                path = Path.GetFullPath(screenshot);
                if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    problem = $"--screenshot \"{screenshot}\": the file name must end in .png.";
                    return false;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"--screenshot \"{screenshot}\": cannot make its folder ({e.Message}).";
                return false;
            }
            finished = finished with { Screenshot = path };
        }
        if (dataDir != null)
        {
            try
            {
                var full = Path.GetFullPath(dataDir);
                Directory.CreateDirectory(full);
                finished = finished with { DataDir = full };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"--data-dir \"{dataDir}\": cannot use it as a folder ({e.Message}).";
                return false;
            }
        }
        return true;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    private static int NotYet(string option, string why)
    {
        Console.Error.WriteLine($"torvex: {option} is not available yet: {why}.");
        return ExitCodes.Usage;
    }

    private static int Run(DesktopOptions options)
    {
        if (!DisplayCheck.Available)
        {
            Console.Error.WriteLine(DisplayCheck.Advice);
            return ExitCodes.NoDisplay;
        }
        var settingsFile = Path.Combine(options.DataDir ?? SettingsStore.DefaultFolder(), "settings.json");
        SettingsStore.Current = SettingsStore.Open(settingsFile);
        if (SettingsStore.Current.Problem is { } settingsProblem)
            Log.Warning(settingsProblem);

        using var host = new DesktopHost(options);
        return host.Run();
    }
}
