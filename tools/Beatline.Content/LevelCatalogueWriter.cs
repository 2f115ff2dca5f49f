using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Analysis.Charting;
using Beatline.Track;
using Beatline.Track.Generation;
using Beatline.Track.Scenery;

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
    public static List<(string SceneName, string LevelName, string File)> GenerateForTrack(string contentRoot, int track)
    {
        var content = new ContentResources(contentRoot);
        var entries = ReadTracks(content);
        if (track < 0 || track >= entries.Count)
            throw new ToolException($"--track {track}: the catalogue {TrackCatalogue.FileName} has {entries.Count} tracks (0 to {entries.Count - 1})");
        var entry = entries[track];
        var midi = Read(content, entry.NotesFile, $"{TrackCatalogue.FileName}: track {track} notes file");
        string audioPath;
        try
        {
            audioPath = content.ResolvePath(entry.AudioFile);
        }
        catch (ContentNameException e)
        {
            throw new ToolException($"{TrackCatalogue.FileName}: track {track} audio file: {e.Message}");
        }
        var length = GenerateLevelCommand.AudioLength(audioPath);
        // Every difficulty is generated and checked before anything is written, so a failure leaves the catalogue as it was.
        if (entry.Scenery is { } named && SceneryThemes.Named(named) is null)
            throw new ToolException($"{TrackCatalogue.Where(track, entry.Key)}: field \"Scenery\": '{named}' is not a theme ({SceneryThemes.Names})");
        var levels = Levels(midi, length, track, entry.NotesFile, entry.NotesTrack, entry.Scenery).Levels;

        var levelsDir = Path.Combine(contentRoot, "levels");
        Directory.CreateDirectory(levelsDir);
        var catalogueFile = Path.Combine(levelsDir, "levels.json");
        var catalogue = File.Exists(catalogueFile)
            ? ParseCatalogue(File.ReadAllText(catalogueFile))
            : new GameLevelsData();
        var written = new List<(string, string, string)>();
        foreach (var (difficulty, level) in levels)
        {
            var index = catalogue.IndexOf(track, difficulty);
            var sceneName = index >= 0 && catalogue.Levels[index].SceneName.Length > 0 ? catalogue.Levels[index].SceneName : SceneNameFor(track, difficulty);
            var levelName = difficulty == LevelDifficulty.Easy ? $"{entry.Title} - {entry.Author}" : $"{entry.Title} - {entry.Author} ({difficulty})";
            var file = Path.Combine(levelsDir, sceneName + ".json");
            LevelCommands.WriteLevel(file, level);
            // The chart a level had in the first release stays recorded, so bests stored then are still told apart.
            var firstChart = index >= 0 ? catalogue.Levels[index].FirstChart : null;
            var data = new LevelData { SceneName = sceneName, LevelName = levelName, Track = track, Difficulty = difficulty, FirstChart = firstChart };
            if (index < 0) catalogue.Levels.Add(data);
            else catalogue.Levels[index] = data;
            written.Add((sceneName, levelName, file));
        }
        var temp = catalogueFile + ".tmp";
        File.WriteAllText(temp, catalogue.Serialize());
        File.Move(temp, catalogueFile, overwrite: true);
        return written;
    }

    /// <summary>
    /// A song's three levels from its notes file: the melody chosen, the song's events charted at every difficulty,
    /// each chart on a path shaped by the song; refused with one message if any would not play through.
    /// </summary>
    internal static (MidiSongEventsResult Song, ChartSet Charts, List<(LevelDifficulty Difficulty, LevelFile Level)> Levels) Levels(
        byte[] midi, float length, int track, string name, string? notesTrack, string? scenery = null)
    {
        var song = Song(midi, name, notesTrack, length);
        var charts = Charter.Make(song.Events);
        try
        {
            return (song, charts, ChartLevels.BuildAll(charts, song.Events, length, track, name, scenery));
        }
        catch (LevelGenerationException e)
        {
            throw new ToolException(e.Message);
        }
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

    private static byte[] Read(ContentResources content, string name, string what)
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
