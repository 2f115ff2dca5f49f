using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Raylib;

/// <summary>
/// The window's own frame limiter: it waits for the next frame's time in short sleeps, polling input after each,
/// instead of blocking in the buffer swap where no input is read. Vsync and unlimited frames do not wait here.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Sleep between two polls while waiting; with the poll's own cost, a little over 1000 polls a second.</summary>
    private const int PollStepMicroseconds = 650;

    // Sleeps overshoot by some tens of microseconds: the last stretch before a deadline is spun instead.
    private const int SpinMicroseconds = 120;

    private readonly long _period;
    private readonly string _description;
    private long _deadline;

    private FramePacer(long period, string description)
    {
        _period = period;
        _description = description;
    }

    public static FramePacer For(FrameLimit limit, int displayHz)
    {
        string Hz(int rate) => rate.ToString(CultureInfo.InvariantCulture);
        switch (limit.Kind)
        {
            case FrameLimitKind.VSync: return new FramePacer(0, "frames paced by vsync (no input read during the swap)");
            case FrameLimitKind.Unlimited: return new FramePacer(0, "frames not limited");
            case FrameLimitKind.Rate: return new FramePacer(Stopwatch.Frequency / limit.Rate, $"frames paced to {Hz(limit.Rate)} per second, input polled while waiting");
            default:
                // A display that does not say (a virtual one may not) is taken to be the usual 60 Hz.
                var rate = displayHz is > 0 and <= FrameLimit.MaxRate ? displayHz : 60;
                return new FramePacer(Stopwatch.Frequency / rate, $"frames paced to the display's {Hz(rate)} Hz, input polled while waiting");
        }
    }

    public string Describe() => _description;

    /// <summary>A frame that ticked at <paramref name="tick"/> has been drawn: the next one is due a period after it.</summary>
    public void Drawn(long tick)
    {
        if (_period == 0) return;
        _deadline = _deadline == 0 ? tick + _period : _deadline + _period;
        // Behind by more than a frame (a stall): start the cadence afresh rather than rush to catch up.
        if (_deadline < Stopwatch.GetTimestamp() - _period) _deadline = tick + _period;
    }

    /// <summary>Waits for the next frame's time, calling <paramref name="poll"/> at least every millisecond.</summary>
    public void Wait(Action poll)
    {
        if (_period == 0) return;
        while (true)
        {
            poll();
            var left = (_deadline - Stopwatch.GetTimestamp()) * 1_000_000 / Stopwatch.Frequency;
            if (left <= 0) return;
            if (left > SpinMicroseconds) SleepMicroseconds((uint)Math.Min(PollStepMicroseconds, left - SpinMicroseconds));
            else
                while (Stopwatch.GetTimestamp() < _deadline) Thread.SpinWait(20);
        }
    }

    // Thread.Sleep works in whole milliseconds and overshoots them; the poll needs finer steps.
    [DllImport("libc", EntryPoint = "usleep")]
    internal static extern int SleepMicroseconds(uint microseconds);
}
