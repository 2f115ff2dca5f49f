using System.Globalization;
using System.Text.Json;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Content;

/// <summary>Generates the level of a catalogue track and records it at the same position in the level catalogue.</summary>
internal static class LevelCatalogueWriter
{
    public const string TrackCatalogue = "tracks/tracks.json";

    public static string SceneNameFor(int track) => string.Create(CultureInfo.InvariantCulture, $"Level{track + 1:00}");

    /// <summary>Returns the scene name, the level name and the file written.</summary>
    public static (string SceneName, string LevelName, string File) GenerateForTrack(string contentRoot, int track)
    {
        var content = new ContentResources(contentRoot);
        var entries = ReadTracks(content);
        if (track < 0 || track >= entries.Count)
            throw new ToolException($"--track {track}: the catalogue {TrackCatalogue} has {entries.Count} tracks (0 to {entries.Count - 1})");
        var entry = entries[track];
        var midi = Read(content, entry.NotesFile, $"{TrackCatalogue}: track {track} notes file");
        string audioPath;
        try
        {
            audioPath = content.ResolvePath(entry.AudioFile);
        }
        catch (ContentNameException e)
        {
            throw new ToolException($"{TrackCatalogue}: track {track} audio file: {e.Message}");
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

    internal sealed record TrackEntry(string Title, string Author, string NotesFile, string AudioFile);

    /// <summary>The entries of the track catalogue, with their notes and audio as content names.</summary>
    internal static List<TrackEntry> ReadTracks(ContentResources content)
    {
        if (!content.TryReadText(TrackCatalogue, out var text, out var error)) throw new ToolException($"{TrackCatalogue}: {error}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ToolException($"{TrackCatalogue}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            var list = root.ValueKind == JsonValueKind.Array ? root
                : root.TryGetProperty("Tracks", out var t) ? t
                : throw new ToolException($"{TrackCatalogue}: Tracks: missing");
            var entries = new List<TrackEntry>();
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string Text(params string[] names)
                {
                    foreach (var n in names)
                        if (e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
                    throw new ToolException($"{TrackCatalogue}: Tracks[{i}].{names[0]}: missing");
                }
                entries.Add(new TrackEntry(Text("Title"), Text("Author"), ContentName(Text("NotesFile", "NotesData", "Notes")), ContentName(Text("AudioFile", "AudioClip", "Audio"))));
                i++;
            }
            return entries;
        }
    }

    /// <summary>Catalogue files are named relative to the tracks folder unless they already name a folder.</summary>
    private static string ContentName(string name) => name.Contains('/', StringComparison.Ordinal) ? name : "tracks/" + name;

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
