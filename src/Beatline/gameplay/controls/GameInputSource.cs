using Beatline.Platform.Gestures;

namespace Beatline.Gameplay.Controls;

/// <summary>What an input source delivers to: the game's tap entries and its long-press state.</summary>
public interface IInputTarget
{
    /// <summary>A tap now.</summary>
    void OnTouched();

    /// <summary>A tap made at this game time (between two frames).</summary>
    void OnTouched(double pressTime);

    bool IsHolded { get; set; }
}

/// <summary>Where a run's taps come from. The shipped kind is the tap input source.</summary>
public class GameInputSource
{
    protected GestureHost? _gestureHost;
    protected IInputTarget? _game;

    public virtual void Initialize(GestureHost? gestureHost, IInputTarget game)
    {
        _gestureHost = gestureHost;
        _game = game;
    }

    public virtual void Release() { }

    public virtual void ResetInput() { }

    public virtual void UpdateLoop(float deltaTime) { }
}
