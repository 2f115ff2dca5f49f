/*
 * Checks the parsers for ID3v2, ID3v1, Vorbis comments and RIFF INFO, then the tags that come back
 * through AudioFile.Probe. The builders at the top make ID3v2 bytes: Text encodes a string, Id3
 * packs frames and a header around it, and SyncSafe and Unsync supply the format's size and
 * byte-stuffing rules. The last test writes a tagged WAV, has the installed encoders convert it,
 * and compares the probed fields with an expected list.
 */
using System.Text;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>The hand-written tag readers on byte fixtures made here, then on files the encoders tag.</summary>
public class TagTests
{
    private static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);

    /// <summary>
    /// The first byte names the encoding and the string follows with no terminator. Encoding 1
    /// carries a little-endian byte order mark, 2 is big-endian without one, and any other argument
    /// gives UTF-8 marked 3.
    /// </summary>
    private static byte[] Text(byte encoding, string s) => encoding switch
    {
        0 => [0, .. Latin1(s)],
        1 => [1, 0xFF, 0xFE, .. Encoding.Unicode.GetBytes(s)],
        2 => [2, .. Encoding.BigEndianUnicode.GetBytes(s)],
        _ => [3, .. Encoding.UTF8.GetBytes(s)],
    };

    /// <summary>
    /// Seven bits go in each of four bytes, so no size byte has its top bit set: 200 becomes 0, 0,
    /// 1, 72, since 1 × 128 + 72 = 200. Values must stay below 2^28, as higher bits are dropped.
    /// </summary>
    private static byte[] SyncSafe(int v) => [(byte)((v >> 21) & 0x7F), (byte)((v >> 14) & 0x7F), (byte)((v >> 7) & 0x7F), (byte)(v & 0x7F)];

    // An ID3v2 tag of 2.2, 2.3 or 2.4 holding the frames; 2.3's unsynchronisation applies to the whole body.
    private static byte[] Id3(int version, (string Id, byte[] Body, byte Flags)[] frames, bool unsync = false, byte[]? extended = null)
    {
        var body = new List<byte>();
        if (extended is not null) body.AddRange(extended);
        foreach (var (id, data, flags) in frames)
        {
            var payload = data;
            // In 2.4 the frame's own flags decide: 0x02 stuffs the payload, then 0x01 puts a
            // length in front. That length is the one before stuffing, while the frame size counts
            // the stuffed bytes and the four length bytes.
            if (version == 4 && (flags & 0x02) != 0) payload = Unsync(payload);
            if (version == 4 && (flags & 0x01) != 0) payload = [.. SyncSafe(data.Length), .. payload];
            body.AddRange(Encoding.ASCII.GetBytes(id));
            var n = payload.Length;
            // The width of the frame size depends on the version: three plain bytes in 2.2, four
            // plain in 2.3, four of seven bits in 2.4.
            if (version == 2) body.AddRange([(byte)(n >> 16), (byte)(n >> 8), (byte)n]);
            else if (version == 3) body.AddRange([(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
            else body.AddRange(SyncSafe(n));
            if (version >= 3) body.AddRange([0, flags]);
            body.AddRange(payload);
        }
        body.AddRange(new byte[16]); // padding
        var bytes = body.ToArray();
        if (unsync && version < 4) bytes = Unsync(bytes);
        byte headerFlags = (byte)((unsync ? 0x80 : 0) | (extended is not null ? 0x40 : 0));
        // The stored size leaves out these ten header bytes but includes padding and stuffed
        // zeros: a 30-byte body makes a 40-byte tag that says 30.
        return [(byte)'I', (byte)'D', (byte)'3', (byte)version, 0, headerFlags, .. SyncSafe(bytes.Length), .. bytes];
    }

    private static byte[] Unsync(byte[] data)
    {
        // A zero goes in after each 0xFF whatever follows it, so FF FE becomes FF 00 FE and
        // dropping those zeros restores the data.
        var o = new List<byte>();
        foreach (var b in data)
        {
            o.Add(b);
            if (b == 0xFF) o.Add(0);
        }
        return [.. o];
    }

    /// <summary>
    /// Rows hold a case name, a tag and the expected title, artist and album, null meaning absent.
    /// The 0x80 flag alone marks the compressed frame, whose body is plain text, so a reader that
    /// ignored the flag would return "zipped". The extended header's size of 6 leaves out its own
    /// four bytes. Of several values in a frame the first wins, and TPE2 serves as artist where
    /// TPE1 is missing.
    /// </summary>
    public static TheoryData<string, byte[], string?, string?, string?> Id3Tags => new()
    {
        {
            "2.3 Latin-1 with an accent",
            Id3(3, [("TIT2", Text(0, "Café"), 0), ("TPE1", Text(0, "Zoë"), 0), ("TALB", Text(0, "Ép"), 0)]),
            "Café", "Zoë", "Ép"
        },
        {
            "2.3 UTF-16 with BOM, unsynchronised (the BOM's 0xFF gets a zero after it)",
            Id3(3, [("TIT2", Text(1, "Ünsync ÿ"), 0), ("TPE1", Text(1, "Ärtist"), 0)], unsync: true),
            "Ünsync ÿ", "Ärtist", null
        },
        {
            "2.3 with an extended header and a compressed frame skipped",
            Id3(3, [("TIT2", Text(0, "zipped"), 0x80), ("TIT2", Text(0, "Plain"), 0)], extended: [0, 0, 0, 6, 0, 0, 0, 0, 0, 0]),
            "Plain", null, null
        },
        {
            "2.4 UTF-8, several values, per-frame unsynchronisation and a data length",
            Id3(4, [("TIT2", [.. Text(3, "Első"), 0, .. Encoding.UTF8.GetBytes("Second")], 0x03), ("TPE1", Text(3, "Ünïcode"), 0)]),
            "Első", "Ünïcode", null
        },
        {
            "2.4 UTF-16BE",
            Id3(4, [("TALB", Text(2, "Big End"), 0), ("TPE2", Text(0, "Band only"), 0)]),
            null, "Band only", "Big End"
        },
        {
            "2.2 three-letter frames",
            Id3(2, [("TT2", Text(0, "Old"), 0), ("TP1", Text(1, "Format"), 0)]),
            "Old", "Format", null
        },
        {
            "empty texts count as missing",
            Id3(3, [("TIT2", Text(0, "  "), 0), ("TPE1", Text(1, ""), 0)]),
            null, null, null
        },
    };

    [Theory]
    [MemberData(nameof(Id3Tags))]
    public void Id3v2_gives_title_artist_and_album(string why, byte[] tag, string? title, string? artist, string? album)
    {
        var t = Id3Tag.ParseV2(tag);
        Assert.True((title, artist, album) == (t.Title, t.Artist, t.Album), $"{why}: got {t}");
        // Size counts the ten-byte header too, so it must come to the whole array.
        Assert.Equal(tag.Length, Id3Tag.Size(tag));
    }

    [Fact]
    public void Id3v2_length_is_read_from_tlen_in_milliseconds()
    {
        Assert.Equal(183.5, Id3Tag.ParseV2(Id3(3, [("TLEN", Text(0, "183500"), 0)])).Length);
        Assert.Null(Id3Tag.ParseV2(Id3(3, [("TLEN", Text(0, "soon"), 0)])).Length);
    }

    [Fact]
    public void A_frame_claiming_more_than_the_tag_holds_ends_the_reading_without_a_fault()
    {
        var tag = Id3(3, [("TIT2", Text(0, "Kept"), 0), ("TPE1", Text(0, "Lost"), 0)]);
        // The second frame's size now runs far past the tag's end.
        var at = Encoding.Latin1.GetString(tag).IndexOf("TPE1", StringComparison.Ordinal);
        // The size is big-endian, so its first byte is the highest: 00 00 00 05 becomes 7F 00 00
        // 05, over two billion bytes. The title read before it must survive.
        tag[at + 4] = 0x7F;
        var t = Id3Tag.ParseV2(tag);
        Assert.Equal(("Kept", (string?)null), (t.Title, t.Artist));
    }

    [Fact]
    public void Id3v1_fixed_fields_are_read_from_the_last_128_bytes()
    {
        var v1 = new byte[128];
        "TAG"u8.CopyTo(v1);
        Latin1("Old Title").CopyTo(v1, 3);
        // The artist field is the 30 bytes from offset 33. The text is 29 characters plus three
        // spaces, cut to 30, so it fills the field with no zero to end it, and the trailing space
        // must be trimmed.
        Latin1("Old Artist padded with spaces   ").AsSpan(0, 30).CopyTo(v1.AsSpan(33));
        Latin1("Alb").CopyTo(v1, 63);
        var t = Id3Tag.ParseV1(v1);
        Assert.Equal(("Old Title", "Old Artist padded with spaces", "Alb"), (t.Title, t.Artist, t.Album));
        // Without the TAG marker the shared empty instance comes back, not merely an equal one.
        Assert.Same(AudioTags.None, Id3Tag.ParseV1(new byte[128]));
    }

    [Fact]
    public void Vorbis_comments_take_the_first_of_each_key_in_any_case()
    {
        var entries = new[] { "title=Nocturne", "TITLE=Second", "Artist=Ana", "ALBUM=Night", "ALBUMARTIST=Various" };
        var block = new List<byte>();
        void Str(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            block.AddRange(BitConverter.GetBytes(b.Length));
            block.AddRange(b);
        }
        Str("vendor");
        block.AddRange(BitConverter.GetBytes(entries.Length));
        foreach (var e in entries) Str(e);
        var t = VorbisComments.Parse([.. block]);
        Assert.Equal(("Nocturne", "Ana", "Night"), (t.Title, t.Artist, t.Album));
        // A count that promises more entries than the block holds stops at its end.
        block[10] = 0xFF;
        // The vendor string takes 4 + 6 bytes, so index 10 is the low byte of the entry count, and
        // 5 has become 255.
        Assert.Equal("Nocturne", VorbisComments.Parse([.. block]).Title);
    }

    [Fact]
    public void Riff_info_reads_utf8_and_falls_back_to_latin1()
    {
        var list = WavWriter.InfoList(("INAM", "Ünï"), ("ISFT", "ignored"), ("IART", "x"));
        // Overwrite the artist with a Latin-1 byte that is not valid UTF-8.
        list[^2] = 0xE9;
        // The last body is 'x' and a zero with no padding, so the letter sat second from the end.
        // 0xE9 opens a three-byte UTF-8 sequence that the zero breaks off; in Latin-1 it is é.
        var t = RiffInfo.Parse(list);
        Assert.Equal(("Ünï", "é"), (t.Title, t.Artist));
    }

    [Theory]
    [InlineData("/music/03_-_My_Song.mp3", "03 - My Song")]
    [InlineData("Plain.flac", "Plain")]
    [InlineData("/x/.hidden", ".hidden")]
    public void A_missing_title_falls_back_to_the_file_name(string path, string title)
    {
        Assert.Equal(title, AudioTags.None.TitleOr(path));
        Assert.Equal("Tagged", new AudioTags { Title = "Tagged" }.TitleOr(path));
    }

    [SkippableFact]
    public void Encoders_tags_reach_the_reader_in_every_format()
    {
        using var tools = new AudioTools();
        var source = WavWriter.Signal(22050, 2, 44100);
        File.WriteAllBytes(tools.PathOf("in.wav"), WavWriter.Build(source, 2, 44100, 16,
            before: [("LIST", WavWriter.InfoList(("INAM", "Wav Title"), ("IART", "Wav Artist"), ("IPRD", "Wav Album")))]));
        var expected = new List<(string File, string Title, string Artist, string? Album)> { ("in.wav", "Wav Title", "Wav Artist", "Wav Album") };
        if (AudioTools.Has("flac"))
        {
            tools.Run("flac", "-s", "-f", "-T", "TITLE=Flac Título", "-T", "artist=Flac Artist", "-T", "ALBUM=FA", "-o", "t.flac", "in.wav");
            expected.Add(("t.flac", "Flac Título", "Flac Artist", "FA"));
        }
        if (AudioTools.Has("oggenc"))
        {
            tools.Run("oggenc", "-Q", "-t", "Ogg Title", "-a", "Ogg Ärtist", "-l", "OA", "-o", "t.ogg", "in.wav");
            expected.Add(("t.ogg", "Ogg Title", "Ogg Ärtist", "OA"));
        }
        if (AudioTools.Has("lame"))
        {
            tools.Run("lame", "--quiet", "--id3v2-only", "--tt", "Mp3 Title", "--ta", "Mp3 Ärtist", "--tl", "MA", "in.wav", "v2.mp3");
            tools.Run("lame", "--quiet", "--id3v1-only", "--tt", "V1 Title", "--ta", "V1 Artist", "in.wav", "v1.mp3");
            expected.Add(("v2.mp3", "Mp3 Title", "Mp3 Ärtist", "MA"));
            expected.Add(("v1.mp3", "V1 Title", "V1 Artist", null));
        }
        // The WAV entry is there from the start, so a count of 1 means no encoder ran.
        Skip.If(expected.Count == 1, "flac, oggenc and lame are not installed");
        if (AudioTools.Has("flac"))
        {
            // Some taggers put an ID3v2 tag before a FLAC stream; its fields fill what the comments lack.
            tools.Run("flac", "-s", "-f", "-T", "TITLE=Comment Title", "-o", "bare.flac", "in.wav");
            // Both sources name a title and the FLAC comment wins; the artist exists only in the
            // ID3v2 tag and is taken from there.
            File.WriteAllBytes(tools.PathOf("id3.flac"), [.. Id3(3, [("TIT2", Text(0, "Id3 Title"), 0), ("TPE1", Text(0, "Id3 Artist"), 0)]), .. File.ReadAllBytes(tools.PathOf("bare.flac"))]);
            expected.Add(("id3.flac", "Comment Title", "Id3 Artist", null));
        }
        foreach (var (file, title, artist, album) in expected)
        {
            var info = AudioFile.Probe(tools.PathOf(file));
            Assert.True((title, artist, album) == (info.Tags.Title, info.Tags.Artist, info.Tags.Album), $"{file}: {info.Tags}");
            Assert.Equal(0.5, info.Duration, 2);
        }
    }
}
