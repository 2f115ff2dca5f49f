using NVorbis;

namespace Beatline.Platform.Audio;

/// <summary>
/// A clip decoded to interleaved stereo floats at the mixer's rate. Long clips are decoded by a worker while they
/// already play: the audio thread reads only up to <see cref="Available"/>, which grows and never shrinks.
/// </summary>
public sealed class PcmData
{
    private readonly float[] _samples;
    private volatile int _available;
    private volatile string? _error;

    // A streamed clip keeps a window of its frames in a ring of Capacity frames: [start, available), packed in one
    // word so the audio thread reads both at once. The mixer says where it plays in _mixerAt, and the decoder keeps
    // the window ahead of that.
    private long _window;
    private volatile int _mixerAt;
    private PcmData? _stretched;

    private PcmData(string name, int frames, int capacity = -1, double lineScale = 1)
    {
        Name = name;
        Frames = frames;
        LineScale = lineScale;
        Streamed = capacity >= 0;
        Capacity = Streamed ? capacity : frames;
        _samples = new float[(long)Capacity * 2];
    }

    /// <summary>A clip whose frames are decoded into a ring of <paramref name="capacity"/> frames as it plays.</summary>
    internal static PcmData Streaming(string name, int frames, int capacity) => new(name, frames, Math.Max(1, Math.Min(capacity, Math.Max(frames, 1))));

    /// <summary>True when only a window of the frames is held at a time (a long song played from its file).</summary>
    public bool Streamed { get; }

    /// <summary>Frames the buffer holds at once: all of them, or a streamed clip's window.</summary>
    internal int Capacity { get; }

    /// <summary>Where the mixer plays a streamed clip (written on the audio thread, read by its decoder).</summary>
    internal int MixerAt
    {
        get => _mixerAt;
        set => _mixerAt = value;
    }

    /// <summary>The frames that may be read now: from start to available (exclusive).</summary>
    internal void Window(out int start, out int available)
    {
        if (!Streamed)
        {
            start = 0;
            available = _available;
            return;
        }
        var w = Volatile.Read(ref _window);
        start = (int)(w >> 32);
        available = (int)w;
    }

    /// <summary>A streamed clip's decoder publishes what it holds (raising the start before it overwrites a frame).</summary>
    internal void SetWindow(int start, int available)
    {
        Volatile.Write(ref _window, ((long)start << 32) | (uint)available);
        _available = available;
    }

    /// <summary>Index of a frame in <see cref="Raw"/> (in frames): the frame itself, or its place in the ring.</summary>
    internal int Slot(long frame) => Streamed ? (int)(frame % Capacity) : (int)frame;

    internal void Fail(string error) => _error = error;

    /// <summary>A clip that a worker renders, stretched to play at <paramref name="rate"/> with its pitch kept.</summary>
    internal static PcmData ForStretch(string name, int frames, double rate) => new(name, frames, lineScale: rate);

    /// <summary>What a worker filling the frames in order has finished.</summary>
    internal void Publish(int available) => _available = Math.Clamp(available, 0, Frames);

    /// <summary>
    /// Frames of the song's own line a frame of this clip carries: 1, or for a stretched render the rate it was made
    /// for (a 0.75× render holds 4 frames for every 3 of the song).
    /// </summary>
    public double LineScale { get; }

    /// <summary>
    /// A render of this clip stretched for one rate, its pitch kept. A track playing this clip at exactly that rate
    /// plays the render as it is instead of resampling the clip; the track's line stays this clip's frames, so its
    /// time and every sound timed on it stay in song time.
    /// </summary>
    public PcmData? Stretched
    {
        get => Volatile.Read(ref _stretched);
        internal set => Volatile.Write(ref _stretched, value);
    }

    public string Name { get; }

    /// <summary>Length in frames at the mixer's rate.</summary>
    public int Frames { get; }

    /// <summary>Frames decoded so far.</summary>
    public int Available => _available;

    public bool Complete => _available >= Frames;

    /// <summary>Why decoding stopped short, once it has.</summary>
    public string? Error => _error;

    /// <summary>Interleaved left, right; valid up to <see cref="Available"/> frames.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Raw => _samples;

    /// <summary>A clip already in memory (tests, generated sounds): the frames are copied.</summary>
    public static PcmData FromStereo(string name, ReadOnlySpan<float> interleaved)
    {
        var p = new PcmData(name, interleaved.Length / 2);
        interleaved[..(p.Frames * 2)].CopyTo(p._samples);
        p._available = p.Frames;
        return p;
    }

    /// <summary>
    /// Opens a WAV or Ogg Vorbis file for decoding at <paramref name="rate"/>, or says why it cannot be read.
    /// Nothing is decoded yet: <see cref="Decoder.Run"/> does it, on whatever thread calls it.
    /// </summary>
    public static Decoder? Open(string name, byte[] bytes, int rate, out string error)
    {
        var source = OpenSource(bytes, rate, out var frames, out error);
        return source is null ? null : new Decoder(new PcmData(name, frames), source, rate);
    }

