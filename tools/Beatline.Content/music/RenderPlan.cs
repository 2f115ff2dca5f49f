using Beatline.Music;
using NAudio.Midi;

namespace Beatline.Content.Music;

/// <summary>
/// What a notes file renders to, before any sound is made: every event placed on the sample its time falls on, and
/// how long the audio runs. The audio lasts until the last sound of any track, the silent "notes" track included,
/// so every level made from the file ends before its audio does.
/// </summary>
public sealed class RenderPlan
{
    private RenderPlan(List<(long Sample, MidiEvent Event)> events, long end, long frames, double songSeconds, bool soundsNotesTrack)
    {
        SoundSeconds = events.Count == 0 ? 0 : events[^1].Sample / (double)Renderer.SampleRate;
        Events = events;
        End = end;
        Frames = frames;
        SongSeconds = songSeconds;
        SoundsNotesTrack = soundsNotesTrack;
    }

    /// <summary>In the order the synthesizer takes them: by sample, note-offs before other messages before note-ons.</summary>
    internal IReadOnlyList<(long Sample, MidiEvent Event)> Events { get; }

    /// <summary>The sample the faded tail ends on; silence follows up to <see cref="Frames"/>.</summary>
    public long End { get; }

    public long Frames { get; }

    /// <summary>The audio's length in seconds.</summary>
    public double Seconds => Frames / (double)Renderer.SampleRate;

    /// <summary>When the last note or message of any track ends: the song's own length, before the tail.</summary>
    public double SongSeconds { get; }

    /// <summary>When the last message of a track that is heard is sent: past it, only the silent "notes" track goes on.</summary>
    public double SoundSeconds { get; }

    /// <summary>
    /// True when the "notes" track is played aloud: it is silent beside an arrangement, but in a file where no other
    /// track has a note it is the whole song.
    /// </summary>
    public bool SoundsNotesTrack { get; }

    /// <summary>The plan of a file the game's reader accepts; a file it refuses throws <see cref="MidiFormatException"/>.</summary>
    public static RenderPlan Of(byte[] midi, double tail = Renderer.Tail)
    {
        var song = MidiSong.Read(midi);
        bool IsNotes(string? name) => string.Equals(name?.Trim(), NoteGeneration.NotesTrackName, StringComparison.OrdinalIgnoreCase);
        var soundsNotes = !song.Tracks.Any(t => t.Notes.Count > 0 && !IsNotes(t.Name));
        NAudio.Midi.MidiFile file;
        try
        {
            file = new NAudio.Midi.MidiFile(new MemoryStream(midi), false);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or ArgumentException or IOException)
        {
            throw new MidiFormatException($"cannot render the notes file: {e.Message}");
        }
        var placed = new List<(long Sample, int Rank, int Order, MidiEvent Event)>();
        var order = 0;
        long last = 0;
        for (var t = 0; t < file.Tracks; t++)
        {
            var name = file.Events[t].OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text;
            var silent = IsNotes(name) && !soundsNotes;
            foreach (var e in file.Events[t])
            {
                if (e.CommandCode >= MidiCommandCode.Sysex) continue;
                var sample = Sample(song, e.AbsoluteTime);
                last = Math.Max(last, sample);
                if (silent) continue;
                var rank = MidiEvent.IsNoteOff(e) ? 0 : MidiEvent.IsNoteOn(e) ? 2 : 1;
                placed.Add((sample, rank, order++, e));
            }
        }
        // A note never released sounds, for the game, to the end of its track.
        foreach (var track in song.Tracks)
            foreach (var n in track.Notes)
                last = Math.Max(last, Sample(song, n.OffTick));
        placed.Sort((a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Order.CompareTo(b.Order));
        var end = last + (long)(tail * Renderer.SampleRate);
        var frames = end + (long)(Renderer.TrailingSilence * Renderer.SampleRate);
        return new RenderPlan(placed.Select(p => (p.Sample, p.Event)).ToList(), end, frames, last / (double)Renderer.SampleRate, soundsNotes);
    }

    private static long Sample(MidiSong song, long tick)
    {
        var seconds = song.Seconds(tick);
        // Past this no song is rendered; the length alone refuses it.
        return double.IsFinite(seconds) && seconds < long.MaxValue / (4.0 * Renderer.SampleRate) ? (long)Math.Round(seconds * Renderer.SampleRate) : long.MaxValue / 4;
    }
}
