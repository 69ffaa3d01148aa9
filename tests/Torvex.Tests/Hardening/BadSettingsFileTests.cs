using System.Text;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Hardening;

/// <summary>
/// The game started on a settings file it cannot use: it plays, says what happened to the file, keeps the file
/// (set aside or left in place), and the progress made afterwards is there the next time the file is opened.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BadSettingsFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string SettingsFile => folder.File("settings.json");

    // Made in the test rather than held as theory data: the runner copies theory data around as text.
    private static readonly Dictionary<string, Func<byte[]>> Contents = new()
    {
        ["garbage bytes"] = () => [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0x7B, 0x22],
        ["zero bytes"] = () => [],
        ["truncated JSON"] = () => Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"UNLOCKED_LEVEL\": 1"),
        ["JSON of the wrong shape"] = () => Encoding.UTF8.GetBytes("[{\"UNLOCKED_LEVEL\": 4}]"),
        ["the right members with the wrong types"] = () => Encoding.UTF8.GetBytes("{\"version\": \"1\", \"ints\": []}"),
        ["nested past the reader's depth"] = () => Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)),
        ["five megabytes of spaces before an object"] = () => [.. Enumerable.Repeat((byte)' ', 5 << 20), .. "{}"u8.ToArray()],
    };

    public static TheoryData<string> BadFiles => new(Contents.Keys);

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Game_StartsOnABadFile_SetsItAside_AndProgressMadeAfterwardsReadsBack(string what)
    {
        var content = Contents[what]();
        File.WriteAllBytes(SettingsFile, content);

        var store = SettingsStore.Open(SettingsFile);

        Assert.True(store.Problem is { } p && p.Contains(SettingsFile, StringComparison.Ordinal) && p.Contains("moved to", StringComparison.Ordinal), what + ": " + store.Problem);
        var setAside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(setAside));
        var (told, _) = PlayToTheSecondLevel(store);
        // The player is told on the screen, in words without the file's path; the log has the details.
        Assert.Equal(SettingsStore.StartedAfreshNotice, told);
        Assert.Equal(1, SettingsStore.Open(SettingsFile).GetInt(UnlockedLevel.unlocked_level_name));
        Assert.Equal(content, File.ReadAllBytes(setAside));
    }

    [Fact]
    public void FileOfSeveralGigabytes_IsSetAsideUnread_AndTheGameStarts()
    {
        // Sparse, so it costs no disk; reading it whole would not fit one array.
        using (var stream = File.Create(SettingsFile))
            stream.SetLength(3L << 30);

        var store = SettingsStore.Open(SettingsFile);

        Assert.Contains("too large", store.Problem);
        var setAside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(3L << 30, new FileInfo(setAside).Length);
        PlayToTheSecondLevel(store);
        Assert.Equal(1, SettingsStore.Open(SettingsFile).GetInt(UnlockedLevel.unlocked_level_name));
    }

    /// <summary>
    /// A FIFO would block the start in open(2) and a device never ends (a link to /dev/zero read until memory ran
    /// out): neither is read; the thing itself (the FIFO, the link) is set aside and the game saves a fresh file.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void FifoOrLinkToADevice_IsSetAsideUnread_AndTheGameStarts(string kind)
    {
        if (!DeviceAndFifoFiles.Supported)
            return;
        DeviceAndFifoFiles.Make(SettingsFile, kind);

        var store = DeviceAndFifoFiles.Within(() => SettingsStore.Open(SettingsFile), "opening the settings");

        Assert.Contains("not a regular file", store.Problem);
        var setAside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(kind == "fifo" ? FileKind.Fifo : FileKind.Device, OutsideFile.KindOf(setAside));
        var (told, _) = PlayToTheSecondLevel(store);
        Assert.Equal(SettingsStore.StartedAfreshNotice, told);
        Assert.Equal(FileKind.Regular, OutsideFile.KindOf(SettingsFile));
        Assert.Equal(1, SettingsStore.Open(SettingsFile).GetInt(UnlockedLevel.unlocked_level_name));
    }

    /// <summary>
    /// A file or folder that refuses writes, for root too (the immutable attribute): the values already there are
    /// read, new ones stay in memory with one report, and the file keeps what it held.
    /// </summary>
    [ImmutableTheory]
    [InlineData("file")]
    [InlineData("folder")]
    public void ImmutableFileOrFolder_IsReadAndLeftAsItIs_AndTheGameStarts(string which)
    {
        var before = WriteGoodFile();
        var locked = which == "file" ? SettingsFile : folder.Path;
        Assert.True(ImmutableTheoryAttribute.Chattr("+i", locked));
        try
        {
            AssertReadButNotWritten(before);
        }
        finally
        {
            ImmutableTheoryAttribute.Chattr("-i", locked);
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    /// <summary>A file whose owner took its write permission away means it to stay as it is, even for root.</summary>
    [Fact]
    public void ReadOnlyFile_IsReadAndLeftAsItIs_AndTheGameStarts()
    {
        if (OperatingSystem.IsWindows())
            return;
        var before = WriteGoodFile();
        File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        AssertReadButNotWritten(before);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    private byte[] WriteGoodFile()
    {
        var good = SettingsStore.Open(SettingsFile);
        good.SetInt(UnlockedLevel.unlocked_level_name, 0);
        good.SetInt("STAT_PLAYS", 41);
        return File.ReadAllBytes(SettingsFile);
    }

    private void AssertReadButNotWritten(byte[] before)
    {
        var store = SettingsStore.Open(SettingsFile);
        Assert.Equal(41, store.GetInt("STAT_PLAYS"));
        var (told, _) = PlayToTheSecondLevel(store);
        // The game saves as it starts, so the refusal is found, and told, before play.
        Assert.Equal(SettingsStore.SaveFailedNotice, told);

        Assert.Equal(1, store.GetInt(UnlockedLevel.unlocked_level_name));
        Assert.Contains("could not be saved", store.Problem);
        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
    }

    /// <summary>Starts the game on <paramref name="store"/>, plays the first level and moves on to the next.</summary>
    /// <returns>The notice on the screen as the start screen is uncovered, and when the second level has begun.</returns>
    private static (string? AtStart, string? AtEnd) PlayToTheSecondLevel(SettingsStore store)
    {
        using var session = new GameSession(store: store);
        session.ReachStartScreen();
        session.Host.Step();
        var notice = session.Host.Scene.FindObjectOfType<Notice>()!;
        var atStart = notice.Current;
        session.Ui.PlayGame();
        Assert.Equal(GameState.Playing, session.Manager.GameState);
        session.Manager.Finish(true);
        session.Host.RunUntil(() => session.Manager.GameState == GameState.Finish, 300, "the won screen");
        session.Ui.NextLevel();
        session.Host.RunUntil(() => session.Manager.GameState == GameState.Playing, 300, "the second level");
        Assert.Equal(1, session.Manager.CurrentLevel);
        Assert.Empty(session.Errors);
        return (atStart, notice.Current);
    }
}
