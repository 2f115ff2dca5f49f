using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Audio.Stretch;

/// <summary>Fills whole interleaved stereo frames; returns how many, 0 at the end.</summary>
public delegate int StereoRead(Span<float> stereo);

/// <summary>
/// Changes a song's speed and keeps its pitch (waveform-similarity overlap-add): Hann windows of the input, laid
/// every <see cref="Hop"/> frames of output, each taken near where the song's own time line puts it and nudged (at
/// most <see cref="Seek"/> frames) to where it best continues the window before, so the overlaps add in phase and
/// nothing clicks. Streams: it pulls the input as it needs it and holds a fixed few thousand frames, whatever the
/// song's length. Output frame t carries the input around t × rate, with no drift however long the song is.
/// <para>A beat must be heard once and on time, which the search alone does not give: a window moved to line up
/// puts a drum hit up to <see cref="Seek"/> off, and at slow rates the next window repeats it. So at each onset the
/// window centred nearest it is placed to hear it exactly at its time on the song's line, and the windows either
/// side simply continue it; the search takes over again past them.</para>
/// </summary>
public sealed class Wsola
{
    public const int Window = 2048;
    public const int Hop = Window / 2;

    /// <summary>±frames a window may move to line up with the one before (8.7 ms at 44.1 kHz: a low voice's period).</summary>
    public const int Seek = 384;

    private const int Overlap = Window - Hop;
    private const int Decimation = 4;
    private const int Pad = Window + Seek + Decimation;
    private const int Chunk = 8192;
    private const int Capacity = Pad + 4 * Window + 2 * Seek + 2 * Chunk;

    // Onsets: a block of this many frames (on the song's own frame grid) much louder than the blocks before it.
    private const int OnsetBlock = 128;
    private const int OnsetHistory = 8;
    private const double OnsetRise = 5;
    private const double OnsetFloor = 1e-5;

    private static readonly float[] Hann = MakeHann();

    private readonly double _rate;
    private readonly StereoRead _read;
    private readonly float[] _in = new float[Capacity * 2];
    private readonly float[] _mono = new float[Capacity];
    private readonly float[] _coarse = new float[Capacity / Decimation];
    private readonly float[] _ola = new float[Window * 2];
    private readonly float[] _ready = new float[Hop * 2];
    private long _base = -Pad; // input frame at _in[0]; a multiple of Decimation
    private int _count = Pad;  // frames held, the first Pad of them the silence before the song
    private bool _ended;
    private long _inputFrames;
    private long _outputFrames = long.MaxValue;
    private long _k = -1; // the next window; window k starts at output frame k × Hop
    private long _previous;
    private readonly Queue<long> _onsets = new();
    private readonly double[] _blockEnergy = new double[OnsetHistory];
    private long _nextBlock; // the next onset block to look at, from song frame 0
    private long _lockedWindow = long.MinValue;
    private long _lockedAt;
    private long _lockedOnset = long.MinValue / 2;
    private int _readyAt;
    private int _readyCount;

    public Wsola(double rate, StereoRead read)
    {
        if (!(rate is >= 0.25 and <= 4)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "a stretch rate lies between 0.25 and 4");
        ArgumentNullException.ThrowIfNull(read);
        _rate = rate;
        _read = read;
    }

    public double Rate => _rate;

    /// <summary>Onsets found in the song so far, and those a window was placed on (the bench reports both).</summary>
    internal int OnsetsFound { get; private set; }

    internal int OnsetsHeld { get; private set; }

    /// <summary>Output frames a song of <paramref name="inputFrames"/> becomes at <paramref name="rate"/>.</summary>
    public static long OutputLength(long inputFrames, double rate) => (long)Math.Round(inputFrames / rate);

    /// <summary>True once every output frame has been read.</summary>
    public bool Finished => _readyCount == 0 && _k * Hop >= _outputFrames;

    /// <summary>Fills output frames; returns how many, fewer than asked only at the end.</summary>
    public int Read(Span<float> stereo)
    {
        var want = stereo.Length / 2;
        var done = 0;
        while (done < want)
        {
            if (_readyCount == 0)
            {
                if (_k * Hop >= _outputFrames) break;
                NextWindow();
                continue;
            }
            var n = Math.Min(want - done, _readyCount);
            _ready.AsSpan(_readyAt * 2, n * 2).CopyTo(stereo.Slice(done * 2));
            _readyAt += n;
            _readyCount -= n;
            done += n;
        }
        return done;
    }

    // Where window k's input starts when it lies exactly on the song's line: window centres map output t to input t × rate.
    private long Nominal(long k) => (long)Math.Round((k * (double)Hop + Window / 2.0) * _rate - Window / 2.0);

