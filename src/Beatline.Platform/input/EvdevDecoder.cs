using System.Buffers.Binary;
using System.Numerics;

namespace Beatline.Platform.Input;

/// <summary>A pad button's press or release, or (when <see cref="Button"/> is None) where the left stick now points.</summary>
/// <param name="Stick">x right, y down, each −1 to 1.</param>
public readonly record struct PadEvent(long Stamp, Key Button, bool Down, Vector2 Stick = default);

/// <summary>What an axis reports: its range and where it rests (a trigger rests at one end, a stick in the middle).</summary>
public readonly record struct AbsRange(int Min, int Max, int Rest);

/// <summary>
/// One evdev device's byte stream of input_event records (64-bit layout: seconds, microseconds, type, code, value;
/// 24 bytes) turned into pad events, each stamped with the kernel's own time of the event rather than when it was
/// read. A record split across two reads is kept until its rest arrives.
/// </summary>
public sealed class EvdevDecoder
{
    public const int RecordSize = 24;

    internal const ushort EvSyn = 0, EvKey = 1, EvAbs = 3;
    internal const ushort SynReport = 0, SynDropped = 3;
    internal const ushort AbsX = 0x00, AbsY = 0x01, AbsZ = 0x02, AbsRz = 0x05, AbsHat0X = 0x10, AbsHat0Y = 0x11;
    internal const ushort BtnSouth = 0x130, BtnTl2 = 0x138;
    internal const int AbsCount = 0x40;

    // A stamp further back than this from the read is a clock we misread, not a late event: the read's stamp is used.
    private const double LongestAgeSeconds = 1.0;

    private readonly byte[] _partial = new byte[RecordSize];
    private int _partialLength;
    private readonly AbsRange?[] _abs = new AbsRange?[AbsCount];
    private readonly Func<long, long, long> _toStamp;
    private readonly long _longestAge;
    private readonly HashSet<Key> _down = new();
    private Vector2 _stick;
    private bool _dropping;

    /// <param name="toStamp">An event's seconds and microseconds as a stamp of the monotonic clock the host reads.</param>
    /// <param name="abs">The device's axes by code; an axis it lacks is left out.</param>
    /// <param name="digitalTriggers">The triggers report as buttons, so their axes (if any) are not read as presses.</param>
    public EvdevDecoder(Func<long, long, long> toStamp, IReadOnlyDictionary<int, AbsRange>? abs = null, bool digitalTriggers = false, double stampsPerSecond = 1e9)
    {
        _toStamp = toStamp ?? throw new ArgumentNullException(nameof(toStamp));
        _longestAge = (long)(LongestAgeSeconds * stampsPerSecond);
        DigitalTriggers = digitalTriggers;
        if (abs is not null)
            foreach (var (code, range) in abs)
                if (code >= 0 && code < AbsCount && range.Max > range.Min) _abs[code] = range;
    }

    public bool DigitalTriggers { get; }

    /// <summary>The kernel dropped events: the buttons' state must be read afresh (<see cref="Resync"/>).</summary>
    public bool NeedsResync { get; private set; }

    /// <summary>The buttons this device holds down now.</summary>
    public IReadOnlyCollection<Key> Down => _down;

    public static Key ButtonOf(int code) => code switch
    {
        0x130 => Key.PadA,
        0x131 => Key.PadB,
        0x133 => Key.PadY, // north: the top face button
        0x134 => Key.PadX, // west
        0x136 => Key.PadLeftShoulder,
        0x137 => Key.PadRightShoulder,
        0x138 => Key.PadLeftTrigger,
        0x139 => Key.PadRightTrigger,
        0x13a => Key.PadSelect,
        0x13b => Key.PadStart,
        0x13d => Key.PadLeftStick,
        0x13e => Key.PadRightStick,
        0x220 => Key.PadUp,
        0x221 => Key.PadDown,
        0x222 => Key.PadLeft,
        0x223 => Key.PadRight,
        _ => Key.None,
    };

