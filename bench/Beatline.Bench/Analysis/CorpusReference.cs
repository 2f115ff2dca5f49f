using Beatline.Music;

namespace Beatline.Bench.Analysis;

/// <summary>
/// What a corpus piece really holds, from its MIDI file: the note-ons of every sounding track (the game's silent
/// notes tracks left out), notes starting within <see cref="ChordMerge"/> of the first of a group counted as one
/// onset at that first note-on; and the beat grid of its tempo map and time signature.
/// </summary>
public sealed class CorpusReference
{
    /// <summary>Note-ons this close to the first of their group are one onset (a chord, a drum hit with a bass note).</summary>
    public const double ChordMerge = 0.03;

    public required IReadOnlyList<double> Onsets { get; init; }
    public required IReadOnlyList<double> Beats { get; init; }
    public required IReadOnlyList<double> Downbeats { get; init; }
    public required IReadOnlyList<(double Start, double End)> Notes { get; init; }
    public required int BeatsPerBar { get; init; }

    public static CorpusReference FromMidi(byte[] midi)
    {
        var song = MidiSong.Read(midi);
        var notes = new List<(double Start, double End)>();
        foreach (var track in song.Tracks)
        {
            var name = track.Name?.Trim();
            if (string.Equals(name, NoteGeneration.NotesTrackName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(name, NoteGeneration.AllNotesTrackName, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var n in track.Notes)
                if (n.Velocity > 0) notes.Add((song.Seconds(n.OnTick), song.Seconds(n.OffTick)));
        }
        notes.Sort();
        var onsets = new List<double>();
        foreach (var (start, _) in notes)
            if (onsets.Count == 0 || start - onsets[^1] > ChordMerge) onsets.Add(start);

        var (numerator, denominator) = song.Meters.Count > 0 ? (song.Meters[0].Numerator, song.Meters[0].Denominator) : (4, 4);
        var ticksPerBeat = song.TicksPerQuarter * 4.0 / denominator;
        var last = onsets.Count > 0 ? onsets[^1] : 0;
        var beats = new List<double>();
        var downbeats = new List<double>();
        for (var k = 0; ; k++)
        {
            var t = song.Seconds((long)Math.Round(k * ticksPerBeat));
            if (t > last + 0.05) break;
            beats.Add(t);
            if (k % numerator == 0) downbeats.Add(t);
        }
        return new CorpusReference { Onsets = onsets, Beats = beats, Downbeats = downbeats, Notes = notes, BeatsPerBar = numerator };
    }
}
