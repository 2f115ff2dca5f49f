using System.Text.Encodings.Web;
using System.Text.Json;
using Beatline.Platform;
using Beatline.Platform.Audio;

namespace Beatline.Music;

/// <summary>Bad catalogue content; the message names the file, the entry and the field.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
}

/// <summary>One entry of tracks/tracks.json. File names are content names ("tracks/song.mid").</summary>
public sealed record CatalogueEntry(string Key, bool Locked, string Title, string Author, string NotesFile, string AudioFile);

/// <summary>The track catalogue file: its entries in catalogue order, and the tracks made from them.</summary>
public static class TrackCatalogue
{
    public const string FileName = "tracks/tracks.json";

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static List<CatalogueEntry> Parse(string json, string fileName = FileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"{fileName}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            try
            {
                return Entries(doc.RootElement, fileName);
            }
            catch (InvalidOperationException e)
            {
                // An escape such as a lone "\ud800" is valid JSON but no text: reading that name or value throws.
                throw new CatalogueException($"{fileName}: not valid text: {e.Message}");
            }
        }
    }

    private static List<CatalogueEntry> Entries(JsonElement root, string fileName)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Tracks", out var tracks))
            throw new CatalogueException($"{fileName}: field \"Tracks\" is missing");
        if (tracks.ValueKind != JsonValueKind.Array) throw new CatalogueException($"{fileName}: field \"Tracks\" must be a list");
        var entries = new List<CatalogueEntry>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in tracks.EnumerateArray())
        {
            var where = $"{fileName}: track {entries.Count}";
            if (item.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where} must be an object");
            var key = Text(item, "Key", where);
            where += $" (\"{key}\")";
            if (!keys.Add(key)) throw new CatalogueException($"{where}: field \"Key\" repeats an earlier track");
            var locked = false;
            if (item.TryGetProperty("Locked", out var l))
            {
                if (l.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new CatalogueException($"{where}: field \"Locked\" must be true or false");
                locked = l.GetBoolean();
            }
            entries.Add(new CatalogueEntry(key, locked, Text(item, "Title", where), Text(item, "Author", where),
                Text(item, "NotesFile", where), Text(item, "AudioFile", where)));
        }
        if (entries.Count == 0) throw new CatalogueException($"{fileName}: field \"Tracks\" holds no track");
        return entries;
    }

    private static string Text(JsonElement item, string field, string where)
    {
        if (!item.TryGetProperty(field, out var v)) throw new CatalogueException($"{where}: field \"{field}\" is missing");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new CatalogueException($"{where}: field \"{field}\" must be a non-empty text");
        return v.GetString()!;
    }

    public static string Serialize(IEnumerable<CatalogueEntry> entries) =>
        JsonSerializer.Serialize(new { Tracks = entries.ToList() }, WriteOptions) + "\n";

    /// <summary>
    /// Reads the catalogue and everything it names: the notes files' bytes and the audio clips through the engine's
    /// audio backend. Any problem is one <see cref="CatalogueException"/> naming the file and field.
    /// </summary>
    public static MusicTrack[] Load(Engine engine, string fileName = FileName)
    {
        if (!engine.Content.TryReadText(fileName, out var json, out var error)) throw new CatalogueException($"{fileName}: {error}");
        var entries = Parse(json, fileName);
        var backend = engine.System<AudioSystem>().Backend;
        var tracks = new MusicTrack[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var where = $"{fileName}: track {i} (\"{e.Key}\")";
            if (!engine.Content.TryReadBytes(e.NotesFile, out var notes, out error))
                throw new CatalogueException($"{where}: field \"NotesFile\": {error}");
            var clip = backend.LoadClip(engine.Content, e.AudioFile, out error);
            if (clip is null) throw new CatalogueException($"{where}: field \"AudioFile\": {error}");
            tracks[i] = new MusicTrack
            {
                Index = i,
                Key = e.Key,
                Locked = e.Locked,
                Title = e.Title,
                Author = e.Author,
                NotesData = new BytesAsset(e.NotesFile, notes),
                AudioClip = clip,
            };
        }
        return tracks;
    }
}
