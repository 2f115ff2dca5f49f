using System.Numerics;
using System.Runtime.CompilerServices;

namespace Beatline.Analysis.Analysis;

/// <summary>
/// Analyses a song fed as mono samples at <see cref="SampleRate"/> in chunks of any size: the spectrum is taken
/// frame by frame as the samples arrive and only frame features are kept, so memory grows by about 140 bytes per
/// 10 ms of audio. <see cref="Finish"/> then finds onsets, beats, holds and sections from those features.
/// </summary>
public sealed class SongAnalyzer
{
    /// <summary>The rate the caller feeds (half the mixer's: an exact 2:1 step from it).</summary>
    public const int SampleRate = 22050;

    /// <summary>Frame step in samples: about 10 ms.</summary>
    public const int Hop = 220;

    /// <summary>Window length in samples: 46 ms.</summary>
    public const int WindowLength = 1024;

    public const double FrameRate = SampleRate / (double)Hop;

    private const float BassTopHz = 160f;

    /// <summary>The high band's window: 12 ms, as short as a hi-hat.</summary>
    private const int HighWindow = 256;

    /// <summary>Edges of the high band's bands in Hz of the original (above this rate's top, folded down).</summary>
    private static readonly double[] HighEdgesHz = { 11500, 12500, 13500, 14500, 15500, 16500, 17500, 19000, 20500 };

    private readonly AnalysisSettings _settings;
    private readonly CancellationToken _cancel;
    private readonly Action<double>? _progress;
    private readonly double _expectedSeconds;
    private readonly RealFft _fft = new(WindowLength);
    private readonly float[] _window = new float[WindowLength];
    private readonly float[] _input = new float[WindowLength];
    private readonly float[] _highInput = new float[WindowLength];
    private readonly RealFft _highFft = new(HighWindow);
    private readonly float[] _highWindow = new float[HighWindow];
    private readonly float[] _highFrame = new float[HighWindow];
    private readonly float[] _highPower = new float[HighWindow / 2 + 1];
    private readonly int[] _highBandStart;
    private readonly float[][] _highHistory;
    private readonly float[] _frame = new float[WindowLength];
    private readonly float[] _power = new float[WindowLength / 2 + 1];
    private readonly BandFilters _filters;
    private readonly float[][] _history;
    private readonly float[] _widened;
    private readonly int[] _widenFrom;
    private readonly int[] _widenTo;
    private readonly float[] _bandMag;
    private readonly byte[] _bandBytes;
    private readonly int[] _chromaClass;
    private readonly float[] _chroma = new float[12];
    private readonly float[] _shape = new float[FrameFeatures.ShapeBands];
    private readonly FrameFeatures _features;
    private int _filled;
    private long _samples;
    private int _blockFrames;
    private double _reportedAt;
    private bool _finished;

