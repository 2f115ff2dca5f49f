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
    public double RunEndClip = double.NaN;

    /// <summary>Per note sounded: its time, heard minus expected (NaN when not found), how its time was placed.</summary>
    public List<(double Time, double Error, HeardPlacement How)> Notes = new();

    /// <summary>Silences in the music outside the pauses, and those of the pauses.</summary>
    public List<(double Clip, double Length)> Dropouts = new();
    public int PausesSilent;

    /// <summary>Per hold sector: heard start − FromTime, heard stop − ToTime (NaN when not heard), runs of the tone.</summary>
    public List<(double From, double Start, double Stop, int Runs)> Holds = new();
    public double HoldDuringPauses;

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

    // The music bed never stays this near zero for this long; the sounds' sum is off L − R by a unit at most.
    private const int SilentLevel = 3;
    private const int MinSilence = 4;
    private const int HoldLevel = 8;

    // speed: music seconds a heard second (a replay watched faster or slower); 1 for the bot's own run.
    private static AvSyncResult Analyse(short[] left, short[] right, List<(double Wall, int Count)> reads, AvSyncProbe probe, double speed = 1)
    {
        var heardEvery = ClickEvery / speed;
        var musicRate = (int)Math.Round(Rate / speed);
        var r = new AvSyncResult();
        var sampleClock = SampleClock.Fit(reads, deliveryStart: true);
        var blockEnd = SampleClock.Fit(reads, deliveryStart: false);
        r.SampleClockPpm = sampleClock.Ppm;
        var mid = reads.Count > 0 ? reads[reads.Count / 2].Count : 0;
        r.RenderBlock = sampleClock.Wall(mid) - blockEnd.Wall(mid);
        var n = Math.Min(left.Length, right.Length);
        var frames = probe.Frames;
        // The results screen plays the menu's music on both channels: the recording is read up to the run's end,
        // with room for what its last frame started to be heard.
        var lastRunning = frames.FindLastIndex(f => f.Running && f.Position > 0);
        r.RunEndClip = lastRunning >= 0 ? frames[lastRunning].Position : double.NaN;
        if (lastRunning >= 0) n = Math.Clamp((int)(sampleClock.Sample(frames[lastRunning].Wall) + 0.15 * Rate), 0, n);
        var musicLine = new int[n];
        var soundLine = new int[n];
        for (var i = 0; i < n; i++)
        {
            musicLine[i] = left[i] - right[i];
            soundLine[i] = right[i];
        }
        var music = AvSyncSignals.Onsets(musicLine, Threshold, (int)(0.1 * Rate));
        var notes = AvSyncSignals.Onsets(soundLine, Threshold, (int)(0.015 * Rate));
        r.MusicOnsets = music.Count;
        r.NoteOnsets = notes.Count;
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
            var est = Math.Max(frames[f].Position, 0) + (w - frames[f].Wall) * speed;
            var k = (int)Math.Round(est / ClickEvery);
            if (k < 0) continue;
            if (!byIndex.TryAdd(k, s)) dup.Add(k);
        }
        foreach (var k in dup) byIndex.Remove(k);
        var clicks = new List<(int K, int Sample)>();
        foreach (var k in byIndex.Keys.Order())
            if (clicks.Count == 0 || byIndex[k] > clicks[^1].Sample) clicks.Add((k, byIndex[k]));

        // Silences of the music between its first click and its end; those the probe's pauses made are set apart.
        var musicEnd = n - 1;
        while (musicEnd > 0 && Math.Abs(musicLine[musicEnd]) <= SilentLevel) musicEnd--;
        var silences = clicks.Count > 0 ? AvSyncSignals.Silences(musicLine, clicks[0].Sample, musicEnd + 1, SilentLevel, MinSilence) : new List<SampleSpan>();
        var pauseGaps = new HashSet<SampleSpan>();
        foreach (var (paused, resumed) in probe.PauseWalls)
        {
            double from = Sample(paused) - 0.005 * Rate, to = Sample(resumed) + 0.3 * Rate;
            var longest = silences.Where(g => g.Start >= from && g.Start <= to).OrderByDescending(g => g.Length).FirstOrDefault();
            if (longest.Length > 0 && pauseGaps.Add(longest)) r.PausesSilent++;
        }
        var heard = new HeardLine(clicks, silences, frames, sampleClock, musicRate);
        foreach (var g in silences)
            if (!pauseGaps.Contains(g)) r.Dropouts.Add((heard.SampleToClip(g.Start), g.Length / (double)Rate));

        // A clean stretch: click k and k+1 heard exactly one click apart, so nothing paused in between.
        bool Clean(int k) => byIndex.TryGetValue(k, out var a) && byIndex.TryGetValue(k + 1, out var b)
            && Math.Abs(b - a - heardEvery * Rate) <= 0.002 * Rate;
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
            if (offset > heardEvery * Rate) continue;
            var clip = starts[at] * ClickEvery + offset / musicRate;
            r.Clock.Add((f.Wall, clip, f.Position - clip));
        }

        // Every note the game sounds, wherever it falls: its time is placed on the heard music line.
        var sounded = Enumerable.Range(0, probe.NoteTimes.Length)
            .Where(i => (i >= probe.NoteSounded.Length || probe.NoteSounded[i]) && !(probe.NoteTimes[i] > r.RunEndClip)).ToList();
        var placed = sounded.Select(i => heard.ClipToSample(probe.NoteTimes[i])).ToList();
        var errors = AvSyncSignals.MatchOnsets(notes, placed.Select(p => p.Sample).ToList(), 0.15 * Rate);
        for (var j = 0; j < sounded.Count; j++) r.Notes.Add((probe.NoteTimes[sounded[j]], errors[j] / Rate, placed[j].How));

        // The hold tone sounds under the note clicks, which come out sample for sample; taken out, it shows alone.
        var holdLine = AvSyncSignals.Without(soundLine, notes, ClickBurst());
        var runs = AvSyncSignals.Sounding(holdLine, HoldLevel, 6, (int)(0.01 * Rate));
        var played = probe.HoldSectors.Where(h => !(h.From > r.RunEndClip)).ToList();
        var sectors = played.Select(h => (heard.ClipToSample(h.From).Sample, heard.ClipToSample(h.To).Sample)).ToList();
        var assigned = AvSyncSignals.AssignRuns(runs, sectors, 0.2 * Rate);
        for (var i = 0; i < sectors.Count; i++)
        {
            var (s, e, count) = assigned[i];
            // A sector the run's end cuts is stopped by nothing the bench can time.
            var stop = played[i].To > r.RunEndClip ? double.NaN : (e - sectors[i].Item2) / Rate;
            r.Holds.Add((played[i].From, (s - sectors[i].Item1) / Rate, stop, count));
        }
        foreach (var g in pauseGaps)
            foreach (var run in runs)
                r.HoldDuringPauses += Math.Max(0, Math.Min(run.End, g.End) - Math.Max(run.Start, g.Start)) / (double)Rate;

        for (var i = 1; i < frames.Count; i++)
        {
            var a = frames[i - 1];
            var b = frames[i];
            if (!a.Running || !b.Running || a.Position < 0 || b.Position > end) continue;
            var d = b.Position - a.Position;
            if (d < 0) r.BackwardSteps++;
            r.Steps++;
            var off = Math.Abs(d - (b.Wall - a.Wall) * speed);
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

    /// <summary>
    /// The heard music line: clip time to recording sample through the clicks and the silences around it; where
    /// they cannot tell (the clip jumped inside a stretch), through the clock frames: where the clock passed the
    /// time, on the monitor's clock.
    /// </summary>
    private sealed class HeardLine(List<(int K, int Sample)> clicks, List<SampleSpan> silences, List<AvSyncFrame> frames, SampleClock clock, int musicRate)
    {
        public (double Sample, HeardPlacement How) ClipToSample(double t)
        {
            var placed = AvSyncSignals.ClipToSample(clicks, silences, ClickEvery, musicRate, t);
            if (!double.IsNaN(placed.Sample)) return placed;
            var wall = WallAtClock(t);
            return (double.IsNaN(wall) ? double.NaN : clock.Sample(wall), HeardPlacement.Unknown);
        }

        /// <summary>The clip time heard at a sample, from the click before it (for naming where a silence was).</summary>
        public double SampleToClip(int sample)
        {
            var before = clicks.FindLastIndex(c => c.Sample <= sample);
            return before < 0 ? double.NaN : clicks[before].K * ClickEvery + (sample - clicks[before].Sample) / (double)musicRate;
        }

        private double WallAtClock(double t)
        {
            for (var i = 1; i < frames.Count; i++)
            {
                var a = frames[i - 1];
                var b = frames[i];
                if (!a.Running || !b.Running || a.Position > t || b.Position < t || b.Position <= a.Position) continue;
                return a.Wall + (t - a.Position) / (b.Position - a.Position) * (b.Wall - a.Wall);
            }
            return double.NaN;
        }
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

    /// <summary>One figure of a run, for the comparison of runs: larger |value| is worse unless <paramref name="LowerIsWorse"/>.</summary>
    internal readonly record struct Figure(string Name, double Value, bool LowerIsWorse = false);

    private static (bool Ok, List<Figure> Figures) Report(AvSyncResult r, int level, AvSyncProbe probe)
    {
        var inv = CultureInfo.InvariantCulture;
        void Line(FormattableString s) => Console.WriteLine(s.ToString(inv));
        var figures = new List<Figure>();
        void Put(string name, double value, bool lowerIsWorse = false) => figures.Add(new Figure(name, value, lowerIsWorse));
        string Times(IEnumerable<double> ts) => string.Join(", ", ts.Take(8).Select(t => t.ToString("0.000", inv) + " s"));
        Line($"av-sync: level {level}, {probe.NoteTimes.Length} notes, {probe.HoldSectors.Length} hold sectors, clip {probe.ClipLength:0.0} s, {probe.PausesDone} of {probe.Pauses} pause/resume cycles, {r.FrameRate:0} frames/s over {r.Duration:0.0} s");
        if (probe.StretchReport is { } stretch) Line($"  music: {stretch}");
        Line($"  recording: {r.MusicOnsets} music clicks, {r.NoteOnsets} note sounds; {r.CleanIntervals} clean {ClickEvery * 1000:0} ms stretches");
        Line($"  monitor clock: {r.SampleClockPpm:0} ppm off the stopwatch (fitted); a rendered block spans {r.RenderBlock * 1000:0.0} ms, the bound on when its samples were heard");
        Line($"  run: ended at clip {r.RunEndClip:0.00} s; music start: heard {(r.MusicStartWall - r.PlayFrameWall) * 1000:0.0} ms after the play frame; the clock read {r.ClockAtMusicStart * 1000:0.0} ms when it was heard");
        Put("frames per second", r.FrameRate, lowerIsWorse: true);
        var ok = true;

        var drops = r.Dropouts.Select(d => d.Length * 1000).ToList();
        Line($"  music dropouts (silences outside the {r.PausesSilent} of {probe.PauseWalls.Count} pauses found silent): {drops.Count}, {drops.Sum():0.0} ms in all, largest {(drops.Count > 0 ? drops.Max() : 0):0.00} ms{(drops.Count > 0 ? " (at " + Times(r.Dropouts.Select(d => d.Clip)) + (drops.Count > 8 ? ", ..." : "") + ")" : "")}");
        Put("music dropouts", drops.Count);
        Put("music dropouts, ms in all", drops.Sum());
        Put("music dropout, largest ms", drops.Count > 0 ? drops.Max() : 0);

        var found = r.Notes.Where(x => !double.IsNaN(x.Error)).ToList();
        var missing = r.Notes.Where(x => double.IsNaN(x.Error)).Select(x => x.Time).ToList();
        var byClock = r.Notes.Count(x => x.How == HeardPlacement.Unknown);
        var acrossSilence = r.Notes.Count(x => x.How is HeardPlacement.AcrossSilence or HeardPlacement.Forward or HeardPlacement.Backward);
        Line($"  note sounds vs note time on the heard music, every note: {found.Count} of {r.Notes.Count} found{(missing.Count > 0 ? $", missing at {Times(missing)}" : "")}; {acrossSilence} placed across a silence, {byClock} by the clock");
        Put("notes not found", missing.Count);
        if (found.Count > 0)
        {
            var abs = found.Select(x => Math.Abs(x.Error) * 1000).Order().ToList();
            var signed = Median(found.Select(x => x.Error * 1000));
            var first = found.Where(x => x.Time < 60).Select(x => x.Error * 1000);
            var last = found.Where(x => x.Time >= probe.ClipLength - 60).Select(x => x.Error * 1000);
            Line($"    |heard - note time|: median {Median(abs):0.00} ms, p99 {Percentile(abs, 0.99):0.00} ms, max {abs[^1]:0.00} ms; signed median {signed:0.00} ms");
            Line($"    drift, first minute to last minute (signed medians): {Median(first):0.00} -> {Median(last):0.00} ms");
            Put("note |error| median ms", Median(abs));
            Put("note |error| p99 ms", Percentile(abs, 0.99));
            Put("note |error| max ms", abs[^1]);
            Put("note error signed median ms", signed);
        }
        else
        {
            ok = false;
        }

        var starts = r.Holds.Where(h => !double.IsNaN(h.Start)).Select(h => h.Start * 1000).ToList();
        var stops = r.Holds.Where(h => !double.IsNaN(h.Stop)).Select(h => h.Stop * 1000).ToList();
        var unheard = r.Holds.Where(h => h.Runs == 0).Select(h => h.From).ToList();
        var broken = r.Holds.Where(h => h.Runs > 1).Select(h => h.From).ToList();
        var cut = r.Holds.Where(h => h.Runs > 0 && double.IsNaN(h.Stop)).Select(h => h.From).ToList();
        Line($"  hold sound vs sector: {r.Holds.Count - unheard.Count} of {r.Holds.Count} sectors heard{(unheard.Count > 0 ? $" (not at {Times(unheard)})" : "")}; {broken.Count} with the tone breaking off inside{(broken.Count > 0 ? $" (at {Times(broken)})" : "")}; {r.HoldDuringPauses * 1000:0.0} ms heard during pauses{(cut.Count > 0 ? $"; stop not timed where the run's end cuts the sector (at {Times(cut)})" : "")}");
        Put("hold sectors not heard", unheard.Count);
        Put("hold sectors breaking off", broken.Count);
        void Edge(string name, List<double> e)
        {
            if (e.Count == 0) return;
            var abs = e.Select(Math.Abs).Order().ToList();
            Line($"    {name} - sector's: |error| median {Median(abs):0.00} ms, p99 {Percentile(abs, 0.99):0.00} ms, max {abs[^1]:0.00} ms; signed median {Median(e):0.00} ms (from {e.Min():0.0} to {e.Max():0.0})");
            Put($"hold {name} |error| median ms", Median(abs));
            Put($"hold {name} |error| p99 ms", Percentile(abs, 0.99));
            Put($"hold {name} |error| max ms", abs[^1]);
            Put($"hold {name} signed median ms", Median(e));
        }
        Edge("start", starts);
        Edge("stop", stops);

        if (r.Clock.Count > 0)
        {
            var abs = r.Clock.Select(x => Math.Abs(x.Error) * 1000).OrderBy(v => v).ToList();
            var pauses = probe.PausedAtClip;
            var pausesFrom = pauses.Count > 0 ? pauses[0] : double.MaxValue;
            var pausesTo = pauses.Count > 0 ? pauses[^1] + 1 : double.MaxValue;
            var before = Median(r.Clock.Where(x => x.Heard < pausesFrom).Select(x => x.Error * 1000));
            var after = Median(r.Clock.Where(x => x.Heard > pausesTo).Select(x => x.Error * 1000));
            // Between one pause and the next: a cycle that shifts the clock shows as a step in these.
            var cycles = Enumerable.Range(0, Math.Max(pauses.Count - 1, 0))
                .Select(k => Median(r.Clock.Where(x => x.Heard > pauses[k] + 0.5 && x.Heard < pauses[k + 1]).Select(x => x.Error * 1000)))
                .Where(v => !double.IsNaN(v)).ToList();
            var firstMin = Median(r.Clock.Where(x => x.Heard < 60).Select(x => x.Error * 1000));
            var lastMin = Median(r.Clock.Where(x => x.Heard >= probe.ClipLength - 60).Select(x => x.Error * 1000));
            var median = Median(abs);
            var p99 = Percentile(abs, 0.99);
            Line($"  game clock (MusicTheme.Position) vs heard music over {r.Clock.Count} frames:");
            Line($"    |clock - heard|: median {median:0.00} ms, p99 {p99:0.00} ms, max {abs[^1]:0.00} ms; signed median {Median(r.Clock.Select(x => x.Error * 1000)):0.00} ms");
            Line($"    largest step off the frame time {r.LargestStep * 1000:0.00} ms (at {r.LargestStepAt:0.000} s{(r.LargestStepAfterStart ? ", just after a start or resume" : "")}); backward steps {r.BackwardSteps} of {r.Steps}");
            Line($"    drift, first minute to last minute: {firstMin:0.00} -> {lastMin:0.00} ms; before the pauses {before:0.00} ms, after them {after:0.00} ms");
            if (cycles.Count > 0)
                Line($"    between pauses (signed medians of {cycles.Count} stretches): {cycles.Min():0.00} to {cycles.Max():0.00} ms");
            var drift = Math.Abs(after - before);
            Line($"  goal: median <= 2 ms {(median <= 2 ? "met" : "NOT met")}, p99 <= 5 ms {(p99 <= 5 ? "met" : "NOT met")}, no backward step {(r.BackwardSteps == 0 ? "met" : "NOT met")}, no drift after the pauses (<= 1 ms) {(drift <= 1 ? "met" : "NOT met")}");
            Put("clock |error| median ms", median);
            Put("clock |error| p99 ms", p99);
            Put("clock backward steps", r.BackwardSteps);
            Put("clock drift after the pauses ms", after - before);
            ok &= median <= 2 && p99 <= 5 && r.BackwardSteps == 0 && drift <= 1;
        }
        else
        {
            Line($"  game clock: no frame fell in a clean stretch");
            ok = false;
        }
        return (ok, figures);
    }

    private static void WriteCsv(string path, AvSyncResult r)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("wall_s,heard_s,clock_minus_heard_ms");
        foreach (var (wall, heard, error) in r.Clock)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall:0.000000},{heard:0.000000},{error * 1000:0.000}"));
    }
}