    /// <summary>Decodes what one read returned; <paramref name="readStamp"/> is when it was read (no event is later).</summary>
    public void Feed(ReadOnlySpan<byte> bytes, long readStamp, List<PadEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_partialLength > 0)
        {
            var take = Math.Min(RecordSize - _partialLength, bytes.Length);
            bytes[..take].CopyTo(_partial.AsSpan(_partialLength));
            _partialLength += take;
            bytes = bytes[take..];
            if (_partialLength < RecordSize) return;
            Record(_partial, readStamp, into);
            _partialLength = 0;
        }
        while (bytes.Length >= RecordSize)
        {
            Record(bytes[..RecordSize], readStamp, into);
            bytes = bytes[RecordSize..];
        }
        bytes.CopyTo(_partial);
        _partialLength = bytes.Length;
    }

    /// <summary>
    /// The buttons' state as the device reports it now (a bit per key code), after events were dropped: what changed
    /// is pressed or released at <paramref name="stamp"/>.
    /// </summary>
    public void Resync(ReadOnlySpan<byte> keyBits, long stamp, List<PadEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        NeedsResync = false;
        for (var code = BtnSouth; code <= 0x223; code++)
        {
            var button = ButtonOf(code);
            if (button == Key.None) continue;
            var down = code / 8 < keyBits.Length && (keyBits[code / 8] & (1 << (code % 8))) != 0;
            Set(button, down, stamp, into);
        }
    }

    /// <summary>Everything held is let go (the device is gone).</summary>
    public void ReleaseAll(long stamp, List<PadEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var k in _down.ToArray()) Set(k, false, stamp, into);
        if (_stick != Vector2.Zero)
        {
            _stick = Vector2.Zero;
            into.Add(new PadEvent(stamp, Key.None, false, _stick));
        }
    }

    private void Record(ReadOnlySpan<byte> r, long readStamp, List<PadEvent> into)
    {
        var sec = BinaryPrimitives.ReadInt64LittleEndian(r);
        var usec = BinaryPrimitives.ReadInt64LittleEndian(r[8..]);
        var type = BinaryPrimitives.ReadUInt16LittleEndian(r[16..]);
        var code = BinaryPrimitives.ReadUInt16LittleEndian(r[18..]);
        var value = BinaryPrimitives.ReadInt32LittleEndian(r[20..]);
        if (type == EvSyn)
        {
            if (code == SynDropped)
            {
                _dropping = true;
                NeedsResync = true;
            }
            else if (code == SynReport)
            {
                _dropping = false;
            }
            return;
        }
        // From a drop to the next report the events are partial; the state is read afresh instead.
        if (_dropping) return;
        var stamp = _toStamp(sec, usec);
        if (stamp > readStamp || stamp < readStamp - _longestAge) stamp = readStamp;
        if (type == EvKey)
        {
            // 2 is the keyboard's auto-repeat: not a press.
            if (value is 0 or 1 && ButtonOf(code) is var button and not Key.None) Set(button, value == 1, stamp, into);
        }
        else if (type == EvAbs)
        {
            Axis(code, value, stamp, into);
        }
    }

    private void Axis(ushort code, int value, long stamp, List<PadEvent> into)
    {
        switch (code)
        {
            case AbsHat0X:
                Hat(Key.PadLeft, Key.PadRight, value, stamp, into);
                return;
            case AbsHat0Y:
                Hat(Key.PadUp, Key.PadDown, value, stamp, into);
                return;
        }
        if (code >= AbsCount || _abs[code] is not { } range) return;
        if (code is AbsX or AbsY)
        {
            var centre = (range.Min + range.Max) / 2.0;
            var v = (float)Math.Clamp((value - centre) / ((range.Max - range.Min) / 2.0), -1, 1);
            // An even range has no middle value: the one next to it reads as centred.
            if (MathF.Abs(v) < 0.01f) v = 0;
            var stick = code == AbsX ? _stick with { X = v } : _stick with { Y = v };
            if (stick == _stick) return;
            _stick = stick;
            into.Add(new PadEvent(stamp, Key.None, false, stick));
        }
        else if (code is AbsZ or AbsRz && !DigitalTriggers && IsTrigger(range))
        {
            // Pulled past half is a press; let back below a third, a release (no chatter around one threshold).
            var pulled = (value - range.Min) / (double)(range.Max - range.Min);
            var key = code == AbsZ ? Key.PadLeftTrigger : Key.PadRightTrigger;
            if (pulled > 0.5) Set(key, true, stamp, into);
            else if (pulled < 0.33) Set(key, false, stamp, into);
        }
    }

    // The way let go of comes before the way pressed: never both down at once.
    private void Hat(Key negative, Key positive, int value, long stamp, List<PadEvent> into)
    {
        if (value >= 0) Set(negative, false, stamp, into);
        if (value <= 0) Set(positive, false, stamp, into);
        if (value < 0) Set(negative, true, stamp, into);
        if (value > 0) Set(positive, true, stamp, into);
    }

    // A trigger rests at its low end; an axis resting mid-range is a second stick's.
    private static bool IsTrigger(AbsRange r) => r.Rest - r.Min <= (r.Max - r.Min) / 10;

    private void Set(Key button, bool down, long stamp, List<PadEvent> into)
    {
        if (down ? !_down.Add(button) : !_down.Remove(button)) return;
        into.Add(new PadEvent(stamp, button, down));
    }
}
