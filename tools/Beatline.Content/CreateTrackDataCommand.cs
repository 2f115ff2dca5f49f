/*
 * Replaces the notes in a level file with those generated from a catalogue track. Run builds a
 * headless engine, loads the catalogue into a MusicTheme, adds a TrackDataCreator, and ticks the
 * engine until the theme reports its note cache complete. Hold sectors that no longer fit the new
 * notes are then dropped. The level file is written after all checks have passed, so a refused run
 * leaves it as it was.
 */
using Beatline.Music;
using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Content;

/// <summary>
/// Fills a level's track data from the generated notes of a catalogue entry, the way the track data creator does:
/// the whole catalogue is cached, then the entry's notes are converted.
/// </summary>
public sealed class CreateTrackDataCommand : IToolCommand
{
    public string Name => "create-track-data";
    public string Help => "create-track-data --track N --level FILE [--content DIR]: the level's notes from catalogue entry N";

    public int Run(string[] args) => Run(args, Console.Out);

    /// <summary>
    /// Taking the writer as a parameter sends both the results and the engine's log lines to the
    /// caller's choice of output.
    /// </summary>
    internal static int Run(string[] args, TextWriter output)
    {
        var options = LevelCommands.Options(args, 0, new[] { "--track", "--level", "--content" });
        var track = LevelCommands.Int("--track", LevelCommands.Required(options, "--track"));
        var file = LevelCommands.Required(options, "--level");
        var content = LevelCommands.ContentRoot(options.GetValueOrDefault("--content"));
        var level = LevelCommands.ReadLevel(file);

        var log = new WriterLog(output);
        var engine = new Engine(new EngineSettings
        {
            Log = log,
            Content = new ContentResources(content),
            App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, false, Path.GetTempPath(), isHeadless: true),
        });
        MusicTrack[] tracks;
        try
        {
            tracks = TrackCatalogue.Load(engine);
        }
        catch (CatalogueException e)
        {
            throw new ToolException(e.Message);
        }
        // Out-of-range numbers are clamped for this check: with 5 tracks, 9 looks at entry 4 and
        // -1 at entry 0. The creator below receives the number as typed.
        var wanted = tracks[Math.Clamp(track, 0, tracks.Length - 1)];
        if (wanted.Error is not null) throw new ToolException(wanted.Error);
        // Another broken entry does not stop this one; the walk passes over it.
        foreach (var other in tracks)
            if (other.Error is not null) engine.Log.Warning(other.Error);
        var theme = new GameObject(engine, "MusicTheme").AddComponent<MusicTheme>(m => m.MusicTracks = tracks);
        // A separate object for the creator to fill; the level takes it over once the notes have
        // been checked.
        var data = new GameTrackData { MusicTrackIndex = level.TrackData!.MusicTrackIndex, NoteDatas = level.TrackData.NoteDatas };
        var done = false;
        // Subscribed before the first tick, since a completion raised earlier than the handler
        // would be missed and the loop would run to its limit.
        theme.NotesCacheCompleted += () => done = true;
        var creator = new GameObject(engine, "TrackDataCreator").AddComponent<TrackDataCreator>(c =>
        {
            c.MusicTheme = theme;
            c.TrackNumber = track;
            c.GameTrackData = data;
        });
        // At most 600 frames of 1/60 s, or 10 s of engine time, so generation that never completes
        // ends in an error instead of a hang.
        for (var frame = 0; !done && frame < 600; frame++) engine.Tick(1f / 60f);
        if (!done) throw new ToolException("the notes were not generated");
        if (creator.Notes is null) throw new ToolException($"track {track} has no generated notes; {file} is unchanged");
        if (data.NoteDatas.Count == 0) throw new ToolException($"track {track} generated no notes; a level needs at least one");

        level.TrackData = data;
        // Sectors still on the same held note stay; the rest no longer match and go (create-hold-sectors rebuilds them).
        var before = level.HoldSectors!.Count;
        // The index test comes first because the new list may be shorter. Times are compared
        // exactly: a sector from 2 to 3.5 stays if its note still appears at 2 and lasts 1.5, and
        // goes if the note now lasts 1.
        level.HoldSectors = level.HoldSectors.Where(s => s.NoteIndex < data.NoteDatas.Count
            && data.NoteDatas[s.NoteIndex].TimeAppear == s.FromTime
            && data.NoteDatas[s.NoteIndex].TimeAppear + data.NoteDatas[s.NoteIndex].Duration == s.ToTime).ToList();
        LevelCommands.WriteLevel(file, level);
        output.WriteLine($"{file}: {data.NoteDatas.Count} notes of track {track}");
        if (level.HoldSectors.Count < before)
            output.WriteLine($"{file}: {before - level.HoldSectors.Count} hold sectors no longer match their notes and were dropped; run create-hold-sectors");
        return 0;
    }

    /// <summary>The engine's log lines, on the tool's output.</summary>
    private sealed class WriterLog : ILog
    {
        private readonly TextWriter _writer;

        public WriterLog(TextWriter writer) => _writer = writer;

        /// <summary>
        /// Plain messages go out as they are; other levels get a lower-case tag such as [warning].
        /// </summary>
        public void Write(LogLevel level, string text) =>
            _writer.WriteLine(level == LogLevel.Message ? text : $"[{level.ToString().ToLowerInvariant()}] {text}");
    }
}
