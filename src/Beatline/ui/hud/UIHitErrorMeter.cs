using Beatline.Gameplay.Run;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// Where judged errors sit on the meter, and how long a tick shows. The bar is centred on the note time, early
/// (the Perfect side) to the left, late (the Good side) to the right; the level's tolerance is marked inside its
/// ends, and a press judged beyond it sits at the end.
/// </summary>
public static class HitErrorScale
{
    /// <summary>The bar's half width against the tolerance: room past the marks for the presses that missed.</summary>
    public const float Reach = 1.25f;

    public const float FadeSeconds = 3f;

    /// <summary>−1 (early end) to 1 (late end) for an error in ms (note time less press time, positive early).</summary>
    public static float Position(double errorMs, float toleranceSeconds)
    {
        var range = toleranceSeconds * 1000.0 * Reach;
        if (!(range > 0)) return 0;
        return (float)Math.Clamp(-errorMs / range, -1, 1);
    }

    /// <summary>Where the tolerance marks sit, as a share of the half width.</summary>
    public static float MarkPosition => 1 / Reach;

    public static float Alpha(double age) => (float)Math.Clamp(1 - age / FadeSeconds, 0, 1);
}

/// <summary>
/// The thin bar under the judgement text. It reads the errors the run judged (<see cref="RunStats.HitErrorsMs"/>),
/// so it shows exactly what was judged: one fading tick per judged press, the mean of the hits as a marker.
/// Ticks are a fixed set of images reused in turn.
/// </summary>
public sealed class UIHitErrorMeter : Component
{
    public UIRect[] _ticks = Array.Empty<UIRect>();
    public UIImage[] _tickImages = Array.Empty<UIImage>();
    public UIRect? _mean;
    public float _halfWidth = 200;
    public Color _hitColor = Color.White;
    public Color _missColor = new(1f, 0.36f, 0.48f);

    private IRunFlow? _game;
    private RunStats? _stats;
    private int _seen;
    private int _next;
    private double[] _tickTimes = Array.Empty<double>();
    private double[] _tickErrors = Array.Empty<double>();
    private double _hitSum;
    private int _hitCount;

    /// <summary>The mean of the judged hits in ms, or none before the first.</summary>
    public double? MeanMs => _hitCount == 0 ? null : _hitSum / _hitCount;

    /// <summary>Follows the game's runs: a new run starts an empty meter.</summary>
    public void Follow(IRunFlow game)
    {
        _game = game;
        if (_tickTimes.Length != _ticks.Length)
        {
            _tickTimes = new double[_ticks.Length];
            _tickErrors = new double[_ticks.Length];
        }
        Catch();
    }

    protected override void LateUpdate() => Catch();

    private void Catch()
    {
        if (_game is null || _ticks.Length == 0) return;
        var stats = _game.Stats;
        if (!ReferenceEquals(stats, _stats)) Clear(stats);
        var tolerance = _game.CurrentLevel?.NoteTimeTolerance ?? 0.15f;
        var errors = stats.HitErrorsMs;
        var now = GameTime.Time;
        while (_seen < errors.Count)
        {
            var e = errors[_seen++];
            var k = _next;
            _next = (_next + 1) % _ticks.Length;
            _tickTimes[k] = now;
            _tickErrors[k] = e;
            _ticks[k].AnchoredPosition = _ticks[k].AnchoredPosition with { X = HitErrorScale.Position(e, tolerance) * _halfWidth };
            if (Math.Abs(e) <= tolerance * 1000.0)
            {
                _hitSum += e;
                _hitCount++;
            }
        }
        for (var k = 0; k < _ticks.Length; k++)
        {
            var alpha = double.IsNaN(_tickTimes[k]) ? 0 : HitErrorScale.Alpha(now - _tickTimes[k]);
            var color = Math.Abs(_tickErrors[k]) <= tolerance * 1000.0 ? _hitColor : _missColor;
            _tickImages[k].Color = color with { A = color.A * alpha };
        }
        if (_mean is not null)
        {
            _mean.GameObject.SetActive(_hitCount > 0);
            if (MeanMs is double mean) _mean.AnchoredPosition = _mean.AnchoredPosition with { X = HitErrorScale.Position(mean, tolerance) * _halfWidth };
        }
    }

    private void Clear(RunStats stats)
    {
        _stats = stats;
        _seen = 0;
        _next = 0;
        _hitSum = 0;
        _hitCount = 0;
        Array.Fill(_tickTimes, double.NaN);
        Array.Fill(_tickErrors, 0);
    }
}
