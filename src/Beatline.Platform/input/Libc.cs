/*
 * Binds the libc calls that open, poll, read, write and control device files, with their flag and
 * errno values and builders for ioctl request numbers. Calls return -1 on failure, and all but
 * close save errno for the marshaller.
 */
using System.Runtime.InteropServices;

namespace Beatline.Platform.Input;

/// <summary>The few libc calls the gamepad reader needs (Linux, 64-bit).</summary>
internal static unsafe class Libc
{
    public const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    public const int EAgain = 11, EIntr = 4, EAcces = 13;
    public const short PollIn = 1, PollErr = 8, PollHup = 0x10, PollNval = 0x20;
    public const int ClockMonotonic = 1;

    /// <summary>
    /// Packs direction, size, type and number into one request: IoRead('E', 1, 4) gives 0x80044501.
    /// A size of 16384 or more would spill into the direction bits.
    /// </summary>
    public static ulong IoRead(char type, int nr, int size) => (2UL << 30) | ((ulong)(uint)size << 16) | ((ulong)type << 8) | (uint)nr;

    public static ulong IoWrite(char type, int nr, int size) => (1UL << 30) | ((ulong)(uint)size << 16) | ((ulong)type << 8) | (uint)nr;

    /// <summary>
    /// Field order and widths must match the C struct, as poll writes Revents in place.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    public static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "close")] public static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "read", SetLastError = true)] public static extern nint Read(int fd, byte* buffer, nuint count);
    [DllImport("libc", EntryPoint = "write", SetLastError = true)] public static extern nint Write(int fd, byte* buffer, nuint count);
    [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)] public static extern int Ioctl(int fd, ulong request, void* arg);
    [DllImport("libc", EntryPoint = "poll", SetLastError = true)] public static extern int Poll(PollFd* fds, ulong count, int timeoutMs);
    /// <summary>
    /// Needs room for two ints: the read end, then the write end.
    /// </summary>
    [DllImport("libc", EntryPoint = "pipe2", SetLastError = true)] public static extern int Pipe2(int* fds, int flags);
}