    /// <summary>Whether a file can be decoded, from its headers, without making room for its frames.</summary>
    public static bool Check(byte[] bytes, int rate, out string error)
    {
        using var source = OpenSource(bytes, rate, out _, out error);
        return source is not null;
    }

    private static ISource? OpenSource(byte[] bytes, int rate, out int frames, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        frames = 0;
        ISource? source = null;
        try
        {
            source = IsOgg(bytes) ? OggSource.Open(bytes, out error) : WavSource.Open(bytes, out error);
            if (source is null) return null;
            var total = (long)Math.Round(source.Frames * (double)rate / source.Rate);
            if (total <= 0 || total > int.MaxValue / 2)
            {
                error = total <= 0 ? "no audio in the file" : "too long to play";
                source.Dispose();
                return null;
            }
            error = "";
            frames = (int)total;
            return source;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException)
        {
            source?.Dispose();
            error = $"the audio decoder cannot read this file ({e.Message})";
            return null;
        }
    }

    /// <summary>Decodes a whole file at once; for short effects.</summary>
    public static PcmData? Decode(string name, byte[] bytes, int rate, out string error)
    {
        var d = Open(name, bytes, rate, out error);
        if (d is null) return null;
        d.Run();
        if (d.Data.Error is { } e)
        {
            error = e;
            return null;
        }
        return d.Data;
    }

    private static bool IsOgg(byte[] b) => b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S';

    /// <summary>Fills a clip's frames in order; what it has done is visible to the mixer as it goes.</summary>
    public sealed class Decoder
    {
        private const int Chunk = 4096;
        private readonly ISource _source;
        private readonly int _rate;
        private volatile bool _cancelled;

        internal Decoder(PcmData data, ISource source, int rate)
        {
            Data = data;
            _source = source;
            _rate = rate;
        }

        public PcmData Data { get; }

        /// <summary>Stops a worker at its next chunk (the clip is no longer wanted).</summary>
        public void Cancel() => _cancelled = true;

        public void Run()
        {
            var data = Data;
            var outRaw = data._samples;
            var inBuf = new float[Chunk * 2];
            var step = _source.Rate / (double)_rate;
            // Linear interpolation between the last frame of one chunk and the next, so chunk edges are seamless.
            double pos = 0;
            long baseFrame = 0;
            float prevL = 0, prevR = 0;
            var havePrev = false;
            var written = 0;
            try
            {
                while (written < data.Frames && !_cancelled)
                {
                    var got = _source.Read(inBuf.AsSpan(0, Chunk * 2));
                    if (got == 0) break;
                    if (step == 1.0)
                    {
                        var n = Math.Min(got, data.Frames - written);
                        inBuf.AsSpan(0, n * 2).CopyTo(outRaw.AsSpan(written * 2));
                        written += n;
                    }
                    else
                    {
                        // Frame index f of the source is inBuf[f - baseFrame] (or prev for baseFrame - 1).
                        var end = baseFrame + got;
                        while (written < data.Frames)
                        {
                            var i0 = (long)Math.Floor(pos);
                            if (i0 + 1 >= end) break;
                            var frac = (float)(pos - i0);
                            float l0, r0;
                            if (i0 < baseFrame)
                            {
                                if (!havePrev) { l0 = inBuf[0]; r0 = inBuf[1]; }
                                else { l0 = prevL; r0 = prevR; }
                            }
                            else
                            {
                                l0 = inBuf[(i0 - baseFrame) * 2];
                                r0 = inBuf[(i0 - baseFrame) * 2 + 1];
                            }
                            var k = (int)(i0 + 1 - baseFrame);
                            var l1 = inBuf[k * 2];
                            var r1 = inBuf[k * 2 + 1];
                            outRaw[written * 2] = l0 + (l1 - l0) * frac;
                            outRaw[written * 2 + 1] = r0 + (r1 - r0) * frac;
                            written++;
                            pos += step;
                        }
                        prevL = inBuf[(got - 1) * 2];
                        prevR = inBuf[(got - 1) * 2 + 1];
                        havePrev = true;
                        baseFrame = end;
                    }
                    data._available = written;
                }
                // A file a little shorter than its header said: the rest stays silent rather than missing.
                if (!_cancelled) data._available = data.Frames;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException)
            {
                data._error = $"the audio decoder stopped at {written / (double)_rate:0.00} s ({e.Message})";
                data._available = data.Frames;
            }
            finally
            {
                _source.Dispose();
            }
        }
    }

    /// <summary>Frames of a file as interleaved stereo at the file's own rate.</summary>
    internal interface ISource : IDisposable
    {
        int Rate { get; }
        long Frames { get; }

        /// <summary>Fills whole stereo frames; returns how many, 0 at the end.</summary>
        int Read(Span<float> stereo);
    }

    private sealed class OggSource : ISource
    {
        private readonly VorbisReader _reader;
        private readonly int _channels;
        private float[] _buf = Array.Empty<float>();

