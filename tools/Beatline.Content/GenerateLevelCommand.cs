/*
 * Turns song notes and an audio length into finished level files. With --midi, Run makes one level
 * through FromMidi and writes it to --out; without it, LevelCatalogueWriter makes one per
 * difficulty for a catalogue track and updates the level catalogue. That writer also calls back
 * into FromMidi and AudioLength here, so both routes apply the same checks. Failures surface as
 * ToolException, which the tool prints as one line.
 */
using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform.Audio;
using Beatline.Track;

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
            // An explicit --length takes precedence, and --audio is then neither needed nor read.
            // Zero, negative and unreadable lengths are refused.
            var length = options.TryGetValue("--length", out var l)
                ? (float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : throw new ToolException($"--length needs seconds, got '{l}'"))
                : AudioLength(LevelCommands.Required(options, "--audio"));
            // In this mode the track number is merely the music index stored in the level, 0 by
            // default; it does not select the notes.
            var track = options.TryGetValue("--track", out var t) ? LevelCommands.Int("--track", t) : 0;
            var difficulty = options.TryGetValue("--difficulty", out var d) ? Difficulty(d) : LevelDifficulty.Easy;
            var level = FromMidi(midi, length, track, options["--midi"], LevelCatalogueWriter.TabFor(difficulty), LevelCatalogueWriter.JudgingFor(difficulty),
                options.GetValueOrDefault("--notes-track"));
            // Nothing is written until the level has been generated and checked, so a missing
            // --out is reported after that work and leaves no file.
            var file = LevelCommands.Required(options, "--out");
            LevelCommands.WriteLevel(file, level);
            output.WriteLine(Summary(file, level));
            return 0;
        }
        var index = LevelCommands.Int("--track", LevelCommands.Required(options, "--track"));
        var content = LevelCommands.ContentRoot(options.GetValueOrDefault("--content"));
        // The levels are already on disk when this loop starts; each is read back so that its
        // summary describes the saved file.
        foreach (var (sceneName, levelName, written) in LevelCatalogueWriter.GenerateForTrack(content, index))
            output.WriteLine(Summary(written, LevelCommands.ReadLevel(written)) + $"; track {index}: {sceneName} \"{levelName}\"");
        return 0;
    }

    /// <summary>The notes the game would generate from the file, shaped into a level; refused if it would not play through.</summary>
    internal static LevelFile FromMidi(byte[] midi, float audioLength, int musicTrackIndex, string name, NoteTab tab = NoteTab.SupperEasy,
        (float NoteTime, float AlmostSuccess)? judging = null, string? notesTrack = null)
    {
        var result = NoteGeneration.Generate(midi, tab, notesTrack);
        if (!result.Succeeded) throw new ToolException($"{name}: {result.Error}");
        var notes = result.Notes!.Select(n => new GameNoteData { TimeAppear = n.timeAppear, StringIndex = n.stringIndex, Duration = n.duration }).ToList();
        var level = LevelGenerator.Generate(new LevelGenerator.Song(notes, audioLength, result.Bpm, musicTrackIndex));
        // Without explicit windows the Easy ones apply. They have to be set before LevelCheck
        // runs, because it compares note gaps with the outer window: notes 0.15 s apart fail
        // against Easy's 0.2 but pass against Hard's 0.14.
        var (noteTime, almost) = judging ?? LevelCatalogueWriter.JudgingFor(LevelDifficulty.Easy);
        level.LevelInfo!.NoteTimeTolerance = noteTime;
        level.LevelInfo.AlmostSuccessTolerance = almost;
        // Round-trip through the reader, so a generated level is held to the same rules as a hand-made one.
        try
        {
            level = LevelFile.Parse(level.Serialize(), name);
        }
        catch (LevelFormatException e)
        {
            throw new ToolException("internal: generated level is malformed: " + e.Message);
        }
        // The first problem is enough to refuse the level. LevelCatalogueWriter catches this
        // exception and retries with an easier tab, so the exception type matters to that fallback
        // as well as to the user.
        var problems = LevelCheck.Problems(level);
        if (problems.Count > 0) throw new ToolException($"{name}: the level would not play through: {problems[0]}");
        return level;
    }

    /// <summary>
    /// Names match in any case, so "hard" works. Enum.TryParse also accepts numbers, hence the
    /// integer test, which makes "1" an error instead of a difficulty.
    /// </summary>
    private static LevelDifficulty Difficulty(string text) =>
        Enum.TryParse<LevelDifficulty>(text, ignoreCase: true, out var d) && Enum.IsDefined(d) && !int.TryParse(text, out _)
            ? d
            : throw new ToolException($"--difficulty needs Easy, Normal or Hard, got '{text}'");

    internal static float AudioLength(string file)
    {
        var length = ClipLength.Read(ReadBytes(file), out var error);
        // Both an unreadable clip, which gives null, and one of zero length are refused.
        return length is > 0 ? length.Value : throw new ToolException($"{file}: {error}");
    }

    internal static byte[] ReadBytes(string file)
    {
        try
        {
            // File and permission errors become a ToolException naming the file; other exceptions
            // pass through unchanged.
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{file}: {e.Message}");
        }
    }

    private static string Summary(string file, LevelFile level) => string.Create(CultureInfo.InvariantCulture,
        $"{file}: {level.TrackData!.NoteDatas.Count} notes, {level.HoldSectors!.Count} holds, {level.Curve!.Points!.Count} curve points, {level.Camera!.Keys!.Count} camera keys");
}
