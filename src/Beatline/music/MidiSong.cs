using System.Buffers.Binary;
using System.Globalization;
using NAudio.Midi;

namespace Beatline.Music;

/// <summary>A notes file that cannot be read; the message says what is wrong and where.</summary>
public sealed class MidiFormatException : Exception
{
    public MidiFormatException(string message) : base(message) { }
}

/// <summary>A sounding note: on and off in ticks, channel 1 to 16.</summary>
public readonly record struct MidiNote(long OnTick, long OffTick, int Channel, int Pitch, int Velocity);

/// <summary>One track chunk: its number (1 = first), its name if it has one, and its notes in order of onset.</summary>
public sealed class MidiTrackNotes
{
    internal MidiTrackNotes(int number, string? name, List<MidiNote> notes)
    {
        Number = number;
        Name = name;
        Notes = notes;
    }

    public int Number { get; }
    public string? Name { get; }
    public IReadOnlyList<MidiNote> Notes { get; }
}

/// <summary>
/// A Standard MIDI File reduced to what the note generator needs: every track's notes and the map from ticks to seconds.
/// The chunk structure and every event's framing are checked against the file's bounds before NAudio decodes
/// the event, so bad input fails with a message naming the track and byte instead of an exception from deep inside.
/// </summary>
public sealed class MidiSong
{
    private const int DefaultTempo = 500_000; // microseconds per quarter note: 120 bpm

    private readonly long[] _tempoTicks;
    private readonly double[] _tempoSeconds;
    private readonly double[] _secondsPerTick;

    private MidiSong(int format, List<MidiTrackNotes> tracks, List<(long Tick, int Tempo)> tempos, int ticksPerQuarter, double smpteTicksPerSecond)
    {
        Format = format;
        Tempos = tempos;
        Tracks = tracks;
        TicksPerQuarter = ticksPerQuarter;
        FirstTempo = tempos.Count > 0 ? tempos[0].Tempo : DefaultTempo;
        if (smpteTicksPerSecond > 0)
        {
            // Absolute time: tempo changes move the beat, not the clock.
            _tempoTicks = new long[] { 0 };
            _tempoSeconds = new double[] { 0 };
            _secondsPerTick = new double[] { 1.0 / smpteTicksPerSecond };
            return;
        }
        (_tempoTicks, _tempoSeconds, _secondsPerTick) = TempoMap.Build(ticksPerQuarter, tempos, DefaultTempo);
    }

    /// <summary>The tempo changes in tick order, in microseconds per quarter note.</summary>
    public IReadOnlyList<(long Tick, int Tempo)> Tempos { get; }

    /// <summary>The time signatures in tick order; the denominator is a note value (4 for a quarter).</summary>
    public IReadOnlyList<(long Tick, int Numerator, int Denominator)> Meters { get; private set; } = Array.Empty<(long, int, int)>();

    /// <summary>True when ticks count absolute time (SMPTE division) rather than beats.</summary>
    public bool IsAbsoluteTime { get; private set; }

    /// <summary>0 (one track) or 1 (several tracks sharing one tempo map).</summary>
    public int Format { get; }

    public IReadOnlyList<MidiTrackNotes> Tracks { get; }

    /// <summary>Ticks per quarter note, or 0 for a file timed in SMPTE frames.</summary>
    public int TicksPerQuarter { get; }

    /// <summary>The first tempo of the file in microseconds per quarter note (120 bpm when it sets none).</summary>
    public int FirstTempo { get; }

    public double FirstBpm => 60_000_000.0 / FirstTempo;

    /// <summary>Seconds from the start of the file at a tick, honouring every tempo change before it.</summary>
    public double Seconds(long tick)
    {
        var i = Array.BinarySearch(_tempoTicks, tick);
        if (i < 0) i = ~i - 1;
        if (i < 0) i = 0;
        return _tempoSeconds[i] + (tick - _tempoTicks[i]) * _secondsPerTick[i];
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], MidiSong> Parsed = new();

