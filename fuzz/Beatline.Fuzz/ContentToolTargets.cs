using Beatline.Analysis.Charting;
using Beatline.Content;
using Beatline.Content.Music;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Track;

namespace Beatline.Fuzz;

/// <summary>
/// The content tool's inputs: a MIDI file handed to add-track and generate-level, and an analytics file. A refusal
/// as one line (<see cref="ToolException"/>) is a normal outcome; anything else that escapes, a song added that the
/// game would refuse, or anything left behind in the content folder is a finding.
/// </summary>
public static class ContentToolTargets
{
    public static IReadOnlyDictionary<string, Func<byte[], string>> All { get; } = new Dictionary<string, Func<byte[], string>>(StringComparer.Ordinal)
    {
        ["add-track-midi"] = AddTrackMidi,
        ["analytics"] = Analytics,
    };

    private static readonly string Scratch = Path.Combine(Environment.GetEnvironmentVariable("BEATLINE_FUZZ_SCRATCH")
        ?? Path.Combine(Path.GetTempPath(), $"beatline-fuzz-{Environment.ProcessId}"), "content-tool");

    /// <summary>
    /// add-track with the input as the song and audio as long as the song needs, into a fresh content folder; then
    /// generate-level on the same file. Rendering is left out: the synthesizer and the encoder are not ours, and
    /// what the render depends on (its plan) is checked here.
    /// </summary>
    public static string AddTrackMidi(byte[] input)
    {
        var root = Path.Combine(Scratch, "add-track");
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "tracks"));
        File.WriteAllBytes(Path.Combine(content, "tracks", "a.mid"), Seeds.SmallMidi);
        File.WriteAllBytes(Path.Combine(content, "tracks", "a.wav"), Seeds.SmallWav);
        File.WriteAllText(Path.Combine(content, TrackCatalogue.FileName),
            TrackCatalogue.Serialize(new[] { new CatalogueEntry("a", false, "A", "B", "tracks/a.mid", "tracks/a.wav") }));
        var midi = Path.Combine(root, "song.mid");
        File.WriteAllBytes(midi, input);

        var plan = PlanOf(input);
        // Audio just long enough for the song, and never longer than a song may be without --allow-long.
        var seconds = Math.Min(LongSong.MaxSeconds + 5, (plan?.Seconds ?? 1) + 1);
        var wav = Path.Combine(root, "song.wav");
        File.WriteAllBytes(wav, SlowWav(seconds));

        string outcome;
        try
        {
            AddTrackCommand.Run(new[] { "--midi", midi, "--audio", wav, "--title", "Fuzz", "--author", "Fuzz", "--content", content }, TextWriter.Null);
            outcome = "added: " + CheckAdded(content, (float)seconds);
        }
        catch (ToolException e)
        {
            outcome = "refused: " + e.Message;
        }
        var left = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".bak", StringComparison.Ordinal)).ToList();
        if (left.Count > 0) throw new FuzzFindingException($"left in the content folder: {string.Join(", ", left)}");

        try
        {
            GenerateLevelCommand.Run(new[] { "--midi", midi, "--length", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", Path.Combine(root, "level.json") }, TextWriter.Null);
            outcome += "; generate-level wrote a level";
        }
        catch (ToolException e)
        {
            outcome += "; generate-level refused: " + e.Message;
        }
        return outcome;
    }

    /// <summary>The render plan when the game's reader takes the file, checked to outlast every level's notes.</summary>
    private static RenderPlan? PlanOf(byte[] input)
    {
        RenderPlan plan;
        try
        {
            plan = RenderPlan.Of(input);
        }
        catch (MidiFormatException)
        {
            return null;
        }
        if (!double.IsFinite(plan.Seconds) || plan.Frames < 0 || plan.End > plan.Frames) throw new FuzzFindingException($"render plan of {plan.Seconds} s, {plan.Frames} frames");
        if (plan.SongSeconds > LongSong.MaxSeconds) return plan;
        MidiSongEventsResult song;
        try
        {
            // As add-track charts a song whose audio it renders: over the rendered length.
            song = MidiSongEvents.From(MidiSong.Read(input), null, plan.Seconds);
        }
        catch (MidiFormatException)
        {
            return plan;
        }
        foreach (var chart in Charter.Make(song.Events).All)
        {
            if (chart.Notes.Count == 0) continue;
            var last = chart.Notes.Max(n => n.End);
            if (last > (float)plan.Seconds) throw new FuzzFindingException($"{chart.Difficulty}: the last note ends at {last} s, the rendered audio at {plan.Seconds} s");
        }
        return plan;
    }

    /// <summary>What add-track wrote, read back as the game reads it: one catalogue entry, three levels that fit its audio.</summary>
    private static string CheckAdded(string content, float audioSeconds)
    {
        var resources = new ContentResources(content);
        var entries = TrackCatalogue.Parse(resources.ReadText(TrackCatalogue.FileName));
        if (entries.Count != 2) throw new FuzzFindingException($"{entries.Count} tracks after adding one to one");
        var entry = entries[1];
        var catalogue = GameLevelsData.Parse(resources.ReadText(GameLevelsData.ContentName), GameLevelsData.ContentName);
        if (catalogue.Levels.Count != 3 || catalogue.Levels.Any(l => l.Track != 1)) throw new FuzzFindingException($"{catalogue.Levels.Count} levels for one song");
        var notes = 0;
        foreach (var level in catalogue.Levels)
        {
            var name = $"levels/{level.SceneName}.json";
            var file = LevelFile.Parse(resources.ReadText(name), name);
            var data = file.TrackData!.NoteDatas;
            if (data.Count == 0) throw new FuzzFindingException($"{name} has no notes");
            var last = data.Max(n => n.TimeAppear + n.Duration);
            // The game starts no level whose audio ends before its last note.
            if (last > audioSeconds) throw new FuzzFindingException($"{name}: the last note ends at {last} s, after the {audioSeconds} s audio");
            notes += data.Count;
        }
        if (!resources.Exists(entry.NotesFile) || !resources.Exists(entry.AudioFile)) throw new FuzzFindingException("the song's files are missing");
        return $"{notes} notes in 3 levels";
    }

    private static byte[] SlowWav(double seconds)
    {
        var bytes = Seeds.Wav(1, (int)Math.Ceiling(seconds));
        if (ClipLength.Read(bytes, out _) is not { } length || length < seconds - 1) throw new InvalidOperationException("the harness's audio is wrong");
        return bytes;
    }

    /// <summary>The analytics command's summary of the input as an analytics.jsonl, checked for counts that add up.</summary>
    public static string Analytics(byte[] input)
    {
        Directory.CreateDirectory(Scratch);
        var path = Path.Combine(Scratch, "analytics.jsonl");
        File.WriteAllBytes(path, input);
        AnalyticsCommand.Summary s;
        try
        {
            s = AnalyticsCommand.Summarise(AnalyticsCommand.ResolvePath(path));
        }
        catch (ToolException e)
        {
            return "refused: " + e.Message;
        }
        var lines = input.Count(b => b == (byte)'\n') + 1;
        if (s.Events != s.Counts.Sum(c => c.Count)) throw new FuzzFindingException($"{s.Events} events but the counts add up to {s.Counts.Sum(c => c.Count)}");
        if (s.Events + s.Malformed > lines) throw new FuzzFindingException($"{s.Events} events and {s.Malformed} malformed lines in {lines} lines");
        if ((s.Malformed > 0) != (s.FirstMalformedLine > 0) || s.FirstMalformedLine > lines) throw new FuzzFindingException($"first malformed line {s.FirstMalformedLine} of {s.Malformed}");
        if (s.Counts.Any(c => c.Count <= 0)) throw new FuzzFindingException("a name counted zero times");
        _ = AnalyticsCommand.Format(s);
        return $"{s.Events} events, {s.Counts.Count} names, {s.Malformed} malformed";
    }
}
