using Beatline.Platform.Gestures;

namespace Beatline.Gameplay.Controls;

/// <summary>Where a run's taps come from. The shipped kind is the tap input source.</summary>
public class GameInputSource
{
    protected GestureHost? _gestureHost;
    protected Game? _game;

    public virtual void Initialize(GestureHost? gestureHost, Game game)
    {
        _gestureHost = gestureHost;
        _game = game;
    }

    public virtual void Release() { }

    public virtual void ResetInput() { }

    public virtual void UpdateLoop(float deltaTime) { }
}
