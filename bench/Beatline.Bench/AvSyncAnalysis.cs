using System.Globalization;

namespace Beatline.Bench;

/// <summary>What one run measured; times in seconds unless named otherwise.</summary>
internal sealed class AvSyncResult
{
    public int MusicOnsets;
    public int NoteOnsets;
    public int CleanIntervals;
    public double MusicStartWall = double.NaN;
    public double PlayFrameWall = double.NaN;
    public double ClockAtMusicStart = double.NaN;

    /// <summary>Per note heard in a clean stretch: its time and heard minus expected.</summary>
    public List<(double Time, double Error)> Notes = new();
    public int NotesExpected;
    public int NotesMissing;
    public List<double> MissingNoteTimes = new();

    /// <summary>Per frame in a clean stretch: stopwatch time, clip time heard, the clock minus heard.</summary>
    public List<(double Wall, double Heard, double Error)> Clock = new();

    public double LargestStep;
    public double LargestStepAt;
    public bool LargestStepAfterStart;
    public int BackwardSteps;
    public int Steps;
    public double FrameRate;
    public double Duration;
    public double SampleClockPpm;
    public double RenderBlock;
}

public static partial class AvSyncBench
{
    private const short Threshold = 1000;

    /// <summary>
    /// The monitor's sample clock on the stopwatch: wall = (A + s / rate) / (1 - B). The sink's clock runs a few
    /// hundred ppm off the stopwatch, so one offset for the whole run would read as drift. Each read bounds it: its
    /// data was rendered no later than it arrived. Fitted to the lower envelope of those bounds.
    /// </summary>
    internal readonly record struct SampleClock(double A, double B)
    {
        public double Wall(double sample) => (A + sample / Rate) / (1 - B);
        public double Sample(double wall) => (wall * (1 - B) - A) * Rate;
        public double Ppm => B * 1e6;

        /// <summary>
        /// <paramref name="deliveryStart"/>: bound by the first sample of each delivery (the sink plays a rendered block
        /// from its first sample on), else by the last (the block's end: the earliest the whole block can be heard).
        /// </summary>
        public static SampleClock Fit(List<(double Wall, int Count)> reads, bool deliveryStart)
        {
            var lowest = new SortedDictionary<int, (double Wall, double V)>();
            for (var i = 1; i < reads.Count; i++)
            {
                var (wall, count) = reads[i];
                double v;
                if (deliveryStart)
                {
                    // Pieces of one delivery arrive back to back; only the first one tells when it was rendered.
                    if (wall - reads[i - 1].Wall < 0.001) continue;
                    v = wall - reads[i - 1].Count / (double)Rate;
                }
                else
                {
                    v = wall - count / (double)Rate;
                }
                var k = (int)Math.Floor(wall / 2);
                if (!lowest.TryGetValue(k, out var m) || v < m.V) lowest[k] = (wall, v);
            }
            var pts = lowest.Values.ToList();
            if (pts.Count < 3) return new SampleClock(pts.Count > 0 ? pts.Min(p => p.V) : 0, 0);
            double n = pts.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
            foreach (var (x, y) in pts)
            {
                sx += x;
                sy += y;
                sxx += x * x;
                sxy += x * y;
            }
            var b = (n * sxy - sx * sy) / (n * sxx - sx * sx);
            var a = (sy - b * sx) / n;
            a += pts.Min(p => p.V - (a + b * p.Wall));
            return new SampleClock(a, b);
        }
    }