    /// <param name="expectedSeconds">The song's length if known, for progress; 0 when not.</param>
    /// <param name="progress">Hears the share done, 0 to 1, about every second of audio and at each step of the finish.</param>
    public SongAnalyzer(AnalysisSettings? settings = null, double expectedSeconds = 0, Action<double>? progress = null, CancellationToken cancel = default)
    {
        _settings = settings ?? AnalysisSettings.Default;
        _expectedSeconds = expectedSeconds;
        _progress = progress;
        _cancel = cancel;
        for (var i = 0; i < WindowLength; i++) _window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WindowLength));
        for (var i = 0; i < HighWindow; i++) _highWindow[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / HighWindow));
        _filters = new BandFilters(WindowLength, SampleRate, perOctave: _settings.BandsPerOctave);
        _features = new FrameFeatures(Enumerable.Range(0, _filters.Count).Select(_filters.CentreHz).ToArray(), FrameRate);
        _history = new float[Math.Max(1, _settings.FluxLag) + 1][];
        for (var i = 0; i < _history.Length; i++) _history[i] = new float[_filters.Count];
        // Folded down, the original's f lies at the analysis rate less f: bin k is the original's rate/2 − k × bin width.
        _highBandStart = HighEdgesHz.Select(hz => (int)Math.Round((SampleRate - hz) / (SampleRate / (double)HighWindow))).ToArray();
        _highHistory = new float[_history.Length][];
        for (var i = 0; i < _highHistory.Length; i++) _highHistory[i] = new float[HighEdgesHz.Length - 1];
        _widened = new float[_filters.Count];
        (_widenFrom, _widenTo) = WideningRanges(_filters, _settings);
        _bandMag = new float[_filters.Count];
        _bandBytes = new byte[_filters.Count];
        _chromaClass = new int[WindowLength / 2 + 1];
        var binHz = SampleRate / (double)WindowLength;
        for (var k = 0; k < _chromaClass.Length; k++)
        {
            var hz = k * binHz;
            _chromaClass[k] = hz is < 60 or > 4200 ? -1 : ((int)Math.Round(12 * Math.Log2(hz / 440.0)) % 12 + 21) % 12;
        }
        // Frame n is centred on sample n × Hop: half a window of silence comes first.
        _filled = WindowLength / 2;
    }

    /// <summary>What the stream left behind, for the bench's traces.</summary>
    internal FrameFeatures Features => _features;

    /// <summary>Seconds of audio fed so far.</summary>
    public double Seconds => _samples / (double)SampleRate;

    /// <summary>Takes the next samples; throws <see cref="OperationCanceledException"/> once cancelled.</summary>
    public void Feed(ReadOnlySpan<float> mono) => Feed(mono, default);

    /// <summary>
    /// Takes the next samples and, from input at twice the rate or more, the same instants' high band (what lies
    /// above this rate's top, folded down: <see cref="AnalysisInput"/> makes it); empty where there is none.
    /// </summary>
    internal void Feed(ReadOnlySpan<float> mono, ReadOnlySpan<float> high)
    {
        if (_finished) throw new InvalidOperationException("the analysis has finished");
        _cancel.ThrowIfCancellationRequested();
        if (high.Length > 0 && high.Length != mono.Length) throw new ArgumentException("the high band must match the samples", nameof(high));
        while (mono.Length > 0)
        {
            var take = Math.Min(mono.Length, WindowLength - _filled);
            mono[..take].CopyTo(_input.AsSpan(_filled));
            if (high.Length > 0)
            {
                high[..take].CopyTo(_highInput.AsSpan(_filled));
                high = high[take..];
            }
            else Array.Clear(_highInput, _filled, take);
            _filled += take;
            _samples += take;
            mono = mono[take..];
            if (_filled == WindowLength)
            {
                Frame();
                Array.Copy(_input, Hop, _input, 0, WindowLength - Hop);
                Array.Copy(_highInput, Hop, _highInput, 0, WindowLength - Hop);
                _filled = WindowLength - Hop;
            }
        }
        if (_progress is not null && _expectedSeconds > 0 && Seconds - _reportedAt >= 1)
        {
            _reportedAt = Seconds;
            _progress(Math.Min(0.95, 0.95 * Seconds / _expectedSeconds));
        }
    }

    /// <summary>Ends the stream and analyses what it held.</summary>
    public SongAnalysis Finish()
    {
        if (_finished) throw new InvalidOperationException("the analysis has finished");
        // The last frames see the end of the song against silence, as the first saw its start.
        var frames = (int)Math.Ceiling(_samples / (double)Hop);
        while (_features.Count < frames)
        {
            Array.Clear(_input, _filled, WindowLength - _filled);
            Array.Clear(_highInput, _filled, WindowLength - _filled);
            Frame();
            Array.Copy(_input, Hop, _input, 0, WindowLength - Hop);
            Array.Copy(_highInput, Hop, _highInput, 0, WindowLength - Hop);
            _filled = Math.Max(0, WindowLength - Hop);
        }
        _finished = true;
        if (_blockFrames > 0) EndBlock();
        var result = SongAnalysis.From(_features, Seconds, _settings, _cancel, _progress is null ? null : p => _progress(0.95 + 0.05 * p));
        _progress?.Invoke(1);
        return result;
    }

    /// <summary>Analyses a whole song in memory.</summary>
    public static SongAnalysis Analyze(ReadOnlySpan<float> mono, AnalysisSettings? settings = null, CancellationToken cancel = default)
    {
        var a = new SongAnalyzer(settings, cancel: cancel);
        const int chunk = 1 << 16;
        for (var at = 0; at < mono.Length; at += chunk) a.Feed(mono.Slice(at, Math.Min(chunk, mono.Length - at)));
        return a.Finish();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Frame()
    {
        if ((_features.Count & 255) == 0) _cancel.ThrowIfCancellationRequested();
        var energy = Windowed(_input, _window, _frame);
        _fft.Power(_frame, _power);
        var db = (float)(10 * Math.Log10(energy / WindowLength + 1e-12));

        // Band magnitudes, then their log and change against the frame FluxLag back.
        var lag = Math.Max(1, _settings.FluxLag);
        var current = _history[_features.Count % _history.Length];
        var previous = _history[(_features.Count + _history.Length - lag) % _history.Length];
        _filters.Apply(_power, _bandMag);
        var compression = _settings.Compression;
        for (var b = 0; b < _bandMag.Length; b++) current[b] = FastLog2(1 + compression * _bandMag[b]) * Log10Of2;
        for (var b = 0; b < _widened.Length; b++)
        {
            var m = previous[b];
            for (var k = _widenFrom[b]; k <= _widenTo[b]; k++)
                if (previous[k] > m) m = previous[k];
            _widened[b] = m;
        }
        float flux = 0, bass = 0;
        var bassBands = _filters.BandsBelow(BassTopHz);
        var started = _features.Count >= lag;
        for (var b = 0; b < current.Length; b++)
        {
            var d = current[b] - _widened[b];
            if (d <= 0 || !started) continue;
            flux += d;
            if (b < bassBands) bass += d;
        }
        flux += _settings.HighWeight * HighFlux(lag, started);
        _features.Flux.Add(flux);
        _features.BassFlux.Add(bass);
        _features.Db.Add(db);
        for (var b = 0; b < _bandMag.Length; b++)
            _bandBytes[b] = FrameFeatures.QuantizeDb(20 * Log10Of2 * FastLog2(_bandMag[b] * (2f / WindowLength) + 1e-6f));
        _features.Bands.AddRange(_bandBytes);

        for (var k = 0; k < _chromaClass.Length; k++)
            if (_chromaClass[k] >= 0) _chroma[_chromaClass[k]] += _power[k];
        var perShape = (_bandMag.Length + FrameFeatures.ShapeBands - 1) / FrameFeatures.ShapeBands;
        for (var b = 0; b < _bandMag.Length; b++) _shape[b / perShape] += current[b];
        if (++_blockFrames == FrameFeatures.BlockFrames) EndBlock();
    }

    private const float Log10Of2 = 0.30103f;

    /// <summary>The frame times the window into <paramref name="output"/>; returns the frame's energy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Windowed(ReadOnlySpan<float> input, ReadOnlySpan<float> window, Span<float> output)
    {
        var n = window.Length;
        var i = 0;
        double energy = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var sum = Vector<float>.Zero;
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
            {
                var x = new Vector<float>(input[i..]);
                sum += x * x;
                (x * new Vector<float>(window[i..])).CopyTo(output[i..]);
            }
            energy = Vector.Sum(sum);
        }
        for (; i < n; i++)
        {
            var x = input[i];
            energy += x * x;
            output[i] = x * window[i];
        }
        return energy;
    }

    /// <summary>The positive change of the high band's bands against the frame the same lag back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float HighFlux(int lag, bool started)
    {
        if (_settings.HighWeight == 0) return 0;
        const int from = (WindowLength - HighWindow) / 2;
        Windowed(_highInput.AsSpan(from, HighWindow), _highWindow, _highFrame);
        _highFft.Power(_highFrame, _highPower);
        BandFilters.SquareRoots(_highPower, _highPower);
        var current = _highHistory[_features.Count % _highHistory.Length];
        var previous = _highHistory[(_features.Count + _highHistory.Length - lag) % _highHistory.Length];
        var compression = _settings.Compression;
        float flux = 0;
        for (var b = 0; b < current.Length; b++)
        {
            // Edges run down in bins as they run up in Hz.
            int hi = _highBandStart[b], lo = _highBandStart[b + 1];
            float sum = 0;
            for (var k = lo; k < hi; k++) sum += _highPower[k];
            // A quarter of the main window's length: twice the magnitude puts noise-like sound on the same footing.
            var level = FastLog2(1 + compression * 2 * sum / (hi - lo)) * Log10Of2;
            current[b] = level;
            var d = level - previous[b];
            if (started && d > 0) flux += d;
        }
        return flux;
    }

    /// <summary>For each band, the neighbours whose earlier level it is measured against.</summary>
    private static (int[] From, int[] To) WideningRanges(BandFilters filters, AnalysisSettings s)
    {
        var n = filters.Count;
        var from = new int[n];
        var to = new int[n];
        for (var b = 0; b < n; b++)
        {
            int lo = Math.Max(0, b - s.VibratoWidth), hi = Math.Min(n - 1, b + s.VibratoWidth);
            if (s.VibratoCents > 0)
            {
                var hz = filters.CentreHz(b);
                while (lo > 0 && 1200 * Math.Log2(hz / filters.CentreHz(lo - 1)) <= s.VibratoCents) lo--;
                while (hi < n - 1 && 1200 * Math.Log2(filters.CentreHz(hi + 1) / hz) <= s.VibratoCents) hi++;
            }
            from[b] = lo;
            to[b] = hi;
        }
        return (from, to);
    }

    /// <summary>
    /// log2 of a positive float from its exponent and a cubic in its mantissa, within 0.001 of the true value:
    /// the two logarithms a band costs each frame were most of the analysis's time.
    /// </summary>
    internal static float FastLog2(float x)
    {
        var bits = BitConverter.SingleToInt32Bits(x);
        var exponent = ((bits >> 23) & 0xFF) - 128;
        var m = BitConverter.Int32BitsToSingle((bits & 0x007FFFFF) | 0x3F800000); // mantissa in [1, 2)
        return exponent + ((0.15824870f * m - 1.05187502f) * m + 3.04788415f) * m - 1.15538108f - 0.99887683f + 1;
    }

    private void EndBlock()
    {
        var block = new float[12 + FrameFeatures.ShapeBands];
        var max = _chroma.Max();
        for (var i = 0; i < 12; i++) block[i] = max > 0 ? _chroma[i] / max : 0;
        for (var i = 0; i < FrameFeatures.ShapeBands; i++) block[12 + i] = _shape[i] / _blockFrames;
        _features.Blocks.Add(block);
        Array.Clear(_chroma);
        Array.Clear(_shape);
        _blockFrames = 0;
    }
}
