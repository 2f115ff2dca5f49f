namespace Beatline.Platform.Audio;

/// <summary>Tuning of <see cref="PlaybackClock"/>.</summary>
public sealed record PlaybackClockSettings
{
    /// <summary>An error past this (seconds) is not damped but jumped to at once (forward; backward the clock holds).</summary>
    public double SnapLimit { get; init; } = 0.030;

    /// <summary>
    /// How far (seconds) the clock may run ahead of the last report. The true position leads the report by up to a
    /// device period, two when an update comes late (periods of 18.7 ms measured), so this is a little over two.
    /// </summary>
    public double MaxLead { get; init; } = 0.040;

    /// <summary>Time constant (seconds) of the pull toward the reported position: longer is smoother, slower to follow drift.</summary>
    public double Damping { get; init; } = 0.5;

    public static PlaybackClockSettings Default { get; } = new();
}

/// <summary>
/// Turns a coarse, jittery reported playback position into the smooth, monotonic time the game reads.
/// The library reports the frames it has handed to the device in steps of a device period, so between
/// reports the position runs on by frame time; the result is pulled gently toward the report, jumps when
/// the report is far ahead, never runs far ahead of it and never steps back while playing. Reads lag by
/// <see cref="Shift"/> (output latency plus the player's offset), so they tell what is being heard.
/// </summary>
public sealed class PlaybackClock
{
    private readonly PlaybackClockSettings _settings;
    private double _smooth;
    private double _floor;
    private double _lastReport;
    private double _sinceReport;
    private int _wraps;
    private bool _reportMoved;

    public PlaybackClock(PlaybackClockSettings? settings = null)
    {
        _settings = settings ?? PlaybackClockSettings.Default;
    }

    /// <summary>Clip length in seconds: reports wrap at it when looping, reads stop at it otherwise. 0 when unknown.</summary>
    public double Length { get; set; }

    public bool Loop { get; set; }

    /// <summary>Seconds subtracted from the smoothed position on reading (output latency plus offset).</summary>
    public double Shift { get; set; }

    public bool IsRunning { get; private set; }

    /// <summary>Forward jumps taken because the error passed the snap limit (for measurements).</summary>
    public int Snaps { get; private set; }

    /// <summary>The smoothed position on the reported scale, unshifted and unwrapped.</summary>
    public double Smoothed => _smooth;

    /// <summary>The position being heard, on the clip's time line.</summary>
    public double Time
    {
        get
        {
            // Until the sound from the start point has crossed the latency, what is heard is still the start point.
            var t = Math.Max(_floor, _smooth - Shift);
            if (Length <= 0) return Math.Max(t, 0);
            if (Loop) return t < 0 ? 0 : t % Length;
            return Math.Clamp(t, 0, Length);
        }
    }

    /// <summary>Sets the position (seek, stop, new clip); the clock then holds until started.</summary>
    public void Reset(double position)
    {
        _smooth = position;
        _floor = position;
        _lastReport = position;
        _sinceReport = 0;
        _wraps = 0;
        _reportMoved = false;
        IsRunning = false;
    }

    /// <summary>Play or resume: from the next update the clock follows the reports.</summary>
    public void Start()
    {
        if (IsRunning) return;
        IsRunning = true;
        // A start or a resume reaches the device late; run on frame time only once the reports move.
        _reportMoved = false;
        _sinceReport = 0;
    }

    /// <summary>Holds the position where it stands.</summary>
    public void Pause() => IsRunning = false;

    /// <summary>One frame: <paramref name="dt"/> of frame time passed and the library now reports <paramref name="reported"/>.</summary>
    public void Update(double dt, double reported)
    {
        if (!IsRunning || !(dt >= 0) || double.IsNaN(reported)) return;
        var r = Unwrap(reported);
        if (r != _lastReport)
        {
            _reportMoved = true;
            _lastReport = r;
            // The report moved at some moment during this frame, on average half of it ago; counting from the
            // frame's end would leave the clock a frame-rate-dependent half frame behind.
            _sinceReport = Math.Min(dt, _settings.MaxLead) / 2;
        }
        else if (_reportMoved)
        {
            _sinceReport += dt;
        }
        else
        {
            // Nothing new since the start: the device has not begun to play.
            return;
        }

        var snap = _settings.SnapLimit;
        var lead = _settings.MaxLead;
        var target = _lastReport + Math.Min(_sinceReport, lead);
        var predicted = _smooth + dt;
        var error = target - predicted;
        double next;
        if (Math.Abs(error) > snap)
        {
            next = target;
            if (next > _smooth) Snaps++;
        }
        else
        {
            next = predicted + error * (1 - Math.Exp(-dt / _settings.Damping));
        }
        // A stalled report (device gone, underrun) must not let the clock run away from the sound.
        next = Math.Min(next, r + lead);
        if (next > _smooth) _smooth = next;
    }

    private double Unwrap(double reported)
    {
        var r = reported + _wraps * Length;
        // A looping stream's report restarts at 0: a fall of more than half the clip is a wrap, not jitter.
        if (Loop && Length > 0 && r < _lastReport - Length / 2)
        {
            _wraps++;
            r += Length;
        }
        return r;
    }
}
