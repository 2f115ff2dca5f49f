using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;

namespace Beatline.Platform.Input;

/// <summary>One fake pad: writes input_event records stamped with the monotonic clock.</summary>
public sealed unsafe class FakePad
{
    public static readonly IReadOnlyDictionary<int, AbsRange> StickAxes = new Dictionary<int, AbsRange>
    {
        [EvdevDecoder.AbsX] = new(-32768, 32767, 0),
        [EvdevDecoder.AbsY] = new(-32768, 32767, 0),
    };

    private static readonly Dictionary<Key, ushort> Codes = Enumerable.Range(0x130, 0x100)
        .Where(c => EvdevDecoder.ButtonOf(c) != Key.None).ToDictionary(c => EvdevDecoder.ButtonOf(c), c => (ushort)c);

    private readonly object _gate = new();
    private readonly int _readFd;
    private int _writeFd;
    private bool _taken;

    private FakePad(string name, int readFd, int writeFd, IReadOnlyDictionary<int, AbsRange> abs)
    {
        Name = name;
        _readFd = readFd;
        _writeFd = writeFd;
        Abs = abs;
    }

    public string Name { get; }
    public IReadOnlyDictionary<int, AbsRange> Abs { get; }
    public bool Unplugged { get; private set; }

    internal static FakePad Create(string name, IReadOnlyDictionary<int, AbsRange> abs)
    {
        var fds = stackalloc int[2];
        if (Libc.Pipe2(fds, Libc.ONonBlock | Libc.OCloExec) != 0) throw new IOException("cannot make a pipe for a fake pad");
        return new FakePad(name, fds[0], fds[1], abs);
    }

    internal EvdevDevice? Take(string path)
    {
        lock (_gate)
        {
            // One reader: a second open of the same pipe would split its records.
            if (_taken) return null;
            _taken = true;
        }
        return new EvdevDevice(path, Name, _readFd, new EvdevDecoder(EvdevDevice.MonotonicStamp, Abs, stampsPerSecond: Stopwatch.Frequency), ownsFd: true, canResync: false);
    }

    /// <summary>A press or release of <paramref name="button"/> made at <paramref name="stamp"/> (the monotonic clock), then its report.</summary>
    public void Button(Key button, bool down, long stamp) =>
        Write(Record(stamp, EvdevDecoder.EvKey, Codes[button], down ? 1 : 0), Report(stamp));

    /// <summary>The left stick moved to (x, y), each −1 to 1.</summary>
    public void Stick(Vector2 at, long stamp)
    {
        var x = Abs[EvdevDecoder.AbsX];
        var y = Abs[EvdevDecoder.AbsY];
        Write(Record(stamp, EvdevDecoder.EvAbs, EvdevDecoder.AbsX, Scale(at.X, x)),
            Record(stamp, EvdevDecoder.EvAbs, EvdevDecoder.AbsY, Scale(at.Y, y)), Report(stamp));
    }

    public static byte[] Report(long stamp) => Record(stamp, EvdevDecoder.EvSyn, EvdevDecoder.SynReport, 0);

    /// <summary>One input_event record as the kernel writes it.</summary>
    public static byte[] Record(long stamp, ushort type, ushort code, int value)
    {
        var r = new byte[EvdevDecoder.RecordSize];
        var f = Stopwatch.Frequency;
        BinaryPrimitives.WriteInt64LittleEndian(r, stamp / f);
        BinaryPrimitives.WriteInt64LittleEndian(r.AsSpan(8), (stamp % f) * 1_000_000 / f);
        BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(16), type);
        BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(18), code);
        BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(20), value);
        return r;
    }

    /// <summary>Raw bytes, as many records (or part of one) as they hold.</summary>
    public void Write(params byte[][] records)
    {
        var all = records.SelectMany(r => r).ToArray();
        lock (_gate)
        {
            if (_writeFd < 0) return;
            fixed (byte* p = all)
            {
                var done = 0;
                while (done < all.Length)
                {
                    var n = (int)Libc.Write(_writeFd, p + done, (nuint)(all.Length - done));
                    if (n <= 0) throw new IOException("the fake pad's pipe is full or closed");
                    done += n;
                }
            }
        }
    }

    /// <summary>Pulled out: the reader sees the end of its stream and the folder no longer lists it.</summary>
    public void Unplug()
    {
        lock (_gate)
        {
            Unplugged = true;
            if (_writeFd >= 0) Libc.Close(_writeFd);
            _writeFd = -1;
            // Never taken by a reader: nobody else will close the reading end.
            if (!_taken) Libc.Close(_readFd);
        }
    }

    private static int Scale(float v, AbsRange r) => (int)Math.Round(r.Min + (Math.Clamp(v, -1, 1) + 1) / 2 * (r.Max - r.Min));
}