    /// <summary>As <see cref="Read"/>, parsing a given array once: boot reads each notes file for its beats and
    /// again for its notes. The song is immutable, so sharing it across threads is safe; the array must not change
    /// after its first reading (a loaded file's bytes never do).</summary>
    public static MidiSong ReadOnce(byte[] bytes)
    {
        if (Parsed.TryGetValue(bytes, out var song)) return song;
        song = Read(bytes);
        return Parsed.GetValue(bytes, _ => song);
    }

    public static MidiSong Read(byte[] bytes)
    {
        if (bytes.Length == 0) throw Fail("not a Standard MIDI File: the file is empty");
        if (bytes.Length < 4 || bytes[0] != 'M' || bytes[1] != 'T' || bytes[2] != 'h' || bytes[3] != 'd')
            throw Fail("not a Standard MIDI File: header chunk missing");
        if (bytes.Length < 14) throw Fail($"truncated header chunk at byte {bytes.Length}");
        var headerLength = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
        if (headerLength < 6) throw Fail($"header chunk of {headerLength} bytes is too short (needs 6)");
        if (headerLength > bytes.Length - 8) throw Fail($"truncated header chunk at byte {bytes.Length}");
        int format = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(8));
        int trackCount = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(10));
        int division = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(12));
        if (format == 2) throw Fail("MIDI format 2 (independent sequences) is not supported");
        if (format > 2) throw Fail($"unknown MIDI format {format}");
        if (trackCount == 0) throw Fail("the header declares no tracks");
        if (format == 0 && trackCount != 1) throw Fail($"a format 0 file must have one track, the header declares {trackCount}");

        var ticksPerQuarter = 0;
        double smpteTicksPerSecond = 0;
        if ((division & 0x8000) != 0)
        {
            var fps = -(sbyte)(division >> 8);
            var ticksPerFrame = division & 0xFF;
            double rate = fps switch
            {
                24 => 24,
                25 => 25,
                29 => 30000.0 / 1001.0, // 30 drop-frame runs at 29.97 frames a second
                30 => 30,
                _ => throw Fail($"unknown SMPTE frame rate {fps} in the header"),
            };
            if (ticksPerFrame == 0) throw Fail("SMPTE division with 0 ticks per frame");
            smpteTicksPerSecond = rate * ticksPerFrame;
        }
        else
        {
            if (division == 0) throw Fail("division of 0 ticks per quarter note");
            ticksPerQuarter = division;
        }

        var chunks = FindTrackChunks(bytes, 8 + (int)headerLength, trackCount);
        var tracks = new List<MidiTrackNotes>(trackCount);
        var tempos = new List<(long Tick, int Tempo, int Order)>();
        var meters = new List<(long Tick, int Numerator, int Denominator)>();
        for (var i = 0; i < chunks.Count; i++)
            tracks.Add(ReadTrack(bytes, i + 1, chunks[i].Start, chunks[i].Length, tempos, meters));
        // Format 1 keeps its tempo map in any track (normally the first); order by tick, keeping file order at a tick.
        tempos.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
        return new MidiSong(format, tracks, tempos.Select(t => (t.Tick, t.Tempo)).ToList(), ticksPerQuarter, smpteTicksPerSecond)
        {
            Meters = meters.OrderBy(m => m.Tick).ToList(),
            IsAbsoluteTime = smpteTicksPerSecond > 0,
        };
    }

    private static List<(int Start, int Length)> FindTrackChunks(byte[] bytes, int pos, int trackCount)
    {
        var chunks = new List<(int Start, int Length)>(trackCount);
        while (chunks.Count < trackCount)
        {
            var next = chunks.Count + 1;
            if (pos >= bytes.Length)
                throw Fail($"the header declares {trackCount} tracks but the file ends after {chunks.Count}");
            if (bytes.Length - pos < 8) throw Fail($"truncated track {next} at byte {bytes.Length}");
            var isTrack = bytes[pos] == 'M' && bytes[pos + 1] == 'T' && bytes[pos + 2] == 'r' && bytes[pos + 3] == 'k';
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 4));
            var remaining = bytes.Length - pos - 8;
            if (isTrack)
            {
                if (length > remaining)
                    throw Fail($"truncated track {next} at byte {bytes.Length}: its chunk declares {length} bytes, {remaining} remain");
                chunks.Add((pos + 8, (int)length));
            }
            else
            {
                // Unknown chunk types are skipped, but their name must look like one: otherwise this is not chunk data.
                for (var k = 0; k < 4; k++)
                    if (bytes[pos + k] < 0x20 || bytes[pos + k] > 0x7E)
                        throw Fail($"expected track {next} at byte {pos}, found no chunk there");
                if (length > remaining)
                    throw Fail($"truncated chunk '{System.Text.Encoding.ASCII.GetString(bytes, pos, 4)}' at byte {bytes.Length}");
            }
            pos += 8 + (int)length;
        }
        return chunks;
    }

    private static MidiTrackNotes ReadTrack(byte[] bytes, int number, int start, int length, List<(long Tick, int Tempo, int Order)> tempos,
        List<(long Tick, int Numerator, int Denominator)> meters)
    {
        var end = start + length;
        using var stream = new MemoryStream(bytes, start, length, writable: false);
        using var reader = new BinaryReader(stream);
        var notes = new List<MidiNote>();
        // Per channel and pitch, the onsets still sounding, oldest first: overlapping notes of one pitch pair first in, first out.
        var sounding = new Dictionary<int, Queue<(long Tick, int Velocity)>>();
        string? name = null;
        MidiEvent? running = null;
        long tick = 0;
        var pos = start;
        while (pos < end)
        {
            var eventStart = pos;
            tick += ReadVarLength(bytes, ref pos, end, number, eventStart);
            if (pos >= end) throw Fail($"truncated track {number} at byte {end}: an event has no status byte");
            var status = bytes[pos];
            if (status == 0xFF)
            {
                if (end - pos < 2) throw Fail($"truncated track {number} at byte {end}: meta event without a type");
                var type = bytes[pos + 1];
                var p = pos + 2;
                var dataLength = ReadVarLength(bytes, ref p, end, number, eventStart);
                if (dataLength > end - p)
                    throw Fail($"truncated track {number} at byte {end}: meta event at byte {eventStart} declares {dataLength} bytes");
                // A time signature only places bar lines; a malformed one is passed over rather than refusing the notes.
                if (type == 0x58 && dataLength >= 2 && bytes[p] > 0 && bytes[p + 1] < 8)
                    meters.Add((tick, bytes[p], 1 << bytes[p + 1]));
                if (type is 0x51 or 0x03 or 0x2F)
                {
                    var meta = Decode(reader, eventStart - start, running, number, eventStart);
                    if (meta is TempoEvent tempo)
                    {
                        if (tempo.MicrosecondsPerQuarterNote <= 0)
                            throw Fail($"bad event in track {number} at byte {eventStart}: a tempo of 0 microseconds per quarter note");
                        tempos.Add((tick, tempo.MicrosecondsPerQuarterNote, tempos.Count));
                    }
                    else if (meta is TextEvent text && name is null)
                    {
                        name = text.Text;
                    }
                    else if (MidiEvent.IsEndTrack(meta))
                    {
                        pos = end; // anything after the end of the track is not part of it
                        break;
                    }
                }
                pos = p + (int)dataLength;
                continue;
            }
            if (status is 0xF0 or 0xF7)
            {
                var p = pos + 1;
                var dataLength = ReadVarLength(bytes, ref p, end, number, eventStart);
                if (dataLength > end - p)
                    throw Fail($"truncated track {number} at byte {end}: system exclusive event at byte {eventStart} declares {dataLength} bytes");
                pos = p + (int)dataLength;
                continue;
            }
            if (status > 0xF0)
                throw Fail($"bad event in track {number} at byte {eventStart}: status byte 0x{status:X2} does not belong in a MIDI file");

            int command;
            var dataStart = pos;
            if (status < 0x80)
            {
                if (running is null)
                    throw Fail($"bad event in track {number} at byte {eventStart}: running status with no earlier channel event");
                command = (int)running.CommandCode;
            }
            else
            {
                command = status & 0xF0;
                dataStart = pos + 1;
            }
            var dataBytes = command is 0xC0 or 0xD0 ? 1 : 2;
            if (end - dataStart < dataBytes) throw Fail($"truncated track {number} at byte {end}: an event at byte {eventStart} is cut short");
            for (var k = 0; k < dataBytes; k++)
                if (bytes[dataStart + k] >= 0x80)
                    throw Fail($"bad event in track {number} at byte {eventStart}: data byte 0x{bytes[dataStart + k]:X2} is out of range");

            var ev = Decode(reader, eventStart - start, running, number, eventStart);
            running = ev;
            pos = dataStart + dataBytes;
            if (ev is NoteEvent note && ev.CommandCode is MidiCommandCode.NoteOn or MidiCommandCode.NoteOff)
            {
                var key = ((ev.Channel - 1) << 7) | note.NoteNumber;
                if (ev.CommandCode == MidiCommandCode.NoteOn && note.Velocity > 0)
                {
                    if (!sounding.TryGetValue(key, out var queue)) sounding[key] = queue = new Queue<(long, int)>();
                    queue.Enqueue((tick, note.Velocity));
                }
                else if (sounding.TryGetValue(key, out var queue) && queue.Count > 0)
                {
                    var on = queue.Dequeue();
                    notes.Add(new MidiNote(on.Tick, tick, ev.Channel, note.NoteNumber, on.Velocity));
                }
                // a note-off with nothing sounding is ignored
            }
        }
        // Notes never released end with the track.
        foreach (var (key, queue) in sounding)
            foreach (var on in queue)
                notes.Add(new MidiNote(on.Tick, tick, (key >> 7) + 1, key & 0x7F, on.Velocity));
        notes.Sort((a, b) => a.OnTick != b.OnTick ? a.OnTick.CompareTo(b.OnTick) : a.Pitch.CompareTo(b.Pitch));
        return new MidiTrackNotes(number, name, notes);
    }

    private static MidiEvent Decode(BinaryReader reader, int offset, MidiEvent? running, int track, int eventStart)
    {
        reader.BaseStream.Position = offset;
        try
        {
            return MidiEvent.ReadNextEvent(reader, running);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or ArgumentOutOfRangeException or InvalidDataException)
        {
            throw Fail($"bad event in track {track} at byte {eventStart}: {e.Message}");
        }
    }

    private static long ReadVarLength(byte[] bytes, ref int pos, int end, int track, int eventStart)
    {
        long value = 0;
        for (var n = 0; n < 4; n++)
        {
            if (pos >= end) throw Fail($"truncated track {track} at byte {end}: a number at byte {eventStart} is cut short");
            var b = bytes[pos++];
            value = (value << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0) return value;
        }
        throw Fail($"bad event in track {track} at byte {eventStart}: a variable-length number longer than 4 bytes");
    }

    private static MidiFormatException Fail(string message) => new(message);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"format {Format}, {Tracks.Count} tracks, {FirstBpm:0.##} bpm");
}

/// <summary>Tick-to-seconds breakpoints of a tempo map, for the notes' times and the beat grid alike.</summary>
internal static class TempoMap
{
    /// <summary>From tempo changes in tick order (microseconds per quarter), starting at <paramref name="initial"/>.</summary>
    public static (long[] Ticks, double[] Seconds, double[] SecondsPerTick) Build(int ticksPerQuarter, IEnumerable<(long Tick, int Tempo)> tempos, int initial)
    {
        var changes = new List<(long Tick, int Tempo)> { (0, initial) };
        foreach (var t in tempos)
        {
            // A later change at the same tick replaces the earlier one.
            if (changes[^1].Tick == t.Tick) changes[^1] = t;
            else changes.Add(t);
        }
        var ticks = new long[changes.Count];
        var seconds = new double[changes.Count];
        var perTick = new double[changes.Count];
        double at = 0;
        for (var i = 0; i < changes.Count; i++)
        {
            if (i > 0) at += (changes[i].Tick - changes[i - 1].Tick) * perTick[i - 1];
            ticks[i] = changes[i].Tick;
            seconds[i] = at;
            perTick[i] = changes[i].Tempo / 1_000_000.0 / ticksPerQuarter;
        }
        return (ticks, seconds, perTick);
    }
}
