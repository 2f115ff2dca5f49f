using System.Globalization;
using Beatline.Analysis.Charting;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Content;

/// <summary>Generates the levels of a catalogue track, one per difficulty, and records them in the level catalogue.</summary>
internal static class LevelCatalogueWriter
{
    /// <summary>Easy keeps the scene names levels had before there were difficulties.</summary>
    public static string SceneNameFor(int track, LevelDifficulty difficulty) => string.Create(CultureInfo.InvariantCulture,
        $"Level{track + 1:00}{(difficulty == LevelDifficulty.Easy ? "" : difficulty.ToString())}");

    /// <summary>
    /// Writes the track's level at every difficulty. A level already in the catalogue is rewritten in place and a
    /// new one appended, so no level changes its index (the key of its stored progress).
    /// </summary>
    public static List<(string SceneName, string LevelName, string File)> GenerateForTrack(string contentRoot, int track, bool allowLong = false)
    {
        using var change = new ContentChange(contentRoot, "generate-level");
        var written = GenerateForTrack(change, ReadTracks(change.Resources), track, null, allowLong);
        change.Commit();
        return written;
    }

    /// <summary>
    /// Plans the track's levels and the level catalogue into a change. The audio's length is given when its file is
    /// not in the content folder yet; otherwise it is read from there.
    /// </summary>
    internal static List<(string SceneName, string LevelName, string File)> GenerateForTrack(ContentChange change, IReadOnlyList<CatalogueEntry> entries,
        int track, float? audioLength, bool allowLong)
    {
        var content = change.Resources;
        if (track < 0 || track >= entries.Count)
            throw new ToolException($"--track {track}: the catalogue {TrackCatalogue.FileName} has {entries.Count} tracks (0 to {entries.Count - 1})");
        var entry = entries[track];
        var midi = Read(change, entry.NotesFile, $"{TrackCatalogue.FileName}: track {track} notes file");
        LongSong.Check(RenderAudioCommand.Plan(midi, entry.NotesFile).SongSeconds, allowLong, entry.NotesFile);
        var length = audioLength ?? GenerateLevelCommand.AudioLength(Read(change, entry.AudioFile, $"{TrackCatalogue.FileName}: track {track} audio file"), entry.AudioFile);
        if (LastNoteBeyond(midi, entry.NotesFile, entry.NotesTrack, length) is { } last)
            throw new ToolException($"{entry.AudioFile}: the audio is {length:0.0#} s long, the level's last note ends at {last:0.0#} s: the game would refuse the level as cut short");
        // Every difficulty is generated and checked before anything is written, so a failure leaves the catalogue as it was.
        var levels = Levels(midi, length, track, entry.NotesFile, entry.NotesTrack).Levels;

        var catalogue = content.Exists(GameLevelsData.ContentName)
            ? ParseCatalogue(ContentRead.Text(content, GameLevelsData.ContentName))
            : new GameLevelsData();
        var written = new List<(string, string, string)>();
        foreach (var (difficulty, level) in levels)
        {
            var index = catalogue.IndexOf(track, difficulty);
            var sceneName = index >= 0 && catalogue.Levels[index].SceneName.Length > 0 ? catalogue.Levels[index].SceneName : SceneNameFor(track, difficulty);
            var levelName = difficulty == LevelDifficulty.Easy ? $"{entry.Title} - {entry.Author}" : $"{entry.Title} - {entry.Author} ({difficulty})";
            // The game does not start a level whose audio ends before its last note.
            var lastNote = level.TrackData!.NoteDatas.Max(n => n.TimeAppear + n.Duration);
            if (length < lastNote)
                throw new ToolException($"{entry.AudioFile}: the audio is {length:0.0#} s long, the level's last note ends at {lastNote:0.0#} s: the game would refuse the level as cut short");
            var name = LevelScene.ContentNameOf(sceneName);
            change.Put(name, level.Serialize());
            // The chart a level had in the first release stays recorded, so bests stored then are still told apart.
            var firstChart = index >= 0 ? catalogue.Levels[index].FirstChart : null;
            var data = new LevelData { SceneName = sceneName, LevelName = levelName, Track = track, Difficulty = difficulty, FirstChart = firstChart };
            if (index < 0) catalogue.Levels.Add(data);
            else catalogue.Levels[index] = data;
            written.Add((sceneName, levelName, change.PathOf(name)));
        }
        change.Put(GameLevelsData.ContentName, catalogue.Serialize());
        return written;
    }

    /// <summary>
    /// A song's three levels from its notes file: the melody chosen, the song's events charted at every difficulty,
    /// each chart on a path shaped by the song; refused with one message if any would not play through.
    /// </summary>
    internal static (MidiSongEventsResult Song, ChartSet Charts, List<(LevelDifficulty Difficulty, LevelFile Level)> Levels) Levels(
        byte[] midi, float length, int track, string name, string? notesTrack)
    {
        var song = Song(midi, name, notesTrack, length);
        var charts = Charter.Make(song.Events);
        try
        {
            return (song, charts, ChartLevels.BuildAll(charts, song.Events, length, track, name));
        }
        catch (LevelGenerationException e)
        {
            throw new ToolException(e.Message);
        }
    }

    /// <summary>
    /// Where the song's charts end when that is past the audio's end. The levels are charted within the audio, so
    /// without this the notes after it would be left out without a word.
    /// </summary>
    private static double? LastNoteBeyond(byte[] midi, string name, string? notesTrack, float length)
    {
        var whole = Song(midi, name, notesTrack);
        // Only a song that sounds past the audio's end can be charted past it.
        if (length >= whole.Events.Duration) return null;
        var last = Charter.Make(whole.Events).All.SelectMany(c => c.Notes).Select(n => n.End).DefaultIfEmpty(0).Max();
        return length < last ? last : null;
    }

    /// <summary>The notes file read as song events, with its melody chosen; a bad file or a missing track is one clear error.</summary>
    internal static MidiSongEventsResult Song(byte[] midi, string name, string? notesTrack, float? length = null)
    {
        try
        {
            return MidiSongEvents.From(MidiSong.Read(midi), notesTrack, length);
        }
        catch (MidiFormatException e)
        {
            throw new ToolException($"{name}: {e.Message}");
        }
    }

    private static GameLevelsData ParseCatalogue(string text)
    {
        try
        {
            return GameLevelsData.Parse(text, GameLevelsData.ContentName);
        }
        catch (LevelFormatException e)
        {
            throw new ToolException(e.Message);
        }
    }

    /// <summary>The entries of the track catalogue, read as the game reads them.</summary>
    internal static List<CatalogueEntry> ReadTracks(ContentResources content)
    {
        if (!content.TryReadText(TrackCatalogue.FileName, out var text, out var error)) throw new ToolException($"{TrackCatalogue.FileName}: {error}");
        try
        {
            return TrackCatalogue.Parse(text);
        }
        catch (CatalogueException e)
        {
            throw new ToolException(e.Message);
        }
    }

    private static byte[] Read(ContentChange content, string name, string what)
    {
        try
        {
            return content.ReadBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentNameException)
        {
            throw new ToolException($"{what} '{name}': {e.Message}");
        }
    }
}
