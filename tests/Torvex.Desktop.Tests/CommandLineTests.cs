namespace Torvex.Desktop.Tests;

/// <summary>What the program says and returns before it opens a window: these need no display.</summary>
public class CommandLineTests
{
    [Fact]
    public void NoDisplay_ExitsWithCode3_AndSaysHowToRunIt()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(null, dir.Path, "--frames", "1");
        Assert.Equal(ExitCodes.NoDisplay, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("xvfb-run -a", run.Errors);
        Assert.Contains("DISPLAY", run.Errors);
    }

    [Theory]
    [InlineData("--autoplay --scene Demo", "--autoplay plays the game scene only")]
    [InlineData("--autoplay --screen won", "use one of them")]
    [InlineData("--report-startup --headless", "does not go with --headless")]
    [InlineData("--level 0", "counted from 1")]
    [InlineData("--level -2", "counted from 1")]
    [InlineData("--screen nowhere", "no such screen")]
    [InlineData("--headless --scene Demo", "game scene only")]
    [InlineData("--content-dir /no/such/folder", "no such folder")]
    [InlineData("--levels /no/such/levels.txt", "--levels \"/no/such/levels.txt\": there is no such file")]
    [InlineData("--model Tower", "--model goes with --scene LevelEditor")]
    [InlineData("--scene LevelEditor --model Nope", "no voxel model named \"Nope\"")]
    [InlineData("--size 540", "is not a size")]
    [InlineData("--size 0x960", "is not a size")]
    [InlineData("--frames 0", "at least 1 frame")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--seed lots", "lots")]
    [InlineData("--bogus", "--bogus")]
    public void BadOptions_ExitWithCode2_AndAClearMessage_BeforeLookingForADisplay(string args, string message)
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(null, dir.Path, args.Split(' '));
        Assert.Equal(ExitCodes.Usage, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(message, run.Errors);
        Assert.DoesNotContain("DISPLAY", run.Errors);
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData(" 1X1 ", 1, 1)]
    [InlineData("16384x2", 16384, 2)]
    [InlineData("16385x2", 0, 0)]
    [InlineData("-5x10", 0, 0)]
    [InlineData("5x", 0, 0)]
    [InlineData("5x5x5", 0, 0)]
    [InlineData("+5x10", 0, 0)]
    public void SizeOption_TakesWidthByHeight_WithinLimits(string text, int width, int height)
    {
        bool ok = Program.TryParseSize(text, out int w, out int h);
        Assert.Equal(width > 0, ok);
        if (ok)
            Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void Headless_PlaysTheGameScene_AndEndsWithItsSummaryLine()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--frames", "240", "--level", "2", "--seed", "5");
        Assert.Equal(ExitCodes.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("result: running level=2 balls=3 frames=240", run.Output);
        Assert.False(File.Exists(Path.Combine(dir.Path, "torvex", "settings.json")), "a headless run wrote the player's settings");
    }

    [Fact]
    public void StartUpCompileRecord_IsKeptInTheCacheFolder_OrBesideTheDataGiven()
    {
        using var dir = new TempDir();
        using (var run = TorvexProcess.Start(null, dir.Path, "--headless", "--frames", "5"))
            Assert.Equal(ExitCodes.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(File.Exists(Path.Combine(dir.Path, "torvex", JitProfile.FileName)), "no record in the cache folder");

        var data = Path.Combine(dir.Path, "data");
        using (var run = TorvexProcess.Start(null, dir.Path, "--headless", "--frames", "5", "--data-dir", data))
            Assert.Equal(ExitCodes.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(File.Exists(Path.Combine(data, JitProfile.FileName)), "no record beside the data");
    }

    [Theory]
    [InlineData("--level 2 --data-dir /d", "/d")]
    [InlineData("--data-dir=/d --level 2", "/d")]
    [InlineData("--data-dir", null)]
    [InlineData("--data-dir=", null)]
    [InlineData("--level 2", null)]
    public void StartUpCompileRecord_FindsTheDataFolder_BeforeTheOptionsAreParsed(string args, string? folder) =>
        Assert.Equal(folder, JitProfile.DataDirIn(args.Split(' ')));

    [Fact]
    public void SaveSoak_OnAFolder_SaysSo_AndLeavesItAlone()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "settings.json");
        Directory.CreateDirectory(folder);
        using var run = TorvexProcess.Start(null, dir.Path, "--save-soak", folder);
        Assert.Equal(ExitCodes.Failed, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("is a folder", run.Errors);
        Assert.True(Directory.Exists(folder));
        Assert.DoesNotContain(run.Output, l => l.StartsWith("committed:", StringComparison.Ordinal));
    }

    [Fact]
    public void Levels_PlaysALevelFileFromAnywhere_WithTheMakersModelBesideIt()
    {
        using var dir = new TempDir();
        var mine = Path.Combine(dir.Path, "my levels");
        Directory.CreateDirectory(Path.Combine(mine, "Models"));
        // The shipped Block under a name of the maker's own, so only the Models folder beside the file can supply it.
        var block = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Models", "Block.json"));
        File.WriteAllText(Path.Combine(mine, "Models", "MyBlock.json"), block.Replace("\"name\": \"Block\"", "\"name\": \"MyBlock\""));
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Json", "LevelsData"));
        var second = shipped.Split(';')[1];
        Assert.Contains("\"Block\"", second);
        File.WriteAllText(Path.Combine(mine, "levels.txt"), second.Replace("\"Block\"", "\"MyBlock\"") + ";\n");

        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--autoplay", "--levels", Path.Combine(mine, "levels.txt"));

        Assert.Equal(ExitCodes.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains(run.Output, l => l.StartsWith("result: won level=1", StringComparison.Ordinal));
        Assert.DoesNotContain("matches no template", run.Errors);
    }

    [Fact]
    public void Levels_WithABrokenFile_NamesThatFile()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "mine.txt");
        File.WriteAllText(path, "{ \"levelNumber\": 1, ");

        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--levels", path);

        Assert.NotEqual(ExitCodes.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains($"Level file \"{path}\"", run.Errors);
    }

    [Fact]
    public void Headless_WithABrokenLevelFile_SaysWhere_AndFails()
    {
        using var dir = new TempDir();
        var json = Path.Combine(dir.Path, "content", "Json");
        Directory.CreateDirectory(json);
        File.WriteAllText(Path.Combine(json, "LevelsData"), "{ \"levelNumber\": 1, ");
        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--content-dir", Path.Combine(dir.Path, "content"));
        Assert.Equal(ExitCodes.Failed, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("LevelsData", run.Errors);
        Assert.Contains(run.Output, l => l.StartsWith("result: running level=1", StringComparison.Ordinal));
    }
}
