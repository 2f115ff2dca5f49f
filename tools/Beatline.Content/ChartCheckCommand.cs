using System.Globalization;
using System.Text;
using Beatline.Analysis;
using Beatline.Analysis.Charting;
using Beatline.Music;
using Beatline.Platform;

namespace Beatline.Content;

/// <summary>
/// How well charts sit on a song's real onsets: each notes file's note-ons are the reference, and its charts are made
/// from song events three ways: as the levels read the file (melody and parts), as a recording's analysis gives
/// them (every onset on one layer, no pitch), and from an analysis's own onset and beat files when given.
/// </summary>
public sealed class ChartCheckCommand : IToolCommand
{
    public string Name => "chart-check";

    public string Help => "chart-check [FILE.mid ...] [--content DIR] [--onsets DIR]: share of chart notes within 50 ms of a note-on, notes and densities per difficulty (every catalogue track without files; --onsets reads DIR/NAME.onsets and NAME.beats of an analysis)";

    public int Run(string[] args) => Run(args, Console.Out);

    internal static int Run(string[] args, TextWriter output)
    {
        var files = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var options = LevelCommands.Options(args, files.Count, new[] { "--content", "--onsets" });
        // A catalogue track is read with its audio's length, as its levels are; a file alone lasts to its last note.
        var songs = new List<(string Name, byte[] Midi, float? Length, string? NotesTrack)>();
        if (files.Count == 0)
        {
            var content = new ContentResources(LevelCommands.ContentRoot(options.GetValueOrDefault("--content")));
            foreach (var entry in LevelCatalogueWriter.ReadTracks(content))
                songs.Add((Path.GetFileNameWithoutExtension(entry.NotesFile), ContentRead.Bytes(content, entry.NotesFile, $"{TrackCatalogue.FileName}: notes file"),
                    GenerateLevelCommand.AudioLength(ContentRead.Bytes(content, entry.AudioFile, $"{TrackCatalogue.FileName}: audio file"), entry.AudioFile), entry.NotesTrack));
        }
        else
        {
            foreach (var f in files) songs.Add((Path.GetFileNameWithoutExtension(f), ContentRead.Given(f, ContentResources.MaxMidiBytes), null, null));
        }
        var onsets = options.GetValueOrDefault("--onsets");

        var b = new StringBuilder();
        b.AppendLine("| song | charted from | difficulty | notes | mean /s | peak /s (2 s) | within 50 ms of a note-on |");
        b.AppendLine("| --- | --- | --- | ---: | ---: | ---: | ---: |");
        var worst = 1.0;
        foreach (var (name, midi, length, notesTrack) in songs)
        {
            var song = LevelCatalogueWriter.Song(midi, name, notesTrack, length);
            var reference = NoteOns(song, MidiSong.Read(midi));
            var ways = new List<(string, SongEvents)> { ("notes file", song.Events), ("as a recording", AsRecording(song.Events)) };
            if (onsets is not null && Analysed(onsets, name, song.Events.Duration) is { } analysed) ways.Add(("analysis", analysed));
            foreach (var (way, events) in ways)
            {
                foreach (var a in ChartReport.Measure(events, reference))
                {
                    worst = Math.Min(worst, a.Share);
                    b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {name} | {way} | {a.Difficulty} | {a.Notes} | {a.MeanPerSecond:0.00} | {a.PeakPerSecond:0.0} | {a.Share:0.000} |"));
                }
            }
        }
        b.AppendLine();
        b.AppendLine(string.Create(CultureInfo.InvariantCulture, $"lowest share: {worst:0.000}"));
        output.Write(b.ToString());
        return 0;
    }

    /// <summary>
    /// Every moment a part that sounds starts a note: what a listener hears begin, the reference onsets. The tracks that
    /// only name the game's notes are silent and left out.
    /// </summary>
    internal static List<double> NoteOns(MidiSongEventsResult song, MidiSong midi) => song.Layers
        .Where(p => !string.Equals(p.Name, NoteGeneration.NotesTrackName, StringComparison.OrdinalIgnoreCase)
            && !string.Equals(p.Name, NoteGeneration.AllNotesTrackName, StringComparison.OrdinalIgnoreCase))
        .SelectMany(p => p.Notes).Select(n => midi.Seconds(n.OnTick)).Distinct().OrderBy(t => t).ToList();

    /// <summary>
    /// The song's events as an analysis of its audio finds them: one onset wherever any part starts (the loudest
    /// part's strength), no pitch, one layer, the same beats, sustains and loudness.
    /// </summary>
    internal static SongEvents AsRecording(SongEvents song)
    {
        var merged = new List<NoteEvent>();
        foreach (var e in song.Events.OrderBy(e => e.Time))
        {
            if (merged.Count > 0 && e.Time - merged[^1].Time <= ChartRules.SameMoment)
            {
                merged[^1] = merged[^1] with { Strength = Math.Max(merged[^1].Strength, e.Strength), Length = Math.Max(merged[^1].Length, e.Length) };
                continue;
            }
            merged.Add(new NoteEvent(e.Time, e.Strength, 0, -1, e.Length));
        }
        return new SongEvents
        {
            Duration = song.Duration,
            Events = merged,
            Beats = song.Beats,
            Sustains = song.Sustains,
            Energy = song.Energy,
            EnergyStep = song.EnergyStep,
            Sections = song.Sections,
            Tempo = song.Tempo,
        };
    }

    /// <summary>An analysis's output for the song: DIR/NAME.onsets and, where there is one, DIR/NAME.beats (seconds, one a line).</summary>
    private static SongEvents? Analysed(string dir, string name, double duration)
    {
        var onsets = Path.Combine(dir, name + ".onsets");
        if (!File.Exists(onsets)) return null;
        var beats = Path.Combine(dir, name + ".beats");
        return new SongEvents
        {
            Duration = duration,
            Events = Seconds(onsets).Select(t => new NoteEvent(t, 1)).ToList(),
            Beats = File.Exists(beats) ? Seconds(beats).Select(t => new Beat(t)).ToList() : Array.Empty<Beat>(),
        };
    }

    private static List<double> Seconds(string file) => File.ReadAllLines(file)
        .Select(l => double.TryParse(l.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : double.NaN)
        .Where(double.IsFinite).OrderBy(t => t).ToList();
}
