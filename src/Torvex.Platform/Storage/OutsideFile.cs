using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Torvex.Platform;

/// <summary>
/// Reads files that come from outside the program (settings, content folders, caches) without trusting what the
/// path names: only a regular file is read, and never more than a given number of bytes. A FIFO would block in
/// open(2) for ever and a device such as /dev/zero reports length 0 and never ends, so a link to either must not
/// stall or exhaust the game.
/// </summary>
public static class OutsideFile
{
    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/> (links followed). Throws
    /// <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/> when there is nothing there,
    /// <see cref="NotARegularFileException"/> for a folder, FIFO, device or socket,
    /// <see cref="FileTooLargeException"/> when it holds more than <paramref name="maxBytes"/>, and
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        using var handle = OpenRegular(path);
        return ReadCapped(handle, path, maxBytes);
    }

    /// <summary>
    /// <see cref="ReadAllBytes"/> as text: UTF-8 unless a byte-order mark says otherwise, the mark dropped.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// What lies at <paramref name="path"/> once links are followed, without opening it; null when nothing does
    /// (a missing file or a dangling link).
    /// </summary>
    public static FileKind? KindOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux() && Native.TryStatKind(path, out var kind, out var errno))
            return errno == 0 ? kind : errno is Native.ENOENT or Native.ENOTDIR ? null : throw Native.Error(errno, path);
        if (Directory.Exists(path))
            return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : null;
    }

    /// <summary>True when <paramref name="path"/> leads to a regular file; false for anything else and on any error.</summary>
    public static bool IsRegular(string path)
    {
        try
        {
            return KindOf(path) == FileKind.Regular;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Words for a kind of file, for messages: "a FIFO", "a device".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a regular file",
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    private static SafeFileHandle OpenRegular(string path)
    {
        if (OperatingSystem.IsLinux() && Native.TryOpenNonBlocking(path, out var native, out var errno))
        {
            if (native is null)
                throw Native.Error(errno, path);
            // The type is taken from the open file itself, so a swap between a check and the open cannot slip by.
            var kind = Native.KindOf(native, path);
            if (kind != FileKind.Regular)
            {
                native.Dispose();
                throw new NotARegularFileException(path, kind);
            }
            return native;
        }

        // Elsewhere no FIFO hides behind a file name the game would open; folders are refused here as on Linux.
        if (Directory.Exists(path))
            throw new NotARegularFileException(path, FileKind.Folder);
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private static byte[] ReadCapped(SafeFileHandle handle, string path, long maxBytes)
    {
        // The reported length is only a first guess: the file may grow while it is read.
        var reported = RandomAccess.GetLength(handle);
        if (reported > maxBytes)
            throw new FileTooLargeException(path, reported, maxBytes);
        // One byte more than the file claims, so its end is seen without growing the buffer.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, reported > 0 ? reported + 1 : 4096)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > maxBytes)
                    throw new FileTooLargeException(path, filled, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            var read = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (read == 0)
                break;
            filled += read;
        }
        if (filled > maxBytes)
            throw new FileTooLargeException(path, filled, maxBytes);
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>Linux system calls the runtime does not offer: a non-blocking open and the file type of a handle.</summary>
    private static class Native
    {
        public const int ENOENT = 2;
        public const int ENOTDIR = 20;
        private const int EACCES = 13;
        private const int EPERM = 1;
        private const int EINTR = 4;

        private const int O_RDONLY = 0;
        private const int O_NOCTTY = 0x100;
        private const int O_NONBLOCK = 0x800;
        private const int O_CLOEXEC = 0x80000;

        private const int AT_FDCWD = -100;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1;

        private const int S_IFMT = 0xF000;

        private static bool unavailable;

        // struct statx has the same layout on every Linux architecture, unlike struct stat.
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct StatX
        {
            [FieldOffset(28)] public ushort Mode;
        }

        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatXCall(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatX buffer);

        public static bool TryOpenNonBlocking(string path, out SafeFileHandle? handle, out int errno)
        {
            handle = null;
            errno = 0;
            if (unavailable)
                return false;
            try
            {
                int fd;
                do
                {
                    // Non-blocking, so a FIFO opens at once (and is then refused) instead of waiting for a writer.
                    fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY);
                    errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
                }
                while (fd < 0 && errno == EINTR);
                if (fd >= 0)
                    handle = new SafeFileHandle(fd, ownsHandle: true);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
        }

        public static bool TryStatKind(string path, out FileKind kind, out int errno)
        {
            kind = FileKind.Other;
            errno = 0;
            if (unavailable)
                return false;
            try
            {
                if (StatXCall(AT_FDCWD, path, 0, STATX_TYPE, out var status) != 0)
                    errno = Marshal.GetLastPInvokeError();
                else
                    kind = KindFromMode(status.Mode);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
        }

        public static FileKind KindOf(SafeFileHandle handle, string path)
        {
            var added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                if (StatXCall((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE, out var status) != 0)
                    throw Error(Marshal.GetLastPInvokeError(), path);
                return KindFromMode(status.Mode);
            }
            finally
            {
                if (added)
                    handle.DangerousRelease();
            }
        }

        private static FileKind KindFromMode(ushort mode) => (mode & S_IFMT) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };

        public static Exception Error(int errno, string path)
        {
            var reason = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
                ENOTDIR => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
                EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied ({reason})."),
                _ => new IOException($"{reason} : '{path}'", errno),
            };
        }
    }
}

/// <summary>What a path names once links are followed.</summary>
public enum FileKind
{
    Regular,
    Folder,
    Fifo,
    Device,
    Socket,
    Other,
}

/// <summary>The path names something other than a regular file (a folder, FIFO, device or socket); it was not read.</summary>
public sealed class NotARegularFileException(string path, FileKind kind)
    : IOException($"'{path}' is {OutsideFile.Describe(kind)}, not a regular file")
{
    public string FilePath { get; } = path;

    public FileKind Kind { get; } = kind;
}

/// <summary>The file holds more bytes than its reader accepts; what was read is dropped.</summary>
public sealed class FileTooLargeException(string path, long atLeastBytes, long maxBytes)
    : IOException($"'{path}' holds {atLeastBytes} bytes or more; at most {maxBytes} are read")
{
    public string FilePath { get; } = path;

    public long MaxBytes { get; } = maxBytes;
}
