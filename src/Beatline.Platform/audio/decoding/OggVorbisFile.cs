/*
 * Opens Ogg Vorbis files and streams their samples through NVorbis. Open identifies the codec from
 * the first page, checks the file's tail for a cut, then rewinds and builds the decoder, whose
 * properties fill the result. ReadCore and Dispose afterwards only forward to that decoder.
 */
using NVorbis;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Ogg Vorbis through NVorbis. Other codecs in an Ogg container (Opus, FLAC, Speex) are named and refused; a file
/// whose last page is incomplete or lacks the end-of-stream mark was cut.
/// </summary>
internal sealed class OggVorbisFile : AudioReader
{
    private readonly VorbisReader _reader;

    private OggVorbisFile(string path, VorbisReader reader) : base(path, AudioFormat.OggVorbis)
    {
        _reader = reader;
    }

    public static OggVorbisFile Open(string path, Stream s)
    {
        // Room for the fixed header, the longest segment table and 16 packet bytes, enough to
        // recognise the codec.
        Span<byte> page = stackalloc byte[27 + 255 + 16];
        var n = AudioFile.ReadAt(s, 0, page);
        if (n < 28) throw new AudioFileException(AudioProblem.Truncated, path, "is an Ogg file that ends inside its first page");
        var segments = page[26];
        // The packet follows the segment table; Min leaves it empty when the file ends inside that
        // table.
        var packet = page[Math.Min(27 + segments, n)..n];
        if (!AudioFile.Is(packet, 0, "\u0001vorbis"))
        {
            var codec = AudioFile.Is(packet, 0, "OpusHead") ? "Opus" : AudioFile.Is(packet, 1, "FLAC") ? "FLAC" : AudioFile.Is(packet, 0, "Speex") ? "Speex" : "an unknown codec";
            throw AudioFile.Unsupported(path, $"is an Ogg file of {codec}");
        }
        var (cut, why) = LastPage(s);
        s.Position = 0;
        VorbisReader reader;
        try
        {
            // The reader owns the stream from here, so disposing it closes the stream too.
            reader = new VorbisReader(s, closeOnDispose: true);
        }
        catch (Exception e) when (IsDecoderFault(e) || e is EndOfStreamException)
        {
            throw new AudioFileException(AudioProblem.Damaged, path, $"its Vorbis headers cannot be read ({e.Message})", e);
        }
        var r = new OggVorbisFile(path, reader)
        {
            SampleRate = reader.SampleRate,
            Channels = reader.Channels,
            Frames = Math.Max(0, reader.TotalSamples),
            Tags = VorbisComments.FromEntries(reader.Tags.All.SelectMany(kv => kv.Value.Select(v => kv.Key + "=" + v))),
            CutShort = cut,
            CutReason = why,
        };
        try
        {
            r.CheckLayout();
        }
        catch
        {
            // The caller never receives r, so the reader and its stream must be closed here.
            reader.Dispose();
            throw;
        }
        return r;
    }

    // Whether the last page is whole and marks the end of the stream.
    private static (bool Cut, string Why) LastPage(Stream s)
    {
        // The largest page is 27 + 255 + 255 * 255 = 65307 bytes, so 65536 always hold a whole
        // last page.
        var tail = (int)Math.Min(s.Length, 1 << 16);
        var b = new byte[tail];
        var n = AudioFile.ReadAt(s, s.Length - tail, b);
        // Searches backwards, so the first match is the last page header that fits.
        for (var i = n - 27; i >= 0; i--)
        {
            if (b[i] != 'O' || b[i + 1] != 'g' || b[i + 2] != 'g' || b[i + 3] != 'S' || b[i + 4] != 0) continue;
            var segs = b[i + 26];
            if (i + 27 + segs > n) return (true, "the last page is incomplete");
            var size = 27 + segs;
            // Table entries add up to the body size: entries 255 and 10 give 27 + 2 + 265 = 294
            // bytes.
            for (var k = 0; k < segs; k++) size += b[i + 27 + k];
            if (i + size > n) return (true, "the last page is incomplete");
            return (b[i + 5] & 4) == 0 ? (true, "the stream has no end mark") : (false, "");
        }
        return (true, "no complete page at the end");
    }

    /// <summary>
    /// NVorbis counts single samples, the caller frames: 2048 stereo samples are 1024 frames.
    /// </summary>
    protected override int ReadCore(Span<float> interleaved) => _reader.ReadSamples(interleaved) / Channels;

    protected override void Dispose(bool disposing)
    {
        if (disposing) _reader.Dispose();
    }
}
