/*
 * Turns the built-in songs, or the one --only selects, into MIDI bytes and plans them together
 * with their catalogue entries in a single ContentChange. Each song goes through SongWriter and
 * then NoteGeneration before it is planned, so one whose notes cannot be read back stops the whole
 * run. The content folder keeps its old files until Commit; an exception before that disposes the
 * change and drops the plan.
 */
using System.Globalization;
using Beatline.Content.Music;
using Beatline.Music;

namespace Beatline.Content;

/// <summary>Writes the shipped songs as MIDI files under content/tracks/ and lists them in the track catalogue.</summary>
public sealed class ComposeCommand : IToolCommand
{
    public string Name => "compose";
    public string Help => "compose [--content DIR] [--only KEY]: write the shipped songs as MIDI and update tracks/tracks.json";

    public int Run(string[] args)
    {
        var options = new Dictionary<string, string?> { ["--content"] = null, ["--only"] = null };
        var rest = ToolPaths.Options(args, options);
        if (rest.Count > 0) throw new ToolException($"unexpected argument '{rest[0]}'");
        var content = ToolPaths.ContentDir(options["--content"]);
        // Keys must match exactly, case included; without --only the filter lets every song
        // through.
        var songs = Songs.All().Where(s => options["--only"] is null || s.Song.Key == options["--only"]).ToList();
        if (songs.Count == 0) throw new ToolException($"no song with key '{options["--only"]}' (keys: {string.Join(", ", Songs.All().Select(s => s.Song.Key))})");

        using var change = new ContentChange(content, Name);
        var written = new List<CatalogueEntry>();
        foreach (var (song, locked) in songs)
        {
            var bytes = SongWriter.Write(song);
            // The generated notes only prove the bytes readable and feed the printed line; what
            // gets stored is the MIDI itself.
            var result = NoteGeneration.Generate(bytes, NoteTab.SupperEasy);
            if (!result.Succeeded) throw new ToolException($"{song.Key}: the game cannot read the written notes: {result.Error}");
            var notesFile = $"tracks/{song.Key}.mid";
            change.Put(notesFile, bytes);
            written.Add(new CatalogueEntry(song.Key, locked, song.Title, song.Author, notesFile, $"tracks/{song.Key}.ogg"));
            var end = song.Seconds(song.Cursor);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{notesFile}: {end:0.0} s, {result.Notes!.Count} notes ({result.Notes.Count(n => n.duration > 0)} holds) at {result.Bpm:0} bpm, {bytes.Length} bytes"));
        }
        var count = UpdateCatalogue(change, written);
        change.Commit();
        Console.WriteLine($"{change.PathOf(TrackCatalogue.FileName)}: {count} tracks");
        return 0;
    }

    /// <summary>Composed entries replace those with the same key in place; other entries keep their positions. Returns the count.</summary>
    internal static int UpdateCatalogue(ContentChange change, IReadOnlyList<CatalogueEntry> written)
    {
        var entries = new List<CatalogueEntry>();
        if (change.Resources.Exists(TrackCatalogue.FileName))
        {
            try
            {
                entries = TrackCatalogue.Parse(ContentRead.Text(change.Resources, TrackCatalogue.FileName), TrackCatalogue.FileName);
            }
            catch (CatalogueException e)
            {
                // Carrying on with an empty list would replace the catalogue by the composed songs
                // alone and lose the other entries.
                throw new ToolException($"{e.Message} (fix or remove it first)");
            }
        }
        foreach (var w in written)
        {
            // With a, b, c on file and b, d composed, the result is a, b, c, d and the count 4.
            // Positions matter because generate-level picks a track by its index in this list.
            var at = entries.FindIndex(e => e.Key == w.Key);
            if (at >= 0) entries[at] = w;
            else entries.Add(w);
        }
        change.Put(TrackCatalogue.FileName, TrackCatalogue.Serialize(entries));
        return entries.Count;
    }
}
