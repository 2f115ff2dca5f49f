using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>
/// The d-pad and the left stick as steps of the menus' focus: one step when a direction is first held, then, after a
/// delay, a step at a steady rate while it stays held. The stick counts only past its dead zone, and only along
/// its larger axis, so a stick pushed a little off straight does not step sideways.
/// </summary>
internal sealed class PadNavigation
{
    public const float DeadZone = 0.5f;
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    private Vector2 _held;
    private float _heldFor;
    private float _nextAt;

    /// <summary>The step to take this frame (a unit direction, y down), or none.</summary>
    public Vector2? Step(InputState input, float dt)
    {
        var dir = Direction(input);
        if (dir != _held)
        {
            _held = dir;
            _heldFor = 0;
            _nextAt = RepeatDelay;
            return dir == Vector2.Zero ? null : dir;
        }
        if (dir == Vector2.Zero) return null;
        _heldFor += Math.Max(dt, 0);
        if (_heldFor < _nextAt) return null;
        _nextAt += RepeatInterval;
        // A long frame steps once, not a burst.
        if (_nextAt < _heldFor) _nextAt = _heldFor + RepeatInterval;
        return dir;
    }

    private static Vector2 Direction(InputState input)
    {
        if (input.IsKeyDown(Key.PadUp)) return new Vector2(0, -1);
        if (input.IsKeyDown(Key.PadDown)) return new Vector2(0, 1);
        if (input.IsKeyDown(Key.PadLeft)) return new Vector2(-1, 0);
        if (input.IsKeyDown(Key.PadRight)) return new Vector2(1, 0);
        var s = input.PadStick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) < DeadZone) return Vector2.Zero;
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
    }
}
