using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// MPEG audio, layers I, II (<see cref="Mp3Layer12"/>) and III (<see cref="Mp3Layer3"/>), with the framing done
/// here: the tags before and after the frames, the first frame found and confirmed by the next, the Xing/Info tag with
/// the encoder's delay and padding (trimmed here, so the samples line up with the source that was encoded), and one
/// pass over the frame headers for the length and for a last frame cut short. The decoders are given only the audio
/// frames, walked the way that pass counted them.
/// </summary>
internal sealed class Mp3Reader : AudioReader
{
    // Every layer III decoder delays its output by this many samples (the filter banks' overlap).
    private const int DecoderDelay = 529;
    private const int SearchLimit = 1 << 16;

    // The largest frame: layer II at 160 kbps and 8 kHz, with padding.
    private const int MaxFrame = 2881;

    private readonly Mp3Layer3? _layer3;
    private readonly Mp3Layer12? _layer12;
    private readonly FileRange _range;
    private readonly MpegFrameHeader _first;
    private long _skip;
    private readonly long _limit;
    private long _delivered;

    // The bytes read ahead of the frame walk, and the samples of the frame being delivered.
    private readonly byte[] _bytes;
    private int _bytesStart;
    private int _bytesEnd;
    private long _bytesAt;
    private long _walk;
    private long _lastEnd;
    private readonly float[] _pcm;
    private int _pcmFrames;
    private int _pcmTaken;
    private int _decodeChannels;

    private Mp3Reader(string path, FileRange range, MpegFrameHeader first, long skip, long limit) : base(path, AudioFormat.Mp3)
    {
        _range = range;
        _first = first;
        if (first.Layer == 3) _layer3 = new Mp3Layer3();
        else _layer12 = new Mp3Layer12();
        _bytes = new byte[1 << 16];
        _pcm = new float[1152 * 2];
        _decodeChannels = first.Channels;
        _skip = skip;
        _limit = limit;
    }

    /// <summary>The layer III decoder, for the tests' look at what a file exercised; null for layers I and II.</summary>
    internal Mp3Layer3? Layer3 => _layer3;

    /// <summary>Whether MPEG audio frames begin at (or a little after) <paramref name="at"/>.</summary>
    public static bool Sniff(Stream s, long at) => FindFirst(s, at, s.Length, out _, out _, out _) >= 0;

