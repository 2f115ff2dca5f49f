using Beatline.Platform.Audio;

namespace Beatline.Platform.Timing;

/// <summary>
/// The one chain every clock of a run is read through, shared by both hosts: a lead-in, then the source (the
/// music's audio time: the mixer's sample counter on a device, game time on the virtual backend, the fixed step
/// headless), then the time past the source's end; the gameplay clock interpolated from it; and the offsets, kept
/// here and nowhere else: the output latency and the player's audio offset move a device's clock, the visual offset
/// moves what is drawn. Each offset is clamped once, as it is set. Once a frame, right after the audio step, it steps
/// a run's transport and gameplay clock and takes one <see cref="ClockReading"/>: everything that judges or draws
/// that frame reads it, so no two readers see different times.
/// </summary>
public sealed class ClockChain
{
    /// <summary>How far the source may run ahead of the gameplay clock before the gameplay clock jumps to it.</summary>
    public const float SnapBound = 0.1f;

    private float _transport;
    private float _gameplay;
    private float _audioOffsetMs;
    private float _visualOffsetMs;
    private float _outputLatencyMs = AudioSettings.DefaultOutputLatencyMs;

    /// <summary>Raised after either offset changed, with the chain's new values.</summary>
    public event Action<ClockChain>? OffsetsChanged;

    /// <summary>From our mixer rendering a frame to the sound leaving the speakers, in ms; a device's clock lags by it.</summary>
    public float OutputLatencyMs => _outputLatencyMs;

    /// <summary>The player's audio offset in ms; positive when the sound reaches them later, so the clock reads earlier.</summary>
    public float AudioOffsetMs => _audioOffsetMs;

    /// <summary>The player's visual offset in ms; positive when the picture reaches them later, so drawing runs ahead.</summary>
    public float VisualOffsetMs => _visualOffsetMs;

    /// <summary>Seconds from rendering a frame to hearing it: what a device clock subtracts.</summary>
    public double HeardShift => (_outputLatencyMs + _audioOffsetMs) / 1000.0;

    /// <summary>Sets the player's audio offset (clamped to ±<see cref="AudioSettings.MaxMagnitudeMs"/>; not a number is 0).</summary>
    public void SetAudioOffsetMs(float ms)
    {
        var clamped = Clamp(ms);
        if (clamped.Equals(_audioOffsetMs)) return;
        _audioOffsetMs = clamped;
        OffsetsChanged?.Invoke(this);
    }

    /// <summary>Sets the player's visual offset (clamped as the audio offset is).</summary>
    public void SetVisualOffsetMs(float ms)
    {
        var clamped = Clamp(ms);
        if (clamped.Equals(_visualOffsetMs)) return;
        _visualOffsetMs = clamped;
        Reread();
        OffsetsChanged?.Invoke(this);
    }

    /// <summary>The device's output latency, as the host measured or was told it.</summary>
    public void SetOutputLatencyMs(float ms)
    {
        var clamped = float.IsFinite(ms) ? Math.Clamp(ms, 0, AudioSettings.MaxMagnitudeMs) : AudioSettings.DefaultOutputLatencyMs;
        if (clamped.Equals(_outputLatencyMs)) return;
        _outputLatencyMs = clamped;
        OffsetsChanged?.Invoke(this);
    }

    public static float Clamp(float ms) => float.IsFinite(ms) ? Math.Clamp(ms, -AudioSettings.MaxMagnitudeMs, AudioSettings.MaxMagnitudeMs) : 0;

    /// <summary>The offsets a launch starts with: the player's audio offset from the command line or the store, read once.</summary>
    public void Configure(HostOptions? options, IPreferences preferences) => SetAudioOffsetMs(AudioSettings.ResolveOffsetMs(options, preferences));

    // ---- transport: lead-in, source, past the end ----

    /// <summary>The transport's own time: the lead-in while negative, then what it has run since the source started.</summary>
    public float Transport => _transport;

    /// <summary>Back to the start of a lead-in of this length (seconds).</summary>
    public void ResetTransport(float leadIn)
    {
        _transport = -leadIn;
        _ranOut = false;
        Reread();
    }

    /// <summary>Puts the transport at the source's end, once the source has run out.</summary>
    public void EndTransport(float sourceLength)
    {
        _transport = sourceLength;
        Reread();
    }

    // ---- the run: its music, whether it runs, and the frame's reading ----

    private AudioSource? _music;
    private bool _running;
    private bool _ranOut;
    private ClockReading _now = ClockReading.Stopped;

    /// <summary>Raised once a run, on the frame the run's music is found to have run out.</summary>
    public event Action? MusicRanOut;

