using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Content;

/// <summary>Generates the level of a catalogue track and records it at the same position in the level catalogue.</summary>
internal static class LevelCatalogueWriter
{
    public static string SceneNameFor(int track) => string.Create(CultureInfo.InvariantCulture, $"Level{track + 1:00}");

    /// <summary>Returns the scene name, the level name and the file written.</summary>
    public static (string SceneName, string LevelName, string File) GenerateForTrack(string contentRoot, int track)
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
        var level = GenerateLevelCommand.FromMidi(midi, length, track, entry.NotesFile);

        var levelsDir = Path.Combine(contentRoot, "levels");
        Directory.CreateDirectory(levelsDir);
        var catalogueFile = Path.Combine(levelsDir, "levels.json");
        var catalogue = File.Exists(catalogueFile)
            ? ParseCatalogue(File.ReadAllText(catalogueFile))
            : new GameLevelsData();
        if (track > catalogue.Levels.Count)
            throw new ToolException($"levels/levels.json has {catalogue.Levels.Count} levels: generate track {catalogue.Levels.Count} first, so position i stays the level of track i");
        var sceneName = track < catalogue.Levels.Count && catalogue.Levels[track].SceneName.Length > 0 ? catalogue.Levels[track].SceneName : SceneNameFor(track);
        var levelName = $"{entry.Title} - {entry.Author}";
        var file = Path.Combine(levelsDir, sceneName + ".json");
        LevelCommands.WriteLevel(file, level);
        var data = new LevelData { SceneName = sceneName, LevelName = levelName };
        if (track == catalogue.Levels.Count) catalogue.Levels.Add(data);
        else catalogue.Levels[track] = data;
        var temp = catalogueFile + ".tmp";
        File.WriteAllText(temp, catalogue.Serialize());
        File.Move(temp, catalogueFile, overwrite: true);
        return (sceneName, levelName, file);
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
