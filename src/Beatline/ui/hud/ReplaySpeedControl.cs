using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// Beside the REPLAY badge: 0.5×, 1× and 2×, the chosen one lit. [ or − slows the replay down, ] or = speeds it up;
/// a key bound to the tap is the tap's and changes nothing.
/// </summary>
public sealed class ReplaySpeedControl : Component
{
    public static readonly Key[] SlowerKeys = { Key.LeftBracket, Key.Minus };
    public static readonly Key[] FasterKeys = { Key.RightBracket, Key.Equal };

    internal IRunFlow? _game;

    /// <summary>One per speed of <see cref="Game.ReplaySpeeds"/>, in that order.</summary>
    internal UIButton[] _buttons = Array.Empty<UIButton>();
    internal UIImage[] _images = Array.Empty<UIImage>();
    internal Color _color;
    internal Color _chosenColor;
    private float _shown = float.NaN;

    protected override void Awake()
    {
        for (var i = 0; i < _buttons.Length; i++)
        {
            var speed = Game.ReplaySpeeds[i];
            _buttons[i].Clicked += () => _game?.SetReplaySpeed(speed);
        }
    }

    protected override void Update()
    {
        if (_game is null) return;
        if (Pressed(SlowerKeys)) _game.StepReplaySpeed(-1);
        if (Pressed(FasterKeys)) _game.StepReplaySpeed(+1);
        var speed = _game.ReplaySpeed;
        if (speed == _shown) return;
        _shown = speed;
        for (var i = 0; i < _images.Length; i++) _images[i].Color = Game.ReplaySpeeds[i] == speed ? _chosenColor : _color;
    }

    private bool Pressed(Key[] keys)
    {
        var input = Engine.Input;
        var any = false;
        foreach (var key in keys)
            if (!input.IsTapKey(key) && input.ConsumeKeyPress(key)) any = true;
        return any;
    }
}
