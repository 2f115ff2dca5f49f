using System.Runtime.CompilerServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// A reader's frames as one or two channels at a rate of the caller's choosing, resampled once on the way.
/// A problem the reader meets (a cut, damage, silence) comes out of <see cref="Read"/> only after every frame made
/// before it has been delivered.
/// </summary>
public sealed class SampleStream : IDisposable
{
    private const int Chunk = 4096;

    private readonly AudioReader _source;
    private readonly Resampler? _resampler;
    private readonly float[] _in;
    private readonly float[] _mixed;
    private AudioFileException? _pending;
    private bool _sourceEnded;

    internal SampleStream(AudioReader source, int rate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rate, 384000);
        _source = source;
        if (channels == 1 && source.Channels == 2 && source.Position == 0) source.MixToMonoAtSource();
        Rate = rate;
        Channels = channels;
        _in = new float[Chunk * source.Channels];
        _mixed = new float[Chunk * channels];
        if (rate != source.SampleRate) _resampler = new Resampler(source.SampleRate, rate, channels);
    }

    public AudioReader Source => _source;

    public int Rate { get; }

    public int Channels { get; }

    /// <summary>Frames this stream will give, as the source's headers tell (a cut file gives fewer).</summary>
    public long Frames => (_source.Frames * Rate + _source.SampleRate - 1) / _source.SampleRate;

    /// <summary>Frames delivered so far.</summary>
    public long Position { get; private set; }

    /// <summary>Fills whole frames; how many; 0 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Read(Span<float> interleaved)
    {
        var want = interleaved.Length / Channels;
        var done = 0;
        while (done < want)
        {
            var dst = interleaved.Slice(done * Channels, (want - done) * Channels);
            int got;
            if (_resampler is null)
            {
                if (_sourceEnded) break;
                got = ReadMixed(Math.Min(want - done, Chunk));
                if (got == 0) break;
                _mixed.AsSpan(0, got * Channels).CopyTo(dst);
            }
            else
            {
                got = _resampler.Pull(dst);
                if (got == 0)
                {
                    if (_resampler.Done) break;
                    if (_sourceEnded)
                    {
                        _resampler.End();
                        continue;
                    }
                    var n = ReadMixed(Math.Min(_resampler.Room(), Chunk));
                    if (n > 0) _resampler.Push(_mixed.AsSpan(0, n * Channels));
                    continue;
                }
            }
            done += got;
        }
        Position += done;
        if (done == 0 && _pending is { } e)
        {
            _pending = null;
            throw e;
        }
        return done;
    }

    // Source frames mixed to this stream's channels, in _mixed; 0 once the source has ended.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ReadMixed(int frames)
    {
        if (_sourceEnded || frames <= 0) return 0;
        int got;
        try
        {
            got = _source.Read(_in.AsSpan(0, frames * _source.Channels));
        }
        catch (AudioFileException e)
        {
            _pending = e;
            got = 0;
        }
        if (got == 0)
        {
            _sourceEnded = true;
            return 0;
        }
        var sc = _source.Channels;
        if (sc == Channels)
        {
            _in.AsSpan(0, got * sc).CopyTo(_mixed);
        }
        else if (Channels == 1)
        {
            for (var i = 0; i < got; i++) _mixed[i] = 0.5f * (_in[2 * i] + _in[2 * i + 1]);
        }
        else
        {
            for (var i = 0; i < got; i++) _mixed[2 * i] = _mixed[2 * i + 1] = _in[i];
        }
        return got;
    }

    /// <summary>Disposes the reader too.</summary>
    public void Dispose() => _source.Dispose();
}
