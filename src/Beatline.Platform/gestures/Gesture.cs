using System.Numerics;

namespace Beatline.Platform.Gestures;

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
