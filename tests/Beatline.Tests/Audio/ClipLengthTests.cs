/*
 * Checks the length in seconds that ClipLength.Read finds in WAV and Ogg bytes, and the reason it
 * gives when it finds none. The later tests write such bytes to a temporary content folder and
 * load them through VirtualAudioBackend, which must agree with ClipLength. WAV input is built in
 * memory by TestWav, while Ogg input comes from the fixture and from tracks in the content folder.
 * Wavs, Broken and FileCases supply the theories' rows, whose first value is a label that ends up
 * in the failure message.
 */
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

public class ClipLengthTests
{
    // Made with oggenc -q 0 from a generated 0.8 s, 22050 Hz mono 440 Hz tone (17640 samples).
    private static string OggFixture => Path.Combine(RepoPaths.Root, "tests", "Beatline.Tests", "Audio", "Fixtures", "tone-0.8s-22050.ogg");

    /// <summary>
    /// The rows vary rate, channel count and chunk layout, so a reader that assumes 44.1 kHz stereo
    /// or a data chunk at a fixed place fails on at least one of them.
    /// </summary>
    public static TheoryData<string, byte[], float> Wavs => new()
    {
        { "stereo 44.1 kHz", TestWav.Tone(1.5), 1.5f },
        { "mono 22.05 kHz", TestWav.Tone(0.25, rate: 22050, channels: 1), 0.25f },
        // A chunk of odd size before the data is padded; a reader that ignores the pad byte misses the data chunk.
        { "odd-sized LIST chunk first", TestWav.Tone(0.5, before: [("LIST", new byte[7])]), 0.5f },
        { "empty data", TestWav.Tone(0), 0f },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void Wav_length_comes_from_byte_rate_and_data_size(string why, byte[] wav, float seconds)
    {
        var length = ClipLength.Read(wav, out var error);
        // Checked before Value is read, so a failure shows the label and the reader's own reason
        // instead of a null error.
        Assert.True(length.HasValue, $"{why}: {error}");
        Assert.Equal(seconds, length!.Value, 4);
    }

    [Fact]
    public void A_data_size_past_the_end_counts_what_is_there()
    {
        // Streaming writers leave 0xFFFFFFFF; a truncated file claims more than it holds.
        var oneSecond = new byte[44100 * 4];
        // The claims are 4294967295 and 529200 bytes against 176400 present. At 44100 frames of 4
        // bytes a second, what is present makes exactly 1 s.
        foreach (var claimed in new uint[] { 0xFFFFFFFF, (uint)oneSecond.Length * 3 })
        {
            var wav = TestWav.Build(44100, 2, oneSecond, [], claimed);
            Assert.Equal(1f, ClipLength.Read(wav, out _)!.Value, 4);
        }
    }

    [Fact]
    public void Ogg_length_comes_from_the_last_granule_and_the_sample_rate()
    {
        var length = ClipLength.Read(File.ReadAllBytes(OggFixture), out var error);
        Assert.True(length.HasValue, error);
        // 17640 samples at 22050 Hz is 0.8 s.
        Assert.Equal(17640 / 22050f, length!.Value, 4);
    }

    public static TheoryData<string, byte[], string> Broken
    {
        get
        {
            var ogg = File.ReadAllBytes(OggFixture);
            // Spoiled in a copy, because the last row still slices the intact bytes.
            var noVorbis = (byte[])ogg.Clone();
            // Spoil every identification header magic.
            for (var i = 0; i + 7 < noVorbis.Length; i++)
                if (noVorbis[i] == 1 && noVorbis[i + 1] == 'v' && noVorbis[i + 2] == 'o') noVorbis[i + 1] = (byte)'x';
            var hugeChunk = TestWav.Tone(0.1, before: [("junk", new byte[2])]);
            // A chunk size near 2^31 must not wrap the reader's position around to the start.
            var junkAt = 36;
            // The size field follows the four-byte chunk id. 36 + 8 + 0x7FFFFFF0 is 2147483676,
            // just past int.MaxValue, so a position kept in an int would go negative.
            BitConverter.TryWriteBytes(hugeChunk.AsSpan(junkAt + 4), 0x7FFFFFF0u);
            // Still a RIFF file, but with the form type at offset 8 changed from "WAVE".
            var notWave = TestWav.Tone(0.1);
            "AVI "u8.CopyTo(notWave.AsSpan(8));
            // The data chunk is complete, but no format chunk comes before it to give a byte rate.
            var noFmt = "RIFF\0\0\0\0WAVEdata\x04\0\0\0abcd"u8.ToArray();
            // The 30-byte cut ends inside the format chunk, which runs from byte 12 to 35. The
            // 20-byte Ogg cut is shorter than a page header, which is at least 27 bytes.
            return new()
            {
                { "empty", Array.Empty<byte>(), "not an Ogg Vorbis or WAV file" },
                { "text", "hello, world"u8.ToArray(), "not an Ogg Vorbis or WAV file" },
                { "RIFF of another kind", notWave, "not a WAV file" },
                { "header cut short", TestWav.Tone(0.1)[..30], "WAV file without a readable format and data chunk" },
                { "data before any format", noFmt, "WAV file without a readable format and data chunk" },
                { "huge chunk size", hugeChunk, "WAV file without a readable format and data chunk" },
                { "Ogg without Vorbis header", noVorbis, "Ogg file without a Vorbis identification header" },
                { "Ogg cut to its first bytes", ogg[..20], "Ogg file without a Vorbis identification header" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_gives_a_reason_not_an_exception(string why, byte[] bytes, string reason)
    {
        var length = ClipLength.Read(bytes, out var error);
        Assert.Null(length);
        // The reason is matched as a part of the message, so wording around it may change without
        // breaking the rows.
        Assert.True(error.Contains(reason, StringComparison.Ordinal), $"{why}: got '{error}'");
    }

    [Fact]
    public void Loading_a_clip_by_content_name_names_the_file_when_it_fails()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("hit.wav"), TestWav.Tone(0.2));
        File.WriteAllBytes(dir.File("tone.ogg"), File.ReadAllBytes(OggFixture));
        File.WriteAllText(dir.File("bad.wav"), "not audio");
        var content = new ContentResources(dir.Path);
        var backend = new VirtualAudioBackend();

        // Lengths are compared to four decimals, as in the tests of ClipLength itself.
        Assert.Equal(0.2f, backend.LoadClip(content, "hit.wav", out _)!.Length, 4);
        var ogg = backend.LoadClip(content, "tone.ogg", out _);
        Assert.Equal("tone.ogg", ogg!.Name);
        Assert.Equal(0.8f, ogg.Length, 4);

        Assert.Null(backend.LoadClip(content, "missing.ogg", out var missing));
        Assert.Contains("missing.ogg", missing, StringComparison.Ordinal);
        // No such file was written, so a null clip alone would prove little; the message shows
        // that the path was refused for leaving the folder.
        Assert.Null(backend.LoadClip(content, "../outside.wav", out var outside));
        Assert.Contains("leaves the content folder", outside, StringComparison.Ordinal);
        Assert.Null(backend.LoadClip(content, "bad.wav", out var bad));
        Assert.Contains("bad.wav", bad, StringComparison.Ordinal);
    }

    // Made by name: as theory data, xunit would write every byte out as text to find the cases.
    private static readonly Dictionary<string, (string Name, Func<byte[]> Bytes)> Files = new()
    {
        ["short ogg (read whole)"] = ("a.ogg", () => File.ReadAllBytes(OggFixture)),
        ["short wav"] = ("a.wav", () => TestWav.Tone(0.5)),
        // Far past the head: the ends cannot say where the data chunk starts, so the whole file is read.
        ["wav with a large chunk before its data"] = ("a.wav", () => TestWav.Tone(0.3, before: [("junk", new byte[200_000])])),
        ["long wav"] = ("a.wav", () => TestWav.Tone(3)),
        // Pages after the last one with a granule push it out of the tail.
        ["ogg followed by granule-less pages"] = ("a.ogg", () => File.ReadAllBytes(OggFixture).Concat(Enumerable.Repeat(EmptyPage(), 2000).SelectMany(p => p)).ToArray()),
        ["ogg followed by junk"] = ("a.ogg", () => File.ReadAllBytes(OggFixture).Concat(new byte[100_000]).ToArray()),
        ["not audio"] = ("a.ogg", () => new byte[100_000]),
    };

    /// <summary>
    /// Marks a case that names a real track; FileOf cuts it off to get the file name. No key of
    /// Files may start with it.
    /// </summary>
    private const string Shipped = "shipped ";

    /// <summary>
    /// Holds labels only; FileOf makes the bytes when the test runs.
    /// </summary>
    public static TheoryData<string> FileCases
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var why in Files.Keys) data.Add(why);
            // Up to three tracks are taken, in whatever order the file system lists them. The
            // folder has to exist, or listing the cases throws.
            foreach (var track in Directory.GetFiles(Path.Combine(RepoPaths.Content, "tracks"), "*.ogg").Take(3))
                data.Add(Shipped + Path.GetFileName(track));
            return data;
        }
    }

