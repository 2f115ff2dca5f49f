namespace Beatline.Platform.Tweening;

/// <summary>
/// Something that changes over game time: a single tween or a sequence. Created playing by a
/// <see cref="TweenSystem"/> and advanced in its late tick; the first advance is on the frame after creation.
/// A finished tween is disposed (inactive) unless <see cref="AutoKill"/> is off.
/// </summary>
public abstract class Tween
{
    private GameObject? _ownerObject;
    private Component? _ownerComponent;
    private double _elapsed;
    private float _delay;
    private bool _begun;
    private bool _playing;
    private bool _complete;
    private bool _killed;
    private int _version;

    // Bookkeeping of the system's list: whether it should hold this tween, and whether it does.
    internal bool Registered;
    internal bool InList;

    // Not advanced on the frame it was created or restarted in, so a tween starts counting at that moment.
    internal long StartFrame;

    private protected Tween(TweenSystem system)
    {
        System = system;
        StartFrame = system.CurrentFrame;
        _playing = true;
    }

    public TweenSystem System { get; }

    /// <summary>The sequence this tween belongs to; its playback is then the sequence's.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Seconds from begin to end, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds waited before the tween begins; part of a restart.</summary>
    public float Delay
    {
        get => _delay;
        set => _delay = Sanitize(value);
    }

    /// <summary>Dispose at completion. Off keeps the tween for <see cref="Restart"/>.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>Not killed (or disposed at completion).</summary>
    public bool IsActive => !_killed;

    public bool IsPlaying => !_killed && !_complete && (Parent is null ? _playing : Parent.IsPlaying);

    public bool IsComplete => _complete;

    /// <summary>Whether the delay has passed and the start values are taken.</summary>
    public bool HasBegun => _begun;

    /// <summary>Seconds since the start, delay included.</summary>
    public double Elapsed => _elapsed;

    /// <summary>After every advance that changed the target.</summary>
    public event Action? Updated;

    /// <summary>When the end is reached; never on a kill.</summary>
    public event Action? Completed;

    /// <summary>Stops the tween quietly once this object is destroyed.</summary>
    public void SetOwner(GameObject owner)
    {
        _ownerObject = owner;
        TargetEpoch.Advance();
    }

    /// <summary>Stops the tween quietly once this component (or its object) is destroyed.</summary>
    public void SetOwner(Component owner)
    {
        _ownerComponent = owner;
        TargetEpoch.Advance();
    }

    public void Play()
    {
        if (_killed || Parent is not null || _complete || _playing) return;
        _playing = true;
        System.Register(this);
    }

    public void Pause()
    {
        if (Parent is null) _playing = false;
    }

    /// <summary>Stops for good without completing: the completion callback does not run.</summary>
    public void Kill()
    {
        if (_killed) return;
        _killed = true;
        _playing = false;
        System.Unregister(this);
        OnKilled();
    }

    /// <summary>
    /// Plays again from the start, delay included, also after completion when <see cref="AutoKill"/> is off.
    /// Start values taken from the target at the first begin are kept.
    /// </summary>
    public void Restart()
    {
        if (_killed || Parent is not null) return;
        Rewind();
        _playing = true;
        StartFrame = System.CurrentFrame;
        System.Register(this);
    }

    internal virtual bool TargetGone =>
        _ownerObject is { IsDestroyed: true } || _ownerComponent is { IsAlive: false };

    internal bool IsKilled => _killed;

    /// <summary>Takes the start values from the target; called once when the delay has passed.</summary>
    private protected abstract void OnBegin();

    /// <summary>Shows the state at a time since begin, from 0 to <see cref="Duration"/>.</summary>
    private protected abstract void ApplyLocal(double local);

    private protected virtual void OnKilled() { }

    internal virtual void Rewind()
    {
        _version++;
        _elapsed = 0;
        _begun = false;
        _complete = false;
    }

    /// <summary>The system's per-frame step of a top-level tween.</summary>
    internal void Step(float dt)
    {
        if (_killed || _complete) return;
        // Checked while paused too: a paused tween whose owner is gone would stay registered for good.
        if (TargetGone)
        {
            Kill();
            return;
        }
        if (!_playing) return;
        var version = _version;
        var done = GotoTime(_elapsed + dt);
        // A callback may have killed or restarted it meanwhile.
        if (done && !_killed && version == _version) Finish();
    }

    /// <summary>Moves to a time since the start, delay included; true when the end is reached.</summary>
    internal bool GotoTime(double time)
    {
        _elapsed = time;
        if (time < _delay) return false;
        if (!_begun)
        {
            _begun = true;
            OnBegin();
        }
        var duration = Duration;
        var local = time - _delay;
        var done = local >= duration;
        ApplyLocal(done ? duration : local);
        if (!_killed) Updated?.Invoke();
        return done;
    }

    internal void Finish()
    {
        _complete = true;
        _playing = false;
        Completed?.Invoke();
        if (_complete && AutoKill && Parent is null) Kill();
    }

    internal void Adopted(Sequence parent)
    {
        Parent = parent;
        System.Unregister(this);
        _playing = false;
        Rewind();
    }

    internal static float Sanitize(float seconds) => float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
}
