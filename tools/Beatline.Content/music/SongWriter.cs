using System.Text;
using Beatline.Music;

namespace Beatline.Content.Music;

/// <summary>Writes a song as a format 1 Standard MIDI File: a tempo track, one track per part, and the "notes" tracks.</summary>
public static class SongWriter
{
    public const int TicksPerQuarter = 480;

    /// <summary>The game's notes never come closer than this; the easiest tab keeps them all.</summary>
    public const double GameGap = 0.32;

    /// <summary>The "notes" track sounds on a channel of its own at volume 0, so any player stays silent on it.</summary>
    public const int NotesChannel = 16;

    public static byte[] Write(Song song)
    {
        var tracks = new List<byte[]> { TempoTrack(song) };
        foreach (var part in song.Parts) tracks.Add(PartTrack(part));
        tracks.Add(NotesTrack(song, NoteGeneration.NotesTrackName, GameNotes(song)));
        tracks.Add(NotesTrack(song, NoteGeneration.AllNotesTrackName, AllGameNotes(song)));
        var b = new List<byte>();
        b.AddRange("MThd"u8.ToArray());
        b.AddRange(new byte[] { 0, 0, 0, 6, 0, 1, (byte)(tracks.Count >> 8), (byte)tracks.Count, TicksPerQuarter >> 8, TicksPerQuarter & 0xFF });
        foreach (var t in tracks)
        {
            b.AddRange("MTrk"u8.ToArray());
            b.AddRange(new[] { (byte)(t.Length >> 24), (byte)(t.Length >> 16), (byte)(t.Length >> 8), (byte)t.Length });
            b.AddRange(t);
        }
        return b.ToArray();
    }

    /// <summary>
    /// The notes the game plays, picked from the melody: as many as fit at least <see cref="GameGap"/> apart, a
    /// collision going to the stronger note (longer, on the beat). A note stays long, and so becomes a hold, only
    /// when the melody holds it for a beat and more than 0.6 s.
    /// </summary>
    public static List<ScoreNote> GameNotes(Song song)
    {
        var kept = new List<ScoreNote>();
        foreach (var n in Melody(song))
        {
            if (kept.Count == 0 || song.Seconds(n.Beat) - song.Seconds(kept[^1].Beat) >= GameGap)
            {
                kept.Add(n);
                continue;
            }
            var fits = kept.Count < 2 || song.Seconds(n.Beat) - song.Seconds(kept[^2].Beat) >= GameGap;
            if (fits && Strength(song, n) > Strength(song, kept[^1])) kept[^1] = n;
        }
        return Shaped(song, kept);
    }

    /// <summary>Every note of the game's melody, for the denser tabs to thin by their own gap.</summary>
    public static List<ScoreNote> AllGameNotes(Song song) => Shaped(song, Melody(song));

    private static List<ScoreNote> Melody(Song song) => song.GameMelody
        .GroupBy(n => Math.Round(n.Beat, 6))
        .Select(g => g.MaxBy(n => n.Pitch))
        .OrderBy(n => n.Beat)
        .ToList();

    private static List<ScoreNote> Shaped(Song song, List<ScoreNote> notes) => notes.Select(n =>
    {
        var seconds = song.Seconds(n.Beat + n.Length) - song.Seconds(n.Beat);
        var hold = n.Length >= 1 - 1e-9 && seconds > 0.6;
        return n with { Length = hold ? n.Length * 0.97 : 0.125 };
    }).ToList();

    private static double Strength(Song song, ScoreNote n)
    {
        var inBar = n.Beat - Math.Floor(n.Beat / song.BeatsPerBar) * song.BeatsPerBar;
        var onBeat = Math.Abs(inBar - Math.Round(inBar)) < 1e-6;
        return n.Length + (onBeat ? 0.3 : 0) + (Math.Abs(inBar) < 1e-6 ? 0.2 : 0);
    }

