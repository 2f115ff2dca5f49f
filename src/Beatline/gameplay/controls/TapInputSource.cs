using Beatline.Platform.Gestures;

namespace Beatline.Gameplay.Controls;

/// <summary>A tap at the moment a finger lands, and a press state while a long press is held.</summary>
public sealed class TapInputSource : GameInputSource
{
    public const float LongPressMinimum = 0.05f;

    private TapGesture? _tapGesture;
    private LongPressGesture? _longPressGesture;

    public override void Initialize(GestureHost? gestureHost, IInputTarget game)
    {
        // Initialize runs at every level load: drop the previous pair, or one touch would be judged twice.
        Release();
        base.Initialize(gestureHost, game);
        _tapGesture = new TapGesture { RequiredTaps = 1, ReportBeganAtTouchDown = true, SimultaneousWithAll = true };
        _tapGesture.StateUpdated += TapGesture_StateUpdated;
        _longPressGesture = new LongPressGesture { MinimumDuration = LongPressMinimum, SimultaneousWithAll = true };
        _longPressGesture.StateUpdated += LongPressGesture_StateUpdated;
        _gestureHost?.Add(_tapGesture);
        _gestureHost?.Add(_longPressGesture);
    }

    public override void Release()
    {
        if (_tapGesture is not null)
        {
            _tapGesture.StateUpdated -= TapGesture_StateUpdated;
            _gestureHost?.Remove(_tapGesture);
        }
        if (_longPressGesture is not null)
        {
            _longPressGesture.StateUpdated -= LongPressGesture_StateUpdated;
            _gestureHost?.Remove(_longPressGesture);
        }
        _tapGesture = null;
        _longPressGesture = null;
    }

    public void OnTouched() => _game?.OnTouched();

    /// <summary>A tap made at a game time of its own (between two frames), judged at that time.</summary>
    public void OnTouched(double pressTime) => _game?.OnTouched(pressTime);

    public void OnHoldBegan()
    {
        if (_game is not null) _game.IsHolded = true;
    }

    public void OnHoldEnded()
    {
        if (_game is not null) _game.IsHolded = false;
    }

    private void TapGesture_StateUpdated(Gesture gesture)
    {
        if (gesture.State == GestureState.Began) OnTouched(gesture.Time);
    }

    private void LongPressGesture_StateUpdated(Gesture gesture)
    {
        if (_game is null) return;
        switch (gesture.State)
        {
            case GestureState.Began or GestureState.Executing:
                _game.IsHolded = true;
                break;
            case GestureState.Ended or GestureState.Failed:
                _game.IsHolded = false;
                break;
        }
    }
}
