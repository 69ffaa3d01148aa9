/*
 * Checks how OutsideFile reads paths that the program does not control: which kinds of file it
 * accepts, how many bytes it takes, and which exception it gives otherwise. Each test puts one
 * file, link, folder, fifo or device link into a fresh TempFolder, or uses /proc, then calls
 * ReadAllBytes, ReadAllText or KindOf on its path. Refusals are caught with Record.Exception, so
 * that their exact type can be asserted. Tests that need devices, fifos or /proc return early
 * where DeviceAndFifoFiles.Supported is false.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public sealed class OutsideFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("fifo", FileKind.Fifo)]
    [InlineData("/dev/zero", FileKind.Device)]
    [InlineData("/dev/urandom", FileKind.Device)]
    [InlineData("/dev/null", FileKind.Device)]
    public void FifoOrLinkToADevice_IsRefusedAtOnce_Unread(string kind, FileKind expected)
    {
        if (!DeviceAndFifoFiles.Supported)
            return;
        var path = folder.File("hostile");
        DeviceAndFifoFiles.Make(path, kind);

        // Record.Exception sits inside the callback, so the refusal comes back through Within as a
        // value and can be examined below.
        var refused = DeviceAndFifoFiles.Within(() => Record.Exception(() => OutsideFile.ReadAllBytes(path, 1 << 20)), "reading " + kind);

        var notRegular = Assert.IsType<NotARegularFileException>(refused);
        Assert.Equal(expected, notRegular.Kind);
        Assert.Contains(path, notRegular.Message);
        Assert.Equal(expected, OutsideFile.KindOf(path));
    }

    [Fact]
    public void LinksToARegularFile_AreFollowed()
    {
        var real = folder.Write("real.json", "{}");
        var link = folder.File("link.json");
        var linkToLink = folder.File("link2.json");
        File.CreateSymbolicLink(link, real);
        // The second link holds a bare file name, which resolves against the link's own folder.
        File.CreateSymbolicLink(linkToLink, "link.json");

        // The cap of 2 is exactly the length of "{}", so the limit has to apply to the file at the
        // end of the chain.
        Assert.Equal("{}"u8.ToArray(), OutsideFile.ReadAllBytes(linkToLink, 2));
        Assert.Equal(FileKind.Regular, OutsideFile.KindOf(linkToLink));
    }

    public static TheoryData<string, Type> Missing => new()
    {
        { "no such file", typeof(FileNotFoundException) },
        { "dangling link", typeof(FileNotFoundException) },
        { "folder", typeof(NotARegularFileException) },
        { "under a file", typeof(DirectoryNotFoundException) },
    };

    /// <summary>
    /// "no such file" has no case in the switch: the path is simply left without anything there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Missing))]
    public void NothingReadableThere_IsTheMatchingException(string what, Type expected)
    {
        var path = folder.File("x");
        switch (what)
        {
            case "dangling link":
                File.CreateSymbolicLink(path, folder.File("gone"));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "under a file":
                // Here a regular file stands where a parent folder should be, which gives a
                // different exception from a missing last name.
                path = Path.Combine(folder.Write("plain", "x"), "x");
                break;
        }

        Assert.IsType(expected, Record.Exception(() => OutsideFile.ReadAllBytes(path, 100)));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(10_000, 4096, false)]
    [InlineData(10_000, 10_000, true)]
    public void Cap_ReadsUpToTheLimit_AndRefusesOneByteMore(int size, int cap, bool read)
    {
        // The cast wraps after 255, so the 10,000-byte content repeats every 256 bytes.
        var content = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        var path = folder.Write("f", content);

        if (read)
            Assert.Equal(content, OutsideFile.ReadAllBytes(path, cap));
        else
            Assert.IsType<FileTooLargeException>(Record.Exception(() => OutsideFile.ReadAllBytes(path, cap)));
    }

    /// <summary>A file that reports length 0 but has content (as /proc's do) is still read only up to the cap.</summary>
    [Fact]
    public void ReportedLengthIsNotTrusted()
    {
        if (!DeviceAndFifoFiles.Supported)
            return;
        Assert.Equal(0, new FileInfo("/proc/self/maps").Length);

        Assert.NotEmpty(OutsideFile.ReadAllBytes("/proc/self/maps", 1 << 24));
        Assert.IsType<FileTooLargeException>(Record.Exception(() => OutsideFile.ReadAllBytes("/proc/self/maps", 16)));
    }

    [Fact]
    public void Text_DropsAByteOrderMark()
    {
        var path = folder.Write("t", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);

        Assert.Equal("{}", OutsideFile.ReadAllText(path, 100));
    }
}
