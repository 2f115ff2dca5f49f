using Beatline.Content;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Tests.Music;

/// <summary>
/// A content folder to boot the real game from: a small track catalogue over a silent WAV and a short MIDI file,
/// the shipped skins, colours and service kit settings, and either the shipped levels or small generated ones.
/// </summary>
internal static class BootContent
{
    public const string Audio = "tracks/a.wav";

    public static readonly byte[] GoodMidi = Smf.File(0, 480, Smf.Track(Smf.On(0, 60), Smf.Off(240, 60), Smf.On(240, 62), Smf.Off(240, 62), Smf.End()));

    public static string Catalogue(params (string Key, string Notes)[] tracks) =>
        TrackCatalogue.Serialize(tracks.Select(x => new CatalogueEntry(x.Key, false, x.Key.ToUpperInvariant(), "Test", x.Notes, Audio)));

    /// <param name="levels">Generated levels, one per entry, playing the catalogue track given; none copies the shipped levels.</param>
    public static TempDir Folder(string catalogue, (string Name, byte[] Bytes)[] files, int[]? levels = null)
    {
        var dir = new TempDir();
        Directory.CreateDirectory(dir.File("tracks"));
        File.WriteAllText(dir.File("tracks/tracks.json"), catalogue);
        File.WriteAllBytes(dir.File(Audio), Wav(4f));
        // What the rest of boot needs besides the music: skins, colours, levels, the service kit.
        foreach (var folder in levels is null ? new[] { "skins", "ui", "levels", "config" } : new[] { "skins", "ui", "config" })
        {
            Directory.CreateDirectory(dir.File(folder));
            foreach (var f in Directory.GetFiles(Path.Combine(RepoPaths.Content, folder)))
                File.Copy(f, dir.File(Path.Combine(folder, Path.GetFileName(f))));
        }
        if (levels is not null)
        {
            Directory.CreateDirectory(dir.File("levels"));
            var catalogueOfLevels = new GameLevelsData();
            for (var i = 0; i < levels.Length; i++)
            {
                var name = $"Level{i}";
                catalogueOfLevels.Levels.Add(new LevelData { SceneName = name, LevelName = name });
                File.WriteAllText(dir.File($"levels/{name}.json"), Level(levels[i]).Serialize());
            }
            File.WriteAllText(dir.File("levels/levels.json"), catalogueOfLevels.Serialize());
        }
        foreach (var (name, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir.File(name))!);
            File.WriteAllBytes(dir.File(name), bytes);
        }
        return dir;
    }

    /// <summary>Four taps inside the silent clip.</summary>
    public static LevelFile Level(int musicTrackIndex) =>
        LevelGenerator.Generate(new LevelGenerator.Song(
            new[] { 1f, 1.5f, 2f, 2.5f }.Select(t => new GameNoteData { TimeAppear = t }).ToList(),
            AudioLength: 4f, Bpm: 120, MusicTrackIndex: musicTrackIndex));

    /// <summary>A silent 8 kHz mono 16-bit WAV.</summary>
    public static byte[] Wav(float seconds)
    {
        var data = (int)(seconds * 8000) * 2;
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray()); b.AddRange(BitConverter.GetBytes(36 + data)); b.AddRange("WAVEfmt "u8.ToArray());
        b.AddRange(BitConverter.GetBytes(16)); b.AddRange(BitConverter.GetBytes((short)1)); b.AddRange(BitConverter.GetBytes((short)1));
        b.AddRange(BitConverter.GetBytes(8000)); b.AddRange(BitConverter.GetBytes(16000)); b.AddRange(BitConverter.GetBytes((short)2)); b.AddRange(BitConverter.GetBytes((short)16));
        b.AddRange("data"u8.ToArray()); b.AddRange(BitConverter.GetBytes(data)); b.AddRange(new byte[data]);
        return b.ToArray();
    }

    /// <summary>
    /// Ways the first of two tracks ("one", then "two") can be broken: its notes file, its audio file, the files
    /// the folder holds, and the one error line boot gives ("{root}" is the content folder).
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFirstTrack => new()
    {
        { "notes missing", "tracks/missing.mid", Audio, "tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": content file not found: {root}/tracks/missing.mid" },
        { "notes outside the content folder", "../outside.mid", Audio, "tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": content name '../outside.mid' leaves the content folder" },
        { "notes not a MIDI file", Audio, Audio, "ErrorGettingNotes tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": tracks/a.wav: not a Standard MIDI File: header chunk missing" },
        { "notes truncated", "tracks/cut.mid", Audio, "ErrorGettingNotes tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": tracks/cut.mid: truncated track 1 at byte 30: its chunk declares 23 bytes, 8 remain" },
        { "audio missing", "tracks/good.mid", "tracks/missing.wav", "tracks/tracks.json: track 0 (\"one\"): field \"AudioFile\": content file not found: {root}/tracks/missing.wav" },
        { "audio outside the content folder", "tracks/good.mid", "../a.wav", "tracks/tracks.json: track 0 (\"one\"): field \"AudioFile\": content name '../a.wav' leaves the content folder" },
        { "audio not Ogg or WAV", "tracks/good.mid", "tracks/good.mid", "tracks/tracks.json: track 0 (\"one\"): field \"AudioFile\": tracks/good.mid: not an Ogg Vorbis or WAV file" },
        { "audio truncated", "tracks/good.mid", "tracks/cut.wav", "tracks/tracks.json: track 0 (\"one\"): field \"AudioFile\": tracks/cut.wav: WAV file without a readable format and data chunk" },
    };

    /// <summary>Two tracks, the first with these files and the second whole; generated levels when asked.</summary>
    public static TempDir WithBrokenFirst(string notes, string audio, int[]? levels = null)
    {
        var json = TrackCatalogue.Serialize(new[]
        {
            new CatalogueEntry("one", false, "One", "Test", notes, audio),
            new CatalogueEntry("two", false, "Two", "Test", "tracks/good.mid", Audio),
        });
        return Folder(json, new[] { ("tracks/good.mid", GoodMidi), ("tracks/cut.mid", GoodMidi[..30]), ("tracks/cut.wav", Wav(2f)[..30]) }, levels);
    }
}
