/*
 * Builds playable levels along two paths, chosen by whether --midi is present. With it, FromMidi
 * makes one level at one difficulty from the given notes and a length in seconds, and the level
 * goes to --out. Without it, LevelCatalogueWriter generates a catalogue track's levels and commits
 * them along with the level catalogue. Both paths print one Summary line per level.
 */
using System.Globalization;
using Beatline.Analysis.Charting;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Content;

/// <summary>Writes a complete, playable level for a song: from a catalogue entry, or from any notes file and audio.</summary>
public sealed class GenerateLevelCommand : IToolCommand
{
    public string Name => "generate-level";

    public string Help =>
        "generate-level --track N [--content DIR] | --midi FILE (--audio FILE | --length SECONDS) --out FILE [--track N] [--difficulty Easy|Normal|Hard] [--notes-track NAME]; [--allow-long] for a song over ten minutes: make a song's levels (Easy, Normal and Hard for a catalogue track)";

    public int Run(string[] args) => Run(args, Console.Out);

    internal static int Run(string[] args, TextWriter output)
    {
        var options = LevelCommands.Options(args, 0, new[] { "--track", "--content", "--midi", "--audio", "--length", "--out", "--difficulty", "--notes-track" },
            new[] { LongSong.Option });
        var allowLong = options.ContainsKey(LongSong.Option);
        if (options.ContainsKey("--midi"))
        {
            var midiFile = LevelCommands.Required(options, "--midi");
            var midi = ContentRead.Given(midiFile, ContentResources.MaxMidiBytes);
            var file = LevelCommands.Required(options, "--out");
            // --length wins when both are given, and --audio is then not read. The number takes a
            // decimal point whatever the locale; 0, negatives, NaN and infinity are refused.
            var length = options.TryGetValue("--length", out var l)
                ? (float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && float.IsFinite(s) ? s : throw new ToolException($"--length needs seconds, got '{l}'"))
                : AudioLength(LevelCommands.Required(options, "--audio"));
            // On this path the number goes into the level without a catalogue lookup, 0 when
            // absent; on the other it is required and selects the entry.
            var track = options.TryGetValue("--track", out var t) ? LevelCommands.Int("--track", t) : 0;
            var difficulty = options.TryGetValue("--difficulty", out var d) ? Difficulty(d) : LevelDifficulty.Easy;
            // The length first: the song's events are laid out over all of it.
            LongSong.Check(RenderAudioCommand.Plan(midi, midiFile).SongSeconds, allowLong, midiFile);
            var level = FromMidi(midi, length, track, midiFile, difficulty, options.GetValueOrDefault("--notes-track"));
            LevelCommands.WriteLevel(file, level);
            output.WriteLine(Summary(file, level));
            return 0;
        }
        var index = LevelCommands.Int("--track", LevelCommands.Required(options, "--track"));
        var content = LevelCommands.ContentRoot(options.GetValueOrDefault("--content"));
        // The change is committed before the list comes back, so each file can be read again from
        // disk for its summary.
        foreach (var (sceneName, levelName, written) in LevelCatalogueWriter.GenerateForTrack(content, index, allowLong))
            output.WriteLine(Summary(written, LevelCommands.ReadLevel(written)) + $"; track {index}: {sceneName} \"{levelName}\"");
        return 0;
    }

    /// <summary>The file's chart at that difficulty, shaped into a level; refused if it would not play through.</summary>
    internal static LevelFile FromMidi(byte[] midi, float audioLength, int musicTrackIndex, string name, LevelDifficulty difficulty = LevelDifficulty.Easy,
        string? notesTrack = null)
    {
        var song = LevelCatalogueWriter.Song(midi, name, notesTrack, audioLength);
        var chart = Charter.Make(song.Events)[ChartLevels.ChartOf(difficulty)];
        try
        {
            return ChartLevels.Build(chart, song.Events, audioLength, musicTrackIndex, name);
        }
        catch (LevelGenerationException e)
        {
            // Rethrown as the type ContentTool.Run turns into one printed line and an exit code, 2
            // here.
            throw new ToolException(e.Message);
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts numerals, so "1" is turned away by the int.TryParse test while
    /// "hard" passes. IsDefined drops values that match no member.
    /// </summary>
    private static LevelDifficulty Difficulty(string text) =>
        Enum.TryParse<LevelDifficulty>(text, ignoreCase: true, out var d) && Enum.IsDefined(d) && !int.TryParse(text, out _)
            ? d
            : throw new ToolException($"--difficulty needs Easy, Normal or Hard, got '{text}'");

    /// <summary>The length a clip's header gives, as the game reads it, of a file given on the command line.</summary>
    internal static float AudioLength(string file) => AudioLength(ContentRead.Given(file, ContentResources.MaxAudioBytes), file);

    /// <summary>
    /// A null length fails the comparison just as zero does, and both end in the error text from
    /// ClipLength.
    /// </summary>
    internal static float AudioLength(byte[] bytes, string name)
    {
        var length = ClipLength.Read(bytes, out var error);
        return length is > 0 ? length.Value : throw new ToolException($"{name}: {error}");
    }

    /// <summary>
    /// Needs a level with its notes, holds, curve points and camera keys present: the ! operators
    /// only silence the compiler, and a null would throw.
    /// </summary>
    private static string Summary(string file, LevelFile level) => string.Create(CultureInfo.InvariantCulture,
        $"{file}: {level.TrackData!.NoteDatas.Count} notes, {level.HoldSectors!.Count} holds, rating {LevelChart.Of(level).Rating:0.0}, {level.Curve!.Points!.Count} curve points, {level.Camera!.Keys!.Count} camera keys");
}
