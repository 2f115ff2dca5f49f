using System.Text.RegularExpressions;
using Beatline.Music;

namespace Beatline.Content;

/// <summary>Adds a song of your own to the track catalogue: its notes file and audio copied in, one entry appended.</summary>
public sealed partial class AddTrackCommand : IToolCommand
{
    public string Name => "add-track";

    public string Help =>
        "add-track --midi FILE --audio FILE.ogg|.wav --title TEXT --author TEXT [--key KEY] [--content DIR]: add your own song to the catalogue";

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex KeyPattern();

    public int Run(string[] args) => Run(args, Console.Out);

    internal static int Run(string[] args, TextWriter output)
    {
        var options = LevelCommands.Options(args, 0, new[] { "--midi", "--audio", "--title", "--author", "--key", "--content" });
        var midiFile = LevelCommands.Required(options, "--midi");
        var audioFile = LevelCommands.Required(options, "--audio");
        var title = LevelCommands.Required(options, "--title").Trim();
        var author = LevelCommands.Required(options, "--author").Trim();
        if (title.Length == 0 || author.Length == 0) throw new ToolException("--title and --author must not be empty");
        var extension = Path.GetExtension(audioFile).ToLowerInvariant();
        if (extension is not (".ogg" or ".wav")) throw new ToolException($"{audioFile}: the audio must be Ogg Vorbis (.ogg) or WAV (.wav)");
        var key = options.TryGetValue("--key", out var k) ? k : KeyFrom(title);
        // The key becomes file names in the content folder: plain letters only.
        if (!KeyPattern().IsMatch(key)) throw new ToolException($"--key '{key}' may hold only a-z, 0-9 and '_'");
        var content = LevelCommands.ContentRoot(options.GetValueOrDefault("--content"));

        var midi = GenerateLevelCommand.ReadBytes(midiFile);
        var check = NoteGeneration.Generate(midi, NoteTab.SupperEasy);
        if (!check.Succeeded) throw new ToolException($"{midiFile}: {check.Error}");
        var audioLength = GenerateLevelCommand.AudioLength(audioFile);
        // Every difficulty's notes must sound before the audio ends, or the run would end with notes still to come.
        var lastNote = Enum.GetValues<Beatline.Gameplay.LevelDifficulty>()
            .Select(d => NoteGeneration.Generate(midi, LevelCatalogueWriter.TabFor(d)))
            .Where(r => r.Succeeded)
            .Max(r => r.Notes!.Max(n => n.timeAppear + n.duration));
        if (audioLength < lastNote)
            throw new ToolException($"{audioFile}: the audio is {audioLength:0.#} s long, shorter than the song, whose last note ends at {lastNote:0.#} s");

        var catalogueFile = Path.Combine(content, "tracks", "tracks.json");
        List<CatalogueEntry> entries;
        try
        {
            entries = TrackCatalogue.Parse(File.ReadAllText(catalogueFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{catalogueFile}: {e.Message}");
        }
        catch (CatalogueException e)
        {
            throw new ToolException(e.Message);
        }
        if (entries.Any(e => e.Key == key)) throw new ToolException($"the catalogue already has a track with key '{key}' (pass --key)");

        var notesName = $"tracks/{key}.mid";
        var audioName = $"tracks/{key}{extension}";
        File.Copy(midiFile, Path.Combine(content, notesName), overwrite: true);
        File.Copy(audioFile, Path.Combine(content, audioName), overwrite: true);
        entries.Add(new CatalogueEntry(key, false, title, author, notesName, audioName));
        var temp = catalogueFile + ".tmp";
        File.WriteAllText(temp, TrackCatalogue.Serialize(entries));
        File.Move(temp, catalogueFile, overwrite: true);
        var index = entries.Count - 1;
        output.WriteLine($"track {index}: {title} - {author} ({check.Notes!.Count} notes); now run: generate-level --track {index}");
        return 0;
    }

    private static string KeyFrom(string title)
    {
        var chars = title.ToLowerInvariant().Select(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') ? c : '_').ToArray();
        var key = Regex.Replace(new string(chars), "_+", "_").Trim('_');
        return key.Length == 0 ? "song" : key;
    }
}