    // A render runs long from its first call: its loops are compiled fully at once rather than tiered up on the way.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NextWindow()
    {
        var q = Nominal(_k);
        // The next window too: it may be one placed on an onset, which this one must lead into.
        Fill(Nominal(_k + 1) + 2 * Seek + Window);
        var p = Place(q);
        var at = (int)(p - _base);
        var src = _in.AsSpan(at * 2, Window * 2);
        for (var n = 0; n < Window; n++)
        {
            var w = Hann[n];
            _ola[n * 2] += w * src[n * 2];
            _ola[n * 2 + 1] += w * src[n * 2 + 1];
        }
        _previous = p;

        // Output before the next window's start is complete.
        var start = _k * Hop;
        var from = (int)Math.Clamp(-start, 0, Hop);
        var to = (int)Math.Clamp(_outputFrames - start, 0, Hop);
        _readyAt = from;
        _readyCount = Math.Max(0, to - from);
        _ola.AsSpan(0, Hop * 2).CopyTo(_ready);
        _ola.AsSpan(Hop * 2).CopyTo(_ola);
        _ola.AsSpan(Overlap * 2).Clear();
        _k++;
        Compact(Math.Min(Nominal(_k) - Seek - Window, p + Hop));
    }

    // Where window _k starts: on an onset, continuing into or out of one, or where it best continues the last.
    private long Place(long q)
    {
        if (_k < 0) return q;
        if (_k == _lockedWindow) return _lockedAt;
        if (_k == _lockedWindow + 1) return _previous + Hop;
        if (OnsetWindow(_k + 1) is { } next)
        {
            _lockedWindow = _k + 1;
            _lockedAt = next;
            _lockedOnset = _onsets.Peek();
            OnsetsHeld++;
            return next - Hop;
        }
        // At slow rates a window two away from a placed onset still reaches it, and would sound it again a window
        // off: such a window is kept to the onset's far side.
        long lo = q - Seek, hi = q + Seek;
        if (_k >= _lockedWindow + 2 && _lockedOnset + 1 > lo) lo = _lockedOnset + 1;
        var before = false;
        if (NextOnsetFor(_k + 2) is { } coming && coming - Window < hi)
        {
            hi = coming - Window;
            before = true;
        }
        if (lo > hi) return before ? hi : lo;
        return Best(q, _previous + Hop, lo, hi);
    }

    // The onset window k will be placed on, without placing it.
    private long? NextOnsetFor(long k)
    {
        var centre = (k * (double)Hop + Window / 2.0) * _rate;
        var reach = Hop * _rate / 2;
        foreach (var t in _onsets)
        {
            if (t < centre - reach) continue;
            return t < centre + reach ? t : null;
        }
        return null;
    }

    // The start that puts an onset centred nearest window k exactly where the song's line has it, if there is one.
    private long? OnsetWindow(long k)
    {
        var centre = (k * (double)Hop + Window / 2.0) * _rate;
        var reach = Hop * _rate / 2;
        while (_onsets.Count > 0 && _onsets.Peek() < centre - reach) _onsets.Dequeue();
        if (_onsets.Count == 0 || _onsets.Peek() >= centre + reach) return null;
        var t = _onsets.Peek();
        // Onset t is heard at output t / rate, which is window k's frame t / rate − k × Hop.
        var start = (long)Math.Round(t - (t / _rate - k * (double)Hop));
        var q = Nominal(k);
        if (Math.Abs(start - q) > 2 * Seek || start < _base || start + Window > _base + _count) return null;
        return start;
    }

    // Where the sound of an onset's block arrives: the first frame at half the peak of it and the block before.
    private int Attack(int at)
    {
        var from = Math.Max(0, at - OnsetBlock);
        var peak = 0f;
        for (var i = from; i < at + OnsetBlock; i++) peak = Math.Max(peak, Math.Abs(_mono[i]));
        for (var i = from; i < at + OnsetBlock; i++)
            if (Math.Abs(_mono[i]) >= peak / 2) return i - at;
        return 0;
    }

    private void FindOnsets()
    {
        while (true)
        {
            var from = _nextBlock * OnsetBlock;
            if (from + OnsetBlock > _base + _count) return;
            var at = (int)(from - _base);
            double e = 0;
            if (at >= 0)
                for (var i = at; i < at + OnsetBlock; i++) e += (double)_mono[i] * _mono[i];
            e /= OnsetBlock;
            var slot = (int)(_nextBlock % OnsetHistory);
            // Against the blocks before the last: an onset split over two blocks still rises over what came before it.
            var before = 0.0;
            for (var j = 2; j <= OnsetHistory; j++) before += _blockEnergy[(int)((_nextBlock - j + OnsetHistory * 2) % OnsetHistory)];
            before /= OnsetHistory - 1;
            var last = _blockEnergy[(int)((_nextBlock - 1 + OnsetHistory) % OnsetHistory)];
            var rise = Math.Max(e, (e + last) / 2);
            if (rise > OnsetFloor && rise > OnsetRise * before + OnsetFloor && _nextBlock >= 1)
            {
                _onsets.Enqueue(from + Attack(at));
                OnsetsFound++;
            }
            _blockEnergy[slot] = e;
            _nextBlock++;
        }
    }

