using System.Numerics;

namespace Beatline.Platform.Gestures;

/// <summary>States of a gesture recogniser; one at a time, flag values so handlers can test sets of them.</summary>
[Flags]
public enum GestureState
{
    Possible = 1,
    Began = 2,
    Executing = 4,
    Ended = 8,
    EndPending = 16,
    Failed = 32,
}

/// <summary>
/// A recogniser fed by a <see cref="GestureHost"/>. Every change of <see cref="State"/> is notified through
/// <see cref="StateUpdated"/>; after Ended or Failed the recogniser returns to Possible at once (also notified).
/// Two recognisers may be active together only if one of them allows simultaneous recognition; otherwise
/// the first to begin fails the other.
/// </summary>
public abstract class Gesture
{
    public GestureState State { get; private set; } = GestureState.Possible;

    public GestureState PreviousState { get; private set; } = GestureState.Possible;

    public GestureHost? Host { get; internal set; }

    /// <summary>Recognised beside every other recogniser of the host.</summary>
    public bool SimultaneousWithAll { get; set; }

    /// <summary>Screen position of the last pointer event this recogniser took.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Game time of the last pointer event this recogniser took (a press between frames keeps its own).</summary>
    public double Time { get; private set; }

    public event Action<Gesture>? StateUpdated;

    /// <summary>A press is being followed (or taps counted) but nothing is recognised yet.</summary>
    public abstract bool IsTracking { get; }

    internal bool IsRunning => State is GestureState.Began or GestureState.Executing;

    internal void PointerDown(Vector2 position, double time)
    {
        Position = position;
        Time = time;
        OnPointerDown(time);
    }

    internal void PointerUp(Vector2 position, double time)
    {
        Position = position;
        Time = time;
        OnPointerUp(time);
    }

    internal void Tick(double time) => OnTick(time);

    /// <summary>Stops whatever is in progress: the host was disabled or this recogniser removed.</summary>
    internal void Cancel()
    {
        var wasActive = IsTracking || IsRunning;
        ResetTracking();
        if (wasActive) SetState(GestureState.Failed);
    }

    private protected abstract void OnPointerDown(double time);

    private protected abstract void OnPointerUp(double time);

    private protected virtual void OnTick(double time) { }

    /// <summary>Forgets the press or taps being followed.</summary>
    private protected abstract void ResetTracking();

    /// <summary>Moves to Began, unless a running recogniser excludes it; then it fails.</summary>
    private protected bool TryBegin()
    {
        if (Host is not null && !Host.MayRecognise(this))
        {
            Fail();
            return false;
        }
        Host?.Recognising(this);
        SetState(GestureState.Began);
        return true;
    }

    /// <summary>Ends a recogniser that is recognised in one step (never began), under the same exclusion as a begin.</summary>
    private protected void Recognise()
    {
        if (State == GestureState.Possible)
        {
            if (Host is not null && !Host.MayRecognise(this))
            {
                Fail();
                return;
            }
            Host?.Recognising(this);
        }
        ResetTracking();
        SetState(GestureState.Ended);
    }

    private protected void Fail()
    {
        ResetTracking();
        SetState(GestureState.Failed);
    }

    private protected void SetState(GestureState state)
    {
        if (state == State) return;
        PreviousState = State;
        State = state;
        StateUpdated?.Invoke(this);
        if (state is GestureState.Ended or GestureState.Failed && State == state)
        {
            PreviousState = State;
            State = GestureState.Possible;
            StateUpdated?.Invoke(this);
        }
    }
}

/// <summary>
/// Taps: <see cref="RequiredTaps"/> presses, each next one within <see cref="MaxTapInterval"/> of the last
/// release. Ends at the last release; with <see cref="ReportBeganAtTouchDown"/> it reports Began when the
/// first finger lands, without waiting for it to lift.
/// </summary>
public sealed class TapGesture : Gesture
{
    private int _taps;
    private bool _pressed;
    private bool _tracking;
    private double _lastUp;

    public int RequiredTaps { get; set; } = 1;

    public bool ReportBeganAtTouchDown { get; set; }

    /// <summary>Seconds allowed between a release and the next press of a multi-tap.</summary>
    public float MaxTapInterval { get; set; } = 0.3f;

    public override bool IsTracking => _tracking && State == GestureState.Possible;

    private protected override void OnPointerDown(double time)
    {
        if (_pressed) return;
        if (_tracking && time - _lastUp > MaxTapInterval)
        {
            // Too late for the same multi-tap: that one fails and this press starts afresh.
            Fail();
        }
        _pressed = true;
        _tracking = true;
        if (ReportBeganAtTouchDown && _taps == 0 && State == GestureState.Possible) TryBegin();
    }

    private protected override void OnPointerUp(double time)
    {
        if (!_pressed) return;
        _pressed = false;
        _taps++;
        _lastUp = time;
        if (_taps >= Math.Max(1, RequiredTaps)) Recognise();
    }

    private protected override void OnTick(double time)
    {
        if (_tracking && !_pressed && _taps > 0 && time - _lastUp > MaxTapInterval) Fail();
    }

    private protected override void ResetTracking()
    {
        _taps = 0;
        _pressed = false;
        _tracking = false;
    }
}

/// <summary>
/// A press held for at least <see cref="MinimumDuration"/>: Began when that time is reached, Executing
/// from the next frame while held, Ended at release. A shorter press fails.
/// </summary>
public sealed class LongPressGesture : Gesture
{
    // Frame times summed in floats land a hair off the exact threshold.
    private const double Tolerance = 1e-6;

    private bool _pressed;
    private double _downTime;

    public float MinimumDuration { get; set; } = 0.5f;

    public override bool IsTracking => _pressed && State == GestureState.Possible;

    private protected override void OnPointerDown(double time)
    {
        if (_pressed || State != GestureState.Possible) return;
        _pressed = true;
        _downTime = time;
    }

    private protected override void OnPointerUp(double time)
    {
        if (!_pressed) return;
        if (State == GestureState.Possible)
        {
            if (time - _downTime + Tolerance >= MinimumDuration && TryBegin()) Finish();
            else if (_pressed) Fail();
            return;
        }
        Finish();
    }

    private protected override void OnTick(double time)
    {
        if (!_pressed) return;
        if (State == GestureState.Possible)
        {
            if (time - _downTime + Tolerance >= MinimumDuration) TryBegin();
        }
        else if (State == GestureState.Began)
        {
            SetState(GestureState.Executing);
        }
    }

    private void Finish()
    {
        ResetTracking();
        SetState(GestureState.Ended);
    }

    private protected override void ResetTracking() => _pressed = false;
}
