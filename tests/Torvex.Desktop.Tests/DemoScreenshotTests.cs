namespace Torvex.Desktop.Tests;

/// <summary>One real run of the program drawing the demo scene, checked region by region in its last frame.</summary>
[Collection(WindowCollection.Name)]
public class DemoScreenshotTests
{
    private static readonly object Gate = new();
    private static Screenshot? shot;
    private readonly XvfbDisplay display;

    public DemoScreenshotTests(XvfbDisplay display) => this.display = display;

    private static readonly Dictionary<string, Func<(byte r, byte g, byte b), bool>> Colours = new()
    {
        ["sky"] = c => c.b > 170 && c.b > c.r + 50 && c.b > c.g + 25,
        ["ground"] = c => c.g > c.r + 10 && c.g > c.b + 15 && c.g is > 80 and < 210,
        ["wall"] = c => c.r > 110 && c.r >= c.g && c.r > c.b + 10,
        // By hue: the sun lights one side of the pillar and leaves the other in shade.
        ["blue"] = c => c.b > 80 && c.b > c.r + 50 && c.b > c.g + 45,
        ["magenta"] = c => c.r > 120 && c.b > 120 && c.g < 90,
    };

    // Regions are fractions of the window (x0, y0, x1, y1), y from the top. The demo puts a blue pillar at -x and a
    // magenta ball at +x, both in front of the wall, about two thirds of the way down.
    public static TheoryData<string, double[], string, double, double> Regions => new()
    {
        { "sky above the wall, left", [0.02, 0.01, 0.20, 0.04], "sky", 0.9, 1.0 },
        { "sky above the wall, right", [0.80, 0.01, 0.98, 0.04], "sky", 0.9, 1.0 },
        { "ground, bottom left", [0.02, 0.93, 0.20, 0.99], "ground", 0.9, 1.0 },
        { "ground, bottom right", [0.80, 0.93, 0.98, 0.99], "ground", 0.9, 1.0 },
        // The thin darker rims between cubes take a share of the wall's pixels.
        { "lit cubes of the wall", [0.30, 0.25, 0.70, 0.60], "wall", 0.8, 1.0 },
        { "the -x pillar, on the left", [0.09, 0.65, 0.16, 0.74], "blue", 0.5, 1.0 },
        { "the +x ball, on the right", [0.82, 0.69, 0.92, 0.74], "magenta", 0.5, 1.0 },
        { "nothing magenta on the left", [0.0, 0.55, 0.5, 0.85], "magenta", 0.0, 0.0 },
        { "nothing blue on the right", [0.5, 0.55, 1.0, 0.85], "blue", 0.0, 0.0 },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void LastFrame_ShowsTheSceneWhereItBelongs(string what, double[] region, string colour, double min, double max)
    {
        var image = Shot();
        double share = image.Share(region[0], region[1], region[2], region[3], Colours[colour]);
        Assert.True(share >= min && share <= max, $"{what}: {share:P0} of the pixels are {colour}, expected {min:P0} to {max:P0}");
    }

    [Fact]
    public void Screenshot_HasTheWindowsSize()
    {
        var image = Shot();
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    private Screenshot Shot()
    {
        lock (Gate)
        {
            if (shot != null)
                return shot;
            using var dir = new TempDir();
            var path = Path.Combine(dir.Path, "shots", "demo.png");   // the folder does not exist yet
            using var run = TorvexProcess.Start(display.Name, dir.Path, "--scene", "Demo", "--frames", "30", "--screenshot", path, "--data-dir", dir.Path);
            int code = run.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"exit code {code}: {run.Errors}");
            Assert.True(File.Exists(path), "no screenshot written");
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp.png"));
            return shot = new Screenshot(path);
        }
    }
}
