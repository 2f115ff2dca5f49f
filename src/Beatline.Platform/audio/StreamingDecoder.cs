using Beatline.Platform.Audio.Decoding;

namespace Beatline.Platform.Audio;

/// <summary>
/// Plays a player's audio file through the mixer without holding it whole: a worker decodes it (stereo, at the
/// mixer's rate) into a streamed clip's ring a few seconds ahead of where the mixer plays, and moves the window when
/// the track is stopped or seeked (decoding again from the start, or through to the new place). A 20-minute song
/// costs the ring (about 2.8 MB) and one decoder instead of 420 MB of decoded frames.
/// </summary>
internal sealed class StreamingDecoder
{
    /// <summary>Seconds held ahead of the play position: more than any stall of a busy machine.</summary>
    public const float WindowSeconds = 8f;

    private const int Chunk = 4096;
    private readonly string _path;
    private readonly int _rate;
    private SampleStream? _stream;
    private volatile bool _cancelled;
    private volatile AudioFileException? _error;

    private StreamingDecoder(string path, int rate, SampleStream first, PcmData data)
    {
        _path = path;
        _rate = rate;
        _stream = first;
        Data = data;
    }

    /// <summary>Opens the file (its headers say how long the clip is); nothing is decoded until <see cref="Run"/>.</summary>
    public static StreamingDecoder Open(string path, string name, int rate, int windowFrames = 0)
    {
        var reader = AudioFile.Open(path);
        var stream = reader.Stereo(rate);
        var frames = (int)Math.Min(stream.Frames, int.MaxValue / 2);
        var window = windowFrames > 0 ? windowFrames : (int)(WindowSeconds * rate);
        return new StreamingDecoder(path, rate, stream, PcmData.Streaming(name, frames, window));
    }

    public PcmData Data { get; }

    /// <summary>What stopped the decoding short (a cut, damage, silence), once it has; the rest of the clip plays as silence.</summary>
    public AudioFileException? Error => _error;

    public void Cancel() => _cancelled = true;

    /// <summary>Starts the worker on a background thread.</summary>
    public void Start(string name) =>
        new Thread(Run) { IsBackground = true, Name = "audio stream " + name, Priority = ThreadPriority.AboveNormal }.Start();

    public void Run()
    {
        var data = Data;
        var cap = data.Capacity;
        var frames = data.Frames;
        var raw = data.Raw;
        long decoded = 0; // the next frame the stream gives
        var ended = false;
        int start = 0, available = 0;
        var scratch = new float[Chunk * 2];
        try
        {
            while (!_cancelled)
            {
                var want = Math.Clamp(data.MixerAt, 0, frames);
                if (want < start || want > available + Chunk)
                {
                    // The track moved out of what is held: decode again up to the new place.
                    if (want < decoded || (_stream is null && !ended))
                    {
                        _stream?.Dispose();
                        _stream = null;
                        decoded = 0;
                        ended = false;
                        try
                        {
                            _stream = AudioFile.Open(_path).Stereo(_rate);
                        }
                        catch (AudioFileException e)
                        {
                            // Gone or changed since it was opened: silence from here, so the clock never waits on it.
                            Fail(e);
                            ended = true;
                            decoded = frames;
                        }
                    }
                    while (decoded < want && !ended && !_cancelled)
                    {
                        var got = Read(scratch.AsSpan(0, (int)Math.Min(Chunk, want - decoded) * 2), ref ended);
                        decoded += got;
                    }
                    start = available = want;
                    data.SetWindow(start, available);
                    continue;
                }
                var limit = (int)Math.Min(frames, (long)want + cap);
                if (available >= frames && !ended)
                {
                    // Every frame is in: one more read tells whether the file ended as its headers said.
                    Read(scratch, ref ended);
                    ended = true;
                    continue;
                }
                if (available >= limit)
                {
                    Thread.Sleep(available >= frames ? 20 : 5);
                    continue;
                }
                var slot = data.Slot(available);
                var n = Math.Min(Math.Min(Chunk, limit - available), cap - slot);
                // Frames about to be overwritten leave the window first; the mixer is past them.
                var newStart = Math.Max(start, available + n - cap);
                if (newStart != start)
                {
                    start = newStart;
                    data.SetWindow(start, available);
                }
                var into = raw.AsSpan(slot * 2, n * 2);
                var made = ended ? 0 : Read(into, ref ended);
                if (made == 0)
                {
                    // Past the file's end (or its cut): silence to the length the headers gave.
                    into.Clear();
                    made = n;
                }
                else decoded += made;
                available += made;
                data.SetWindow(start, available);
            }
        }
        finally
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Fail(AudioFileException e)
    {
        _error = e;
        Data.Fail(e.Message);
    }

    private int Read(Span<float> into, ref bool ended)
    {
        try
        {
            var got = _stream!.Read(into);
            if (got == 0) ended = true;
            return got;
        }
        catch (AudioFileException e)
        {
            // A cut or damage: what came before plays, the rest is silence, and the game is told.
            Fail(e);
            ended = true;
            return 0;
        }
    }
}
