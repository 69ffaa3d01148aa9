/*
 * Each run test starts the built program as a separate process with no display, waits for it
 * within a time limit, then checks its exit code and its output and error lines. The display is
 * null throughout, so options that parse but need a window end with NoDisplay, and a Usage or
 * BadContent code shows the program stopped before looking for one. Each test makes its own
 * temporary folder, under which a run also keeps its default settings and cache, so tests share no
 * state. Two tests call the program's parsing helpers directly, and one compares the README with
 * the ExitCode enum.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Torvex.Content;

namespace Torvex.Desktop.Tests;

/// <summary>What the program says and returns before it opens a window: these need no display.</summary>
public class CommandLineTests
{
    [Fact]
    public void NoDisplay_ExitsWithCode3_AndSaysHowToRunIt()
    {
        // Declared before the run, so it is disposed after it: the process is finished with before
        // its folder goes.
        using var dir = new TempDir();
        // A valid option on purpose: parsing must succeed, or the run would end with the usage
        // code and never reach the display check.
        using var run = TorvexProcess.Start(null, dir.Path, "--frames", "1");
        Assert.Equal((int)ExitCode.NoDisplay, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("xvfb-run -a", run.Errors);
        Assert.Contains("DISPLAY", run.Errors);
    }

    /// <summary>
    /// The display is null here too, so code 2 rather than 3 is what proves the options are judged
    /// first. No case creates r.json, so the replay conflicts must be reported before the file is
    /// opened, or the code would be that of bad content.
    /// </summary>
    [Theory]
    [InlineData("--autoplay --scene Demo", "--autoplay plays the game scene only")]
    [InlineData("--autoplay --screen won", "use one of them")]
    [InlineData("--headless --human 3", "it goes with --autoplay")]
    [InlineData("--autoplay --human steady", "--human \"steady\" is not a whole number")]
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
    [InlineData("--seed lots", "--seed \"lots\" is not a whole number")]
    [InlineData("--level 2.5", "--level \"2.5\" is not a whole number")]
    [InlineData("--frames 99999999999", "--frames 99999999999 is too large")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--replay r.json --autoplay", "--autoplay does not go with it")]
    [InlineData("--replay r.json --level 3", "--level does not go with it")]
    [InlineData("--replay r.json --seed 3", "--seed does not go with it")]
    [InlineData("--replay r.json --record s.json", "--record does not go with it")]
    [InlineData("--record r.json --scene Demo", "--record records the game scene only")]
    public void BadOptions_ExitWithCode2_AndAClearMessage_BeforeLookingForADisplay(string args, string message)
    {
        using var dir = new TempDir();
        // Split on single spaces, so a case here cannot hold a value with a space in it.
        // "--data-dir=" stays one argument, with nothing after the equals sign.
        using var run = TorvexProcess.Start(null, dir.Path, args.Split(' '));
        Assert.Equal((int)ExitCode.Usage, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(message, run.Errors);
        Assert.DoesNotContain("DISPLAY", run.Errors);
        // Words for a player, not the runtime's: no type names, no parameter names.
        Assert.DoesNotContain("System.", run.Errors);
        Assert.DoesNotContain("(Parameter", run.Errors);
    }

    /// <summary>
    /// An empty string is a real argument, as a shell passes for an unset variable in quotes. It
    /// must be caught as an option error, before a file call throws an ArgumentException, whose
    /// message would carry the "(Parameter" text looked for below.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--content-dir")]
    [InlineData("--record")]
    [InlineData("--replay")]
    public void EmptyPath_IsACommandLineMistake_SaidPlainly(string option)
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(null, dir.Path, option, "");
        Assert.Equal((int)ExitCode.Usage, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains($"{option}: the name is empty", run.Errors);
        Assert.DoesNotContain("(Parameter", run.Errors);
    }

    // A replay file is outside input: whatever is wrong with it is one line and code 4, headless or not, before any
    // display is looked for.
    [Theory]
    [InlineData("garbage", "not valid JSON", false)]
    [InlineData("cut", "not valid JSON", true)]
    [InlineData("future", "newer version of the game", false)]
    [InlineData("huge", "more than 216000 frames", true)]
    [InlineData("missing", "there is no such file", false)]
    [InlineData("folder", "a folder, not a replay file", true)]
    public void AnUnusableReplay_ExitsWithCode4_InOneLine(string kind, string message, bool headless)
    {
        // The file name is the same for each kind; only what stands at that path differs.
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "replay.json");
        // A replay's opening up to the comma after its settings, lacking only the steps and the
        // closing brace. The "huge" case completes it, and the "cut" case shortens it.
        const string Start = "{\"format\":\"torvex-replay\",\"version\":1,\"game\":\"0\",\"start\":{\"level\":1,\"pressPlay\":true,\"seed\":1,\"physics\":\"repeatable\"},\"levels\":[[1,\"0123456789abcdef\"]],\"settings\":{\"ints\":{},\"strings\":{}},";
        // "missing" has no case here, so nothing is created at the path.
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(path, [0x7f, 0x45, 0x4c, 0x46, 0, 1, 2]); break;
            // The last 40 characters are the 36 of the settings with their comma, and the four
            // before them, which close the levels. The text therefore stops inside the string
            // "0123456789abcdef", before its closing quote.
            case "cut": File.WriteAllText(path, Start[..^40]); break;
            case "future": File.WriteAllText(path, "{\"format\":\"torvex-replay\",\"version\":9}"); break;
            // Each step's 200000 is under the limit of 216000, and only their sum of 400000 passes
            // it, so this fails if the steps are checked one at a time.
            case "huge": File.WriteAllText(path, Start + "\"steps\":[[32,200000],[32,200000]]}"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // Without --headless the run would need a display, so getting BadContent there shows the
        // replay is read before one is looked for.
        var args = headless ? new[] { "--headless", "--replay", path } : ["--replay", path];
        using var run = TorvexProcess.Start(null, dir.Path, args);
        Assert.Equal((int)ExitCode.BadContent, run.WaitForExit(TimeSpan.FromSeconds(30)));
        // Blank lines are dropped, then exactly one must remain: a stack trace or a second message
        // fails the test.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.StartsWith($"torvex: replay \"{path}\": ", line);
        Assert.DoesNotContain(run.Output, l => l.StartsWith("result:", StringComparison.Ordinal));
    }

    /// <summary>The README's exit-code table is the program's: one row per code, each saying what the code means.</summary>
    [Fact]
    public void ReadmeExitCodeTable_IsTheProgramsTable()
    {
        var readme = File.ReadAllLines(Path.Combine(TorvexProcess.RepositoryRoot, "README.md"));
        // Takes the lines between this heading and the next of the same level; a "### " heading
        // does not end the section. The pattern wants digits in the first cell, which leaves out
        // the table's header and divider rows. A code listed twice makes ToDictionary throw.
        var rows = readme.SkipWhile(l => l != "## Exit codes").Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| (\d+) \| (.+) \|$"))
            .Where(m => m.Success)
            .ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => m.Groups[2].Value);
        // A new ExitCode member needs an entry here as well as a row in the README, or the lookup
        // in the loop below throws.
        var meanings = new Dictionary<ExitCode, string>
        {
            [ExitCode.Ok] = "ended normally",
            [ExitCode.Failed] = "failed while running",
            [ExitCode.Usage] = "command-line mistake, including a `--level` the level file does not have",
            [ExitCode.NoDisplay] = "no display",
            [ExitCode.BadContent] = "content that cannot be used",
        };

        // Both sides are in ascending order, so the order of the README's rows does not matter,
        // but a missing row or an extra one fails.
        Assert.Equal(Enum.GetValues<ExitCode>().Select(c => (int)c), rows.Keys.Order());
        foreach (var code in Enum.GetValues<ExitCode>())
            Assert.Contains(meanings[code], rows[(int)code]);
    }

    /// <summary>
    /// A width of 0 marks text that must be refused. The cases fix the edges: 16384 is accepted and
    /// 16385 is not, spaces around the text and a capital X are allowed, and a sign is refused even
    /// when it is a plus.
    /// </summary>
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
        // The out values are compared only on success, so the test asks nothing of them after a
        // refusal.
        Assert.Equal(width > 0, ok);
        if (ok)
            Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void Headless_PlaysTheGameScene_AndEndsWithItsSummaryLine()
    {
        using var dir = new TempDir();
        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--frames", "240", "--level", "2", "--seed", "5");
        Assert.Equal((int)ExitCode.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        // Output is a list of lines, so this needs a whole line equal to the text, not just a part
        // of one. frames=240 shows the run used up the frames it was given.
        Assert.Contains("result: running level=2 balls=3 frames=240", run.Output);
        Assert.False(File.Exists(Path.Combine(dir.Path, "torvex", "settings.json")), "a headless run wrote the player's settings");
    }

    [Fact]
    public void StartUpCompileRecord_IsKeptInTheCacheFolder_OrBesideTheDataGiven()
    {
        using var dir = new TempDir();
        // The block waits for the exit and disposes the run before the file is looked for, so a
        // record written as the program ends is still found.
        using (var run = TorvexProcess.Start(null, dir.Path, "--headless", "--frames", "5"))
            Assert.Equal((int)ExitCode.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(File.Exists(Path.Combine(dir.Path, "torvex", JitProfile.FileName)), "no record in the cache folder");

        // The test does not create this folder, so the record can only appear if the run makes it.
        var data = Path.Combine(dir.Path, "data");
        using (var run = TorvexProcess.Start(null, dir.Path, "--headless", "--frames", "5", "--data-dir", data))
            Assert.Equal((int)ExitCode.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(File.Exists(Path.Combine(data, JitProfile.FileName)), "no record beside the data");
    }

    /// <summary>
    /// The helper gets the raw arguments, in either spelling and at any position. An option with no
    /// value, whether last in the list or with nothing after its equals sign, gives null rather
    /// than an empty path.
    /// </summary>
    [Theory]
    [InlineData("--level 2 --data-dir /d", "/d")]
    [InlineData("--data-dir=/d --level 2", "/d")]
    [InlineData("--data-dir", null)]
    [InlineData("--data-dir=", null)]
    [InlineData("--level 2", null)]
    public void StartUpCompileRecord_FindsTheDataFolder_BeforeTheOptionsAreParsed(string args, string? folder) =>
        Assert.Equal(folder, JitProfile.DataDirIn(args.Split(' ')));

    /// <summary>
    /// A folder stands where the settings file should be. The run must fail before it reports any
    /// save as committed, and the folder must still be there.
    /// </summary>
    [Fact]
    public void SaveSoak_OnAFolder_SaysSo_AndLeavesItAlone()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "settings.json");
        Directory.CreateDirectory(folder);
        using var run = TorvexProcess.Start(null, dir.Path, "--save-soak", folder);
        Assert.Equal((int)ExitCode.Failed, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("is a folder", run.Errors);
        Assert.True(Directory.Exists(folder));
        Assert.DoesNotContain(run.Output, l => l.StartsWith("committed:", StringComparison.Ordinal));
    }

    [Fact]
    public void Levels_PlaysALevelFileFromAnywhere_WithTheMakersModelBesideIt()
    {
        using var dir = new TempDir();
        // The space in the name is deliberate: the path is passed as one argument and must survive
        // as one.
        var mine = Path.Combine(dir.Path, "my levels");
        Directory.CreateDirectory(Path.Combine(mine, "Models"));
        // The shipped Block under a name of the maker's own, so only the Models folder beside the file can supply it.
        var block = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Models", "Block.json"));
        // Replace changes nothing, without complaint, when the text is absent, so Block.json must
        // keep this exact spelling, with one space after the colon.
        File.WriteAllText(Path.Combine(mine, "Models", "MyBlock.json"), block.Replace("\"name\": \"Block\"", "\"name\": \"MyBlock\""));
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Json", "LevelsData"));
        // Levels are separated by semicolons, so index 1 is the second level.
        var second = shipped.Split(';')[1];
        // Guards the rename below: in a level without a Block it would do nothing, and the run
        // could win without ever loading MyBlock.
        Assert.Contains("\"Block\"", second);
        File.WriteAllText(Path.Combine(mine, "levels.txt"), second.Replace("\"Block\"", "\"MyBlock\"") + ";\n");

        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--autoplay", "--levels", Path.Combine(mine, "levels.txt"));

        Assert.Equal((int)ExitCode.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
        // The file holds just one level, so it is played as level 1 although it was the second in
        // the shipped file.
        Assert.Contains(run.Output, l => l.StartsWith("result: won level=1", StringComparison.Ordinal));
        Assert.DoesNotContain("matches no template", run.Errors);
    }

    [Fact]
    public void Headless_HumanBot_PlaysTheSameGameForItsSeed_KeptOutOfTheHelp()
    {
        using var dir = new TempDir();
        // Starts a new process on each call, so equal results come from the seed and not from
        // state left in memory.
        string Result(string seed)
        {
            using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--autoplay", "--level", "1", "--human", seed);
            Assert.Equal((int)ExitCode.Ok, run.WaitForExit(TimeSpan.FromSeconds(60)));
            return Assert.Single(run.Output, l => l.StartsWith("result: ", StringComparison.Ordinal));
        }
        var first = Result("5");
        Assert.StartsWith("result: won level=1 ", first);
        // The whole line is compared, not just the win.
        Assert.Equal(first, Result("5"));

        using var help = TorvexProcess.Start(null, dir.Path, "--help");
        Assert.Equal(0, help.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(help.Output, l => l.Contains("--human", StringComparison.Ordinal));
    }

    [Fact]
    public void Model_InTheModelsFolderBesideTheLevelsFile_IsOneTheEditorKnows()
    {
        // The same --model is tried with and without --levels, so the two exit codes can differ
        // only because of the Models folder beside the level file.
        using var dir = new TempDir();
        var mine = Path.Combine(dir.Path, "mine");
        Directory.CreateDirectory(Path.Combine(mine, "Models"));
        var block = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Models", "Block.json"));
        File.WriteAllText(Path.Combine(mine, "Models", "MyBlock.json"), block.Replace("\"name\": \"Block\"", "\"name\": \"MyBlock\""));
        var levels = Path.Combine(mine, "levels.txt");
        // Copied unchanged: the model has to be known from its folder, without the test putting it
        // into a level.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Content", "Json", "LevelsData"), levels);

        // Past the command line, the run stops only for want of a display; without --levels the name is a mistake.
        using var known = TorvexProcess.Start(null, dir.Path, "--scene", "LevelEditor", "--levels", levels, "--model", "MyBlock");
        Assert.Equal((int)ExitCode.NoDisplay, known.WaitForExit(TimeSpan.FromSeconds(30)));
        using var unknown = TorvexProcess.Start(null, dir.Path, "--scene", "LevelEditor", "--model", "MyBlock");
        Assert.Equal((int)ExitCode.Usage, unknown.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("no voxel model named \"MyBlock\"", unknown.Errors);
    }

    [Fact]
    public void Levels_WithABrokenFile_NamesThatFile()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "mine.txt");
        // The object is opened and never closed, so parsing must fail at the end of the text.
        File.WriteAllText(path, "{ \"levelNumber\": 1, ");

        using var run = TorvexProcess.Start(null, dir.Path, "--headless", "--levels", path);

        Assert.Equal((int)ExitCode.BadContent, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains($"Level file \"{path}\"", run.Errors);
    }

    /// <summary>
    /// Declared because File has no call that makes a FIFO. It returns 0 on success, which the
    /// caller asserts.
    /// </summary>
    [DllImport("libc.so.6", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Every outside file the program reads at start-up, as a FIFO (which blocked the start in open(2)) or a link to
    /// an endless device (read until memory ran out): the run ends on its own, saying what it found. Only a level
    /// file the game cannot read stops it.
    /// </summary>
    [Theory]
    [InlineData("data/settings.json", "fifo", true)]
    [InlineData("data/settings.json", "/dev/zero", true)]
    [InlineData("data/" + JitProfile.FileName, "fifo", true)]
    [InlineData("data/" + JitProfile.FileName, "/dev/urandom", true)]
    [InlineData("content/Json/LevelsData", "fifo", false)]
    [InlineData("content/Json/LevelsData", "/dev/zero", false)]
    public void Headless_StartsAndEnds_WhenAFileItReadsIsAFifoOrAnEndlessDevice(string file, string kind, bool plays)
    {
        // Elsewhere the cases pass without checking anything, since the devices and this libc name
        // are Linux's.
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
        // literals. Any other kind is itself the path the link points to.
        if (kind == "fifo")
            Assert.Equal(0, MkFifo(path, 0x1B6));
        else
            File.CreateSymbolicLink(path, kind);
        // Only the level file cases replace the content folder; the others play the program's own
        // content, so the data file is the one thing wrong.
        string[] content = file.StartsWith("content/", StringComparison.Ordinal) ? ["--content-dir", Path.Combine(dir.Path, "content")] : [];

        using var run = TorvexProcess.Start(null, dir.Path, ["--headless", "--frames", "5", "--data-dir", Path.Combine(dir.Path, "data"), .. content]);

        var exit = run.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.Equal(plays ? (int)ExitCode.Ok : (int)ExitCode.BadContent, exit);
        // Asked of the runs that play on as well: a settings file or record that is passed over
        // must still be reported, with its path.
        Assert.Contains("not a regular file", run.Errors);
        Assert.Contains(path, run.Errors);
    }

    /// <summary>
    /// A null level file means a copy of the shipped one. {content} stands for a folder that exists
    /// only once the test runs, so the test fills it in; the doubled braces keep it literal in the
    /// interpolated string. With 30 shipped levels, the second case would ask for 31 and expect
    /// "levels 1 to 30".
    /// </summary>
    public static TheoryData<string, string?, string, int, string> HeadlessRefusals => new()
    {
        { "a broken level file", "{ \"levelNumber\": 1, ", "", (int)ExitCode.BadContent, "Level file \"{content}/Json/LevelsData\": level 1, line 1" },
        { "a level the file does not have", null, $"--level {ShippedLevelCount + 1}", (int)ExitCode.Usage,
            $"--level {ShippedLevelCount + 1}: there is no level {ShippedLevelCount + 1}; the level file \"{{content}}/Json/LevelsData\" holds levels 1 to {ShippedLevelCount}." },
        { "the bot on a broken level file", ";", "--autoplay", (int)ExitCode.BadContent, "Level file \"{content}/Json/LevelsData\" is empty" },
    };

    [Theory]
    [MemberData(nameof(HeadlessRefusals))]
    public void Headless_Refusal_SaysWhyInOneLine_NamingTheFileRead_WithItsCode_AndNoResult(
        string what, string? levelFile, string args, int code, string message)
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        var json = Path.Combine(content, "Json");
        Directory.CreateDirectory(json);
        File.WriteAllText(Path.Combine(json, "LevelsData"), levelFile ?? File.ReadAllText(ShippedLevelFile));
        // Dropping empty entries matters for the first case, whose args are "": a plain Split
        // would pass the program an empty argument.
        string[] options = ["--headless", "--frames", "600", "--content-dir", content, .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

        using var run = TorvexProcess.Start(null, dir.Path, options);

        Assert.Equal(code, run.WaitForExit(TimeSpan.FromSeconds(60)));
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start is compared, so the parser's own details may follow the place it names.
        Assert.StartsWith(message.Replace("{content}", content), line);
        Assert.True(run.Output.All(l => !l.StartsWith("result:", StringComparison.Ordinal)), $"{what}: a result line after the refusal");
    }

    // The levels of the shipped file, one per object between its semicolons, so the case follows the file as it grows.
    private static int ShippedLevelCount => File.ReadAllText(ShippedLevelFile).Split(';').Count(part => part.Trim().Length > 0);

    /// <summary>
    /// The file in the source tree, not the copy in the build output. Both the count and the copy
    /// given to the program come from it, so they cannot disagree.
    /// </summary>
    private static string ShippedLevelFile =>
        Path.Combine(TorvexProcess.RepositoryRoot, "src", "Torvex.Content", "Data", "Json", "LevelsData");
}
