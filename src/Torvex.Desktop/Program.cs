/*
 * Turns the command line into one DesktopOptions value and starts the program with it, in a window
 * or headless. Main declares the options and parses them, and the action it sets then runs
 * TryFinish and TryReplayOptions in that order, each taking the options so far and handing back a
 * fuller copy. Only after both pass is a replay file read, and then RunHeadless or Run chooses the
 * settings store and plays. Each failure ends as text on the error stream or an error window, plus
 * an exit code. The checks return their problem as text and leave printing to the caller.
 */
using System.CommandLine;
using System.Globalization;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// The checking methods share one contract: true means the out options are complete, false means
/// the problem text holds one line without the "torvex:" prefix, which Main adds. After false the
/// out options may be half filled, so they must not be used.
/// </summary>
public static class Program
{
    // Taken first, so the start-up report can tell the runtime's own start from ours.
    private static readonly StartupReport Startup = new();

    /// <summary>
    /// The returned number is the process exit code. It comes either from the parse-error branch or
    /// from the action, which passes its own result back through Invoke.
    /// </summary>
    public static int Main(string[] args)
    {
        Startup.Mark("main_ms");
        // Gets the raw arguments because nothing has been parsed at this point.
        JitProfile.Start(args);
        var level = WholeNumber("--level", "Start at level N (counted from 1).");
        var scene = new Option<string?>("--scene") { Description = "Open the scene with this name.", HelpName = "NAME" };
        var model = new Option<string?>("--model") { Description = "Voxel model for the LevelEditor scene.", HelpName = "NAME" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings and screenshots.", HelpName = "DIR" };
        var seed = WholeNumber("--seed", "Seed of the game's random source.");
        var size = new Option<string?>("--size") { Description = "Window size in pixels, for example 540x960.", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)." };
        var autoplay = new Option<bool>("--autoplay")
        {
            Description = "Let the bot play the level (in the window or with --headless). In the window the mouse is "
                          + "ignored until the level is decided, then it is yours again; the run ends with the same "
                          + "result line as a headless run, and its progress is saved only with --data-dir.",
        };
        var frames = WholeNumber("--frames", "Quit after N frames.");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file.", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var logTouches = new Option<bool>("--log-touches") { Description = "Print every touch the game receives." };
        // A hidden option is left out of the --help text but is parsed like the others.
        var showError = new Option<string?>("--show-error") { Description = "Show the error screen with this message.", Hidden = true };
        var low = new Option<bool>("--low") { Description = "The cheap look: blob shadows, no corner shading." };
        var logGame = new Option<bool>("--log-game") { Description = "Print the game's state, balls and standing pieces as they change." };
        var screen = new Option<string?>("--screen") { Description = "Walk the game to this screen by itself, to look at it.", HelpName = "NAME", Hidden = true };
        var levels = new Option<string?>("--levels") { Description = "Play this level file instead of the game's own; voxel models in a Models folder beside it join the game's.", HelpName = "FILE" };
        var contentDir = new Option<string?>("--content-dir") { Description = "Read the level file and models from this folder.", HelpName = "DIR", Hidden = true };
        var reportStartup = new Option<bool>("--report-startup") { Description = "Print how long start-up took, up to the first frame that takes input, and quit.", Hidden = true };
        var frameLog = new Option<string?>("--frame-log") { Description = "Write a line a frame of where the window's time went to this CSV file.", HelpName = "FILE", Hidden = true };
        var dev = new Option<bool>("--dev") { Description = "Developer overlay: a level box, a scene reload and the frame-time line." };
        var checkLayout = new Option<bool>("--check-layout") { Description = "Print the layout problems of the last frame's screen.", Hidden = true };
        var human = WholeNumber("--human", "With --autoplay: the bot plays with a person's hand of this seed, a little off and a moment late.");
        // WholeNumber has no parameter for hiding an option, so it is set afterwards.
        human.Hidden = true;
        var record = new Option<string?>("--record") { Description = "Also write the game's replay to FILE when its level is decided.", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play the replay in FILE (headless: ends with the recorded result line; in the window the mouse is ignored while it plays).", HelpName = "FILE" };
        var saveSoak = new Option<string?>("--save-soak") { Description = "Write progress to this settings file again and again, printing each value once it is on disk.", HelpName = "FILE", Hidden = true };

        // An option works only when it is listed here as well as declared above. One left out
        // would be unknown to the parser, and typing its name would end in the usage error.
        var root = new RootCommand("Torvex: draw a path, launch the ball, smash the blocks.")
        {
            level, scene, model, dataDir, seed, size, fullscreen, autoplay, frames, screenshot, headless, logTouches, showError,
            screen, levels, contentDir, logGame, reportStartup, frameLog, saveSoak, dev, checkLayout, low, human, record, replay,
        };
        // This runs only from Invoke at the end of Main, so by then the parse has no errors and
        // the whole-number options hold either a number or null for "not given".
        root.SetAction(p =>
        {
            // Handled before the other options are looked at, so none of the checks below apply to
            // it and no build line is printed.
            if (p.GetValue(saveSoak) is { } soakFile)
                return SaveSoak.Run(soakFile, Console.Out, Console.Error);

            // Copies the values that need no work. Size, frames, screenshot, data folder, record
            // and replay are missing here because the two checks below add them once they are
            // known to be usable. Without --seed the seed is 1, so such runs all start from the
            // same one.
            var options = new DesktopOptions
            {
                SceneName = p.GetValue(scene),
                Model = p.GetValue(model),
                Autoplay = p.GetValue(autoplay),
                Human = p.GetValue(human),
                Seed = p.GetValue(seed) ?? 1,
                Fullscreen = p.GetValue(fullscreen),
                LogTouches = p.GetValue(logTouches),
                LogGame = p.GetValue(logGame),
                ShowError = p.GetValue(showError),
                Level = p.GetValue(level),
                Screen = p.GetValue(screen),
                Headless = p.GetValue(headless),
                ContentDir = p.GetValue(contentDir),
                LevelsFile = p.GetValue(levels),
                ReportStartup = p.GetValue(reportStartup),
                FrameLog = p.GetValue(frameLog) is { } logFile ? Path.GetFullPath(logFile) : null,
                Dev = p.GetValue(dev),
                CheckLayout = p.GetValue(checkLayout),
                Low = p.GetValue(low),
            };
            // The order matters: the second check receives the options the first has finished, and
            // does not run if the first fails, so one problem is told at a time. Whether --seed
            // was typed is passed separately, since options.Seed is 1 both when it is absent and
            // when the user wrote 1.
            if (!TryFinish(options, p.GetValue(size), p.GetValue(frames), p.GetValue(screenshot), p.GetValue(dataDir), out options, out var problem)
                || !TryReplayOptions(options, p.GetValue(record), p.GetValue(replay), p.GetResult(seed) != null, out options, out problem))
            {
                Console.Error.WriteLine($"torvex: {problem}");
                return (int)ExitCode.Usage;
            }
            // TryReplayOptions sets only the path, so a replay that is named but not yet loaded is
            // read here. An unusable file ends with BadContent, not Usage, so a caller can tell a
            // bad file from a bad command line.
            if (options.ReplayFile != null && options.Replay == null)
            {
                // The file is outside input: what is wrong with it is told in one line, like a broken level file.
                if (!Content.ReplayFile.TryLoad(options.ReplayFile, out var loaded, out var unusable))
                {
                    Console.Error.WriteLine($"torvex: {unusable}");
                    return (int)ExitCode.BadContent;
                }
                // The recorded seed replaces the default one. TryReplayOptions has already refused
                // --replay together with --seed, so no choice of the user's is lost.
                options = options with { Replay = loaded, Seed = loaded!.Seed };
                // In a window the size comes from the first recorded screen, with fitting to the
                // display turned off. This runs after TryFinish, so it also overrides a --size
                // given with --replay.
                if (!options.Headless)
                    options = options with { Width = loaded.Screens[0].Width, Height = loaded.Screens[0].Height, FitToScreen = false };
            }
            // Whatever a run prints after, a log always says which build made it.
            Console.WriteLine(BuildInfo.LogLine("torvex"));
            return options.Headless ? RunHeadless(options) : Run(options);
        });

        var parsed = root.Parse(args);
        // Errors are answered here, before Invoke, so that they carry the program's prefix and the
        // Usage exit code. Each error gets its own line, and the action never starts.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
                Console.Error.WriteLine($"torvex: {error.Message}");
            Console.Error.WriteLine("Run with --help for the options.");
            return (int)ExitCode.Usage;
        }
        // Runs the action set above and returns its number. The library's own --help is answered
        // through this call too.
        return parsed.Invoke();
    }

    /// <summary>Checks the options that need more than a type; creates the folders they name.</summary>
    public static bool TryFinish(DesktopOptions o, string? size, int? frames, string? screenshot, string? dataDir,
                                 out DesktopOptions finished, out string problem)
    {
        // Starts from the options as given; each step below replaces the value with a changed
        // copy, so o keeps what the user typed.
        finished = o;
        problem = "";
        // Resolved before --model is checked, because the models beside this file count as known
        // names and are looked up through the finished path.
        if (o.LevelsFile != null)
        {
            if (!File.Exists(o.LevelsFile))
            {
                problem = $"--levels \"{o.LevelsFile}\": there is no such file.";
                return false;
            }
            finished = finished with { LevelsFile = Path.GetFullPath(o.LevelsFile) };
        }
        if (o.Model != null)
        {
            // Leaving out --scene fails here too: a null scene name is not the editor's.
            if (o.SceneName != Scenes.LevelEditor)
            {
                problem = $"--model goes with --scene {Scenes.LevelEditor}.";
                return false;
            }
            // A maker's own models, beside the --levels file, are known names too.
            var resources = ContentResources.For(o.ContentDir, finished.LevelsFile);
            // A model that is known but cannot be used is content, not a command-line mistake: the window says so.
            if (!LevelEditorScene.IsKnown(resources, o.Model))
            {
                problem = $"--model \"{o.Model}\": there is no voxel model named \"{o.Model}\"; the editor knows {string.Join(", ", LevelEditorScene.ModelNames(resources))}.";
                return false;
            }
        }
        // A null level does not match this pattern, so leaving the option out passes, while 0 and
        // -2 are refused.
        if (o.Level is < 1)
        {
            problem = $"--level {o.Level}: levels are counted from 1.";
            return false;
        }
        if (o.Screen != null && !ScreenPreview.Screens.Contains(o.Screen))
        {
            problem = $"--screen \"{o.Screen}\": there is no such screen. Known screens: {string.Join(", ", ScreenPreview.Screens)}.";
            return false;
        }
        // A blank name is passed over here on purpose. The loop further down reports it as an
        // empty name, which is clearer than a missing folder.
        if (o.ContentDir is { Length: > 0 } && !string.IsNullOrWhiteSpace(o.ContentDir) && !Directory.Exists(o.ContentDir))
        {
            problem = $"--content-dir \"{o.ContentDir}\": there is no such folder.";
            return false;
        }
        // No --scene means the default scene, so null passes, and so does naming the default scene
        // outright. The --autoplay check below works the same way.
        if (o.Headless && (o.SceneName is { } named && named != StartScene.DefaultName))
        {
            problem = $"--headless runs the game scene only, not \"{named}\".";
            return false;
        }
        if (o.Autoplay && (o.SceneName is { } other && other != StartScene.DefaultName))
        {
            problem = $"--autoplay plays the game scene only, not \"{other}\".";
            return false;
        }
        if (o.ReportStartup && o.Headless)
        {
            problem = "--report-startup measures the window's start-up; it does not go with --headless.";
            return false;
        }
        if (o.Human != null && !o.Autoplay)
        {
            problem = "--human sets the bot's hand; it goes with --autoplay.";
            return false;
        }
        if (o.Autoplay && o.Screen != null)
        {
            problem = "--autoplay and --screen both drive the game; use one of them.";
            return false;
        }
        if (size != null)
        {
            // The numbers are used only when the parse succeeds, because on failure they may be
            // partly filled.
            if (!TryParseSize(size, out int w, out int h))
            {
                problem = $"--size \"{size}\" is not a size: write width x height in pixels, for example 540x960 (each 1 to 16384).";
                return false;
            }
            // An explicit size turns off fitting to the screen, so the window gets the pixels
            // asked for.
            finished = finished with { Width = w, Height = h, FitToScreen = false };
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
        // Built from the finished copy rather than from o, so it sees the full --levels path.
        var catalog = StartScene.Catalog(finished);
        if (finished.SceneName != null && !catalog.Contains(finished.SceneName))
        {
            problem = $"--scene: there is no scene named \"{finished.SceneName}\" yet. Known scenes: {string.Join(", ", catalog.Names)}.";
            return false;
        }
        // Null means the option was not given and passes. The names are checked together before
        // any folder is made, so a blank --data-dir does not leave a new screenshot folder behind.
        foreach (var (option, value) in new[] { ("--screenshot", screenshot), ("--data-dir", dataDir), ("--content-dir", o.ContentDir) })
        {
            if (value != null && string.IsNullOrWhiteSpace(value))
            {
                problem = $"{option}: the name is empty; give a path.";
                return false;
            }
        }
        if (screenshot != null)
        {
            string path;
            try
            {
                path = Path.GetFullPath(screenshot);
                // Tested before the folder is made, so a wrong ending creates nothing. The test
                // ignores case, so shot.PNG passes. A full path with this ending always has a
                // folder part, which is why the null-forgiving mark below holds.
                if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    problem = $"--screenshot \"{screenshot}\": the file name must end in .png.";
                    return false;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"--screenshot \"{screenshot}\": cannot make its folder ({Plain(e)}).";
                return false;
            }
            finished = finished with { Screenshot = path };
        }
        if (dataDir != null)
        {
            try
            {
                // Made absolute now, so the folder stays the same even if the working directory
                // changes later. CreateDirectory does nothing when the folder already exists.
                var full = Path.GetFullPath(dataDir);
                Directory.CreateDirectory(full);
                finished = finished with { DataDir = full };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"--data-dir \"{dataDir}\": cannot use it as a folder ({Plain(e)}).";
                return false;
            }
        }
        return true;
    }

    /// <summary>Checks --record and --replay against the rest; the replay file itself is read later, as content.</summary>
    public static bool TryReplayOptions(DesktopOptions o, string? record, string? replay, bool seedGiven,
                                        out DesktopOptions finished, out string problem)
    {
        finished = o;
        problem = "";
        foreach (var (option, value) in new[] { ("--record", record), ("--replay", replay) })
        {
            if (value != null && string.IsNullOrWhiteSpace(value))
            {
                problem = $"{option}: the name is empty; give a path.";
                return false;
            }
        }
        if (replay != null)
        {
            // Names the first clash in this fixed order: with --autoplay and --level 3 both given,
            // only --autoplay is told. Naming the default scene is no clash, since that is the
            // scene a replay plays.
            string? clash = o.Autoplay ? "--autoplay" : o.Level != null ? "--level" : seedGiven ? "--seed" : record != null ? "--record"
                : o.Screen != null ? "--screen" : o.SceneName is { } named && named != StartScene.DefaultName ? "--scene" : null;
            if (clash != null)
            {
                problem = $"--replay plays the recorded game with its own level, seed and input; {clash} does not go with it.";
                return false;
            }
            // Only the path is stored. Replay stays null, and that is what makes Main load the
            // file.
            finished = finished with { ReplayFile = Path.GetFullPath(replay) };
        }
        if (record != null)
        {
            if (o.SceneName is { } other && other != StartScene.DefaultName)
            {
                problem = $"--record records the game scene only, not \"{other}\".";
                return false;
            }
            string path;
            try
            {
                path = Path.GetFullPath(record);
                // Makes the missing parent folders, so the replay can be written when the level is
                // decided. A bare root has no parent, and the null then raises an
                // ArgumentException that the catch below reports.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"--record \"{record}\": cannot make its folder ({Plain(e)}).";
                return false;
            }
            // Checked after the folder step, so a name ending in a separator is caught as well:
            // its whole path counts as the folder and has just been made.
            if (Directory.Exists(path))
            {
                problem = $"--record \"{record}\": is a folder; give a file name.";
                return false;
            }
            finished = finished with { Record = path };
        }
        return true;
    }

    /// <summary>
    /// An option taking a whole number, whose mistakes are told in plain words rather than in the parser's own, which
    /// names the runtime's type.
    /// </summary>
    private static Option<int?> WholeNumber(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = result =>
        {
            // Anything but exactly one token becomes empty text, which fails both parses below and
            // gets the "not a whole number" message.
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // Only digits with an optional leading sign pass, whatever the system's language.
            // Negative numbers are accepted here; limits such as "at least 1" belong to TryFinish.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                return value;
            // The decimal parse tells the two mistakes apart: 3000000000 fits a decimal but not an
            // int and is called too large, while 3.5 and abc fail both and are called not a whole
            // number.
            result.AddError(decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                ? $"{name} {text} is too large; it takes a whole number from {int.MinValue} to {int.MaxValue}."
                : $"{name} \"{text}\" is not a whole number; write it in digits, for example {name} 3.");
            // This null is never taken for "not given", because the added error makes Main stop
            // before the action runs.
            return null;
        },
    };

    /// <summary>A system message without the "(Parameter 'path')" the runtime appends for programmers.</summary>
    private static string Plain(Exception e)
    {
        var message = e.Message;
        // For example, "The path is empty. (Parameter 'path')" is cut to "The path is empty." A
        // message without this exact English text is returned whole.
        int cut = message.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set first, since the chain below may stop before it reaches either parse.
        width = height = 0;
        // " 540X960 " becomes "540" and "960". Only digits are allowed in each half, so "540 x
        // 960", "-5x10" and "540x" fail, and "1x2x3" fails on its three parts. A failed call can
        // still leave a number behind, such as width 20000 for "20000x10".
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    /// <summary>Plays the game scene without a window and ends with its summary line.</summary>
    private static int RunHeadless(DesktopOptions options)
    {
        // Without a data folder a headless run leaves the player's own settings alone; a replay plays on the
        // settings it was recorded with and changes nobody's.
        SettingsStore.Current = options.Replay is { } replay ? ReplaySettings(replay)
            : options.DataDir != null ? OpenSettings(options) : SettingsStore.InMemory();
        // The file named by --record and the replay store in the data folder are separate targets.
        // The store is used only with --data-dir and only for a fresh game, so playing a replay
        // does not store it again.
        var keeper = new ReplayKeeper(options.Record, options.Replay == null && options.DataDir != null ? ReplayStore.In(options.DataDir) : null);
        var run = new HeadlessGameOptions
        {
            Resources = ContentResources.For(options.ContentDir, options.LevelsFile),
            Level = options.Level,
            Seed = options.Seed,
            Frames = options.Frames ?? new HeadlessGameOptions().Frames,
            Autoplay = options.Autoplay,
            Human = options.Human,
            Replay = options.Replay,
            Recorded = keeper.Wanted ? keeper.Keep : null,
        };
        // SettingsStore.Current must be set before this call, as it is shared static state. A
        // recorded game reaches the keeper during the run through the Recorded callback, so its
        // failure can be read only afterwards.
        var code = HeadlessGame.RunAndReport(run, Console.Out, Console.Error);
        // A good run whose replay could not be kept still ends as Failed. Any other code is left
        // alone, so the game's own failure is not hidden by the keeper's.
        return code == ExitCode.Ok && keeper.Failed ? (int)ExitCode.Failed : (int)code;
    }

    /// <summary>The settings a replay was recorded with, in memory only.</summary>
    public static SettingsStore ReplaySettings(Replay replay) => SettingsStore.InMemory(replay.SettingInts, replay.SettingStrings);

    // The store logs its own problems, and the game's notice tells the player.
    private static SettingsStore OpenSettings(DesktopOptions options) =>
        SettingsStore.Open(Path.Combine(options.DataDir ?? SettingsStore.DefaultFolder(), "settings.json"));

    private static int Run(DesktopOptions options)
    {
        // Comes before everything that opens a window, the error screen included, so a machine
        // without a display gets advice as text and its own exit code.
        if (!DisplayCheck.Available)
        {
            Console.Error.WriteLine(DisplayCheck.Advice);
            return (int)ExitCode.NoDisplay;
        }
        // The models are read on other cores while this one reads the settings and opens the window.
        var resources = ContentResources.For(options.ContentDir, options.LevelsFile);
        // TryFinish only made sure the name is known; this finds out whether the model can be
        // used. The error window receives the frame limit and screenshot path too, so a scripted
        // run can still end by itself.
        if (options.Model != null && !LevelEditorScene.TryFindModel(resources, options.Model, out _, out var modelProblem))
        {
            ErrorScreen.Show(modelProblem, options.Frames, options.Screenshot);
            return (int)ExitCode.BadContent;
        }
        // Reading ahead helps only when the game scene opens first, so other scenes skip it. A
        // null scene name counts as the default.
        if ((options.SceneName ?? StartScene.DefaultName) == StartScene.DefaultName)
            GameScene.Prefetch(resources);
        // The bot's wins are not the player's: without a data folder it leaves the player's settings alone. The file
        // is read beside the window opening, before the scene is built.
        using var host = new DesktopHost(options, Startup,
            () => options.Replay is { } replay ? ReplaySettings(replay)
                : options.Autoplay && options.DataDir == null ? SettingsStore.InMemory() : OpenSettings(options), resources);
        // The host is disposed after Run has returned its code and before this method hands that
        // code on.
        return host.Run();
    }
}
