using System.Globalization;
using Beatline.Analysis.Charting;
using Beatline.Gameplay;
using Beatline.Platform.Audio;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Content;

/// <summary>Writes a complete, playable level for a song: from a catalogue entry, or from any notes file and audio.</summary>
public sealed class GenerateLevelCommand : IToolCommand
{
    public string Name => "generate-level";

    public string Help =>
        "generate-level --track N [--content DIR] | --midi FILE (--audio FILE | --length SECONDS) --out FILE [--track N] [--difficulty Easy|Normal|Hard] [--notes-track NAME]: make a song's levels (Easy, Normal and Hard for a catalogue track)";

    public int Run(string[] args) => Run(args, Console.Out);

    internal static int Run(string[] args, TextWriter output)
    {
        var options = LevelCommands.Options(args, 0, new[] { "--track", "--content", "--midi", "--audio", "--length", "--out", "--difficulty", "--notes-track" });
        if (options.ContainsKey("--midi"))
        {
            var midi = ReadBytes(LevelCommands.Required(options, "--midi"));
            var length = options.TryGetValue("--length", out var l)
                ? (float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : throw new ToolException($"--length needs seconds, got '{l}'"))
                : AudioLength(LevelCommands.Required(options, "--audio"));
            var track = options.TryGetValue("--track", out var t) ? LevelCommands.Int("--track", t) : 0;
            var difficulty = options.TryGetValue("--difficulty", out var d) ? Difficulty(d) : LevelDifficulty.Easy;
            var level = FromMidi(midi, length, track, options["--midi"], difficulty, options.GetValueOrDefault("--notes-track"));
            var file = LevelCommands.Required(options, "--out");
            LevelCommands.WriteLevel(file, level);
            output.WriteLine(Summary(file, level));
            return 0;
        }
        var index = LevelCommands.Int("--track", LevelCommands.Required(options, "--track"));
        var content = LevelCommands.ContentRoot(options.GetValueOrDefault("--content"));
        foreach (var (sceneName, levelName, written) in LevelCatalogueWriter.GenerateForTrack(content, index))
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
            throw new ToolException(e.Message);
        }
    }

    private static LevelDifficulty Difficulty(string text) =>
        Enum.TryParse<LevelDifficulty>(text, ignoreCase: true, out var d) && Enum.IsDefined(d) && !int.TryParse(text, out _)
            ? d
            : throw new ToolException($"--difficulty needs Easy, Normal or Hard, got '{text}'");

    internal static float AudioLength(string file)
    {
        var length = ClipLength.Read(ReadBytes(file), out var error);
        return length is > 0 ? length.Value : throw new ToolException($"{file}: {error}");
    }

    internal static byte[] ReadBytes(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{file}: {e.Message}");
        }
    }

    private static string Summary(string file, LevelFile level) => string.Create(CultureInfo.InvariantCulture,
        $"{file}: {level.TrackData!.NoteDatas.Count} notes, {level.HoldSectors!.Count} holds, rating {LevelChart.Of(level).Rating:0.0}, {level.Curve!.Points!.Count} curve points, {level.Camera!.Keys!.Count} camera keys");
}
