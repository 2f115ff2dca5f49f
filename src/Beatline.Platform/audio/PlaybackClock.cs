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

    /// <summary>
    /// How far (seconds) the clock may run on by frame time past a report that stands still. Until a stall is known to
    /// be a lost device the sound may well be playing on, so holding would leave the clock behind it; past this the
    /// clock stops, so a stall nobody acts on cannot run it away from the sound. The device backend sets it a lead
    /// past its freeze limit, so the clock is still running on the frame the device is called lost.
    /// </summary>
    public double MaxStall { get; init; } = 0.540;

    /// <summary>
    /// Time constant (seconds) of the pull toward the reported position. The offset from report to sound shifts
    /// with every resume and wanders by milliseconds over seconds (measured with the av-sync bench), so the pull is quick.
    /// </summary>
    public double Damping { get; init; } = 0.125;

    /// <summary>The most the pull may add to or take from a frame's step, as a fraction of the frame time.</summary>
    public double MaxSlew { get; init; } = 0.05;

    public static PlaybackClockSettings Default { get; } = new();
}

/// <summary>
/// Turns a coarse, jittery reported playback position into the smooth, monotonic time the game reads.
/// The library reports the frames it has handed to the device in steps of a device period, so between
/// reports the position runs on by frame time; the result is pulled gently toward the report, jumps when
/// the report is far ahead, never runs far ahead of it and never steps back while playing. Past a report that
/// stands still the clock runs on by frame time, up to <see cref="PlaybackClockSettings.MaxStall"/>: whether
/// the sound stopped with it is for the device's owner to find out. Reads lag by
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
    private bool _settle;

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
        _settle = true;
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
        var predicted = _smooth + dt;
        if (_sinceReport > lead)
        {
            // Standing still for longer than a late update: nothing new to pull toward, and as far as anyone knows
            // the sound plays on. Never past where the report would be had it moved, and stopped at MaxStall.
            var stall = Math.Min(_sinceReport, Math.Max(lead, _settings.MaxStall));
            _smooth = Math.Max(_smooth, Math.Min(predicted, r + stall));
            return;
        }

        var target = _lastReport + _sinceReport;
        var error = target - predicted;
        double next;
        if (_settle)
        {
            // The first move after a start or resume: the device refilled at once, so damping toward it would
            // leave the clock behind what is heard for the next tenth of a second.
            _settle = false;
            next = target;
        }
        else if (Math.Abs(error) > snap)
        {
            next = target;
            if (next > _smooth) Snaps++;
        }
        else
        {
            var pull = error * (1 - Math.Exp(-dt / _settings.Damping));
            next = predicted + Math.Clamp(pull, -_settings.MaxSlew * dt, _settings.MaxSlew * dt);
        }
        // Between moves of the report the sound is at most a late update ahead of it.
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