    private static AvSyncResult Analyse(short[] left, short[] right, List<(double Wall, int Count)> reads, AvSyncProbe probe)
    {
        var r = new AvSyncResult();
        var sampleClock = SampleClock.Fit(reads, deliveryStart: true);
        var blockEnd = SampleClock.Fit(reads, deliveryStart: false);
        r.SampleClockPpm = sampleClock.Ppm;
        var mid = reads.Count > 0 ? reads[reads.Count / 2].Count : 0;
        r.RenderBlock = sampleClock.Wall(mid) - blockEnd.Wall(mid);
        var n = Math.Min(left.Length, right.Length);
        var music = Onsets(i => left[i] - right[i], n, (int)(0.1 * Rate));
        var notes = Onsets(i => right[i], n, (int)(0.015 * Rate));
        r.MusicOnsets = music.Count;
        r.NoteOnsets = notes.Count;
        var frames = probe.Frames;
        double Wall(double sample) => sampleClock.Wall(sample);
        double Sample(double wall) => sampleClock.Sample(wall);

        // Which click each onset is: the game's clock near it tells, as clicks are far apart against its error.
        var byIndex = new Dictionary<int, int>();
        var dup = new HashSet<int>();
        foreach (var s in music)
        {
            var w = Wall(s);
            var f = NearestRunningFrame(frames, w, 0.06);
            if (f < 0) continue;
            var est = Math.Max(frames[f].Position, 0) + (w - frames[f].Wall);
            var k = (int)Math.Round(est / ClickEvery);
            if (k < 0) continue;
            if (!byIndex.TryAdd(k, s)) dup.Add(k);
        }
        foreach (var k in dup) byIndex.Remove(k);

        // A clean stretch: click k and k+1 heard exactly one click apart, so nothing paused in between.
        bool Clean(int k) => byIndex.TryGetValue(k, out var a) && byIndex.TryGetValue(k + 1, out var b)
            && Math.Abs(b - a - ClickEvery * Rate) <= 0.002 * Rate;
        var starts = byIndex.Keys.Where(Clean).OrderBy(k => byIndex[k]).ToList();
        r.CleanIntervals = starts.Count;
        var startSamples = starts.Select(k => byIndex[k]).ToArray();

        if (byIndex.TryGetValue(0, out var first))
        {
            r.MusicStartWall = Wall(first);
            r.ClockAtMusicStart = ClockAt(frames, r.MusicStartWall);
        }
        var play = frames.FindIndex(f => f.Running && f.Position >= 0);
        if (play >= 0) r.PlayFrameWall = frames[play].Wall;

        var end = probe.ClipLength - 0.3;
        foreach (var f in frames)
        {
            if (!f.Running || f.Position < 0 || f.Position > end) continue;
            var s = Sample(f.Wall);
            var at = Array.BinarySearch(startSamples, (int)Math.Floor(s));
            if (at < 0) at = ~at - 1;
            if (at < 0) continue;
            var offset = s - startSamples[at];
            if (offset > ClickEvery * Rate) continue;
            var heard = starts[at] * ClickEvery + offset / Rate;
            r.Clock.Add((f.Wall, heard, f.Position - heard));
        }

        foreach (var t in probe.NoteTimes)
        {
            if (t < 0 || t > end) continue;
            var k = (int)Math.Floor(t / ClickEvery);
            if (!Clean(k)) continue;
            r.NotesExpected++;
            var expected = byIndex[k] + (t - k * ClickEvery) * Rate;
            var near = Nearest(notes, expected);
            if (near < 0 || Math.Abs(notes[near] - expected) > 0.15 * Rate)
            {
                r.NotesMissing++;
                r.MissingNoteTimes.Add(t);
                continue;
            }
            r.Notes.Add((t, (notes[near] - expected) / Rate));
        }

        for (var i = 1; i < frames.Count; i++)
        {
            var a = frames[i - 1];
            var b = frames[i];
            if (!a.Running || !b.Running || a.Position < 0 || b.Position > end) continue;
            var d = b.Position - a.Position;
            if (d < 0) r.BackwardSteps++;
            r.Steps++;
            var off = Math.Abs(d - (b.Wall - a.Wall));
            if (off > r.LargestStep)
            {
                r.LargestStep = off;
                r.LargestStepAt = b.Position;
                // Within a few frames of the run starting or resuming.
                r.LargestStepAfterStart = i < 5 || frames.Skip(i - 5).Take(5).Any(f => !f.Running || f.Position <= 0);
            }
        }
        var running = frames.Where(f => f.Running).ToList();
        if (running.Count > 1)
        {
            r.Duration = frames[^1].Wall - frames[0].Wall;
            r.FrameRate = (frames.Count - 1) / r.Duration;
        }
        return r;
    }

    private static List<int> Onsets(Func<int, int> signal, int n, int refractory)
    {
        var found = new List<int>();
        var quietUntil = 0;
        for (var i = 0; i < n; i++)
        {
            if (i < quietUntil || Math.Abs(signal(i)) < Threshold) continue;
            found.Add(i);
            quietUntil = i + refractory;
        }
        return found;
    }

    private static int Nearest(List<int> sorted, double value)
    {
        if (sorted.Count == 0) return -1;
        var at = sorted.BinarySearch((int)Math.Round(value));
        if (at >= 0) return at;
        at = ~at;
        if (at == 0) return 0;
        if (at == sorted.Count) return sorted.Count - 1;
        return value - sorted[at - 1] <= sorted[at] - value ? at - 1 : at;
    }

    private static int NearestRunningFrame(List<AvSyncFrame> frames, double wall, double within)
    {
        var best = -1;
        var bestGap = within;
        var lo = LowerBound(frames, wall - within);
        for (var i = lo; i < frames.Count && frames[i].Wall <= wall + within; i++)
        {
            var gap = Math.Abs(frames[i].Wall - wall);
            if (frames[i].Running && frames[i].Position > -0.5 && gap <= bestGap)
            {
                best = i;
                bestGap = gap;
            }
        }
        return best;
    }

