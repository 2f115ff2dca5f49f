namespace Beatline.Platform.Audio.Stretch;

/// <summary>
/// A whole song rendered ahead at a practice rate, on a worker, so the audio thread only copies frames. The result
/// grows in order (<see cref="Progress"/>) and may be cancelled at any time; once <see cref="Done"/> it is the
/// song's <see cref="PcmData.Stretched"/> render and plays in the song's place at that rate.
/// </summary>
public sealed class StretchRender
{
    private const int Chunk = 16384;
    private readonly Func<StereoRead> _open;
    private readonly Action? _close;
    private volatile bool _cancelled;
    private volatile bool _done;
    private volatile string? _error;

    /// <param name="name">the song's name, for messages</param>
    /// <param name="songFrames">the song's length in frames at the mixer's rate</param>
    /// <param name="open">opens the song's frames (stereo, at the mixer's rate); called on the worker, so it may decode</param>
    /// <param name="rate">the practice rate; 1× needs no render</param>
    /// <param name="close">lets go of what <paramref name="open"/> opened, once the render ends however it ends</param>
    public StretchRender(string name, long songFrames, Func<StereoRead> open, PlaybackRate rate, Action? close = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (rate.IsNormal) throw new ArgumentException("at 1× a song is played as it is", nameof(rate));
        var frames = Wsola.OutputLength(Math.Max(songFrames, 0), rate.Value);
        if (frames > int.MaxValue / 2) throw new ArgumentOutOfRangeException(nameof(songFrames), songFrames, "too long to stretch");
        _open = open;
        _close = close;
        Rate = rate;
        Data = PcmData.ForStretch($"{name} at {rate}", (int)frames, rate.Value);
    }

    public PlaybackRate Rate { get; }

    /// <summary>The render; its frames are valid up to <see cref="PcmData.Available"/>.</summary>
    public PcmData Data { get; }

    /// <summary>0 to 1: how much of the song has been rendered.</summary>
    public double Progress => Data.Frames == 0 ? (_done ? 1 : 0) : Data.Available / (double)Data.Frames;

    /// <summary>True once every frame is rendered (not when cancelled or failed).</summary>
    public bool Done => _done && _error is null && !_cancelled;

    public bool Cancelled => _cancelled;

    /// <summary>Why the render stopped short; null while it goes or once it is done.</summary>
    public string? Error => _error;

    /// <summary>Stops the worker at its next chunk; the render is then never used.</summary>
    public void Cancel() => _cancelled = true;

    /// <summary>Renders on a thread of its own (below the audio and frame threads).</summary>
    public Thread Start()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "audio stretch " + Data.Name, Priority = ThreadPriority.BelowNormal };
        t.Start();
        return t;
    }

    /// <summary>Renders on the calling thread until done, cancelled or failed.</summary>
    public void Run()
    {
        var written = 0;
        try
        {
            var source = _open();
            var wsola = new Wsola(Rate.Value, source);
            var raw = Data.Raw;
            while (written < Data.Frames && !_cancelled)
            {
                var n = Math.Min(Chunk, Data.Frames - written);
                var got = wsola.Read(raw.AsSpan(written * 2, n * 2));
                if (got == 0) break;
                written += got;
                Data.Publish(written);
            }
            if (_cancelled) return;
            // A song a little shorter than its header said ends in silence rather than short.
            Data.Publish(Data.Frames);
            _done = true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or Decoding.AudioFileException or TimeoutException)
        {
            _error = $"the song could not be stretched to {Rate} ({e.Message})";
            _done = true;
        }
        finally
        {
            _close?.Invoke();
        }
    }

    /// <summary>
    /// Reads a clip the frame loop has handed a decoder: waits (briefly, in steps) for frames the decoder has not
    /// made yet, and gives up when it makes none for <paramref name="patience"/>.
    /// </summary>
    public static StereoRead From(PcmData clip, TimeSpan? patience = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Streamed) throw new ArgumentException("a streamed clip holds only a window of its frames", nameof(clip));
        var wait = patience ?? TimeSpan.FromSeconds(10);
        var at = 0;
        return stereo =>
        {
            var want = stereo.Length / 2;
            var waited = 0;
            while (true)
            {
                var available = clip.Available;
                if (at >= clip.Frames) return 0;
                if (available > at)
                {
                    var n = Math.Min(want, available - at);
                    clip.Samples.Slice(at * 2, n * 2).CopyTo(stereo);
                    at += n;
                    return n;
                }
                if (clip.Error is not null || waited >= wait.TotalMilliseconds) throw new TimeoutException(clip.Error ?? "the song stopped decoding");
                Thread.Sleep(2);
                waited += 2;
            }
        };
    }
}
