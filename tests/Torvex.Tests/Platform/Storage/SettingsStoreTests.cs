/*
 * Checks SettingsStore, a store of int and string values kept in one JSON file, through what it
 * leaves on disk and what a second Open reads back. Setters and deletes write by themselves, so
 * the tests call Save only to see its result. A file with bad content is moved aside and the store
 * starts empty. A path that cannot be read or written leaves the values in memory, with one report
 * in the log and in Problem. AssertKeepsValuesInMemory holds the checks shared by those last
 * cases.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string file;

    public SettingsStoreTests()
    {
        // Only the path is made here; the file does not exist until a test or a store writes it.
        file = folder.File("settings.json");
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_SurviveReopen()
    {
        var store = SettingsStore.Open(file);
        store.SetInt("zero", 0);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("empty", "");
        store.SetString("awkward", "quote \" backslash \\ newline \n tab \t é 雪 😀");
        store.SetString("switches", "was a string");
        store.SetInt("switches", 7);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        // Nothing called Save, so whatever this second store finds was written by the setters and
        // DeleteKey.
        var reopened = SettingsStore.Open(file);

        Assert.Null(reopened.Problem);
        // The default of -1 differs from the stored 0, so a lost key could not pass for a stored
        // zero.
        Assert.Equal(0, reopened.GetInt("zero", -1));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t é 雪 😀", reopened.GetString("awkward"));
        // A key holds one value: the later int replaced the string.
        Assert.Equal(7, reopened.GetInt("switches"));
        // Asking for the key as a string gives the default, because the key now holds an int.
        Assert.Equal("none", reopened.GetString("switches", "none"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(42, reopened.GetInt("never set", 42));
    }

    [Fact]
    public void DeleteAll_EmptiesTheFileToo()
    {
        var store = SettingsStore.Open(file);
        store.SetInt("a", 1);
        store.SetString("b", "x");

        store.DeleteAll();

        // Reopening shows that the keys are gone from disk as well as from the first store's
        // memory.
        var reopened = SettingsStore.Open(file);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    [Fact]
    public void File_UsesTheVersionedFormat_AndAHandWrittenOneLoads()
    {
        var store = SettingsStore.Open(file);
        store.SetInt("UNLOCKED_LEVEL", 5);
        store.SetString("name", "ada");

        using (var written = JsonDocument.Parse(File.ReadAllBytes(file)))
        {
            var root = written.RootElement;
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            Assert.Equal(5, root.GetProperty("ints").GetProperty("UNLOCKED_LEVEL").GetInt32());
            Assert.Equal("ada", root.GetProperty("strings").GetProperty("name").GetString());
        }

        // This replaces the file behind the first store's back; only the store opened next reads
        // it. The asked default of 1 differs from the stored -1, so the sign and the value both
        // count.
        File.WriteAllText(file, """{"version": 1, "ints": {"new_app": -1}, "strings": {"skin": "red"}}""");
        var loaded = SettingsStore.Open(file);
        Assert.Null(loaded.Problem);
        Assert.Equal(-1, loaded.GetInt("new_app", 1));
        Assert.Equal("red", loaded.GetString("skin"));
    }

    [Fact]
    public void MissingFile_IsAnEmptyStore_WithoutAProblem()
    {
        using var log = new LogCapture(folder.Path);

        var store = SettingsStore.Open(folder.File("not/yet/there/settings.json"));

        Assert.False(store.HasKey("anything"));
        Assert.Null(store.Problem);
        Assert.Empty(log.Lines);
        // Opening did not need the folders to exist; the first write has to make "not/yet/there"
        // before it can place the file.
        store.SetInt("a", 1);
        Assert.Equal(1, SettingsStore.Open(folder.File("not/yet/there/settings.json")).GetInt("a"));
    }

    /// <summary>
    /// Each action runs on a store that holds a = 1 and s = "x". The last one has to empty the
    /// store first, and those two deletes write the file again, so it removes the file once more
    /// before DeleteAll. Only a write by DeleteAll itself can then bring it back.
    /// </summary>
    public static TheoryData<string, Action<SettingsStore>> NoChanges => new()
    {
        { "same int", store => store.SetInt("a", 1) },
        { "same string", store => store.SetString("s", "x") },
        { "delete a missing key", store => store.DeleteKey("missing") },
        { "the same ints together", store => store.SetInts(("a", 1)) },
        { "no ints at all", store => store.SetInts() },
        { "delete all of an empty store", store => { store.DeleteKey("a"); store.DeleteKey("s"); File.Delete(store.FilePath!); store.DeleteAll(); } },
    };

    [Theory]
    [MemberData(nameof(NoChanges))]
    public void ActionThatChangesNothing_DoesNotWrite(string what, Action<SettingsStore> action)
    {
        var store = SettingsStore.Open(file);
        store.SetInt("a", 1);
        store.SetString("s", "x");
        // With the file gone, any write would bring it back.
        File.Delete(file);

        action(store);

        Assert.False(File.Exists(file), $"{what} wrote the file");
    }

    [Fact]
    public void SetInts_PutsEveryValueInOneWrite_ReplacingAStringUnderTheSameKey()
    {
        var store = SettingsStore.Open(file);
        store.SetInt("a", 1);
        store.SetString("s", "x");
        // Taken after the two setup writes, so the check below counts only what SetInts adds.
        int writes = store.FileWrites;

        // One value is unchanged, one is new and one turns a string into an int; together they may
        // raise the count by just one.
        store.SetInts(("a", 1), ("b", 2), ("s", 3));

        Assert.Equal(writes + 1, store.FileWrites);
        var reopened = SettingsStore.Open(file);
        Assert.Equal((1, 2, 3), (reopened.GetInt("a"), reopened.GetInt("b"), reopened.GetInt("s")));
        Assert.Equal("none", reopened.GetString("s", "none"));
    }

    [Fact]
    public void WriteInterruptedBeforeTheRename_LeavesTheOldValues_AndTheTemporaryFileIsCleanedUp()
    {
        var store = SettingsStore.Open(file);
        store.SetInt("level", 3);
        // Kept as bytes, to show that opening neither rewrites nor reformats the good file.
        var oldContent = File.ReadAllBytes(file);
        // What a kill between writing the temporary file and renaming it leaves behind.
        var partial = SettingsStore.TemporaryPathFor(file);
        File.WriteAllText(partial, """{"version": 1, "ints": {"level": 4""");
        // This name also starts with "settings.json." and ends in ".tmp", so a clean-up that
        // matched only those two parts would delete a file that the store did not make.
        var unrelated = folder.Write("settings.json.notes.tmp", "not ours");

        var reopened = SettingsStore.Open(file);

        Assert.Null(reopened.Problem);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.False(File.Exists(partial));
        Assert.True(File.Exists(unrelated));
        Assert.Equal(oldContent, File.ReadAllBytes(file));
    }

    [Fact]
    public void Writes_LeaveNoTemporaryFiles()
    {
        // Every pass changes the value, since an unchanged one would skip the write; the first
        // pass creates the file and the later ones replace it.
        var store = SettingsStore.Open(file);
        for (var i = 0; i < 20; i++)
            store.SetInt("i", i);

        Assert.Equal(["settings.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row gives a label, the file's bytes and a piece of text that the report must contain.
    /// 4294967296 is 2 to the power 32, which would become 0 if it were cut to 32 bits instead of
    /// refused. In the last row the JSON is complete, but 0xC3 opens a two-byte UTF-8 sequence that
    /// 0x28 cannot continue, so only the encoding is wrong. A file holding just a byte-order mark
    /// counts as empty.
    /// </summary>
    public static TheoryData<string, byte[], string> CorruptFiles => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0xFE, 0x13, 0x37, 0xC3, 0x28, 0x7B], "not valid JSON" },
        { "zero bytes", [], "is empty" },
        { "a byte-order mark only", [0xEF, 0xBB, 0xBF], "is empty" },
        { "JSON array", Utf8("""[1, 2, 3]"""), "array" },
        { "wrong value type: int as text", Utf8("""{"version": 1, "ints": {"level": "3"}}"""), "'level'" },
        { "wrong value type: int with a fraction", Utf8("""{"version": 1, "ints": {"level": 1.5}}"""), "not a 32-bit integer" },
        { "wrong value type: int too large", Utf8("""{"version": 1, "ints": {"level": 4294967296}}"""), "not a 32-bit integer" },
        { "wrong value type: string as number", Utf8("""{"version": 1, "strings": {"name": 5}}"""), "'name'" },
        { "wrong value type: string as null", Utf8("""{"version": 1, "strings": {"name": null}}"""), "'name'" },
        { "wrong shape: ints as array", Utf8("""{"version": 1, "ints": [1]}"""), "'ints'" },
        { "future version", Utf8("""{"version": 2, "ints": {"level": 3}, "colours": {}}"""), "newer version of the game" },
        { "missing version", Utf8("""{"ints": {"level": 3}}"""), "no format version" },
        { "unexpected member", Utf8("""{"version": 1, "floats": {"x": 0.5}}"""), "'floats'" },
        { "duplicate key", Utf8("""{"version": 1, "ints": {"a": 1, "a": 2}}"""), "'a' twice" },
        { "key as int and string", Utf8("""{"version": 1, "ints": {"a": 1}, "strings": {"a": "x"}}"""), "both" },
        { "trailing comma", Utf8("""{"version": 1, "ints": {"a": 1,}}"""), "not valid JSON" },
        { "comment", Utf8("""{"version": 1 /* hand edit */}"""), "not valid JSON" },
        { "cut short", Utf8("""{"version": 1, "ints": {"a": """), "not valid JSON" },
        { "broken UTF-8 in a text", [.. Utf8("{\"version\": 1, \"strings\": {\"a\": \""), 0xC3, 0x28, (byte)'"', (byte)'}', (byte)'}'], "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFile_IsSetAsideAndReportedOnce_AndTheStoreStartsEmpty(string what, byte[] content, string reason)
    {
        File.WriteAllBytes(file, content);
        using var log = new LogCapture(folder.Path);

        var store = SettingsStore.Open(file);

        var setAside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        // With no earlier file set aside, the name must end right after the fourteen digits.
        Assert.Matches(@"settings\.json\.corrupt-\d{14}$", setAside);
        // The bytes are compared, so the player's file has to be moved or copied whole, never
        // cleaned up on the way.
        Assert.Equal(content, File.ReadAllBytes(setAside));
        Assert.False(File.Exists(file), what);
        // The rows use "level" and "a" as keys, some with values that are valid on their own;
        // nothing may be salvaged from a file that is refused.
        Assert.False(store.HasKey("level"));
        Assert.False(store.HasKey("a"));

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(file, warning.Text);
        Assert.Contains(setAside, warning.Text);
        Assert.Contains(reason, warning.Text);
        // The log line and Problem carry the same text, so the checks above hold for both.
        Assert.Equal(warning.Text, store.Problem);

        // The store goes on normally and never reports the old file again.
        store.SetInt("level", 1);
        Assert.Equal(1, SettingsStore.Open(file).GetInt("level"));
        Assert.Single(log.Lines);
        Assert.Equal(content, File.ReadAllBytes(setAside));
    }

    [Fact]
    public void CorruptFilesSetAsideWithinOneSecond_AreAllKept()
    {
        // None of the three is valid JSON, and they differ from each other, so a file that
        // overwrote an earlier one would show up as missing content.
        byte[][] contents = [Utf8("first"), Utf8("second"), Utf8("third")];
        foreach (var content in contents)
        {
            File.WriteAllBytes(file, content);
            // Open moves the bad file away, which frees the name for the next round.
            Assert.NotNull(SettingsStore.Open(file).Problem);
        }

        // GetFiles promises no order, so the contents are searched for instead of compared by
        // position.
        var kept = Directory.GetFiles(folder.Path, "settings.json.corrupt-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(3, kept.Count);
        foreach (var content in contents)
            Assert.Contains(kept, k => k.SequenceEqual(content));
    }

    [ChmodFact]
    [UnsupportedOSPlatform("windows")]
    public void ReadOnlyFolder_KeepsValuesInMemory_ReportsOnce_AndLeavesTheFile()
    {
        var store = SettingsStore.Open(file);
        store.SetInt("level", 2);
        var before = File.ReadAllBytes(file);
        // Without write permission on the folder no file can be created or renamed in it, though
        // the existing one can still be read. Open therefore succeeds without a problem, and the
        // trouble starts at the first write.
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        AssertKeepsValuesInMemory(SettingsStore.Open(file), file);

        Assert.Equal(before, File.ReadAllBytes(file));
    }

    /// <summary>
    /// A settings file that is a link is written through: the file it leads to gets the values (made if missing)
    /// and the link stays a link, whether it led to a file, to nothing yet, or through another link.
    /// </summary>
    [Theory]
    [InlineData("to a file")]
    [InlineData("dangling")]
    [InlineData("dangling, into a missing folder")]
    [InlineData("to a link to a file")]
    public void LinkAsTheSettingsFile_IsWrittenThrough_AndStaysALink(string what)
    {
        // Nothing in this test makes "elsewhere", so in that case the store has to create the
        // folder at the far end of the link.
        var target = folder.File(what == "dangling, into a missing folder" ? "elsewhere/real.json" : "real.json");
        // The value is stored before the links exist. Finding 7 at the end shows that the store
        // read through the link and kept what was there; the dangling cases expect the default 0.
        if (what is "to a file" or "to a link to a file")
            SettingsStore.Open(target).SetInt("kept", 7);
        if (what == "to a link to a file")
        {
            File.CreateSymbolicLink(folder.File("middle.json"), target);
            target = folder.File("middle.json");
        }
        // Relative, as links made by hand often are: resolved from the link's folder, not the working one.
        File.CreateSymbolicLink(file, Path.GetRelativePath(folder.Path, target));

        var store = SettingsStore.Open(file);
        // Two writes, because in the dangling cases the first creates the target and the second
        // replaces a target that already exists.
        store.SetInt("level", 3);
        store.SetInt("level", 4);

        Assert.Null(store.Problem);
        Assert.NotNull(new FileInfo(file).LinkTarget);
        // Follows the whole chain to its last file. Opening that path directly shows that the
        // values went there and not into a file put in place of the first link.
        var real = File.ResolveLinkTarget(file, returnFinalTarget: true)!.FullName;
        Assert.Null(new FileInfo(real).LinkTarget);
        var reopened = SettingsStore.Open(real);
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal(what is "to a file" or "to a link to a file" ? 7 : 0, reopened.GetInt("kept"));
        // Searches subfolders too, since a temporary file might have been made beside the target
        // instead of beside the link.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void LoopOfLinks_KeepsValuesInMemory_AndReportsOnce()
    {
        // settings.json leads to loop.json, which leads back, so there is no final file to read or
        // write and the problem is already known at Open.
        File.CreateSymbolicLink(file, "loop.json");
        File.CreateSymbolicLink(folder.File("loop.json"), "settings.json");

        AssertKeepsValuesInMemory(SettingsStore.Open(file), file, reportsAtOpen: true);
        Assert.NotNull(new FileInfo(file).LinkTarget);
    }

    [Fact]
    public void FolderThatIsARegularFile_KeepsValuesInMemory_AndReportsOnce()
    {
        // Fails for root too, unlike a read-only folder.
        var notAFolder = folder.Write("plain-file", "x");

        // The path goes through a regular file, so there is nothing to read at Open, which counts
        // as a missing file and not as a problem. The first write is what fails.
        AssertKeepsValuesInMemory(SettingsStore.Open(Path.Combine(notAFolder, "settings.json")), notAFolder);
    }

    [Fact]
    public void UnreadableFile_IsLeftUntouched_AndValuesStayInMemory()
    {
        // A folder in place of the file cannot be read, by root either.
        Directory.CreateDirectory(file);
        // The file inside shows whether the folder was moved or emptied.
        var inside = folder.Write("settings.json/keep", "player data");

        AssertKeepsValuesInMemory(SettingsStore.Open(file), file, reportsAtOpen: true);

        Assert.Equal("player data", File.ReadAllText(inside));
        // Setting aside is for content that was read and found bad; something that cannot be read
        // stays where it is.
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
    }

    /// <summary>
    /// Checks a store whose file cannot be written. The caller has already opened it, so a report
    /// made by Open comes before the log capture here and is not counted. With reportsAtOpen the
    /// log must stay empty (1 - 1 = 0); otherwise the first failed write adds one line (1 - 0 = 1),
    /// and the later setters and Save add none.
    /// </summary>
    private void AssertKeepsValuesInMemory(SettingsStore store, string named, bool reportsAtOpen = false)
    {
        using var log = new LogCapture(folder.Path);
        var problemsAtOpen = reportsAtOpen ? 1 : 0;
        Assert.Equal(reportsAtOpen, store.Problem is not null);

        store.SetInt("level", 9);
        store.SetString("name", "ada");
        store.SetInt("level", 10);

        Assert.Equal(10, store.GetInt("level"));
        Assert.Equal("ada", store.GetString("name"));
        // Save reports the failure by its result and does not throw; the values set before it stay
        // readable.
        Assert.False(store.Save());
        Assert.Equal(1 - problemsAtOpen, log.Lines.Count);
        Assert.NotNull(store.Problem);
        Assert.Contains(named, store.Problem);
        Assert.DoesNotContain(Directory.EnumerateFiles(folder.Path, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// XDG_CONFIG_HOME counts only when it is an absolute path: null, empty and relative values
    /// fall back to .config under the home folder. Both values are passed in, so the test does not
    /// depend on the environment it runs in.
    /// </summary>
    [Theory]
    [InlineData("/xdg/config", "/home/ada", "/xdg/config/torvex")]
    [InlineData(null, "/home/ada", "/home/ada/.config/torvex")]
    [InlineData("", "/home/ada", "/home/ada/.config/torvex")]
    [InlineData("relative/config", "/home/ada", "/home/ada/.config/torvex")]
    public void DefaultFolder_FollowsXdg(string? xdgConfigHome, string home, string expected)
    {
        Assert.Equal(expected, SettingsStore.DefaultFolderFrom(xdgConfigHome, home));
    }

    [Fact]
    public void InMemoryStore_HasNoFile_AndSaveSucceeds()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("a", 1);

        Assert.Null(store.FilePath);
        // Having no file is not a failure: Save gives true here, while a store whose file cannot
        // be written gives false.
        Assert.True(store.Save());
        Assert.Equal(1, store.GetInt("a"));
        Assert.Null(store.Problem);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
