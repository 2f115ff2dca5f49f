namespace Beatline.Platform.Gestures;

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