    /// <param name="checkLayout">Off only in tests, which decode the rates below 22.05 kHz the engine refuses.</param>
    public static Mp3Reader Open(string path, Stream s, bool checkLayout = true)
    {
        var length = s.Length;
        var tags = AudioTags.None;
        long start = 0;
        Span<byte> head = stackalloc byte[10];
        // One tag, or several written one after another.
        while (AudioFile.ReadAt(s, start, head) == 10 && Id3Tag.Size(head) is var size and > 0)
        {
            var tag = new byte[Math.Min(size, 1 << 22)];
            AudioFile.ReadAt(s, start, tag);
            tags = tags.Or(Id3Tag.ParseV2(tag));
            start += size;
        }
        var end = length;
        if (end - start >= 128)
        {
            var v1 = new byte[128];
            AudioFile.ReadAt(s, end - 128, v1);
            if (Id3Tag.IsV1(v1))
            {
                tags = tags.Or(Id3Tag.ParseV1(v1));
                end -= 128;
            }
        }
        if (end - start >= 32)
        {
            var ape = new byte[32];
            AudioFile.ReadAt(s, end - 32, ape);
            if (AudioFile.Is(ape, 0, "APETAGEX"))
            {
                var apeSize = BinaryPrimitives.ReadUInt32LittleEndian(ape.AsSpan(12)) + ((ape[23] & 0x80) != 0 ? 32L : 0);
                if (apeSize <= end - start) end -= apeSize;
            }
        }
        var first = FindFirst(s, start, end, out var header, out var free, out _);
        if (first < 0)
        {
            if (free) throw AudioFile.Unsupported(path, "is a free-format MPEG stream");
            throw new AudioFileException(AudioProblem.NotAudio, path, "has an MP3 tag but no MPEG audio frames");
        }

        // A Xing, Info or VBRI frame carries no audio; LAME's extension says what the encoder added.
        var frame = new byte[header.Length];
        AudioFile.ReadAt(s, first, frame);
        long taggedFrames = -1;
        int delay = -1, padding = -1;
        var audioStart = first;
        var x = header.SideInfoEnd;
        // lame writes the tag where it would stand without the CRC even in a frame that has one.
        if (header.Protected && !IsXing(frame, x) && IsXing(frame, x - 2)) x -= 2;
        if (header.Layer == 3 && IsXing(frame, x))
        {
            var flags = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(x + 4));
            var p = x + 8;
            if ((flags & 1) != 0) { taggedFrames = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(p)); p += 4; }
            if ((flags & 2) != 0) p += 4;
            if ((flags & 4) != 0) p += 100;
            if ((flags & 8) != 0) p += 4;
            if (p + 24 <= frame.Length && IsEncoderName(frame.AsSpan(p, 4)))
            {
                delay = frame[p + 21] << 4 | frame[p + 22] >> 4;
                padding = (frame[p + 22] & 0xF) << 8 | frame[p + 23];
            }
            audioStart = first + header.Length;
        }
        else if (header.Layer == 3 && AudioFile.Is(frame, 36, "VBRI") && frame.Length >= 36 + 18)
        {
            taggedFrames = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(36 + 14));
            audioStart = first + header.Length;
        }

        var (frames, audioEnd, cut) = Scan(s, audioStart, end, header);
        var raw = frames * (long)header.SamplesPerFrame;
        // Layer III output starts after the decoder's own delay, and after the encoder's where its tag says.
        long skip = header.Layer == 3 ? DecoderDelay + Math.Max(delay, 0) : 0;
        var total = Math.Max(0, raw - skip);
        if (delay >= 0)
        {
            var promised = (taggedFrames >= 0 ? taggedFrames : frames) * (long)header.SamplesPerFrame - delay - padding;
            total = Math.Min(Math.Max(0, promised), total);
        }
        var r = new Mp3Reader(path, new FileRange(s, audioStart, audioEnd - audioStart), header, skip, total)
        {
            SampleRate = header.SampleRate,
            Channels = header.Channels,
            Frames = total,
            Tags = tags,
        };
        if (cut) r.CutShort = true;
        if (taggedFrames > frames)
        {
            r.CutShort = true;
            r.CutReason = $"the header promises {taggedFrames} frames and the file holds {frames}";
        }
        else if (cut)
        {
            r.CutReason = "the last frame is incomplete";
        }
        try
        {
            if (checkLayout) r.CheckLayout();
        }
        catch
        {
            r.Dispose();
            throw;
        }
        return r;
    }

    private static bool IsXing(byte[] frame, int at) => AudioFile.Is(frame, at, "Xing") || AudioFile.Is(frame, at, "Info");

    private static bool IsEncoderName(ReadOnlySpan<byte> b)
    {
        foreach (var c in b)
            if (c is < (byte)'A' or > (byte)'z') return false;
        return true;
    }

    // The first frame header from `from` on (within a search limit) whose next frame follows where it says.
    private static long FindFirst(Stream s, long from, long end, out MpegFrameHeader header, out bool freeFormat, out int skipped)
    {
        header = default;
        freeFormat = false;
        skipped = 0;
        var window = new byte[(int)Math.Clamp(end - from, 0, SearchLimit + 4)];
        var n = AudioFile.ReadAt(s, from, window);
        Span<byte> next = stackalloc byte[4];
        for (var i = 0; i + 4 <= n; i++)
        {
            if (window[i] != 0xFF) continue;
            if (MpegFrameHeader.Parse(window.AsSpan(i, 4), out var free) is not { } h)
            {
                freeFormat |= free;
                continue;
            }
            var at = from + i + h.Length;
            // A lone frame that fills the file counts; otherwise the next frame must be of the same stream.
            var ok = at == end || (AudioFile.ReadAt(s, at, next) == 4 && MpegFrameHeader.Parse(next, out _) is { } h2 && h.Matches(h2));
            if (!ok) continue;
            header = h;
            skipped = i;
            return from + i;
        }
        return -1;
    }

    // Counts the frames from `start`, finding sync again after junk; where the last whole frame ends; whether the
    // last one is cut off by the end of the file.
    private static (long Frames, long End, bool Cut) Scan(Stream s, long start, long end, in MpegFrameHeader first)
    {
        var buf = new byte[1 << 16];
        long bufStart = start, frames = 0, pos = start, lastEnd = start;
        var len = 0;
        var cut = false;
        while (pos + 4 <= end)
        {
            if (pos + 4 > bufStart + len)
            {
                bufStart = pos;
                len = AudioFile.ReadAt(s, pos, buf.AsSpan(0, (int)Math.Min(buf.Length, end - pos)));
                if (len < 4) break;
            }
            var o = (int)(pos - bufStart);
            if (MpegFrameHeader.Parse(buf.AsSpan(o, 4), out _) is { } h && h.Matches(first))
            {
                if (pos + h.Length > end)
                {
                    cut = true;
                    break;
                }
                frames++;
                pos += h.Length;
                lastEnd = pos;
                continue;
            }
            // Junk between frames is stepped over; a megabyte of it is the end of the audio, not a gap in it.
            if (++pos - lastEnd > 1 << 20) break;
        }
        // Bytes after the last whole frame that do not make a frame are junk, unless a frame began there.
        return (frames, lastEnd, cut);
    }

    // The decoder mixes the two channels before its synthesis filter bank, which then runs once instead of twice.
    internal override bool MixToMonoAtSource()
    {
        _decodeChannels = 1;
        Channels = 1;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override int ReadCore(Span<float> interleaved)
    {
        var done = 0;
        var room = (int)Math.Min(interleaved.Length / Channels, _limit - _delivered);
        while (done < room)
        {
            if (_pcmTaken == _pcmFrames)
            {
                if (!NextFrame()) break;
                continue;
            }
            var available = _pcmFrames - _pcmTaken;
            if (_skip > 0)
            {
                var drop = (int)Math.Min(_skip, available);
                _skip -= drop;
                _pcmTaken += drop;
                continue;
            }
            var n = Math.Min(available, room - done);
            _pcm.AsSpan(_pcmTaken * Channels, n * Channels).CopyTo(interleaved[(done * Channels)..]);
            _pcmTaken += n;
            done += n;
        }
        _delivered += done;
        return done;
    }

    // Decodes the next frame the header pass counted into _pcm; false at the end of the audio.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool NextFrame()
    {
        var end = _range.Length;
        while (_walk + 4 <= end)
        {
            if (!Buffered(4)) return false;
            var o = _bytesStart;
            if (MpegFrameHeader.Parse(_bytes.AsSpan(o, 4), out _) is { } h && h.Matches(_first))
            {
                if (_walk + h.Length > end) return false;
                if (h.Length > MaxFrame || !Buffered(h.Length)) return false;
                var frame = _bytes.AsSpan(_bytesStart, h.Length);
                _pcmFrames = _layer3 is not null ? _layer3.Decode(frame, _pcm, _decodeChannels) : _layer12!.Decode(frame, _pcm, _decodeChannels);
                _pcmTaken = 0;
                Advance(h.Length);
                _lastEnd = _walk;
                return true;
            }
            Advance(1);
            if (_walk - _lastEnd > 1 << 20) return false;
        }
        return false;
    }

    // Makes sure `count` bytes from the walk's position are in _bytes (fewer only at the end of the range).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Buffered(int count)
    {
        if (_bytesEnd - _bytesStart >= count) return true;
        var keep = _bytesEnd - _bytesStart;
        Array.Copy(_bytes, _bytesStart, _bytes, 0, keep);
        _bytesAt += _bytesStart;
        _bytesStart = 0;
        _bytesEnd = keep;
        _range.Position = _bytesAt + keep;
        while (_bytesEnd < _bytes.Length)
        {
            var got = _range.Read(_bytes.AsSpan(_bytesEnd));
            if (got == 0) break;
            _bytesEnd += got;
        }
        return _bytesEnd - _bytesStart >= count;
    }

    private void Advance(int n)
    {
        _bytesStart += n;
        _walk += n;
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        _range.Dispose();
    }
}
