using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Input;

/// <summary>
/// An open evdev device that reports gamepad buttons: its file descriptor (non-blocking), its name and the decoder of
/// its records. The kernel is asked to stamp its events with the monotonic clock, the one the host's stamps come
/// from; a kernel that refuses keeps the wall clock, which is moved onto the monotonic one by their difference.
/// </summary>
public sealed unsafe class EvdevDevice : IDisposable
{
    private readonly bool _ownsFd;
    private int _fd;

    internal EvdevDevice(string path, string name, int fd, EvdevDecoder decoder, bool ownsFd = true, bool canResync = true)
    {
        Path = path;
        Name = name;
        _fd = fd;
        Decoder = decoder;
        _ownsFd = ownsFd;
        CanResync = canResync;
    }

    public string Path { get; }
    public string Name { get; }
    public EvdevDecoder Decoder { get; }
    internal int Fd => _fd;
    internal bool CanResync { get; }

    /// <summary>Opens the device at <paramref name="path"/> if it is a gamepad; null with a reason when it cannot be opened.</summary>
    internal static EvdevDevice? TryOpen(string path, out string? refusal)
    {
        refusal = null;
        var fd = Libc.Open(path, Libc.ORdOnly | Libc.ONonBlock | Libc.OCloExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            refusal = errno == Libc.EAcces ? "not permitted" : $"cannot open (errno {errno})";
            return null;
        }
        var keys = new byte[0x300 / 8];
        if (!Ioctl(fd, Libc.IoRead('E', 0x20 + EvdevDecoder.EvKey, keys.Length), keys) || !Bit(keys, EvdevDecoder.BtnSouth))
        {
            Libc.Close(fd);
            return null;
        }
        var nameBytes = new byte[256];
        var name = Ioctl(fd, Libc.IoRead('E', 0x06, nameBytes.Length), nameBytes)
            ? System.Text.Encoding.UTF8.GetString(nameBytes, 0, Math.Max(Array.IndexOf(nameBytes, (byte)0), 0))
            : "";
        if (name.Length == 0) name = System.IO.Path.GetFileName(path);
        var clockId = Libc.ClockMonotonic;
        var monotonic = Libc.Ioctl(fd, Libc.IoWrite('E', 0xa0, sizeof(int)), &clockId) == 0;
        var absBits = new byte[EvdevDecoder.AbsCount / 8];
        var abs = new Dictionary<int, AbsRange>();
        var info = stackalloc int[6];
        if (Ioctl(fd, Libc.IoRead('E', 0x20 + EvdevDecoder.EvAbs, absBits.Length), absBits))
        {
            foreach (var code in new[] { EvdevDecoder.AbsX, EvdevDecoder.AbsY, EvdevDecoder.AbsZ, EvdevDecoder.AbsRz })
            {
                if (!Bit(absBits, code)) continue;
                if (Libc.Ioctl(fd, Libc.IoRead('E', 0x40 + code, 6 * sizeof(int)), info) == 0) abs[code] = new AbsRange(info[1], info[2], info[0]);
            }
        }
        var decoder = new EvdevDecoder(monotonic ? MonotonicStamp : WallStamp(), abs, Bit(keys, EvdevDecoder.BtnTl2), Stopwatch.Frequency);
        return new EvdevDevice(path, name, fd, decoder);
    }

    /// <summary>Seconds and microseconds of the monotonic clock as a stamp of <see cref="Stopwatch"/> (the same clock on Linux).</summary>
    public static long MonotonicStamp(long sec, long usec) => sec * Stopwatch.Frequency + usec * Stopwatch.Frequency / 1_000_000;

    private static Func<long, long, long> WallStamp()
    {
        var offset = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
        var now = Stopwatch.GetTimestamp();
        // Wall-clock microseconds since the epoch, less where the wall clock stood when the monotonic one read `now`.
        return (sec, usec) => now + (long)(((sec * 1_000_000 + usec) * 10 - offset) / 1e7 * Stopwatch.Frequency);
    }

    /// <summary>Reads what is waiting; 0 at its end (a closed pipe), −1 with <paramref name="gone"/> when the device went away.</summary>
    internal int Read(Span<byte> buffer, out bool gone)
    {
        gone = false;
        int n;
        fixed (byte* p = buffer) n = (int)Libc.Read(_fd, p, (nuint)buffer.Length);
        if (n >= 0) return n;
        var errno = Marshal.GetLastPInvokeError();
        gone = errno is not (Libc.EAgain or Libc.EIntr);
        return -1;
    }

    /// <summary>The state of every key, for after the kernel dropped events.</summary>
    internal bool ReadKeyState(byte[] into) => CanResync && Ioctl(_fd, Libc.IoRead('E', 0x18, into.Length), into);

    private static bool Ioctl(int fd, ulong request, byte[] buffer)
    {
        fixed (byte* p = buffer) return Libc.Ioctl(fd, request, p) >= 0;
    }

    private static bool Bit(byte[] bits, int code) => code / 8 < bits.Length && (bits[code / 8] & (1 << (code % 8))) != 0;

    public void Dispose()
    {
        if (_fd < 0) return;
        if (_ownsFd) Libc.Close(_fd);
        _fd = -1;
    }
}