    /// <summary>The source whose time is the music's once the lead-in is over; it is started when the lead-in ends.</summary>
    public void BindMusic(AudioSource? source)
    {
        _music = source;
        Reread();
    }

    /// <summary>Whether a run's clocks run: stopped (no run, a pause, the results), every reading is the lowest float.</summary>
    public bool Running => _running;

    public void SetRunning(bool running)
    {
        if (running == _running) return;
        _running = running;
        Reread();
    }

    /// <summary>The frame's reading: taken right after the audio step, and again at once when a run starts, stops or restarts.</summary>
    public ClockReading Now => _now;

    private float MusicLength => _music?.Clip?.Length ?? 0f;

    /// <summary>
    /// The frame's step, right after the audio backend's: a run's music found run out, the lead-in stepped (its end
    /// starts the music), the gameplay clock stepped; then the reading.
    /// </summary>
    public void Step(float dt)
    {
        if (_running)
        {
            // Once per run: repeating it every frame would pin the clock at clip length plus one frame.
            if (_transport > 0 && !(_music?.IsPlaying ?? false) && !_ranOut)
            {
                _ranOut = true;
                _transport = MusicLength;
                MusicRanOut?.Invoke();
            }
            if (StepTransport(dt)) _music?.Play();
            Reread();
            StepGameplay(_now.Music, dt);
        }
        Reread();
    }

    /// <summary>Takes the reading again now: a run started, stopped or was reset within the frame.</summary>
    public void Reread()
    {
        if (!_running)
        {
            _now = ClockReading.Stopped;
            return;
        }
        var music = Read(_music?.Time, MusicLength);
        _now = new ClockReading(music, _gameplay, Visual(music), Visual(_gameplay));
    }

    /// <summary>Advances the transport by a frame; true on the frame the lead-in ends and the source is to start.</summary>
    public bool StepTransport(float dt)
    {
        var p = _transport;
        _transport = p + dt;
        return p < 0 && p + dt >= 0;
    }

    /// <summary>
    /// Music time on the source's line: the lead-in from its start to 0, the source's time while it lasts, then its
    /// length plus the time since.
    /// </summary>
    public float Read(float? sourceTime, float sourceLength)
    {
        if (_transport < 0) return _transport;
        if (_transport <= sourceLength) return sourceTime ?? _transport;
        return _transport;
    }

    // ---- the gameplay clock ----

    /// <summary>The gameplay clock: smooth, never backward, never more than <see cref="SnapBound"/> behind the music.</summary>
    public float Gameplay => _gameplay;

    public void ResetGameplay(float start)
    {
        _gameplay = start;
        _rejoin = 0;
        Reread();
    }

    /// <summary>Seconds of game time the gameplay clock goes by the music after a change of speed.</summary>
    public const float RejoinSpan = 0.5f;

    private float _rejoin;

    /// <summary>
    /// Game time changed speed: the music follows at once where it is mixed, but what is heard reaches the new speed
    /// only once the sound mixed before has played. Meanwhile (<see cref="RejoinSpan"/>) the gameplay clock goes by
    /// the music itself, so it does not come out of the change ahead of or behind what is heard.
    /// </summary>
    public void Rejoin() => _rejoin = RejoinSpan;

    /// <summary>Advances the gameplay clock by a frame and jumps to the music when it has run that far ahead.</summary>
    public float StepGameplay(float music, float dt)
    {
        if (_rejoin > 0)
        {
            _rejoin -= dt;
            if (music > _gameplay) _gameplay = music;
            return _gameplay;
        }
        _gameplay += dt;
        if (music > _gameplay + SnapBound) _gameplay = music;
        return _gameplay;
    }

    /// <summary>Where drawing stands for this music time: ahead by the visual offset.</summary>
    public float Visual(float music) => _visualOffsetMs == 0 ? music : music + _visualOffsetMs / 1000f;

    /// <summary>The same, for a clock of its own kept in double (the calibration's metronome).</summary>
    public double Visual(double time) => time + _visualOffsetMs / 1000.0;
}

/// <summary>
/// One frame's reading of a run's time, all on the music's time line in seconds: <see cref="Music"/> is what is heard
/// and judged, <see cref="Gameplay"/> the smooth clock the avatar rides on, <see cref="Visual"/> and
/// <see cref="VisualGameplay"/> where drawing stands for each (ahead by the player's visual offset). The lowest float
/// in every field while no run runs.
/// </summary>
public readonly record struct ClockReading(float Music, float Gameplay, float Visual, float VisualGameplay)
{
    public static readonly ClockReading Stopped = new(float.MinValue, float.MinValue, float.MinValue, float.MinValue);

    public bool IsRunning => Music != float.MinValue;
}