        private OggSource(VorbisReader reader)
        {
            _reader = reader;
            _channels = reader.Channels;
        }

        public static OggSource? Open(byte[] bytes, out string error)
        {
            var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels is < 1 or > 8 || reader.SampleRate <= 0)
            {
                reader.Dispose();
                error = $"Ogg Vorbis with {reader.Channels} channels at {reader.SampleRate} Hz cannot be played";
                return null;
            }
            error = "";
            return new OggSource(reader);
        }

        public int Rate => _reader.SampleRate;
        public long Frames => _reader.TotalSamples;

        public int Read(Span<float> stereo)
        {
            var frames = stereo.Length / 2;
            if (_channels == 2) return _reader.ReadSamples(stereo[..(frames * 2)]) / 2;
            if (_buf.Length < frames * _channels) _buf = new float[frames * _channels];
            var got = _reader.ReadSamples(_buf.AsSpan(0, frames * _channels)) / _channels;
            for (var i = 0; i < got; i++)
            {
                // Mono goes to both sides; of more channels the first two are kept.
                var l = _buf[i * _channels];
                stereo[i * 2] = l;
                stereo[i * 2 + 1] = _channels == 1 ? l : _buf[i * _channels + 1];
            }
            return got;
        }

        public void Dispose() => _reader.Dispose();
    }

    private sealed class WavSource : ISource
    {
        private readonly byte[] _bytes;
        private readonly int _data;
        private readonly int _channels;
        private readonly int _bits;
        private readonly bool _float;
        private readonly int _frameBytes;
        private long _at;

        private WavSource(byte[] bytes, int data, long frames, int rate, int channels, int bits, bool isFloat)
        {
            _bytes = bytes;
            _data = data;
            Frames = frames;
            Rate = rate;
            _channels = channels;
            _bits = bits;
            _float = isFloat;
            _frameBytes = channels * bits / 8;
        }

        public int Rate { get; }
        public long Frames { get; }

        public static WavSource? Open(byte[] b, out string error)
        {
            if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            {
                error = "not an Ogg Vorbis or WAV file";
                return null;
            }
            long pos = 12;
            int format = 0, channels = 0, rate = 0, bits = 0;
            while (pos + 8 <= b.Length)
            {
                var p = (int)pos;
                long size = BitConverter.ToUInt32(b, p + 4);
                if (b[p] == 'f' && b[p + 1] == 'm' && b[p + 2] == 't' && b[p + 3] == ' ' && p + 8 + 16 <= b.Length)
                {
                    format = BitConverter.ToUInt16(b, p + 8);
                    channels = BitConverter.ToUInt16(b, p + 10);
                    rate = BitConverter.ToInt32(b, p + 12);
                    bits = BitConverter.ToUInt16(b, p + 22);
                    // WAVE_FORMAT_EXTENSIBLE names the real format in its sub-format's first two bytes.
                    if (format == 0xFFFE && size >= 40 && p + 8 + 26 <= b.Length) format = BitConverter.ToUInt16(b, p + 8 + 24);
                }
                if (b[p] == 'd' && b[p + 1] == 'a' && b[p + 2] == 't' && b[p + 3] == 'a')
                {
                    var isFloat = format == 3 && bits == 32;
                    if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
                    {
                        error = format == 0 ? "WAV file without a readable format chunk" : $"WAV format {format} with {bits}-bit samples cannot be played";
                        return null;
                    }
                    if (channels is < 1 or > 8 || rate is <= 0 or > 384000)
                    {
                        error = $"WAV with {channels} channels at {rate} Hz cannot be played";
                        return null;
                    }
                    var length = Math.Min(size, b.Length - pos - 8);
                    error = "";
                    return new WavSource(b, p + 8, length / (channels * bits / 8), rate, channels, bits, isFloat);
                }
                pos += 8 + size + (size & 1);
            }
            error = "WAV file without a readable format and data chunk";
            return null;
        }

        public int Read(Span<float> stereo)
        {
            var n = (int)Math.Min(stereo.Length / 2, Frames - _at);
            for (var i = 0; i < n; i++)
            {
                var at = _data + (_at + i) * _frameBytes;
                var l = Sample(at);
                stereo[i * 2] = l;
                stereo[i * 2 + 1] = _channels == 1 ? l : Sample(at + _bits / 8);
            }
            _at += n;
            return n;
        }

        private float Sample(long at)
        {
            var p = (int)at;
            if (_float) return BitConverter.ToSingle(_bytes, p);
            return _bits switch
            {
                8 => (_bytes[p] - 128) / 128f,
                16 => BitConverter.ToInt16(_bytes, p) / 32768f,
                24 => ((_bytes[p] << 8 | _bytes[p + 1] << 16 | _bytes[p + 2] << 24) >> 8) / 8388608f,
                _ => BitConverter.ToInt32(_bytes, p) / 2147483648f,
            };
        }

        public void Dispose() { }
    }
}
