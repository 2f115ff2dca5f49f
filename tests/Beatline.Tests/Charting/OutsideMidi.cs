namespace Beatline.Tests.Charting;

/// <summary>
/// Notes files written the way files found outside are: one track per instrument with its name and program, or a
/// piano with both hands on one track, and no track that says which notes a game should play.
/// </summary>
internal static class OutsideMidi
{
    public const int Ticks = 480;

    public readonly record struct Note(double Beat, double Length, int Pitch, int Velocity = 96);

    public sealed record Part(string Name, int Channel, int Program, List<Note> Notes);

    /// <summary>A format 1 file: a tempo track with the title, then one track per part.</summary>
    public static byte[] Write(string title, double bpm, int beatsPerBar, params Part[] parts)
    {
        var tracks = new List<byte[]> { TempoTrack(title, bpm, beatsPerBar) };
        tracks.AddRange(parts.Select(PartTrack));
        return Music.Smf.File(1, Ticks, tracks.ToArray());
    }

    private static byte[] TempoTrack(string title, double bpm, int beatsPerBar)
    {
        var micros = (int)Math.Round(60_000_000 / bpm);
        return Music.Smf.Track(
            Music.Smf.Name(0, title),
            Music.Smf.Ev(0, 0xFF, 0x58, 0x04, (byte)beatsPerBar, 2, 24, 8),
            Music.Smf.Tempo(0, micros),
            Music.Smf.End());
    }

    private static byte[] PartTrack(Part part)
    {
        var ch = part.Channel - 1;
        var timed = new List<(long Tick, int Order, byte[] Raw)>();
        foreach (var n in part.Notes)
        {
            var on = (long)Math.Round(n.Beat * Ticks);
            var off = (long)Math.Round((n.Beat + n.Length) * Ticks);
            timed.Add((on, 1, new[] { (byte)(0x90 | ch), (byte)n.Pitch, (byte)n.Velocity }));
            timed.Add((off, 0, new[] { (byte)(0x80 | ch), (byte)n.Pitch, (byte)64 }));
        }
        // At one tick the note-offs go first, so a repeated pitch ends before it starts again.
        timed.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
        var events = new List<byte[]> { Music.Smf.Name(0, part.Name) };
        if (part.Channel != 10) events.Add(Music.Smf.Ev(0, (byte)(0xC0 | ch), (byte)part.Program));
        long last = 0;
        foreach (var (tick, _, raw) in timed)
        {
            events.Add(Music.Smf.Ev(tick - last, raw));
            last = tick;
        }
        events.Add(Music.Smf.End());
        return Music.Smf.Track(events.ToArray());
    }

    private static readonly int[][] Progression =
    {
        new[] { 60, 64, 67 }, // C
        new[] { 59, 62, 67 }, // G/B
        new[] { 57, 60, 64 }, // Am
        new[] { 57, 60, 65 }, // F
    };

    private static readonly int[] Roots = { 36, 43, 45, 41 };

    /// <summary>
    /// A pop song at 100 bpm, 32 bars: a sung-style melody (verse, then a busier chorus with sixteenth pickups), chords
    /// that the piano strikes on the beat and pushes on the off-beats, a bass line in eighths and a drum kit with a
    /// fill closing every fourth bar. The accompaniment has the most notes; the melody is the part to play.
    /// </summary>
    public static byte[] PopSong()
    {
        var melody = new List<Note>();
        var chords = new List<Note>();
        var bass = new List<Note>();
        var drums = new List<Note>();
        // Verse phrase (two bars) and chorus phrase (two bars), in beats from the phrase's start: (beat, length, pitch).
        (double, double, int)[] verse =
        {
            (0, 1, 72), (1, 0.5, 74), (1.5, 0.5, 76), (2, 1.5, 76), (3.5, 0.5, 74),
            (4, 1, 72), (5, 1, 71), (6, 2, 69),
        };
        (double, double, int)[] chorus =
        {
            (0, 0.5, 79), (0.5, 0.5, 77), (1, 0.5, 76), (1.5, 0.5, 77), (2, 1, 79), (3, 0.25, 76), (3.25, 0.25, 77), (3.5, 0.5, 79),
            (4, 0.5, 81), (4.5, 0.5, 79), (5, 0.5, 77), (5.5, 0.5, 76), (6, 1.5, 74), (7.5, 0.25, 72), (7.75, 0.25, 74),
        };
        for (var bar = 0; bar < 32; bar++)
        {
            var at = bar * 4.0;
            var chord = Progression[bar % 4];
            var isChorus = bar / 8 % 2 == 1;
            if (bar % 2 == 0 && bar < 30)
                foreach (var (b, l, p) in isChorus ? chorus : verse)
                    melody.Add(new Note(at + b, l * 0.9, p, 100));
            // Chords: a strike on one and three, pushes on the off-beats of two and four.
            foreach (var beat in new[] { 0.0, 1.5, 2.0, 3.5 })
                foreach (var p in chord)
                    chords.Add(new Note(at + beat, beat % 1 == 0 ? 1.2 : 0.4, p, 70));
            for (var e = 0; e < 8; e++)
                bass.Add(new Note(at + e * 0.5, 0.45, Roots[bar % 4] + (e % 4 == 3 ? 7 : 0), 90));
            // Drums: kick on one and three, snare on two and four, hats on the eighths, a sixteenth fill every fourth bar.
            drums.Add(new Note(at, 0.25, 36, 110));
            drums.Add(new Note(at + 2, 0.25, 36, 105));
            drums.Add(new Note(at + 1, 0.25, 38, 100));
            drums.Add(new Note(at + 3, 0.25, 38, 100));
            for (var e = 0; e < 8; e++) drums.Add(new Note(at + e * 0.5, 0.2, 42, 60));
            if (bar % 4 == 3)
                for (var s = 0; s < 8; s++) drums.Add(new Note(at + 2 + s * 0.25, 0.2, s < 4 ? 45 : 47, 95));
        }
        return Write("Pop Song", 100, 4,
            new Part("Melody", 1, 80, melody),
            new Part("Chords", 2, 0, chords),
            new Part("Bass", 3, 33, bass),
            new Part("Drums", 10, 0, drums));
    }

