namespace Beatline.UI;

/// <summary>A tap of the calibration: the beat nearest to it and how late it came, in ms (negative: early).</summary>
public readonly record struct CalibrationTap(int Beat, double LateMs);

/// <summary>The offset the taps point to (the current one plus their median lateness) and their spread.</summary>
public sealed record CalibrationProposal(double OffsetMs, double MedianLateMs, double SpreadMs, int Used, int Ignored);

/// <summary>
/// Turns the taps along a steady beat into an offset. The first beats are ignored (the player is still finding
/// the beat), so are taps more than <see cref="OutlierMs"/> off (a missed or doubled beat); the median of the rest
/// moves the current offset, and their standard deviation says how steady they were.
/// </summary>
public static class OffsetCalibration
{
    public const float Bpm = 110;
    public const int WarmupBeats = 4;
    public const int CountedBeats = 20;
    public const int Beats = WarmupBeats + CountedBeats;
    public const double OutlierMs = 150;

    /// <summary>Fewer taps than this left after the filters give no proposal.</summary>
    public const int MinTaps = 8;

    /// <summary>The first beat's time on the metronome's clock, in seconds: a moment to get ready.</summary>
    public const double FirstBeat = 1.5;

    public static double BeatPeriod => 60.0 / Bpm;

    public static double BeatTime(int beat) => FirstBeat + beat * BeatPeriod;

    /// <summary>The tap at this clock time against its nearest beat, or none before the first or after the last.</summary>
    public static CalibrationTap? TapAt(double time)
    {
        var beat = (int)Math.Round((time - FirstBeat) / BeatPeriod);
        if (beat < 0 || beat >= Beats) return null;
        return new CalibrationTap(beat, (time - BeatTime(beat)) * 1000.0);
    }

    public static bool Counts(CalibrationTap tap) => tap.Beat >= WarmupBeats && Math.Abs(tap.LateMs) <= OutlierMs;

    public static CalibrationProposal? Propose(IReadOnlyList<CalibrationTap> taps, double currentOffsetMs)
    {
        ArgumentNullException.ThrowIfNull(taps);
        var used = taps.Where(Counts).Select(t => t.LateMs).OrderBy(v => v).ToArray();
        if (used.Length < MinTaps) return null;
        var mid = used.Length / 2;
        var median = used.Length % 2 == 1 ? used[mid] : (used[mid - 1] + used[mid]) / 2;
        var mean = used.Average();
        var spread = Math.Sqrt(used.Sum(v => (v - mean) * (v - mean)) / used.Length);
        return new CalibrationProposal(Math.Round(currentOffsetMs + median), median, spread, used.Length, taps.Count - used.Length);
    }
}