    private static byte[] TempoTrack(Song song)
    {
        var ev = new Events();
        ev.Meta(0, 0x03, Encoding.ASCII.GetBytes(Ascii(song.Title)));
        ev.Meta(0, 0x01, Encoding.ASCII.GetBytes(Ascii($"{song.Title} by {song.Author}; arranged for Beatline")));
        ev.Meta(0, 0x58, new byte[] { (byte)song.BeatsPerBar, 2, 24, 8 });
        foreach (var (beat, bpm) in song.Tempos.OrderBy(t => t.Beat))
        {
            var micros = (int)Math.Round(60_000_000 / bpm);
            ev.Meta(Tick(beat), 0x51, new[] { (byte)(micros >> 16), (byte)(micros >> 8), (byte)micros });
        }
        return ev.ToTrack();
    }

    private static byte[] PartTrack(Part part)
    {
        var ev = new Events();
        var ch = part.Channel - 1;
        ev.Meta(0, 0x03, Encoding.ASCII.GetBytes(part.Name));
        if (part.Channel != 10) ev.Channel(0, 1, (byte)(0xC0 | ch), (byte)part.Program);
        ev.Channel(0, 1, (byte)(0xB0 | ch), 7, (byte)part.Volume);
        ev.Channel(0, 1, (byte)(0xB0 | ch), 10, (byte)part.Pan);
        ev.Channel(0, 1, (byte)(0xB0 | ch), 91, (byte)part.Reverb);
        ev.Channel(0, 1, (byte)(0xB0 | ch), 93, 0);
        foreach (var (beat, program) in part.ProgramChanges) ev.Channel(Tick(beat), 1, (byte)(0xC0 | ch), (byte)program);
        foreach (var n in part.Notes) AddNote(ev, ch, n);
        return ev.ToTrack();
    }

    private static byte[] NotesTrack(Song song, string name, List<ScoreNote> notes)
    {
        var ev = new Events();
        var ch = NotesChannel - 1;
        ev.Meta(0, 0x03, Encoding.ASCII.GetBytes(name));
        ev.Channel(0, 1, (byte)(0xB0 | ch), 7, 0);
        foreach (var n in notes) AddNote(ev, ch, n);
        return ev.ToTrack();
    }

    private static void AddNote(Events ev, int ch, ScoreNote n)
    {
        var on = Tick(n.Beat);
        var off = Math.Max(on + 1, Tick(n.Beat + n.Length));
        ev.Channel(on, 2, (byte)(0x90 | ch), (byte)n.Pitch, (byte)Math.Clamp(n.Velocity, 1, 127));
        ev.Channel(off, 0, (byte)(0x80 | ch), (byte)n.Pitch, 64);
    }

    public static long Tick(double beat) => (long)Math.Round(beat * TicksPerQuarter);

    private static string Ascii(string s) => new(s.Select(c => c < 128 ? c : '?').ToArray());

    /// <summary>Events of one track, ordered by tick; at one tick note-offs come first so a repeated note is not cut.</summary>
    private sealed class Events
    {
        private readonly List<(long Tick, int Rank, int Seq, byte[] Data)> _list = new();

        public void Meta(long tick, byte type, byte[] data)
        {
            var d = new List<byte> { 0xFF, type };
            d.AddRange(VarLen(data.Length));
            d.AddRange(data);
            _list.Add((tick, 1, _list.Count, d.ToArray()));
        }

        public void Channel(long tick, int rank, params byte[] data) => _list.Add((tick, rank, _list.Count, data));

        public byte[] ToTrack()
        {
            var b = new List<byte>();
            long at = 0;
            foreach (var e in _list.OrderBy(e => e.Tick).ThenBy(e => e.Rank).ThenBy(e => e.Seq))
            {
                b.AddRange(VarLen(e.Tick - at));
                b.AddRange(e.Data);
                at = e.Tick;
            }
            b.AddRange(new byte[] { 0, 0xFF, 0x2F, 0 });
            return b.ToArray();
        }
    }

    public static byte[] VarLen(long value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)(0x80 | (value & 0x7F)));
        return stack.ToArray();
    }
}
