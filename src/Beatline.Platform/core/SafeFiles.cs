using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Beatline.Platform;

/// <summary>
/// Files opened without following a symbolic link and without blocking on a FIFO or a device:
/// reads take only regular files up to a size checked before reading; written files are owner-only.
/// </summary>
public static class SafeFiles
{
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int ELOOP = 40;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    // The one flag whose value differs between the Linux architectures we run on.
    private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    /// <summary>Reads a regular file of at most cap bytes; the errors name the file.</summary>
    public static byte[] ReadRegular(string path, long cap, bool followLinks = false)
    {
        using var stream = OpenRead(path, cap, followLinks);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        // Grown while we read: refuse rather than read past the cap.
        if (stream.ReadByte() != -1) throw new IOException($"{path} changed while it was read");
        return bytes;
    }

    /// <summary>Opens a regular file of at most cap bytes for reading.</summary>
    public static FileStream OpenRead(string path, long cap, bool followLinks = false)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (!followLinks && IsLink(path)) throw new IOException($"{path} is a symbolic link");
            var info = new FileInfo(path);
            if (info.Exists && info.Length > cap) throw TooLarge(path, cap);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        var handle = Open(path, O_NONBLOCK | (followLinks ? 0 : O_NOFOLLOW), 0);
        try
        {
            var (mode, size) = Status(handle, path);
            if ((mode & S_IFMT) != S_IFREG) throw new IOException($"{path} is not a regular file");
            if (size > cap) throw TooLarge(path, cap);
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Opens a file for appending, creating it owner-only; a link or anything but a regular file is refused.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (IsLink(path)) throw new IOException($"{path} is a symbolic link; not written");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        var handle = Open(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_NOFOLLOW, (int)PrivateFile);
        try
        {
            var (mode, _) = Status(handle, path);
            if ((mode & S_IFMT) != S_IFREG) throw new IOException($"{path} is not a regular file; not written");
            return new FileStream(handle, FileAccess.Write);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Appends a text; a link in the file's place is refused.</summary>
    public static void AppendText(string path, string text)
    {
        using var stream = OpenAppend(path);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Replaces a file with these bytes all at once: written owner-only to a new file beside it, flushed to the
    /// disk, then renamed over it (a link in its place is replaced, never followed). A crash leaves the old or the new.
    /// </summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        if (IsLink(temporary) || File.Exists(temporary)) File.Delete(temporary);
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Creates a folder, and any missing parents, owner-only whatever the umask; a link in its place is refused.</summary>
    public static void CreateDirectory(string path)
    {
        if (IsLink(path)) throw new IOException($"{path} is a symbolic link; not used");
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // The runtime gives the mode to the last folder only; parents it makes would take the umask's.
        var missing = new Stack<string>();
        for (var p = Path.GetFullPath(path); !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p))
            missing.Push(p);
        while (missing.TryPop(out var folder)) Directory.CreateDirectory(folder, PrivateFolder);
    }

    /// <summary>Throws when any of the paths is a symbolic link.</summary>
    public static void RefuseLinks(params string[] paths)
    {
        foreach (var p in paths)
            if (IsLink(p)) throw new IOException($"{p} is a symbolic link; not used");
    }

    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// What the path is when it is neither a regular file, a folder, a link nor missing ("a FIFO", "a device",
    /// "a socket"): opening such a thing can block for ever. Null otherwise.
    /// </summary>
    public static string? Special(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        var status = new byte[256];
        if (SystemNative_LStat(path, status) != 0) return null;
        return (BitConverter.ToInt32(status, 4) & S_IFMT) switch
        {
            S_IFIFO => "a FIFO",
            S_IFCHR or S_IFBLK => "a device",
            S_IFSOCK => "a socket",
            _ => null,
        };
    }

    /// <summary>The path with every link in it resolved; null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return File.Exists(path) || Directory.Exists(path) ? Path.GetFullPath(path) : null;
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            free(p);
        }
    }

    /// <summary>Takes an exclusive lock on the file without waiting; false when another process holds it.</summary>
    public static bool TryLock(FileStream file)
    {
        if (OperatingSystem.IsWindows()) return true;
        const int LOCK_EX = 2, LOCK_NB = 4;
        return flock(file.SafeFileHandle, LOCK_EX | LOCK_NB) == 0;
    }

    private static IOException TooLarge(string path, long cap) =>
        new(cap % (1024 * 1024) == 0 ? $"{path} is larger than {cap / (1024 * 1024)} MB" : $"{path} is larger than {cap} bytes");

    private static SafeFileHandle Open(string path, int flags, int mode)
    {
        var fd = open(path, flags | O_CLOEXEC, mode);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        var reason = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == ELOOP) throw new IOException($"{path} is a symbolic link");
        if (errno == 2) throw new FileNotFoundException($"{path}: {reason}", path);
        throw new IOException($"{path}: {reason}");
    }

    private static (int Mode, long Size) Status(SafeFileHandle handle, string path)
    {
        // The runtime's own status record: its mode at byte 4 and its size at byte 16, on every platform.
        var status = new byte[256];
        if (SystemNative_FStat(handle, status) != 0) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return (BitConverter.ToInt32(status, 4), BitConverter.ToInt64(status, 16));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeFileHandle fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr p);

    [DllImport("libSystem.Native", SetLastError = true)]
    private static extern int SystemNative_FStat(SafeFileHandle fd, [Out] byte[] status);

    [DllImport("libSystem.Native", SetLastError = true)]
    private static extern int SystemNative_LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