    /// <summary>
    /// A piano piece at 84 bpm, 24 bars, both hands on one track: the right hand's melody above the left hand's broken
    /// chords in eighths. No part is single-voiced; the melody is the top line.
    /// </summary>
    public static byte[] PianoPiece()
    {
        var piano = new List<Note>();
        (double, double, int)[] phrase =
        {
            (0, 1.5, 76), (1.5, 0.5, 77), (2, 1, 79), (3, 1, 76),
            (4, 0.5, 74), (4.5, 0.5, 76), (5, 0.5, 77), (5.5, 0.5, 74), (6, 2, 72),
        };
        (double, double, int)[] answer =
        {
            (0, 0.5, 79), (0.5, 0.25, 81), (0.75, 0.25, 79), (1, 1, 77), (2, 0.5, 76), (2.5, 0.5, 77), (3, 1, 79),
            (4, 1, 81), (5, 0.5, 79), (5.5, 0.5, 77), (6, 1, 76), (7, 1, 74),
        };
        for (var bar = 0; bar < 24; bar++)
        {
            var at = bar * 4.0;
            if (bar % 2 == 0)
                foreach (var (b, l, p) in bar / 4 % 2 == 0 ? phrase : answer)
                    piano.Add(new Note(at + b, l * 0.95, p, 88));
            // Left hand: root, fifth, third, fifth in eighths, an octave below the melody's chord.
            var chord = Progression[bar % 4];
            var broken = new[] { chord[0] - 12, chord[2] - 12, chord[1] - 12, chord[2] - 12 };
            for (var e = 0; e < 8; e++) piano.Add(new Note(at + e * 0.5, 0.45, broken[e % 4], 62));
        }
        return Write("Piano Piece", 84, 4, new Part("Piano", 1, 0, piano));
    }

    /// <summary>A small file: a melody, chords and a bass line, the chords with the most notes.</summary>
    public static byte[] MelodyChordsBass(bool arpeggio = false)
    {
        var melody = new List<Note>();
        var accompaniment = new List<Note>();
        var bass = new List<Note>();
        int[] tune = { 72, 74, 76, 74, 72, 71, 72, 74, 76, 77, 79, 77, 76, 74, 72, 72 };
        for (var bar = 0; bar < 8; bar++)
        {
            var at = bar * 4.0;
            for (var k = 0; k < 4; k++) melody.Add(new Note(at + k, k == 3 && bar % 2 == 1 ? 0.9 : 0.45, tune[(bar * 4 + k) % tune.Length]));
            var chord = Progression[bar % 4];
            if (arpeggio)
                for (var s = 0; s < 16; s++) accompaniment.Add(new Note(at + s * 0.25, 0.2, chord[s % 3] + (s % 6 >= 3 ? 12 : 0), 64));
            else
                for (var e = 0; e < 8; e++)
                    foreach (var p in chord) accompaniment.Add(new Note(at + e * 0.5, 0.4, p, 64));
            for (var k = 0; k < 4; k++) bass.Add(new Note(at + k, 0.9, Roots[bar % 4] + (k == 2 ? 7 : 0), 90));
        }
        return Write("Small", 120, 4,
            new Part("Accompaniment", 1, 0, accompaniment),
            new Part("Bass", 2, 33, bass),
            new Part("Tune", 3, 73, melody));
    }
}
