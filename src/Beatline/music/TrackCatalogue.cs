using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Beatline.Platform;
using Beatline.Platform.Audio;

namespace Beatline.Music;

/// <summary>Bad catalogue content; the message names the file, the entry and the field.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
}

/// <summary>
/// One entry of tracks/tracks.json. File names are content names ("tracks/song.mid"). <see cref="NotesTrack"/> names
/// the notes file's track whose notes are played, when the file's own choice is not the melody. <see cref="Scenery"/>
/// names the world its levels are generated in (the song's family); without it the song's energy chooses.
/// </summary>
public sealed record CatalogueEntry(string Key, bool Locked, string Title, string Author, string NotesFile, string AudioFile,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] float? PreviewTime = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? NotesTrack = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Scenery = null);

/// <summary>The catalogue file as written.</summary>
internal sealed class CatalogueFile
{
    public List<CatalogueEntry> Tracks { get; init; } = new();
}

[JsonSerializable(typeof(CatalogueFile))]
internal sealed partial class CatalogueJsonContext : JsonSerializerContext;

/// <summary>The track catalogue file: its entries in catalogue order, and the tracks made from them.</summary>
public static class TrackCatalogue
{
    public const string FileName = "tracks/tracks.json";

    // Titles and authors stay readable in the file: no escaping of accents or quotes beyond what JSON needs.
    private static readonly CatalogueJsonContext Writer = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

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
            float? preview = null;
            if (item.TryGetProperty("PreviewTime", out var pt))
            {
                if (pt.ValueKind != JsonValueKind.Number || !pt.TryGetSingle(out var seconds) || !float.IsFinite(seconds) || seconds < 0)
                    throw new CatalogueException($"{where}: field \"PreviewTime\" must be a number of seconds, 0 or more");
                preview = seconds;
            }
            var notesTrack = item.TryGetProperty("NotesTrack", out _) ? Text(item, "NotesTrack", where) : null;
            var scenery = item.TryGetProperty("Scenery", out _) ? Text(item, "Scenery", where) : null;
            entries.Add(new CatalogueEntry(key, locked, Text(item, "Title", where), Text(item, "Author", where),
                Text(item, "NotesFile", where), Text(item, "AudioFile", where), preview, notesTrack, scenery));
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
        JsonSerializer.Serialize(new CatalogueFile { Tracks = entries.ToList() }, Writer.CatalogueFile) + "\n";

    /// <summary>"tracks/tracks.json: track 0 (\"one\")": how an entry is named in messages.</summary>
    public static string Where(int index, string? key, string fileName = FileName) => $"{fileName}: track {index} (\"{key}\")";

    /// <summary>
    /// Reads the catalogue and everything it names: the notes files' bytes and the audio clips through the engine's
    /// audio backend. A catalogue that cannot be read or parsed throws one <see cref="CatalogueException"/>. An entry
    /// whose notes or audio file is missing or unusable keeps its place with <see cref="MusicTrack.Error"/> set to one
    /// line naming the file, the entry and the field; reporting it is the caller's.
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
            var where = Where(i, e.Key, fileName);
            tracks[i] = new MusicTrack
            {
                Index = i,
                Key = e.Key,
                Locked = e.Locked,
                Title = e.Title,
                Author = e.Author,
                NotesTrack = e.NotesTrack,
                Scenery = e.Scenery,
            };
            if (!engine.Content.TryReadBytes(e.NotesFile, out var notes, out error))
            {
                tracks[i].Error = $"{where}: field \"NotesFile\": {error}";
                continue;
            }
            tracks[i].NotesData = new BytesAsset(e.NotesFile, notes);
            tracks[i].Beats = ReadBeats(notes);
            tracks[i].AudioClip = backend.LoadClip(engine.Content, e.AudioFile, out error);
            if (tracks[i].AudioClip is null) tracks[i].Error = $"{where}: field \"AudioFile\": {error}";
            else tracks[i].PreviewTime = Math.Min(e.PreviewTime ?? tracks[i].AudioClip!.Length / 3f, tracks[i].AudioClip!.Length);
        }
        return tracks;
    }

    // The notes' own reading reports a bad file; the beat only decorates, so it falls back quietly.
    private static BeatGrid ReadBeats(byte[] notes)
    {
        try
        {
            return BeatGrid.FromMidi(MidiSong.ReadOnce(notes));
        }
        catch (MidiFormatException)
        {
            return BeatGrid.Default;
        }
    }

    /// <summary>The one line boot stops with when no track can be played: the first track's reason, noting when there were others.</summary>
    public static string NoPlayableTrack(IReadOnlyList<MusicTrack> tracks)
    {
        var first = tracks.FirstOrDefault(t => t.Error is not null).Error ?? $"{FileName}: no track can be played";
        return tracks.Count > 1 ? $"{first} (and no other track can be played either)" : first;
    }
}
