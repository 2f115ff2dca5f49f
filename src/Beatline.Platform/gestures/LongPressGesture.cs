namespace Beatline.Platform.Gestures;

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