    private static int LowerBound(List<AvSyncFrame> frames, double wall)
    {
        int lo = 0, hi = frames.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (frames[mid].Wall < wall) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static double ClockAt(List<AvSyncFrame> frames, double wall)
    {
        var i = LowerBound(frames, wall);
        if (i <= 0 || i >= frames.Count) return double.NaN;
        var a = frames[i - 1];
        var b = frames[i];
        var u = (wall - a.Wall) / (b.Wall - a.Wall);
        return a.Position + u * (b.Position - a.Position);
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static bool Report(AvSyncResult r, int level, AvSyncProbe probe)
    {
        var inv = CultureInfo.InvariantCulture;
        void Line(FormattableString s) => Console.WriteLine(s.ToString(inv));
        Line($"av-sync: level {level}, {probe.NoteTimes.Length} notes, clip {probe.ClipLength:0.0} s, {probe.PausesDone} of {probe.Pauses} pause/resume cycles, {r.FrameRate:0} frames/s over {r.Duration:0.0} s");
        Line($"  recording: {r.MusicOnsets} music clicks, {r.NoteOnsets} note sounds; {r.CleanIntervals} clean {ClickEvery * 1000:0} ms stretches");
        Line($"  monitor clock: {r.SampleClockPpm:0} ppm off the stopwatch (fitted); a rendered block spans {r.RenderBlock * 1000:0.0} ms, the bound on when its samples were heard");
        Line($"  music start: heard {(r.MusicStartWall - r.PlayFrameWall) * 1000:0.0} ms after the play frame; the clock read {r.ClockAtMusicStart * 1000:0.0} ms when it was heard");
        var ok = true;

        if (r.Notes.Count > 0)
        {
            var abs = r.Notes.Select(x => Math.Abs(x.Error) * 1000).OrderBy(v => v).ToList();
            var first = r.Notes.Where(x => x.Time < 60).Select(x => x.Error * 1000);
            var last = r.Notes.Where(x => x.Time >= probe.ClipLength - 60).Select(x => x.Error * 1000);
            Line($"  note sounds vs note time (heard music): {r.Notes.Count} of {r.NotesExpected} found, {r.NotesMissing} missing{(r.MissingNoteTimes.Count > 0 ? " (at " + string.Join(", ", r.MissingNoteTimes.Select(x => x.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s")) + ")" : "")}");
            Line($"    |heard - expected|: median {Median(abs):0.00} ms, p99 {Percentile(abs, 0.99):0.00} ms, max {abs[^1]:0.00} ms; signed median {Median(r.Notes.Select(x => x.Error * 1000)):0.00} ms");
            Line($"    drift, first minute to last minute (signed medians): {Median(first):0.00} -> {Median(last):0.00} ms");
        }
        else
        {
            Line($"  note sounds: none matched");
            ok = false;
        }

        if (r.Clock.Count > 0)
        {
            var abs = r.Clock.Select(x => Math.Abs(x.Error) * 1000).OrderBy(v => v).ToList();
            var pausesFrom = probe.PausedAtClip.Count > 0 ? probe.PausedAtClip[0] : double.MaxValue;
            var pausesTo = probe.PausedAtClip.Count > 0 ? probe.PausedAtClip[^1] + 1 : double.MaxValue;
            var before = Median(r.Clock.Where(x => x.Heard < pausesFrom).Select(x => x.Error * 1000));
            var after = Median(r.Clock.Where(x => x.Heard > pausesTo).Select(x => x.Error * 1000));
            var firstMin = Median(r.Clock.Where(x => x.Heard < 60).Select(x => x.Error * 1000));
            var lastMin = Median(r.Clock.Where(x => x.Heard >= probe.ClipLength - 60).Select(x => x.Error * 1000));
            var median = Median(abs);
            var p99 = Percentile(abs, 0.99);
            Line($"  game clock (MusicTheme.Position) vs heard music over {r.Clock.Count} frames:");
            Line($"    |clock - heard|: median {median:0.00} ms, p99 {p99:0.00} ms, max {abs[^1]:0.00} ms; signed median {Median(r.Clock.Select(x => x.Error * 1000)):0.00} ms");
            Line($"    largest step off the frame time {r.LargestStep * 1000:0.00} ms (at {r.LargestStepAt:0.000} s{(r.LargestStepAfterStart ? ", just after a start or resume" : "")}); backward steps {r.BackwardSteps} of {r.Steps}");
            Line($"    drift, first minute to last minute: {firstMin:0.00} -> {lastMin:0.00} ms; before the pauses {before:0.00} ms, after them {after:0.00} ms");
            var drift = Math.Abs(after - before);
            Line($"  goal: median <= 2 ms {(median <= 2 ? "met" : "NOT met")}, p99 <= 5 ms {(p99 <= 5 ? "met" : "NOT met")}, no backward step {(r.BackwardSteps == 0 ? "met" : "NOT met")}, no drift after the pauses (<= 1 ms) {(drift <= 1 ? "met" : "NOT met")}");
            ok &= median <= 2 && p99 <= 5 && r.BackwardSteps == 0 && drift <= 1;
        }
        else
        {
            Line($"  game clock: no frame fell in a clean stretch");
            ok = false;
        }
        return ok;
    }

    private static void WriteCsv(string path, AvSyncResult r)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("wall_s,heard_s,clock_minus_heard_ms");
        foreach (var (wall, heard, error) in r.Clock)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall:0.000000},{heard:0.000000},{error * 1000:0.000}"));
    }
}
