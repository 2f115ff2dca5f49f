/*
 * Encodes one generated WAV with an external tool, imports the result into an empty library and
 * checks that title, artist and length come from the encoded file. Each case needs its own
 * encoder, and its files live in the folder that AudioTools provides.
 */
using Beatline.Music.Library;
using Beatline.Tests.Audio.Decoding;

namespace Beatline.Tests.Music.Library;

/// <summary>The same song encoded as a player has it (MP3 with ID3 tags, FLAC and Ogg Vorbis with their comments): each becomes a song under its tags.</summary>
public sealed class EncodedSongTests : IDisposable
{
    private readonly AudioTools _tools = new();

    public void Dispose() => _tools.Dispose();

    [SkippableTheory]
    [InlineData("lame", "song.mp3")]
    [InlineData("flac", "song.flac")]
    [InlineData("oggenc", "song.ogg")]
    public void Each_format_becomes_a_song_named_by_its_tags(string tool, string name)
    {
        AudioTools.Require(tool);
        File.WriteAllBytes(_tools.PathOf("song.wav"), TestSongs.Wav(30, seed: 31));
        // The branches differ only in how each encoder takes tags and names its output. The values
        // are the same, so one set of checks serves all three.
        switch (tool)
        {
            case "lame": _tools.Run("lame", "--quiet", "-V", "2", "--tt", "Tagged Title", "--ta", "Some Artist", "song.wav", name); break;
            case "flac": _tools.Run("flac", "--silent", "-T", "TITLE=Tagged Title", "-T", "ARTIST=Some Artist", "-o", name, "song.wav"); break;
            default: _tools.Run("oggenc", "-Q", "-t", "Tagged Title", "-a", "Some Artist", "-o", name, "song.wav"); break;
        }
        var library = new SongLibrary(_tools.PathOf("music"));
        library.Load();

        var result = new SongImporter(library).Import(_tools.PathOf(name));

        Assert.True(result.Succeeded, result.Message);
        // The file is called song, so this title can only have come from the tags.
        Assert.Equal("Tagged Title", result.Song!.Title);
        Assert.Equal("Some Artist", result.Song.Artist);
        Assert.Equal("Tagged Title — Some Artist", result.Song.DisplayName);
        // The source is 30 s long, and 0.2 s either way is allowed for the encoded length.
        Assert.InRange(result.Song.Duration, 29.8, 30.2);
        Assert.All(result.Song.Levels, l => Assert.True(l.Notes > 10, $"{l.Difficulty}: {l.Notes} notes"));
    }
}
