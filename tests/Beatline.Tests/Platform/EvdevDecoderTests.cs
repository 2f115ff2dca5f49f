/*
 * Tests the gamepad decoder without a device. Small helpers build kernel input records as bytes,
 * Feed takes them together with the time of the read, and Show renders the resulting events as
 * short text to compare. A decoder keeps state between calls (buttons held, a partly received
 * record, a pending resync), so cases start from a fresh one and the order of records matters.
 * Resync and ReleaseAll are checked for how they bring that state back in line, and a last theory
 * tells pads from keyboards by their key bitmap.
 */
using System.Numerics;
using Beatline.Platform.Input;

namespace Beatline.Tests.Platform;

/// <summary>
/// A gamepad's kernel records turned into presses stamped with their own time. Stamps here are microseconds
/// (the decoder is told the clock's rate), so a record at 1 s 250 µs is stamp 1,000,250; most cases are read at 10 ms.
/// </summary>
public class EvdevDecoderTests
{
    /// <summary>
    /// Records fed with this read time are mostly stamped 4.9 s, near enough to it to keep their
    /// own stamps.
    /// </summary>
    private const long Read = 5_000_000; // every case is read at 5 s

    /// <summary>
    /// Each range is minimum, maximum and the value at rest. The resting value decides whether an
    /// axis works as a trigger: AbsZ at 0 does, AbsRz at 128 does not.
    /// </summary>
    private static readonly Dictionary<int, AbsRange> Axes = new()
    {
        [EvdevDecoder.AbsX] = new(-32768, 32767, 0),
        [EvdevDecoder.AbsY] = new(-32768, 32767, 0),
        [EvdevDecoder.AbsZ] = new(0, 255, 0),    // a trigger: rests at its low end
        [EvdevDecoder.AbsRz] = new(0, 255, 128), // a second stick's axis: rests mid-range
    };

    /// <summary>
    /// The function and the rate must agree on the unit, here microseconds; the decoder needs the
    /// rate to judge how old a stamp is.
    /// </summary>
    private static EvdevDecoder Decoder(bool digitalTriggers = false) =>
        new((sec, usec) => sec * 1_000_000 + usec, Axes, digitalTriggers, stampsPerSecond: 1e6);

    // µs since 0, type, code, value
    private static byte[] R(long us, ushort type, ushort code, int value) => Record(us, type, code, value);

    /// <summary>
    /// Lays out one record: 64-bit seconds at byte 0, 64-bit microseconds at 8, then type at 16,
    /// code at 18 and value at 20. A time of 4,900,000 is written as 4 s and 900,000 µs.
    /// </summary>
    private static byte[] Record(long us, ushort type, ushort code, int value)
    {
        var r = new byte[EvdevDecoder.RecordSize];
        BitConverter.TryWriteBytes(r.AsSpan(0), us / 1_000_000);
        BitConverter.TryWriteBytes(r.AsSpan(8), us % 1_000_000);
        BitConverter.TryWriteBytes(r.AsSpan(16), type);
        BitConverter.TryWriteBytes(r.AsSpan(18), code);
        BitConverter.TryWriteBytes(r.AsSpan(20), value);
        return r;
    }

    /// <summary>
    /// A value of 1 is a press, 0 a release and 2 the kernel's auto-repeat.
    /// </summary>
    private static byte[] Key(long us, int code, int value) => R(us, EvdevDecoder.EvKey, (ushort)code, value);
    private static byte[] Abs(long us, int code, int value) => R(us, EvdevDecoder.EvAbs, (ushort)code, value);
    private static byte[] Syn(long us, int code = 0) => R(us, EvdevDecoder.EvSyn, (ushort)code, 0);

    /// <summary>
    /// An event without a button is a stick move. Invariant formatting keeps the decimal point
    /// whatever the machine's culture, and two decimals keep float noise out of the comparison.
    /// </summary>
    private static string Show(IEnumerable<PadEvent> events) => string.Join(" ", events.Select(e => e.Button == Beatline.Platform.Input.Key.None
        ? FormattableString.Invariant($"stick({e.Stick.X:0.##},{e.Stick.Y:0.##})@{e.Stamp}")
        : $"{e.Button}{(e.Down ? "↓" : "↑")}@{e.Stamp}"));

