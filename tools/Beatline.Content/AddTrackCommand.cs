/*
 * Turns a MIDI file into a new catalogue track with its levels, and draws the progress bar used
 * while audio is rendered. Run settles options and key first, then reads the notes, plans the
 * audio and makes charts to learn when the last note ends. From there one ContentChange collects
 * the work in order: notes file, given audio, levels, rendered audio if none was given, catalogue,
 * then Commit. Failures found here are thrown as ToolException before that Commit. Render reports
 * through ProgressBar, which remembers the last percentage it drew.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Beatline.Analysis.Charting;
using Beatline.Content.Music;
using Beatline.Music;
using Beatline.Platform;

namespace Beatline.Content;

/// <summary>Adds a song of your own to the track catalogue: its notes file and audio copied in, one entry appended.</summary>
public sealed partial class AddTrackCommand : IToolCommand
{
    public string Name => "add-track";

    public string Help =>
        "add-track --midi FILE [--audio FILE.ogg|.wav | --soundfont FILE] --title TEXT --author TEXT [--notes-track NAME] [--key KEY] [--allow-long] [--content DIR]: add your own song and its Easy, Normal and Hard levels (without --audio its audio is rendered from the notes file; a song over ten minutes needs --allow-long)";

    /// <summary>
    /// The + refuses an empty key. Capitals fail too, because a key passed with --key is matched as
    /// typed: My_Song is refused, not lowered.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex KeyPattern();

    public int Run(string[] args) => Run(args, Console.Out);

    internal static int Run(string[] args, TextWriter output)
    {
        var options = LevelCommands.Options(args, 0, new[] { "--midi", "--audio", "--title", "--author", "--key", "--content", "--notes-track", "--soundfont" },
            new[] { LongSong.Option });
        var midiFile = LevelCommands.Required(options, "--midi");
        var audioFile = options.GetValueOrDefault("--audio");
        // Trimmed before the length check below, so a title or author of spaces alone counts as
        // empty.
        var title = LevelCommands.Required(options, "--title").Trim();
        var author = LevelCommands.Required(options, "--author").Trim();
        var allowLong = options.ContainsKey(LongSong.Option);
        if (title.Length == 0 || author.Length == 0) throw new ToolException("--title and --author must not be empty");
        if (audioFile is not null && options.ContainsKey("--soundfont")) throw new ToolException("--soundfont renders the audio; it cannot go with --audio");
        // Without --audio the rendered file is named .ogg. A given file's extension is lowered
        // first, so Song.WAV passes and is stored as .wav.
        var extension = audioFile is null ? ".ogg" : Path.GetExtension(audioFile).ToLowerInvariant();
        if (extension is not (".ogg" or ".wav")) throw new ToolException($"{audioFile}: the audio must be Ogg Vorbis (.ogg) or WAV (.wav)");
        var soundFont = options.GetValueOrDefault("--soundfont") ?? RenderAudioCommand.DefaultSoundFont;
        // Only a song that needs rendering needs the SoundFont, and its absence is reported here,
        // before the notes are read or any level is made.
        if (audioFile is null && !File.Exists(soundFont))
            throw new ToolException($"no --audio given, and the SoundFont to render it is not there: {soundFont} (install fluid-soundfont-gm, pass --soundfont FILE or --audio FILE)");
        var key = options.TryGetValue("--key", out var k) ? k : KeyFrom(title);
        // The key becomes file names in the content folder: plain letters only.
        if (!KeyPattern().IsMatch(key)) throw new ToolException($"--key '{key}' may hold only a-z, 0-9 and '_'");
        var content = LevelCommands.ContentRoot(options.GetValueOrDefault("--content"));

        var midi = ContentRead.Given(midiFile, ContentResources.MaxMidiBytes);
        var notesTrack = options.GetValueOrDefault("--notes-track");
        // The length first: the song's events are laid out over all of it.
        var plan = RenderAudioCommand.Plan(midi, midiFile);
        LongSong.Check(plan.SongSeconds, allowLong, midiFile);
        var song = LevelCatalogueWriter.Song(midi, midiFile, notesTrack);
        if (notesTrack is null) output.WriteLine(Chosen(song));
        // Every difficulty's notes must sound before the audio ends, or the run would end with notes still to come.
        var charts = Charter.Make(song.Events);
        // This must come before the Max below, which throws on an empty sequence.
        if (charts.Easy.Notes.Count == 0) throw new ToolException($"{midiFile}: no notes to play in \"{song.Melody.Name}\"");
        // The latest end over all the charts, not just Easy; both the given and the rendered audio
        // are measured against it.
        var lastNote = charts.All.SelectMany(c => c.Notes).Max(n => n.End);
        byte[]? audio = null;
        float audioLength;
        if (audioFile is not null)
        {
            audio = ContentRead.Given(audioFile, ContentResources.MaxAudioBytes);
            audioLength = GenerateLevelCommand.AudioLength(audio, audioFile);
            if (audioLength < lastNote)
                throw new ToolException($"{audioFile}: the audio is {audioLength:0.#} s long, shorter than the song, whose last note ends at {lastNote:0.#} s");
        }
        else
        {
            // What the rendered file's header will give.
            audioLength = (float)plan.Seconds;
        }

        // Nothing is written until every file is made and checked; the catalogue goes last, so an interrupted or
        // failed add leaves the content folder as it was.
        using var change = new ContentChange(content, "add-track");
        var entries = LevelCatalogueWriter.ReadTracks(change.Resources);
        // Both file names are built from the key, so a second track with the same key and
        // extension would claim the first one's files.
        if (entries.Any(e => e.Key == key)) throw new ToolException($"the catalogue already has a track with key '{key}' (pass --key)");
        var notesName = $"tracks/{key}.mid";
        var audioName = $"tracks/{key}{extension}";
        entries.Add(new CatalogueEntry(key, false, title, author, notesName, audioName, NotesTrack: notesTrack));
        // The zero-based place of the entry just appended: with five tracks in the catalogue the
        // new one is 5. Level generation and the messages use this number.
        var index = entries.Count - 1;
        change.Put(notesName, midi);
        if (audio is not null) change.Put(audioName, audio);
        output.WriteLine($"making the levels of track {index}: {title} - {author}");
        List<(string SceneName, string LevelName, string File)> levels;
        try
        {
            // Levels are made before any rendering, from the planned length when no audio was
            // given, so a song that yields no level fails without the cost of a render.
            levels = LevelCatalogueWriter.GenerateForTrack(change, entries, index, audioLength, allowLong);
        }
        catch (ToolException e)
        {
            // A song that makes no playable level is not left in the menu.
            throw new ToolException($"the song was not added: {e.Message}", e.ExitCode);
        }
        if (audio is null) Render(change, soundFont, plan, audioName, lastNote, Path.GetFileName(midiFile), output);
        change.Put(TrackCatalogue.FileName, TrackCatalogue.Serialize(entries));
        change.Commit();
        foreach (var (sceneName, levelName, written) in levels) output.WriteLine($"{written}: {sceneName} \"{levelName}\"");
        output.WriteLine($"track {index}: {title} - {author} ({charts.Easy.Notes.Count} notes in Easy)");
        return 0;
    }

    /// <summary>The song's audio rendered into the change, checked to last as long as the levels made for it.</summary>
    private static void Render(ContentChange change, string soundFont, RenderPlan plan, string audioName, double lastNote, string label, TextWriter output)
    {
        // A gap of up to two seconds passes without a word: sound ending at 98.5 s in a 100 s song
        // prints nothing, at 97.5 s it prints the note.
        if (plan.SongSeconds - plan.SoundSeconds > 2)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"note: the tracks that are heard end at {plan.SoundSeconds:0.0} s; the silent \"{NoteGeneration.NotesTrackName}\" track goes on to {plan.SongSeconds:0.0} s, and the audio is silent in between (give --audio FILE for audio of your own)"));
        var renderer = RenderAudioCommand.Open(soundFont);
        var temporary = change.TemporaryFor(audioName);
        var bar = new ProgressBar(output, $"rendering {label}");
        // The render runs in something that can be killed, so the kill is registered as soon as it
        // starts; an interrupt then stops it as well.
        var seconds = RenderAudioCommand.RenderSong(renderer, plan, temporary, progress: bar.Report, started: p => change.OnInterrupt(() => p.Kill()));
        // Measured from the finished file, since the levels were made from the plan's length and
        // not from real audio.
        var length = GenerateLevelCommand.AudioLength(ContentRead.Given(temporary, ContentResources.MaxAudioBytes), temporary);
        if (length < lastNote)
            throw new ToolException($"internal: the rendered audio is {length:0.#} s long, shorter than the song, whose last note ends at {lastNote:0.#} s; the song was not added");
        change.PutTemporary(audioName, temporary);
        // The size is read from the temporary path after PutTemporary, so the file must still be
        // there at this point. Whole KiB, rounded down.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{audioName}: {seconds:0.0} s, {new FileInfo(temporary).Length / 1024} KiB"));
    }

    /// <summary>Which part the charts follow as the melody and why, and the others to choose from instead.</summary>
    internal static string Chosen(MidiSongEventsResult song)
    {
        var line = $"melody: \"{song.Melody.Name}\" (track {song.Melody.Track}): {song.Reason}";
        // The first layer is taken to be the melody already named in the line, so only the later
        // ones are offered.
        var others = song.Layers.Skip(1).Select(p =>
        {
            // A part may have no entry in the ranking; unless it is drums, it then gets the
            // general wording.
            var measure = song.Ranking.FirstOrDefault(m => m.Part == p);
            var character = p.IsDrums ? "drums" : measure?.Character() ?? "the rest of that part";
            return $"\"{p.Name}\" ({character})";
        }).ToList();
        return others.Count == 0 ? line + "; the file has no other part"
            : line + $"; the other parts: {string.Join(", ", others)}; pass --notes-track NAME to play another";
    }

    private static string KeyFrom(string title)
    {
        // Accented letters become '_' like any other sign. "Für Elise (2)" gives "f_r_elise__2_",
        // which collapsing and trimming turn into "f_r_elise_2".
        var chars = title.ToLowerInvariant().Select(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') ? c : '_').ToArray();
        var key = Regex.Replace(new string(chars), "_+", "_").Trim('_');
        // A title with no a-z or 0-9 leaves nothing, hence "song". A second such title meets the
        // duplicate check in Run and needs --key.
        return key.Length == 0 ? "song" : key;
    }
}

/// <summary>A one-line bar redrawn in place as work goes on, ended by a line break when done.</summary>
internal sealed class ProgressBar
{
    private const int Width = 30;
    private readonly TextWriter _output;
    private readonly string _label;
    /// <summary>
    /// Below any real percentage, so a first report of 0 still draws the bar.
    /// </summary>
    private int _shown = -1;

    public ProgressBar(TextWriter output, string label)
    {
        _output = output;
        _label = label;
    }

    public void Report(double share)
    {
        // Rounded down, so 0.999 shows 99 and the closing line break waits for a share of 1 or
        // more.
        var percent = (int)Math.Clamp(Math.Floor(share * 100), 0, 100);
        // Skipping repeats also keeps a second report of 100 from writing another line break.
        if (percent == _shown) return;
        _shown = percent;
        // Integer division: 45% fills 13 of 30 cells, 99% fills 29, and only 100% fills them all.
        var filled = percent * Width / 100;
        // The carriage return goes back over the old bar. Fixed bar width and the padded
        // percentage keep every redraw equally long, so no old characters remain.
        _output.Write($"\r{_label} [{new string('#', filled)}{new string(' ', Width - filled)}] {percent,3}%");
        if (percent == 100) _output.WriteLine();
        _output.Flush();
    }
}