    // The start near q whose first Overlap frames look most like the continuation c of the window before:
    // every Decimation-th start on a quarter-rate copy, then each frame around the best of those.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long Best(long q, long c, long lo, long hi)
    {
        var cd = (int)((c - _base) / Decimation);
        const int len = Overlap / Decimation;
        var target = _coarse.AsSpan(cd, len);
        var first = (int)((lo - _base + Decimation - 1) / Decimation);
        var last = (int)((hi - _base) / Decimation);
        double energy = 0;
        for (var i = 0; i < len; i++) energy += (double)_coarse[first + i] * _coarse[first + i];
        var nearest = (int)((q - _base) / Decimation);
        var bestAt = nearest;
        var bestScore = double.NegativeInfinity;
        for (var m = first; m <= last; m++)
        {
            if (m > first)
            {
                var gone = _coarse[m - 1];
                var come = _coarse[m + len - 1];
                energy += (double)come * come - (double)gone * gone;
            }
            var score = Dot(_coarse.AsSpan(m, len), target) / Math.Sqrt(Math.Max(energy, 1e-12));
            // Ties (silence) keep the start nearest the line.
            if (score > bestScore || (score == bestScore && Math.Abs(m - nearest) < Math.Abs(bestAt - nearest)))
            {
                bestScore = score;
                bestAt = m;
            }
        }

        var centre = _base + (long)bestAt * Decimation;
        var fineTarget = _mono.AsSpan((int)(c - _base), Overlap);
        var best = Math.Clamp(centre, lo, hi);
        bestScore = double.NegativeInfinity;
        for (var p = Math.Max(lo, centre - Decimation); p <= Math.Min(hi, centre + Decimation); p++)
        {
            var cand = _mono.AsSpan((int)(p - _base), Overlap);
            var score = Dot(cand, fineTarget) / Math.Sqrt(Math.Max(Dot(cand, cand), 1e-12));
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var va = MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
            for (var v = 0; v < va.Length; v++) sum += va[v] * vb[v];
            i = va.Length * Vector<float>.Count;
        }
        double total = Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    // Holds input up to frame `until` (exclusive), or to the end and the silence after it.
    private void Fill(long until)
    {
        while (_base + _count < until && !_ended)
        {
            var free = Capacity - _count;
            var room = Math.Min(Chunk, free - (Window + 2 * Seek + Decimation));
            if (room <= 0) throw new InvalidOperationException("the stretch's input window overflowed");
            var got = _read(_in.AsSpan(_count * 2, room * 2));
            if (got <= 0)
            {
                _ended = true;
                _inputFrames = _base + _count;
                _outputFrames = OutputLength(_inputFrames, _rate);
                // Silence after the end, so the last windows and their search read zeros.
                var tail = Window + 2 * Seek + Decimation;
                _in.AsSpan(_count * 2, tail * 2).Clear();
                Append(tail);
                break;
            }
            Append(Math.Min(got, room));
        }
        // The last windows may reach past what is held when the end is near: that is silence too.
        if (_ended && _base + _count < until)
        {
            var more = (int)Math.Min(until - (_base + _count), Capacity - _count);
            _in.AsSpan(_count * 2, more * 2).Clear();
            Append(more);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Append(int frames)
    {
        for (var i = _count; i < _count + frames; i++) _mono[i] = 0.5f * (_in[i * 2] + _in[i * 2 + 1]);
        var d0 = _count / Decimation;
        _count += frames;
        FindOnsets();
        for (var d = d0; d < _count / Decimation; d++)
        {
            var j = d * Decimation;
            _coarse[d] = 0.25f * (_mono[j] + _mono[j + 1] + _mono[j + 2] + _mono[j + 3]);
        }
    }

    // Lets go of input before `keep`, in steps large enough that the copying costs nothing.
    private void Compact(long keep)
    {
        var drop = (int)Math.Min(keep - _base, _count) / Decimation * Decimation;
        if (drop < Chunk) return;
        var left = _count - drop;
        _in.AsSpan(drop * 2, left * 2).CopyTo(_in);
        _mono.AsSpan(drop, left).CopyTo(_mono);
        _coarse.AsSpan(drop / Decimation, _count / Decimation - drop / Decimation).CopyTo(_coarse);
        _base += drop;
        _count = left;
    }

    private static float[] MakeHann()
    {
        // Periodic, so windows a Hop apart add to exactly 1.
        var w = new float[Window];
        for (var n = 0; n < Window; n++) w[n] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * n / Window));
        return w;
    }
}