    /// <summary>
    /// A shipped track is saved as "a.ogg" whatever it was called, so just its bytes matter to the
    /// test.
    /// </summary>
    private static (string Name, byte[] Bytes) FileOf(string why) => why.StartsWith(Shipped, StringComparison.Ordinal)
        ? ("a.ogg", File.ReadAllBytes(Path.Combine(RepoPaths.Content, "tracks", why[Shipped.Length..])))
        : (Files[why].Name, Files[why].Bytes());

    // An Ogg page header with a zero granule and no segments.
    private static byte[] EmptyPage()
    {
        // 27 bytes is the fixed part of a page header, ending in the segment count. With that at
        // zero no body follows, so 2000 of these pages add 54,000 bytes after the last real one.
        var page = new byte[27];
        "OggS"u8.CopyTo(page);
        return page;
    }

    [Theory]
    [MemberData(nameof(FileCases))]
    public void The_virtual_backend_reads_the_length_from_the_ends_as_from_the_whole_file(string why)
    {
        var (name, bytes) = FileOf(why);
        using var dir = new TempDir();
        File.WriteAllBytes(Path.Combine(dir.Path, name), bytes);
        var whole = ClipLength.Read(bytes, out var wholeError);
        var clip = new VirtualAudioBackend().LoadClip(new ContentResources(dir.Path), name, out var error);
        // Compared exactly, without a tolerance. Two nulls are equal as well, so a file without a
        // length passes here.
        Assert.True(whole == clip?.Length, $"{why}: {whole} from the whole file, {clip?.Length} from its ends ({error})");
        // When neither way finds a length, the backend must give the same reason, with the file
        // name in front.
        if (whole is null) Assert.Equal($"{name}: {wholeError}", error);
    }
}
