using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Music.Library;

/// <summary>
/// A stream's samples decoded on a thread of its own, at most <see cref="Depth"/> chunks ahead of the reader, so the
/// decoding and the analysis overlap; memory stays at those few chunks. What the decoder throws (a cut, damage,
/// silence) comes out of <see cref="Chunks"/> after every chunk made before it, as the stream itself would give it.
/// With one core to run on (the process's affinity) there is nothing to overlap, and it decodes in line instead.
/// </summary>
internal sealed class DecodeAhead : IDisposable
{
    public const int ChunkFrames = 16384;
    public const int Depth = 4;

    private readonly SampleStream _stream;
    private readonly CancellationTokenSource _stop;
    private readonly BlockingCollection<(float[] Buffer, int Count)> _ready = new(Depth);
    private readonly ConcurrentBag<float[]> _free = new();
    private readonly Thread? _decoder;
    private ExceptionDispatchInfo? _failed;

    public DecodeAhead(SampleStream stream, CancellationToken cancel, bool ahead = true)
    {
        _stream = stream;
        _stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (!ahead || Environment.ProcessorCount < 2) return;
        _decoder = new Thread(Decode) { Name = "music import decoding", IsBackground = true, Priority = Thread.CurrentThread.Priority };
        _decoder.Start();
    }

    /// <summary>The chunks in order; each is valid until the next is asked for.</summary>
    public IEnumerable<ReadOnlyMemory<float>> Chunks() => _decoder is null ? InLine() : Ahead();

    private IEnumerable<ReadOnlyMemory<float>> InLine()
    {
        var buffer = new float[ChunkFrames];
        int n;
        while ((n = _stream.Read(buffer)) > 0) yield return buffer.AsMemory(0, n);
    }

    private IEnumerable<ReadOnlyMemory<float>> Ahead()
    {
        float[]? last = null;
        foreach (var (buffer, count) in _ready.GetConsumingEnumerable(_stop.Token))
        {
            if (last is not null) _free.Add(last);
            last = buffer;
            yield return buffer.AsMemory(0, count);
        }
        _failed?.Throw();
        _stop.Token.ThrowIfCancellationRequested();
    }

    private void Decode()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var buffer = _free.TryTake(out var b) ? b : new float[ChunkFrames];
                var n = _stream.Read(buffer);
                if (n == 0) break;
                _ready.Add((buffer, n), _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _failed = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            _ready.CompleteAdding();
        }
    }

    public void Dispose()
    {
        // The reader stopped early (cancelled, or the analysis failed): the decoder stops at its next chunk.
        _stop.Cancel();
        _decoder?.Join();
        _ready.Dispose();
        _stop.Dispose();
    }
}
