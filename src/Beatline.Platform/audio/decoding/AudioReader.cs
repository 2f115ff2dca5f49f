using System.Runtime.CompilerServices;
namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// One opened audio file: what its headers say, and its samples as floats in [-1, 1], interleaved, read in order.
/// Only the buffers of one chunk are held, so a long file costs what a short one does.
/// Reading reports a file that ends before its audio (<see cref="AudioProblem.Truncated"/>) or that held no sound
/// (<see cref="AudioProblem.Silent"/>) as an exception from the read that reaches the end, after every sample
/// there was has been delivered: a caller who wants what is there catches it, one who refuses such files lets it go.
/// </summary>
public abstract class AudioReader : IDisposable
{
    /// <summary>A file whose loudest sample stays below this (about -80 dBFS) counts as silent.</summary>
    public const float SilenceFloor = 1e-4f;

    private bool _ended;
    private bool _disposed;

    protected AudioReader(string path, AudioFormat format)
    {
        Path = path;
        Format = format;
    }

    public string Path { get; }

    public AudioFormat Format { get; }

    /// <summary>Frames a second in the file.</summary>
    public int SampleRate { get; protected set; }

    /// <summary>1 or 2.</summary>
    public int Channels { get; protected internal set; }

    /// <summary>Bits per sample of a lossless file; 0 for MP3 and Vorbis, which have no such thing.</summary>
    public int BitsPerSample { get; protected set; }

    /// <summary>Frames in the file, from its headers, or from a scan of its frames where the headers do not say.</summary>
    public long Frames { get; protected set; }

    /// <summary>Seconds of audio, known when the file is opened.</summary>
    public double Duration => SampleRate > 0 ? Frames / (double)SampleRate : 0;

    public AudioTags Tags { get; protected set; } = AudioTags.None;

    /// <summary>Frames delivered so far.</summary>
    public long Position { get; private set; }

    /// <summary>The largest absolute sample delivered so far.</summary>
    public float Peak { get; private set; }

    /// <summary>Set by a format when it finds the file ends before its audio does.</summary>
    protected bool CutShort { get; set; }

    /// <summary>What the format found at the cut, for the message ("the last frame is incomplete").</summary>
    protected string CutReason { get; set; } = "the file ends before its audio does";

    /// <summary>
    /// Fills whole frames of interleaved samples; returns how many, 0 at the end. Throws <see cref="AudioFileException"/>
    /// for damage, a cut, or silence, and for nothing else.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_ended) return 0;
        var span = interleaved[..(interleaved.Length / Channels * Channels)];
        if (span.Length == 0) return 0;
        int frames;
        try
        {
            frames = ReadCore(span);
        }
        catch (AudioFileException)
        {
            _ended = true;
            throw;
        }
        catch (Exception e) when (IsDecoderFault(e))
        {
            _ended = true;
            throw new AudioFileException(AudioProblem.Damaged, Path, $"damaged at {Clock(Position)} ({e.Message})", e);
        }
        if (frames > 0)
        {
            Peak = Math.Max(Peak, LargestMagnitude(span[..(frames * Channels)]));
            Position += frames;
            return frames;
        }
        _ended = true;
        if (CutShort)
            throw new AudioFileException(AudioProblem.Truncated, Path, $"cut short at {Clock(Position)} of {Clock(Frames)} ({CutReason})");
        if (Peak < SilenceFloor) throw new AudioFileException(AudioProblem.Silent, Path, "is silent");
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float LargestMagnitude(ReadOnlySpan<float> samples)
    {
        var n = System.Numerics.Vector<float>.Count;
        var max = System.Numerics.Vector<float>.Zero;
        var i = 0;
        for (; i + n <= samples.Length; i += n) max = System.Numerics.Vector.Max(max, System.Numerics.Vector.Abs(new System.Numerics.Vector<float>(samples[i..])));
        var peak = 0f;
        for (var k = 0; k < n; k++) peak = Math.Max(peak, max[k]);
        for (; i < samples.Length; i++) peak = Math.Max(peak, Math.Abs(samples[i]));
        return peak;
    }

    /// <summary>The file's frames resampled to <paramref name="rate"/> and mixed to one channel (for analysis).</summary>
    public SampleStream Mono(int rate) => new(this, rate, 1);

    /// <summary>The file's frames resampled to <paramref name="rate"/> as stereo (for play); mono goes to both sides.</summary>
    public SampleStream Stereo(int rate) => new(this, rate, 2);

    /// <summary>
    /// Asked before the first read by a mono stream of a stereo file: a decoder that can mix the channels itself,
    /// more cheaply than decoding both, does so from now on and answers true (its <see cref="Channels"/> is then 1).
    /// </summary>
    internal virtual bool MixToMonoAtSource() => false;

    /// <summary>The format's own decoding into whole interleaved frames; 0 at the end.</summary>
    protected abstract int ReadCore(Span<float> interleaved);

    protected virtual void Dispose(bool disposing)
    {
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>"1:23.4" for a frame count at the file's rate.</summary>
    protected string Clock(long frames)
    {
        var s = SampleRate > 0 ? frames / (double)SampleRate : 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)(s / 60)}:{s % 60:00.0}");
    }

    /// <summary>Exceptions a decoder (ours or a library's) throws on data it cannot make sense of.</summary>
    internal static bool IsDecoderFault(Exception e) =>
        e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or InvalidOperationException
            or NotSupportedException or OverflowException or FormatException or NullReferenceException;

    /// <summary>Refuses what the rest of the engine does not play: only mono and stereo, 22.05 to 96 kHz.</summary>
    protected void CheckLayout()
    {
        if (SampleRate <= 0 || Channels <= 0)
            throw new AudioFileException(AudioProblem.BadHeader, Path, $"its header gives {Channels} channels at {SampleRate} Hz");
        if (Channels > 2)
            throw new AudioFileException(AudioProblem.Unsupported, Path, $"has {Channels} channels; only mono and stereo are supported");
        if (SampleRate is < 22050 or > 96000)
            throw new AudioFileException(AudioProblem.Unsupported, Path, $"is sampled at {SampleRate} Hz; 22,050 to 96,000 Hz are supported");
    }
}
