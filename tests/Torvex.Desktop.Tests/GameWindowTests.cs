using System.Text.RegularExpressions;
using Torvex.Content;

namespace Torvex.Desktop.Tests;

/// <summary>The game scene in a real window: its screens as the program draws them, and a level played with a real mouse.</summary>
[Collection(WindowCollection.Name)]
public partial class GameWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly XvfbDisplay display;

    public GameWindowTests(XvfbDisplay display) => this.display = display;

    private static bool Sky((byte r, byte g, byte b) c) => c.b > 200 && c.b > c.r + 25 && c.b > c.g + 10;
    private static bool Warm((byte r, byte g, byte b) c) => c.r > c.g + 20 && c.r > c.b + 40;
    private static bool Orange((byte r, byte g, byte b) c) => c.r > 220 && c.g is > 110 and < 180 && c.b < 90;
    private static bool Card((byte r, byte g, byte b) c) => c.r > 240 && c.g > 240 && c.b > 240;
    private static bool Grey((byte r, byte g, byte b) c) =>
        Math.Abs(c.r - c.g) < 14 && Math.Abs(c.g - c.b) < 14 && c.r is > 50 and < 200;

    // Regions are fractions of the window (x0, y0, x1, y1), y from the top; each screen is reached with the hidden
    // --screen option and saved by the program itself as its last frame.
    public static TheoryData<string, string, double[], string, double> Regions => new()
    {
        { "start", "sky beside the house", [0.02, 0.31, 0.16, 0.37], "sky", 0.9 },
        { "start", "the house's red roof", [0.36, 0.385, 0.64, 0.41], "warm", 0.9 },
        { "start", "the play button", [0.26, 0.71, 0.36, 0.79], "orange", 0.8 },
        { "game", "the house's roof, no title over it", [0.36, 0.385, 0.64, 0.41], "warm", 0.85 },
        { "game", "no play button any more", [0.26, 0.71, 0.36, 0.79], "orange", -0.05 },
        { "won", "the won card", [0.12, 0.33, 0.2, 0.6], "card", 0.95 },
        // The lost card keeps to the bottom, so what is still standing stays in view above it.
        { "lost", "the lost card", [0.12, 0.74, 0.2, 0.8], "card", 0.95 },
        { "lost", "the tower still in view", [0.43, 0.36, 0.57, 0.46], "warm", 0.85 },
    };

    private static readonly Dictionary<string, Func<(byte r, byte g, byte b), bool>> Colours = new()
    {
        ["sky"] = Sky, ["warm"] = Warm, ["orange"] = Orange, ["card"] = Card,
    };

    private static readonly Dictionary<string, Screenshot> Shots = new();

    /// <param name="min">Least share of matching pixels; a negative value is the most allowed, negated.</param>
    [Theory]
    [MemberData(nameof(Regions))]
    public void Screens_LookAsDesigned(string screen, string what, double[] region, string colour, double min)
    {
        var shot = Shot(screen);
        double share = shot.Share(region[0], region[1], region[2], region[3], Colours[colour]);
        if (min >= 0)
            Assert.True(share >= min, $"{screen}, {what}: only {share:P0} of the pixels are {colour}, expected {min:P0}");
        else
            Assert.True(share <= -min, $"{screen}, {what}: {share:P0} of the pixels are {colour}, expected at most {-min:P0}");
    }

    [Fact]
    public void ClickingPlay_ThenDragging_FiresABall_AndKnocksPiecesLoose()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--log-game", "--frames", "3000", "--data-dir", dir.Path);
        run.WaitForLine("game: state=FinishPreparing", Patience);
        var (x, y) = new WindowInputTests(display).WindowOrigin();

        // Play, 236 reference pixels up from the bottom; the first run shows the tutorial, whose button starts play.
        Tools.Xdotool(display.Name, $"mousemove {x + 270} {y + 960 - 236} mousedown 1 sleep 0.15 mouseup 1");
        WaitFor(run, "the tutorial to be built again", l => l.StartsWith("game: state=FinishPreparing", StringComparison.Ordinal), 2);
        Thread.Sleep(1500);
        // The tutorial's button, 226 reference pixels down from the top.
        Tools.Xdotool(display.Name, $"mousemove {x + 270} {y + 226} mousedown 1 sleep 0.15 mouseup 1");
        run.WaitForLine("game: state=Playing", Patience);

        Tools.Xdotool(display.Name, "keydown F12 sleep 0.15 keyup F12"); // a key shorter than a frame is lost
        var before = new Screenshot(WaitForShot(run, 1));
        int standing = Pieces(run.Output.Last(l => l.StartsWith("game:", StringComparison.Ordinal)));

        // A real drag from the waiting ball straight up towards the tower.
        Tools.Xdotool(display.Name, $"mousemove {x + 270} {y + 780} mousedown 1 sleep 0.1 mousemove {x + 272} {y + 700} sleep 0.1 " +
                                    $"mousemove {x + 274} {y + 620} sleep 0.1 mousemove {x + 276} {y + 540} sleep 0.1 " +
                                    $"mousemove {x + 278} {y + 460} sleep 0.15 mouseup 1");
        run.WaitForLine("game: state=Playing level=1 balls=2", Patience);
        WaitFor(run, "pieces knocked loose", l => l.StartsWith("game:", StringComparison.Ordinal) && Pieces(l) is >= 0 && Pieces(l) < standing, 1);
        Thread.Sleep(2500);
        Tools.Xdotool(display.Name, "keydown F12 sleep 0.15 keyup F12"); // a key shorter than a frame is lost
        var after = new Screenshot(WaitForShot(run, 2));

        // Loose pieces lie on the ground beside the tower, where the untouched level had none.
        double sidesBefore = before.Share(0, 0.25, 0.3, 0.65, Grey) + before.Share(0.7, 0.25, 1, 0.65, Grey);
        double sidesAfter = after.Share(0, 0.25, 0.3, 0.65, Grey) + after.Share(0.7, 0.25, 1, 0.65, Grey);
        Assert.True(sidesAfter > sidesBefore + 0.003, $"grey pieces beside the tower: {sidesBefore:P2} before the shot, {sidesAfter:P2} after");
    }

    /// <summary>
    /// F12 saves one picture, in the pictures folder. raylib's own capture of the key used to drop a
    /// screenshotNNN.png into the working directory as well, which is how strays reached the repository.
    /// </summary>
    [Fact]
    public void F12_SavesItsPictureInThePicturesFolder_AndNothingInTheWorkingDirectory()
    {
        using var dir = new TempDir();
        var cwd = Directory.CreateDirectory(Path.Combine(dir.Path, "cwd")).FullName;
        var data = Path.Combine(dir.Path, "data");
        using var run = TorvexProcess.StartIn(cwd, display.Name, data, "--log-game", "--frames", "3000", "--data-dir", data);
        run.WaitForLine("game: state=FinishPreparing", Patience);
        new WindowInputTests(display).WindowOrigin();

        Tools.Xdotool(display.Name, "keydown F12 sleep 0.15 keyup F12"); // a key shorter than a frame is lost
        var shot = WaitForShot(run, 1);
        Thread.Sleep(500);

        Assert.Equal(data, Path.GetDirectoryName(shot));
        Assert.Single(Directory.GetFiles(data, "*.png"));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void Esc_WhileTheBotsBallFlies_FreezesTheGame_AndEscAgainPlaysOnToTheSameWin()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--autoplay", "--level", "10", "--log-game", "--frames", "3000",
            "--data-dir", dir.Path);
        // Level 10's tower falls to the bot's first ball.
        run.WaitForLine("game: state=Playing level=10 balls=2", Patience);

        Tools.Xdotool(display.Name, "keydown Escape sleep 0.15 keyup Escape"); // a key shorter than a frame is lost
        run.WaitForLine("game: state=Paused", Patience);
        int seen = GameLines(run);
        Thread.Sleep(1500);
        // Frozen: no piece falls and no outcome arrives while the pause lasts.
        Assert.Equal(seen, GameLines(run));

        Tools.Xdotool(display.Name, "keydown Escape sleep 0.15 keyup Escape");
        var result = run.WaitForLine("result:", Patience);
        Assert.StartsWith("result: won level=10 balls=2 ", result);
    }

    private static int GameLines(TorvexProcess run) => run.Output.Count(l => l.StartsWith("game:", StringComparison.Ordinal));

    [Fact]
    public void ResizingTheGameWindow_KeepsTheInterfaceInside()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "wide.png");
        using var run = TorvexProcess.Start(display.Name, dir.Path, "--frames", "260", "--screenshot", path, "--data-dir", dir.Path);
        run.WaitForLine("started:", Patience);
        var id = Tools.Xdotool(display.Name, "search --name \"^Torvex$\"").Split('\n')[0];
        foreach (var size in new[] { "300 400", "900 500" })
        {
            Tools.Xdotool(display.Name, $"windowsize {id} {size}");
            Thread.Sleep(400);
        }
        Assert.Equal(0, run.WaitForExit(Patience));
        var shot = new Screenshot(path);
        Assert.Equal((900, 500), (shot.Width, shot.Height));
        // A landscape window takes the landscape layout: the play button sits left of the middle, above the menu row.
        double play = shot.Share(0.27, 0.58, 0.45, 0.68, Orange);
        Assert.True(play > 0.3, $"the play button is not where the landscape layout puts it ({play:P0} orange)");
        double coinPill = shot.Share(0.91, 0.02, 0.98, 0.07, c => c.r < 120 && c.b > c.r);
        Assert.True(coinPill > 0.2, $"the coin count's pill is not inside the window's top right ({coinPill:P0})");
    }

    private const string ShippedTower = "src/Torvex.Content/Data/Models/Tower.json";

    public static TheoryData<string, string, string, int, string> WindowRefusals => new()
    {
        { "a broken level file", "Json/LevelsData={ \"levelNumber\": 1, ", "", (int)ExitCode.BadContent, "Level file \"{content}/Json/LevelsData\": level 1, line 1" },
        { "a level past the last", "", "--level 999", (int)ExitCode.Usage, "there is no level 999" },
        // The absurd cell size once reached the physics and threw at frame 77, stack trace and all.
        { "a model with an absurd cell size", "Models/Tower.json=TOWER", "", (int)ExitCode.BadContent, "voxel object \"Tower\" could not be made: {content}/Models/Tower.json: cellSize: 1E+30" },
        { "the editor on that model", "Models/Tower.json=TOWER", "--scene LevelEditor --model Tower", (int)ExitCode.BadContent, "{content}/Models/Tower.json: cellSize: 1E+30" },
        { "the bot on a broken level file", "Json/LevelsData=;", "--autoplay", (int)ExitCode.BadContent, "Level file \"{content}/Json/LevelsData\" is empty" },
    };

    [Theory]
    [MemberData(nameof(WindowRefusals))]
    public void Refusal_ShowsTheErrorScreen_AndEndsWithItsCode_WithoutAResult(string what, string file, string args, int code, string message)
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(content);
        if (file.Length > 0)
        {
            var (name, text) = (file[..file.IndexOf('=')], file[(file.IndexOf('=') + 1)..]);
            if (text == "TOWER")
                text = File.ReadAllText(Path.Combine(TorvexProcess.RepositoryRoot, ShippedTower)).Replace("\"cellSize\": 0.375", "\"cellSize\": 1e30");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, name))!);
            File.WriteAllText(Path.Combine(content, name), text);
        }
        var path = Path.Combine(dir.Path, "error.png");
        string[] options = ["--content-dir", content, "--frames", "40", "--screenshot", path, "--data-dir", dir.Path,
            .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

        using var run = TorvexProcess.Start(display.Name, dir.Path, options);

        Assert.Equal(code, run.WaitForExit(Patience));
        Assert.Contains(message.Replace("{content}", content), run.Errors);
        Assert.DoesNotContain(run.Output, l => l.StartsWith("result:", StringComparison.Ordinal));
        var shot = new Screenshot(path);
        Assert.True(shot.Share(0, 0, 1, 0.2, c => c.r < 60 && c.g < 60 && c.b < 80) > 0.9, $"{what}: no error screen");
    }

    /// <param name="screen">A screen name, optionally followed by further options ("game --low").</param>
    private Screenshot Shot(string screen)
    {
        lock (Shots)
        {
            if (Shots.TryGetValue(screen, out var cached))
                return cached;
            var words = screen.Split(' ');
            using var dir = new TempDir();
            var path = Path.Combine(dir.Path, "shot.png");
            using var run = TorvexProcess.Start(display.Name, dir.Path,
                ["--screen", words[0], "--frames", "300", "--screenshot", path, "--data-dir", dir.Path, .. words[1..]]);
            int code = run.WaitForExit(Patience);
            Assert.True(code == 0, $"exit code {code}: {run.Errors}");
            return Shots[screen] = new Screenshot(path);
        }
    }

    // The sun stands to the left behind the camera, so the house's shadow falls on the grass to its right, along
    // the row of its foot. Its darkest stretch there is compared with sunlit grass on the left of the same row,
    // in the full look and in the cheap one, whose blobs lie only under each piece.
    [Fact]
    public void TheSunsShadow_DarkensTheGroundBesideTheHouse_WhereTheCheapLookHasNone()
    {
        double Darkening(Screenshot shot)
        {
            double sunlit = shot.MeanLuminance(0.04, 0.505, 0.28, 0.53);
            double darkest = double.MaxValue;
            for (double x = 0.68; x <= 0.90; x += 0.01)
                darkest = Math.Min(darkest, shot.MeanLuminance(x, 0.505, x + 0.05, 0.53));
            return darkest / sunlit;
        }

        double full = Darkening(Shot("game")), low = Darkening(Shot("game --low"));
        Assert.True(full < 0.85, $"the grass beside the house is at {full:P0} of the sunlit grass's brightness");
        Assert.True(low > 0.95, $"with --low the grass beside the house is at {low:P0}: something else darkens it");
    }

    private static string WaitForShot(TorvexProcess run, int count)
    {
        WaitFor(run, $"screenshot {count}", l => l.StartsWith("screenshot: ", StringComparison.Ordinal), count);
        return run.Output.Where(l => l.StartsWith("screenshot: ", StringComparison.Ordinal)).ElementAt(count - 1)["screenshot: ".Length..];
    }

    private static void WaitFor(TorvexProcess run, string what, Func<string, bool> line, int count)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (run.Output.Count(line) < count)
        {
            if (clock.Elapsed > Patience)
                throw new TimeoutException($"waited for {what}. Output:\n{string.Join("\n", run.Output)}\nErrors:\n{run.Errors}");
            Thread.Sleep(50);
        }
    }

    private static int Pieces(string line) =>
        PiecesPattern().Match(line) is { Success: true } m ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;

    [GeneratedRegex(@"pieces=(-?\d+)")]
    private static partial Regex PiecesPattern();
}
