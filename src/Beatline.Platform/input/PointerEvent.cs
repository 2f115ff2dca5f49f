using System.Numerics;

namespace Beatline.Platform.Input;

/// <summary>A pointer press or release in this frame. UI controls consume presses that land on them.</summary>
public sealed class PointerEvent
{
    public PointerEvent(PointerPhase phase, Vector2 position, PointerSource source, double time = 0)
    {
        Phase = phase;
        Position = position;
        Source = source;
        Time = time;
    }

    public PointerPhase Phase { get; }

    /// <summary>Screen position in window pixels (top-left origin); meaningless for key presses.</summary>
    public Vector2 Position { get; }

    public PointerSource Source { get; }

    /// <summary>
    /// Game time (the scale of <see cref="GameTime.Time"/>) at which it happened: between the previous frame's time
    /// and this frame's, in the order of the frame's events.
    /// </summary>
    public double Time { get; }

    /// <summary>Set by the UI when the press landed on an interactive control: gameplay must ignore it.</summary>
    public bool Consumed { get; set; }
}