    /// <summary>
    /// The name is more than a label: the theory reads a case at 5 s instead of 10 ms when its name
    /// contains "older". In the trigger case 100 of 255 (0.39) does not press, 200 (0.78) does, 100
    /// again still holds, and 60 (0.24) lets go; the gap between the two thresholds stops a
    /// trembling finger from pressing twice. In the hat case, going from 1 straight to −1 gives a
    /// release and a press with the same stamp.
    /// </summary>
    public static TheoryData<string, byte[][], string> Cases => new()
    {
        { "a press and its release, each at its own time", new[] { Key(1_250, 0x130, 1), Syn(1_250), Key(8_000, 0x130, 0), Syn(8_000) }, "PadA↓@1250 PadA↑@8000" },
        { "buttons by place: east, west, north, shoulders, start", new[] { Key(1, 0x131, 1), Key(2, 0x134, 1), Key(3, 0x133, 1), Key(4, 0x136, 1), Key(5, 0x137, 1), Key(6, 0x13b, 1) }, "PadB↓@1 PadX↓@2 PadY↓@3 PadLeftShoulder↓@4 PadRightShoulder↓@5 PadStart↓@6" },
        { "auto-repeat and a second press of a held button are no presses", new[] { Key(1, 0x130, 1), Key(2, 0x130, 2), Key(3, 0x130, 1), Key(4, 0x130, 0) }, "PadA↓@1 PadA↑@4" },
        { "a code that is no pad button is ignored", new[] { Key(1, 0x13c, 1), Key(2, 0x1e, 1) }, "" },
        { "the hat is the d-pad, its centre lets go", new[] { Abs(1, EvdevDecoder.AbsHat0Y, 1), Abs(2, EvdevDecoder.AbsHat0Y, -1), Abs(3, EvdevDecoder.AbsHat0X, 1), Abs(4, EvdevDecoder.AbsHat0X, 0), Abs(5, EvdevDecoder.AbsHat0Y, 0) }, "PadDown↓@1 PadDown↑@2 PadUp↓@2 PadRight↓@3 PadRight↑@4 PadUp↑@5" },
        { "d-pad buttons", new[] { Key(1, 0x221, 1), Key(2, 0x221, 0) }, "PadDown↓@1 PadDown↑@2" },
        { "the stick scaled to −1..1, y down", new[] { Abs(1, EvdevDecoder.AbsX, 32767), Abs(2, EvdevDecoder.AbsY, -32768), Abs(3, EvdevDecoder.AbsX, 0) }, "stick(1,0)@1 stick(1,-1)@2 stick(0,-1)@3" },
        { "a trigger past half presses, back below a third lets go", new[] { Abs(1, EvdevDecoder.AbsZ, 100), Abs(2, EvdevDecoder.AbsZ, 200), Abs(3, EvdevDecoder.AbsZ, 100), Abs(4, EvdevDecoder.AbsZ, 60) }, "PadLeftTrigger↓@2 PadLeftTrigger↑@4" },
        { "an axis resting mid-range is no trigger", new[] { Abs(1, EvdevDecoder.AbsRz, 255) }, "" },
        { "a stamp later than the read is the read's", new[] { Key(9_000_000, 0x130, 1) }, "PadA↓@10000" },
        { "a stamp far older than the read is the read's", new[] { Key(1_000, 0x130, 1) }, "PadA↓@5000000" },
        { "after a drop, nothing until the next report", new[] { Key(1, 0x130, 1), Syn(2, EvdevDecoder.SynDropped), Key(3, 0x131, 1), Syn(4), Key(5, 0x133, 1) }, "PadA↓@1 PadY↓@5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Records_become_stamped_pad_events(string name, byte[][] records, string expected)
    {
        var d = Decoder();
        var into = new List<PadEvent>();
        // Read soon after the first record, except where the case is about a stamp far from its read.
        var read = name.Contains("older", StringComparison.Ordinal) ? Read : 10_000;
        // The records arrive in one read, so a single read time bounds them all: stamp 9,000,000
        // read at 10,000 becomes 10,000.
        d.Feed(records.SelectMany(r => r).ToArray(), read, into);
        Assert.Equal(expected, Show(into));
    }

    [Fact]
    public void A_record_split_across_reads_is_decoded_once_whole()
    {
        var d = Decoder();
        var bytes = Key(4_900_000, 0x130, 1).Concat(Key(4_950_000, 0x130, 0)).ToArray();
        var into = new List<PadEvent>();
        // Two records of 24 bytes make 48. A cut at 5 splits the first, 30 splits the second, and
        // 47 holds back only the last byte; the decoder must keep the remainder for the next Feed.
        foreach (var cut in new[] { 5, 30, 47 })
        {
            into.Clear();
            // A new decoder for each cut, so that no leftover bytes or held button carry over.
            d = Decoder();
            d.Feed(bytes.AsSpan(0, cut), Read, into);
            d.Feed(bytes.AsSpan(cut), Read, into);
            Assert.Equal("PadA↓@4900000 PadA↑@4950000", Show(into));
        }
    }

    [Fact]
    public void After_a_drop_the_state_read_afresh_presses_and_releases_what_changed()
    {
        var d = Decoder();
        var into = new List<PadEvent>();
        d.Feed(Key(4_900_000, 0x130, 1).Concat(Syn(4_900_001, EvdevDecoder.SynDropped)).ToArray(), Read, into);
        Assert.True(d.NeedsResync);
        // One bit per key code: 0x131 is 305, so byte 38, bit 1.
        var bits = new byte[0x300 / 8];
        bits[0x131 / 8] |= 1 << (0x131 % 8); // B held now, A let go meanwhile
        d.Resync(bits, Read, into);
        Assert.False(d.NeedsResync);
        // A is down in the decoder but clear in the bits, B the other way round. When they changed
        // is lost, so both get the time of the read.
        Assert.Equal("PadA↓@4900000 PadA↑@5000000 PadB↓@5000000", Show(into));
    }

    [Fact]
    public void A_device_gone_lets_go_of_what_it_held_and_centres_its_stick()
    {
        var d = Decoder();
        var into = new List<PadEvent>();
        d.Feed(Key(4_900_000, 0x130, 1).Concat(Abs(4_900_000, EvdevDecoder.AbsY, 32767)).ToArray(), Read, into);
        // Drops the press and the stick move, leaving only what ReleaseAll adds.
        into.Clear();
        d.ReleaseAll(Read, into);
        Assert.Equal("PadA↑@5000000 stick(0,0)@5000000", Show(into));
        Assert.Empty(d.Down);
    }

    [Fact]
    public void Digital_triggers_leave_the_trigger_axes_alone()
    {
        var d = Decoder(digitalTriggers: true);
        var into = new List<PadEvent>();
        d.Feed(Abs(4_900_000, EvdevDecoder.AbsZ, 255).Concat(Key(4_900_001, 0x138, 1)).ToArray(), Read, into);
        Assert.Equal("PadLeftTrigger↓@4900001", Show(into));
        // Takes the last stick position, or zero if none came: the ignored trigger axis must not
        // show up as stick movement either.
        Assert.Equal(Vector2.Zero, into.Aggregate(Vector2.Zero, (s, e) => e.Button == Beatline.Platform.Input.Key.None ? e.Stick : s));
    }

    /// <summary>
    /// The bitmap is 64-bit hex words, highest first. Code 0x130 is 304, so bit 48 of the fifth
    /// word from the right; the keyboard's four words end at bit 255.
    /// </summary>
    [Theory]
    [InlineData("7cdb000000000000 0 0 0 0", true)] // a pad: buttons from 0x130 up
    [InlineData("1000000000007 ff9f207ac14057ff febeffdfffefffff fffffffffffffffe", false)] // a keyboard
    [InlineData("", false)]
    public void Sysfs_says_which_devices_are_pads(string bitmap, bool pad) =>
        Assert.Equal(pad, SystemEvdevDirectory.HasBit(bitmap, EvdevDecoder.BtnSouth));
}
