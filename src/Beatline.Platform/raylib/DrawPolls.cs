using System.Diagnostics;

namespace Beatline.Platform.Raylib;

/// <summary>
/// Lets the host poll input while a long frame is being drawn: the drawing loops call <see cref="Due"/> often, and
/// it polls once a millisecond has passed since the last poll. A press made during the draw is then stamped then.
/// </summary>
internal sealed class DrawPolls
{
    private static readonly long Interval = Stopwatch.Frequency / 1000;
    private long _due;

    public Action? Poll { get; set; }

    public void Due()
    {
        if (Poll is null) return;
        var now = Stopwatch.GetTimestamp();
        if (now < _due) return;
        _due = now + Interval;
        Poll();
    }
}
