using System.Numerics;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>
/// Gamepads through Raylib's state, where the kernel's events cannot be read (another system, or devices the user may
/// not open): sampled at every input poll, each change stamped with that poll. A button is down while any pad holds it.
/// </summary>
internal sealed class RaylibPads
{
    private const int MaxPads = 4;

    private static readonly (GamepadButton Raw, Key Key)[] Buttons =
    {
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder), (GamepadButton.RightTrigger1, Key.PadRightShoulder),
        (GamepadButton.LeftTrigger2, Key.PadLeftTrigger), (GamepadButton.RightTrigger2, Key.PadRightTrigger),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadSelect),
        (GamepadButton.LeftThumb, Key.PadLeftStick), (GamepadButton.RightThumb, Key.PadRightStick),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
    };

    private readonly bool[] _down = new bool[Buttons.Length];
    private bool _anyDown;
    private bool _stickOff;

    private readonly bool[] _available = new bool[MaxPads];

    public void Sample(long stamp, InputPoller poller, bool takePresses)
    {
        var any = false;
        for (var pad = 0; pad < MaxPads; pad++) any |= _available[pad] = Raylib_cs.Raylib.IsGamepadAvailable(pad);
        // Polled a thousand times a second: with no pad (the usual case) nothing more is asked.
        if (!any && !_anyDown && !_stickOff) return;
        _anyDown = false;
        for (var b = 0; b < Buttons.Length; b++)
        {
            var down = false;
            for (var pad = 0; pad < MaxPads && !down; pad++)
                down = _available[pad] && Raylib_cs.Raylib.IsGamepadButtonDown(pad, Buttons[b].Raw);
            if (down == _down[b] || (down && !takePresses))
            {
                _anyDown |= _down[b];
                continue;
            }
            _down[b] = down;
            _anyDown |= down;
            poller.PadEdge(stamp, Buttons[b].Key, down);
        }
        var stick = Vector2.Zero;
        for (var pad = 0; pad < MaxPads && stick == Vector2.Zero; pad++)
            if (_available[pad])
                stick = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        if (!takePresses) stick = Vector2.Zero;
        _stickOff = stick != Vector2.Zero;
        poller.PadStick(stick);
    }
}
