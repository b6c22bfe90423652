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
            var fs = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write);
            fs.Seek(0, SeekOrigin.End);
            return fs;
        }
        return OpenAppendChecked(path);
    }

    private static FileStream OpenAppendChecked(string path)
    {
        if (IsLink(path)) throw new IOException($"{path} is a symbolic link; it is not followed");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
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

    /// <summary>Reads a file of at most <paramref name="limit"/> bytes; null when it is longer.</summary>
    public static byte[]? ReadAllBytesLimited(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadLimited(fs, limit);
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
        public const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
        public const int EPERM = 1, EACCES = 13, ELOOP = 40;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    }
}
