/*
 * Open walks the metadata blocks, builds the reader from the stream info and leaves the stream at
 * the first frame. ReadCore then copies samples out of one decoded block and calls NextFrame when
 * that block is used up. NextFrame keeps the byte buffer filled, parses a header, has the subframe
 * decoder fill the block through the shared bit reader, and moves on only once the CRC-16 matches.
 * A cut is only recorded here; the base class throws for it when a read delivers nothing.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// FLAC, decoded by hand (no managed decoder is to be had): the stream info and Vorbis comment blocks, then frame by
/// frame, every header checked by its CRC-8 and every frame by its CRC-16. The file is read through one buffer a
/// few frames long, so memory does not grow with the file.
/// </summary>
internal sealed class FlacReader : AudioReader
{
    /// <summary>The largest block the format can describe.</summary>
    public const int MaxBlockSize = 65535;

    private readonly Stream _stream;
    private readonly FlacBitReader _bits = new();
    private readonly FlacSubframes _subframes;
    private readonly int _maxBlock;
    private readonly long _total;
    /// <summary>
    /// The unread bytes are _buf[_pos.._len]. Compact moves them to the front, so an index into the
    /// buffer does not survive a call to it.
    /// </summary>
    private byte[] _buf;
    private int _len;
    private int _pos;
    private bool _eof;
    /// <summary>
    /// One array per channel, as long as the stream's largest block. The elements are long because
    /// a side channel of 32-bit audio needs 33 bits.
    /// </summary>
    private readonly long[][] _block;
    private int _blockLength;
    private int _blockOffset;
    private float _scale;

    private FlacReader(string path, Stream stream, int maxBlock, int maxFrame, int channels, int bits, long total) : base(path, AudioFormat.Flac)
    {
        _stream = stream;
        _maxBlock = maxBlock;
        _total = total;
        Channels = channels;
        BitsPerSample = bits;
        _block = new long[channels][];
        for (var c = 0; c < channels; c++) _block[c] = new long[maxBlock];
        _subframes = new FlacSubframes(_bits, maxBlock);
        // Room for two of the largest frames this stream may hold (verbatim, every channel, plus headers); the stream
        // info's own largest frame is believed only below that, so a header cannot make us allocate much.
        var verbatim = maxBlock * channels * (bits + 1) / 8 + 4096;
        // Blocks of 4096 in 16-bit stereo give 4096 * 2 * 17 / 8 + 4096 = 21,504 bytes, so the 256
        // KB minimum below decides the buffer's size.
        var worst = maxFrame > 0 ? Math.Min(maxFrame, verbatim) : verbatim;
        _buf = new byte[Math.Max(1 << 18, 2 * worst)];
        // Full scale maps to 1: at 16 bits the factor is 1/32768, so -32768 becomes -1 and 32767
        // stays just under 1.
        _scale = 1f / (1L << (bits - 1));
    }

    /// <summary>
    /// The offset must be where the four-byte FLAC marker starts; what precedes it is parsed as an
    /// ID3v2 tag, from its first 1 MB at most. The reader returned owns the stream.
    /// </summary>
    public static FlacReader Open(string path, Stream s, long offset)
    {
        var tags = AudioTags.None;
        if (offset > 0)
        {
            var id3 = new byte[Math.Min(offset, 1 << 20)];
            AudioFile.ReadAt(s, 0, id3);
            tags = Id3Tag.ParseV2(id3);
        }
        long pos = offset + 4;
        Span<byte> head = stackalloc byte[4];
        byte[]? info = null;
        var comments = AudioTags.None;
        while (true)
        {
            if (AudioFile.ReadAt(s, pos, head) < 4) throw new AudioFileException(AudioProblem.Truncated, path, "is a FLAC file that ends inside its headers");
            var last = (head[0] & 0x80) != 0;
            var type = head[0] & 0x7F;
            var size = head[1] << 16 | head[2] << 8 | head[3];
            if (type == 127) throw new AudioFileException(AudioProblem.BadHeader, path, "is a FLAC file with an invalid metadata block");
            if (info is null && type != 0) throw new AudioFileException(AudioProblem.BadHeader, path, "is a FLAC file that does not begin with its stream info");
            // Only the first stream info block is used; a later one is skipped by its size like
            // the block types not read here.
            if (type == 0 && info is null)
            {
                if (size < 34) throw new AudioFileException(AudioProblem.BadHeader, path, "is a FLAC file with a short stream info block");
                info = new byte[34];
                if (AudioFile.ReadAt(s, pos + 4, info) < 34) throw new AudioFileException(AudioProblem.Truncated, path, "is a FLAC file that ends inside its headers");
            }
            else if (type == 4)
            {
                var block = new byte[size];
                if (AudioFile.ReadAt(s, pos + 4, block) < size) throw new AudioFileException(AudioProblem.Truncated, path, "is a FLAC file that ends inside its headers");
                comments = VorbisComments.Parse(block);
            }
            pos += 4 + size;
            if (last) break;
        }
        if (info is null) throw new AudioFileException(AudioProblem.BadHeader, path, "is a FLAC file without its stream info");
        int minBlock = BinaryPrimitives.ReadUInt16BigEndian(info);
        int maxBlock = BinaryPrimitives.ReadUInt16BigEndian(info.AsSpan(2));
        var maxFrame = info[7] << 16 | info[8] << 8 | info[9];
        // Fields here cross byte borders. Bytes 10 to 13 of 0A C4 42 F0 give a rate of 44,100 (20
        // bits), 2 channels (3 bits, stored less one) and 16 bits per sample (5 bits, stored less
        // one).
        var rate = info[10] << 12 | info[11] << 4 | info[12] >> 4;
        var channels = ((info[12] >> 1) & 7) + 1;
        var bits = (((info[12] & 1) << 4) | (info[13] >> 4)) + 1;
        // A 36-bit count of samples per channel, where 0 means the length is unknown.
        var total = ((long)(info[13] & 0xF) << 32) | BinaryPrimitives.ReadUInt32BigEndian(info.AsSpan(14));
        if (minBlock < 16 || maxBlock < minBlock)
            throw new AudioFileException(AudioProblem.BadHeader, path, $"its stream info gives blocks of {minBlock} to {maxBlock} samples");
        if (rate == 0) throw new AudioFileException(AudioProblem.BadHeader, path, "its stream info gives a sample rate of 0");
        if (bits < 8) throw AudioFile.Unsupported(path, $"is a FLAC file of {bits}-bit samples");
        var r = new FlacReader(path, s, maxBlock, maxFrame, channels, bits, total)
        {
            SampleRate = rate,
            Tags = comments.Or(tags),
        };
        r.CheckLayout();
        s.Position = pos;
        // A scanned length goes to Frames only. _total stays 0, so the tests for a cut against a
        // promised length do not apply to such a stream.
        r.Frames = total > 0 ? total : r.ScanLength(pos);
        // Fill reads on from wherever the stream stands, so it must stand at the first frame when
        // the reader is handed out.
        s.Position = pos;
        return r;
    }

    // A stream that does not say its length (written by a pipe): the last frame's header tells where it ends.
    private long ScanLength(long audioStart)
    {
        var tail = (int)Math.Min(_stream.Length - audioStart, 4L * _buf.Length);
        if (tail <= 0) return 0;
        var bytes = new byte[tail];
        AudioFile.ReadAt(_stream, _stream.Length - tail, bytes);
        // Goes backwards, so the first header that passes its CRC-8 and fits the stream is the one
        // nearest the end. A header takes at least 6 bytes, hence the starting point.
        for (var i = tail - 6; i >= 0; i--)
        {
            if (bytes[i] != 0xFF) continue;
            if (FlacFrameHeader.Parse(bytes.AsSpan(i)) is not { } h || !Fits(h)) continue;
            // Variable-block streams number frames by first sample, fixed ones by frame: frame 99
            // at 4096 a block starts at 405,504, and a last block of 1000 makes the length
            // 406,504.
            var first = h.VariableBlocks ? h.Number : h.Number * _maxBlock;
            return first + h.BlockSize;
        }
        return 0;
    }

    /// <summary>
    /// A rate or depth of 0 in the header defers to the stream info, so it matches any stream.
    /// </summary>
    private bool Fits(in FlacFrameHeader h) =>
        h.Channels == Channels && (h.Bits == 0 || h.Bits == BitsPerSample) && (h.SampleRate == 0 || h.SampleRate == SampleRate) && h.BlockSize <= _maxBlock;

    // Hot from its first call: the first song a player adds should not decode at the unoptimised tier's speed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override int ReadCore(Span<float> interleaved)
    {
        var wanted = interleaved.Length / Channels;
        var done = 0;
        while (done < wanted)
        {
            // A block outlives the call that decoded it: a read of 1000 from a block of 4096
            // leaves the offset at 1000 for the next read.
            if (_blockOffset >= _blockLength)
            {
                if (!NextFrame()) break;
                continue;
            }
            var n = Math.Min(wanted - done, _blockLength - _blockOffset);
            var s = _scale;
            if (Channels == 1)
            {
                var src = _block[0].AsSpan(_blockOffset, n);
                var dst = interleaved.Slice(done, n);
                for (var i = 0; i < n; i++) dst[i] = src[i] * s;
            }
            else
            {
                var l = _block[0].AsSpan(_blockOffset, n);
                var rr = _block[1].AsSpan(_blockOffset, n);
                var dst = interleaved.Slice(done * 2, n * 2);
                for (var i = 0; i < n; i++)
                {
                    dst[2 * i] = l[i] * s;
                    dst[2 * i + 1] = rr[i] * s;
                }
            }
            _blockOffset += n;
            done += n;
        }
        return done;
    }

    // Decodes the next frame into _block; false at the end of the stream (or at the cut, which is noted).
    private bool NextFrame()
    {
        _blockOffset = _blockLength = 0;
        // Stopping at the promised count means bytes after the last frame, such as a trailing tag,
        // are never parsed as a frame.
        if (_total > 0 && DeliveredFrames >= _total) return false;
        while (true)
        {
            Fill();
            if (_len - _pos == 0)
            {
                if (_total > 0 && DeliveredFrames < _total) Cut($"the stream info promises {_total} samples and the file holds {DeliveredFrames}");
                return false;
            }
            var start = _pos;
            var header = FlacFrameHeader.Parse(_buf.AsSpan(start, _len - start));
            if (header is null)
            {
                // A frame header takes up to 16 bytes (4 fixed, 7 for the number, 2 for block
                // size, 2 for rate, 1 for the CRC), so a shorter remainder may be a header cut
                // off.
                if (_eof && _len - _pos < 16)
                {
                    if (_total > 0 && DeliveredFrames < _total) Cut("the last frame is incomplete");
                    return false;
                }
                // Not a frame: a tag after the audio (ID3v1, APE) once every sample is there, damage before that.
                if (_total == 0 && DeliveredFrames > 0 && !FindSync())
                    return false;
                // With an unknown length and some audio decoded, this point is reached only after
                // FindSync has moved _pos to a new header, so the loop tries again there.
                if (_total > 0 || DeliveredFrames == 0)
                    throw new InvalidDataException($"no frame where one should begin (after {DeliveredFrames} samples)");
                continue;
            }
            var h = header.Value;
            // Must come before Decode, which slices the block arrays to this size.
            if (h.BlockSize > MaxBlockSize || h.BlockSize > _maxBlock)
                throw new AudioFileException(AudioProblem.BadHeader, Path, $"a frame of {h.BlockSize} samples, beyond the stream's largest block of {_maxBlock}");
            if (!Fits(h)) throw new InvalidDataException("a frame whose layout differs from the stream's");
            try
            {
                _bits.Reset(_buf, start + h.Length, _len);
                Decode(h);
                _bits.AlignToByte();
                // The position is valid only once aligned and must be taken before the CRC is
                // read, because the CRC covers everything from the header up to its own two bytes.
                var crcAt = _bits.BytePosition;
                var crc = (ushort)_bits.Read(16);
                if (FlacCrc.Crc16(_buf.AsSpan(start, crcAt - start)) != crc) throw new InvalidDataException("a frame fails its check (CRC-16)");
                _pos = crcAt + 2;
            }
            catch (FlacBitReader.Overrun)
            {
                if (_eof)
                {
                    // Drops the incomplete frame, so another call finds an empty buffer and ends
                    // instead of decoding it again.
                    _pos = _len;
                    Cut("the last frame is incomplete");
                    return false;
                }
                // A frame larger than the buffer holds: make room and decode it again.
                if (start == 0 && _len == _buf.Length)
                {
                    if (_buf.Length >= 1 << 24) throw new InvalidDataException("a frame larger than 16 MB");
                    Array.Resize(ref _buf, _buf.Length * 2);
                }
                // _pos has not moved past the frame, so Compact brings its start to index 0 and
                // fills the rest; the retry then decodes the whole frame anew. The buffer grows
                // only if that was not enough.
                _pos = start;
                Compact(force: true);
                continue;
            }
            _blockLength = h.BlockSize;
            // Trims a last block that overshoots: with 10,000 samples in blocks of 4096, the third
            // yields 1808.
            if (_total > 0 && DeliveredFrames + _blockLength > _total) _blockLength = (int)(_total - DeliveredFrames);
            _delivered += _blockLength;
            return true;
        }
    }

    /// <summary>
    /// Counted when a block is decoded, so it can run ahead of the base class's Position, which
    /// counts what callers received.
    /// </summary>
    private long _delivered;

    private long DeliveredFrames => _delivered;

    private void Cut(string reason)
    {
        CutShort = true;
        CutReason = reason;
    }

    // Looks for the next frame sync after _pos; false when there is none before the end.
    private bool FindSync()
    {
        while (true)
        {
            for (var i = _pos + 1; i + 6 <= _len; i++)
            {
                if (_buf[i] == 0xFF && FlacFrameHeader.Parse(_buf.AsSpan(i, _len - i)) is { } h && Fits(h))
                {
                    _pos = i;
                    return true;
                }
            }
            if (_eof) return false;
            // Keeps the last 16 bytes, since a header may straddle the buffer's end. One starting
            // exactly 16 bytes back was already complete when tested, so resuming a byte later
            // skips nothing.
            _pos = Math.Max(_pos, _len - 16);
            Compact(force: true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Decode(in FlacFrameHeader h)
    {
        var n = h.BlockSize;
        var bps = BitsPerSample;
        for (var c = 0; c < Channels; c++)
        {
            // The side channel of a decorrelated pair carries one bit more.
            var extra = (h.Assignment == 8 && c == 1) || (h.Assignment == 9 && c == 0) || (h.Assignment == 10 && c == 1) ? 1 : 0;
            // Channels follow one another in the same bit reader, so they must be decoded in
            // order.
            _subframes.Decode(_block[c].AsSpan(0, n), bps + extra);
        }
        if (h.Assignment < 8) return;
        var a = _block[0].AsSpan(0, n);
        var b = _block[1].AsSpan(0, n);
        switch (h.Assignment)
        {
            case 8: // left, side
                for (var i = 0; i < n; i++) b[i] = a[i] - b[i];
                break;
            case 9: // side, right
                for (var i = 0; i < n; i++) a[i] += b[i];
                break;
            default: // mid, side
                for (var i = 0; i < n; i++)
                {
                    var side = b[i];
                    // The stored mid has lost its lowest bit, which equals that of side, as a sum
                    // and a difference share parity. Left 5 and right 2 are stored as mid 3, side
                    // 3; mid becomes 7, giving (7+3)/2 = 5 and (7-3)/2 = 2.
                    var mid = (a[i] << 1) | (side & 1);
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                }
                break;
        }
    }

    // Keeps at least a frame's worth of the file ahead of _pos in the buffer.
    private void Fill()
    {
        if (_eof || _len - _pos >= _buf.Length / 2) return;
        Compact(force: false);
    }

    /// <summary>
    /// Forced, it reads until the buffer is full or the file ends; otherwise it stops once half
    /// full, which is the level Fill maintains.
    /// </summary>
    private void Compact(bool force)
    {
        if (_pos > 0)
        {
            Buffer.BlockCopy(_buf, _pos, _buf, 0, _len - _pos);
            _len -= _pos;
            _pos = 0;
        }
        while (_len < _buf.Length && !_eof)
        {
            var got = _stream.Read(_buf, _len, _buf.Length - _len);
            // Only a read of 0 bytes marks the end; a short read just goes round again.
            if (got == 0) _eof = true;
            _len += got;
            if (!force && _len >= _buf.Length / 2) break;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _stream.Dispose();
    }
}
