/*
 * Opens a WAV file and turns its samples into floats. Open walks the chunks once, noting the
 * format, the tags and where the sample data lies, then checks the format and leaves the stream at
 * the first sample. ReadCore goes on from that position, so nothing else may move the stream
 * between reads. It loads whole frames into a reused buffer and Convert scales them by sample
 * width.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// RIFF WAVE (and RF64): integer PCM of 8 to 32 bits, 32- and 64-bit float, WAVE_FORMAT_EXTENSIBLE of those.
/// Chunks other writers add (LIST, bext, JUNK, fact, cue, id3, odd sizes with their pad byte) are walked past or read
/// for tags; a data size of 0 or 0xFFFFFFFF (a writer that never came back to it) means "to the end of the file".
/// </summary>
internal sealed class WavReader : AudioReader
{
    private const int ChunkFrames = 4096;
    private static readonly byte[] ExtensibleTail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    private readonly Stream _stream;
    private readonly long _dataStart;
    private readonly int _blockAlign;
    private readonly bool _float;
    private byte[] _buffer = [];

    private WavReader(string path, Stream stream, long dataStart, int blockAlign, bool isFloat) : base(path, AudioFormat.Wav)
    {
        _stream = stream;
        _dataStart = dataStart;
        _blockAlign = blockAlign;
        _float = isFloat;
    }

    public static WavReader Open(string path, Stream s, bool rf64)
    {
        var length = s.Length;
        // The first chunk follows the 12-byte RIFF header: an id, a size and the form type.
        long pos = 12;
        Span<byte> head = stackalloc byte[8];
        byte[]? fmt = null;
        // The value -1 means not seen yet, since 0 is a size a file can really hold.
        long dataStart = -1, dataSize = -1, ds64Data = -1;
        var toEnd = false;
        var tags = AudioTags.None;
        while (pos + 8 <= length)
        {
            if (AudioFile.ReadAt(s, pos, head) < 8) break;
            // Held as a long, so a 32-bit size near its maximum can be added to a position without
            // wrapping.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            var id = System.Text.Encoding.ASCII.GetString(head[..4]);
            var body = pos + 8;
            if (id == "ds64" && rf64)
            {
                var ds = Read(s, body, (int)Math.Min(size, 28));
                // The 64-bit data size follows the 8-byte RIFF size. It is used only if this chunk
                // comes before the data chunk.
                if (ds.Length >= 16) ds64Data = BinaryPrimitives.ReadInt64LittleEndian(ds.AsSpan(8));
            }
            else if (id == "fmt " && fmt is null)
            {
                // The caps on these reads limit what is loaded into memory; the walk still steps
                // by the chunk's full size.
                fmt = Read(s, body, (int)Math.Min(size, 64));
            }
            else if (id == "LIST")
            {
                tags = tags.Or(RiffInfo.Parse(Read(s, body, (int)Math.Min(size, 1 << 16))));
            }
            else if (id is "id3 " or "ID3 ")
            {
                tags = Id3Tag.ParseV2(Read(s, body, (int)Math.Min(size, 1 << 20))).Or(tags);
            }
            else if (id == "data" && dataStart < 0)
            {
                dataStart = body;
                if (rf64 && size == 0xFFFFFFFF && ds64Data >= 0) size = ds64Data;
                else if (size == 0xFFFFFFFF || size == 0)
                {
                    // The size now reaches the end of the file, so the walk stops after this chunk
                    // and no later tags are read.
                    toEnd = true;
                    size = length - body;
                }
                dataSize = size;
            }
            // Chunks start on even offsets: a body at 44 of 5 bytes puts the next chunk at 50, not
            // 49.
            var next = body + size + (size & 1);
            // A huge 64-bit size can overflow the sum to a negative position; stopping here keeps
            // the walk moving forward only.
            if (next <= pos) break;
            pos = next;
        }
        // With neither format nor data chunk the file is reported as not audio; with data present,
        // as a bad header.
        if (fmt is null || fmt.Length < 16)
            throw new AudioFileException(dataStart < 0 ? AudioProblem.NotAudio : AudioProblem.BadHeader, path, "is a WAV file without a readable format chunk");
        if (dataStart < 0) throw new AudioFileException(AudioProblem.Truncated, path, "is a WAV file without its data chunk");

        // Little-endian fields at fixed offsets; the byte rate at offset 8 is not read.
        int format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
        if (format == 0xFFFE)
        {
            // The real format is the first two bytes of the sub-format GUID; the rest is the standard tail.
            if (fmt.Length < 40 || !fmt.AsSpan(26, 14).SequenceEqual(ExtensibleTail))
                throw AudioFile.Unsupported(path, "is a WAV file of an extensible format we do not know");
            format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
        }
        var isFloat = format == 3;
        if (format != 1 && format != 3) throw AudioFile.Unsupported(path, $"is a WAV file of {FormatName(format)}");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw AudioFile.Unsupported(path, $"is a WAV file of {bits}-bit {(isFloat ? "floating-point" : "integer")} samples");
        var reader = new WavReader(path, s, dataStart, blockAlign, isFloat)
        {
            SampleRate = rate,
            Channels = channels,
            BitsPerSample = bits,
        };
        // Two channels of 24 bits must give blocks of 6 bytes. Passing this check also means
        // blockAlign is not zero, which the divisions below and in ReadCore need.
        if (channels == 0 || blockAlign != channels * bits / 8)
            throw new AudioFileException(AudioProblem.BadHeader, path, $"its header gives {channels} channels of {bits} bits in blocks of {blockAlign} bytes");
        reader.CheckLayout();
        var there = Math.Max(0, length - dataStart);
        var bytes = Math.Min(dataSize, there);
        // Rounds down to whole frames: with 4-byte blocks, 1000 bytes promised and 602 present
        // give 150 frames and a cut file. When the size was taken from the file's end the two
        // always agree, so only a leftover part of a frame shows a cut.
        reader.Frames = bytes / blockAlign;
        // Fewer bytes than the header promised, or a last frame in pieces: the file was cut.
        reader.CutShort = dataSize > there || (toEnd && bytes % blockAlign != 0);
        // Set even when the file looks whole, because ReadCore may still raise CutShort later.
        reader.CutReason = $"the data chunk promises {dataSize / blockAlign} frames and the file holds {bytes / blockAlign}";
        reader.Tags = tags;
        // The chunk walk read elsewhere in the file, and ReadCore reads on from the current
        // position.
        s.Position = dataStart;
        return reader;
    }

    private static string FormatName(int format) => format switch
    {
        2 or 0x11 or 0x02 => "ADPCM audio",
        6 => "A-law audio",
        7 => "µ-law audio",
        0x50 or 0x55 => "MPEG audio",
        _ => $"format 0x{format:X4}",
    };

    /// <summary>
    /// Gives fewer bytes than asked when the file ends first, so callers check the length before
    /// using fields.
    /// </summary>
    private static byte[] Read(Stream s, long at, int count)
    {
        var b = new byte[Math.Max(count, 0)];
        var n = AudioFile.ReadAt(s, at, b);
        return n == b.Length ? b : b[..n];
    }

    /// <summary>
    /// Gives at most ChunkFrames frames a call, so a larger request is filled only in part; 0 means
    /// the end.
    /// </summary>
    protected override int ReadCore(Span<float> interleaved)
    {
        var remaining = Frames - Position;
        var frames = (int)Math.Min(Math.Min(interleaved.Length / Channels, ChunkFrames), remaining);
        if (frames <= 0) return 0;
        var bytes = frames * _blockAlign;
        // Allocated for a full chunk the first time, so later calls of any size reuse it.
        if (_buffer.Length < bytes) _buffer = new byte[ChunkFrames * _blockAlign];
        var got = 0;
        // A stream may return fewer bytes than asked before its end, so only a read of 0 stops the
        // loop.
        while (got < bytes)
        {
            var n = _stream.Read(_buffer, got, bytes - got);
            if (n == 0) break;
            got += n;
        }
        // Drops a frame the file ends in the middle of.
        frames = got / _blockAlign;
        if (frames == 0)
        {
            // Open counted more frames than the stream now gives, so the file is marked as cut.
            CutShort = true;
            return 0;
        }
        Convert(_buffer.AsSpan(0, frames * _blockAlign), interleaved[..(frames * Channels)]);
        return frames;
    }

    private void Convert(ReadOnlySpan<byte> src, Span<float> dst)
    {
        switch (BitsPerSample)
        {
            case 8:
                // 8-bit samples are unsigned with silence at 128: 0 becomes -1 and 255 about
                // 0.992.
                for (var i = 0; i < dst.Length; i++) dst[i] = (src[i] - 128) * (1f / 128);
                break;
            case 16:
                {
                    var s16 = MemoryMarshal.Cast<byte, short>(src);
                    for (var i = 0; i < dst.Length; i++) dst[i] = s16[i] * (1f / 32768);
                    break;
                }
            case 24:
                for (var i = 0; i < dst.Length; i++)
                {
                    // The three bytes go into the top of the int, so the shift back down carries
                    // the sign: 00 00 80 becomes -8388608, which scales to -1.
                    var v = (src[3 * i] << 8 | src[3 * i + 1] << 16 | src[3 * i + 2] << 24) >> 8;
                    dst[i] = v * (1f / 8388608);
                }
                break;
            // Must stand before the plain 32 case, which would otherwise read float bits as
            // integers.
            case 32 when _float:
                MemoryMarshal.Cast<byte, float>(src).CopyTo(dst);
                break;
            case 32:
                {
                    var s32 = MemoryMarshal.Cast<byte, int>(src);
                    for (var i = 0; i < dst.Length; i++) dst[i] = s32[i] * (1f / 2147483648f);
                    break;
                }
            // Only 64-bit float is left, as Open refuses other widths. A double too large for a
            // float becomes infinity here and is zeroed below.
            default:
                {
                    var f64 = MemoryMarshal.Cast<byte, double>(src);
                    for (var i = 0; i < dst.Length; i++) dst[i] = (float)f64[i];
                    break;
                }
        }
        if (_float)
        {
            // A float file may hold NaN or infinities; they would poison every mix they reach.
            for (var i = 0; i < dst.Length; i++)
                if (!float.IsFinite(dst[i])) dst[i] = 0;
        }
    }

    /// <summary>
    /// The reader owns the stream it was opened on, so the stream closes with it.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing) _stream.Dispose();
    }
}
