using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Roomlock.Engine.Storage;

/// <summary>
/// Opening files in the data folder without following a symbolic link someone planted there, and reading
/// files no larger than a limit.
/// </summary>
public static class SafeFiles
{
    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it when missing. A symbolic link at the path is
    /// refused (IOException), never followed: on Linux the open itself refuses it (O_NOFOLLOW).
    /// </summary>
    public static FileStream OpenAppendNoFollow(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxNoFollow() is int noFollow)
        {
            int fd;
            try
            {
                fd = Posix.open(path, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_APPEND | Posix.O_CLOEXEC | noFollow, Convert.ToInt32("666", 8));
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return OpenAppendChecked(path);
            }
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Posix.ELOOP) throw new IOException($"{path} is a symbolic link; it is not followed");
                if (errno is Posix.EACCES or Posix.EPERM) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                throw new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            // Unbuffered: every write goes to the file at once and closing has nothing left to flush.
            var fs = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
            fs.Seek(0, SeekOrigin.End);
            return fs;
        }
        return OpenAppendChecked(path);
    }

    private static FileStream OpenAppendChecked(string path)
    {
        if (IsLink(path)) throw new IOException($"{path} is a symbolic link; it is not followed");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>Creates a new file for writing; fails when anything (a symbolic link included) is at the path.</summary>
    public static FileStream CreateNew(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a whole stream of at most <paramref name="limit"/> bytes; null (with nothing more read) when it is
    /// longer. Streams that report no length (such as /proc files) are read up to the limit.
    /// </summary>
    public static byte[]? ReadLimited(Stream s, long limit)
    {
        if (s.CanSeek && s.Length > limit) return null;
        if (s.CanSeek)
        {
            // Read at its length in one go: no doubling buffers (a scene file would leave several large ones behind).
            var whole = new byte[Math.Max(0, s.Length - s.Position)];
            int at = 0, got;
            while (at < whole.Length && (got = s.Read(whole, at, whole.Length - at)) > 0) at += got;
            if (at < whole.Length) return whole[..at]; // it was cut short while it was read
            int more = s.ReadByte();
            if (more < 0) return whole;
            // It grew while it was read: read on as a stream, within the limit.
            using var grown = new MemoryStream();
            grown.Write(whole);
            grown.WriteByte((byte)more);
            return Rest(s, limit, grown.ToArray());
        }
        return Rest(s, limit, default);
    }

    private static byte[]? Rest(Stream s, long limit, ReadOnlySpan<byte> start)
    {
        if (start.Length > limit) return null;
        using var ms = new MemoryStream();
        ms.Write(start);
        var buf = new byte[81920];
        long total = start.Length;
        int n;
        while ((n = s.Read(buf, 0, (int)Math.Min(buf.Length, limit + 1 - total))) > 0)
        {
            total += n;
            if (total > limit) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Reads a regular file of at most <paramref name="limit"/> bytes; null when it is longer.</summary>
    public static byte[]? ReadAllBytesLimited(string path, long limit)
    {
        using var fs = OpenRead(path);
        return ReadLimited(fs, limit);
    }

    /// <summary>
    /// Opens a regular file for reading. Anything else at the path (a FIFO, a device, a socket, a folder) is
    /// refused with <see cref="NotAFileException"/> without waiting: a FIFO would block the open, or the
    /// first read, until someone writes into it. A symbolic link is followed to what it names.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd;
            try
            {
                // Non-blocking, so that opening a FIFO returns at once; reads of a regular file ignore the flag.
                fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return OpenReadChecked(path);
            }
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Posix.ENOENT) throw new FileNotFoundException($"Could not find file '{path}'.", path);
                if (errno is Posix.EACCES or Posix.EPERM) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                throw new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            var kind = LinuxKind(fd);
            if (kind is not (null or FileKind.Regular))
            {
                handle.Dispose();
                throw new NotAFileException(path, kind.Value);
            }
            try
            {
                var fs = new FileStream(handle, FileAccess.Read);
                if (kind == null && !fs.CanSeek)
                {
                    fs.Dispose();
                    throw new NotAFileException(path, FileKind.Other);
                }
                return fs;
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException and not NotAFileException)
            {
                handle.Dispose();
                throw;
            }
        }
        return OpenReadChecked(path);
    }

    private static FileStream OpenReadChecked(string path)
    {
        if (Directory.Exists(path)) throw new NotAFileException(path, FileKind.Folder);
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (!fs.CanSeek)
        {
            fs.Dispose();
            throw new NotAFileException(path, FileKind.Other);
        }
        return fs;
    }

    /// <summary>What an open file is, from statx; null when the system cannot say.</summary>
    private static FileKind? LinuxKind(int fd)
    {
        var buf = new byte[256];
        int r;
        try
        {
            r = Posix.statx(fd, "", Posix.AT_EMPTY_PATH, Posix.STATX_TYPE, buf);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (r != 0) return null;
        // struct statx: stx_mode is the 16-bit field at byte 28, the same on every architecture.
        int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    /// <summary>"1 MiB", "512 KiB", "300 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB"
        : $"{bytes} bytes";

    private static int? LinuxNoFollow() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => null,
    };

    private static class Posix
    {
        public const int O_RDONLY = 0, O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int EPERM = 1, ENOENT = 2, EACCES = 13, ELOOP = 40;
        public const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}

/// <summary>What stands at a path, when a file was expected.</summary>
public enum FileKind { Regular, Folder, Fifo, Device, Socket, Other }

/// <summary>The path names something other than a regular file; it was not read.</summary>
public sealed class NotAFileException(string path, FileKind kind)
    : IOException($"{path} is {Describe(kind)}, not a regular file")
{
    public string Path { get; } = path;
    public FileKind Kind { get; } = kind;

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };
}
