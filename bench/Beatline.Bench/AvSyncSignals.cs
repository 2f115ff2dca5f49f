namespace Beatline.Bench;

/// <summary>A run of samples: from <see cref="Start"/>, <see cref="Length"/> long.</summary>
internal readonly record struct SampleSpan(int Start, int Length)
{
    public int End => Start + Length;
}

/// <summary>How a clip time was placed on the recording.</summary>
internal enum HeardPlacement
{
    /// <summary>Between two clicks heard exactly their clip distance apart.</summary>
    Continuous,

    /// <summary>Between two clicks whose distance, less the silences between them, is their clip distance.</summary>
    AcrossSilence,

    /// <summary>The clip jumped across a silence; placed from the click before, ahead of the silence.</summary>
    Forward,

    /// <summary>As <see cref="Forward"/>, from the click after, behind the silence.</summary>
    Backward,

    /// <summary>Not placed by the clicks.</summary>
    Unknown,
}

/// <summary>
/// The av-sync bench's reading of a recording, as pure functions on sample arrays so that they can be checked on
/// small synthetic recordings.
/// </summary>
internal static class AvSyncSignals
{
    /// <summary>First sample of each burst: |x| reaches <paramref name="threshold"/>, then nothing for <paramref name="refractory"/> samples.</summary>
    public static List<int> Onsets(int[] x, int threshold, int refractory)
    {
        var found = new List<int>();
        var quietUntil = 0;
        for (var i = 0; i < x.Length; i++)
        {
            if (i < quietUntil || Math.Abs(x[i]) < threshold) continue;
            found.Add(i);
            quietUntil = i + refractory;
        }
        return found;
    }

    /// <summary>
    /// Runs of at least <paramref name="minLength"/> samples with |x| ≤ <paramref name="level"/> inside [from, to).
    /// A run touching either end is left out: it is not known to be a gap.
    /// </summary>
    public static List<SampleSpan> Silences(int[] x, int from, int to, int level, int minLength)
    {
        var found = new List<SampleSpan>();
        from = Math.Max(from, 0);
        to = Math.Min(to, x.Length);
        var start = -1;
        for (var i = from; i < to; i++)
        {
            if (Math.Abs(x[i]) <= level)
            {
                if (start < 0) start = i;
                continue;
            }
            if (start > from && i - start >= minLength) found.Add(new SampleSpan(start, i - start));
            start = -1;
        }
        return found;
    }

    /// <summary>
    /// Where a tone sounds: runs with |x| > <paramref name="level"/>, joined across quiet stretches of up to
    /// <paramref name="bridge"/> samples (its zero crossings), kept when at least <paramref name="minLength"/> long.
    /// </summary>
    public static List<SampleSpan> Sounding(int[] x, int level, int bridge, int minLength)
    {
        var found = new List<SampleSpan>();
        int start = -1, last = -1;
        void Close()
        {
            if (start >= 0 && last + 1 - start >= minLength) found.Add(new SampleSpan(start, last + 1 - start));
        }
        for (var i = 0; i < x.Length; i++)
        {
            if (Math.Abs(x[i]) <= level) continue;
            if (start >= 0 && i - last - 1 > bridge)
            {
                Close();
                start = -1;
            }
            if (start < 0) start = i;
            last = i;
        }
        Close();
        return found;
    }

    /// <summary>
    /// Takes a known burst out of the recording at each onset, so that what sounds under it shows: the bench's
    /// sounds are rendered sample for sample, so the template matches to a unit or two.
    /// </summary>
    public static int[] Without(int[] x, IReadOnlyList<int> onsets, short[] template)
    {
        var y = (int[])x.Clone();
        foreach (var at in onsets)
            for (var i = 0; i < template.Length && at + i < y.Length; i++) y[at + i] -= template[i];
        return y;
    }

    /// <summary>Samples of <paramref name="gaps"/> (sorted, apart) inside [from, to).</summary>
    public static long SilentWithin(IReadOnlyList<SampleSpan> gaps, int from, int to)
    {
        long n = 0;
        foreach (var g in gaps)
        {
            if (g.End <= from) continue;
            if (g.Start >= to) break;
            n += Math.Min(g.End, to) - Math.Max(g.Start, from);
        }
        return n;
    }

    /// <summary>
    /// The recording sample at which clip time <paramref name="t"/> was heard, from the clicks around it
    /// (click k is clip time k × <paramref name="every"/>, heard from its sample on) and the silences the music
    /// made between them. A time inside a silence is heard where the music goes on.
    /// </summary>
    public static (double Sample, HeardPlacement How) ClipToSample(
        IReadOnlyList<(int K, int Sample)> clicks, IReadOnlyList<SampleSpan> gaps, double every, int rate, double t)
    {
        const int Tolerance = 3;
        var after = LowerBoundK(clicks, t, every);
        var hasBefore = after > 0;
        var hasAfter = after < clicks.Count;
        if (!hasBefore && !hasAfter) return (double.NaN, HeardPlacement.Unknown);
        if (!hasBefore)
        {
            var b = clicks[after];
            var back = (b.K * every - t) * rate;
            return b.Sample - back >= LastGapEndBefore(gaps, b.Sample, int.MinValue) ? (b.Sample - back, HeardPlacement.Backward) : (double.NaN, HeardPlacement.Unknown);
        }
        var a = clicks[after - 1];
        var d = (t - a.K * every) * rate;
        if (!hasAfter)
        {
            var (s, ok) = Walk(gaps, a.Sample, d, int.MaxValue);
            return ok ? (s, HeardPlacement.AcrossSilence) : (double.NaN, HeardPlacement.Unknown);
        }
        var c = clicks[after];
        var want = (c.K - a.K) * every * rate;
        var silent = SilentWithin(gaps, a.Sample, c.Sample);
        var matches = Math.Abs(c.Sample - a.Sample - silent - want) <= Tolerance;
        // A jump without a silence: where it was is not known.
        if (!matches && silent == 0) return (double.NaN, HeardPlacement.Unknown);
        if (matches)
        {
            var (s, _) = Walk(gaps, a.Sample, d, c.Sample);
            return (s, silent == 0 ? HeardPlacement.Continuous : HeardPlacement.AcrossSilence);
        }
        var firstGap = FirstGapStartAfter(gaps, a.Sample, c.Sample);
        if (a.Sample + d < firstGap) return (a.Sample + d, HeardPlacement.Forward);
        var backFromC = (c.K * every - t) * rate;
        if (c.Sample - backFromC >= LastGapEndBefore(gaps, c.Sample, a.Sample)) return (c.Sample - backFromC, HeardPlacement.Backward);
        return (double.NaN, HeardPlacement.Unknown);
    }

    // Index of the first click whose clip time is after t.
    private static int LowerBoundK(IReadOnlyList<(int K, int Sample)> clicks, double t, double every)
    {
        int lo = 0, hi = clicks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (clicks[mid].K * every <= t) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The sample reached after d heard samples from 'from', skipping silences; false when it would pass 'limit'.
    private static (double Sample, bool Ok) Walk(IReadOnlyList<SampleSpan> gaps, int from, double d, int limit)
    {
        var at = (double)from;
        foreach (var g in gaps)
        {
            if (g.End <= from) continue;
            if (at + d < g.Start) break;
            d -= g.Start - at;
            at = g.End;
        }
        var s = at + d;
        return (s, s <= limit);
    }

    private static int FirstGapStartAfter(IReadOnlyList<SampleSpan> gaps, int from, int to)
    {
        foreach (var g in gaps)
            if (g.Start >= from && g.Start < to) return g.Start;
        return to;
    }

    private static int LastGapEndBefore(IReadOnlyList<SampleSpan> gaps, int to, int from)
    {
        var end = from;
        foreach (var g in gaps)
        {
            if (g.Start >= to) break;
            if (g.End > from) end = g.End;
        }
        return end;
    }

    /// <summary>
    /// For each expected sample, the nearest onset within <paramref name="within"/> samples not taken by an earlier
    /// expected one, as onset − expected; NaN for none.
    /// </summary>
    public static double[] MatchOnsets(IReadOnlyList<int> onsets, IReadOnlyList<double> expected, double within)
    {
        var errors = new double[expected.Count];
        var taken = new bool[onsets.Count];
        for (var n = 0; n < expected.Count; n++)
        {
            errors[n] = double.NaN;
            var e = expected[n];
            if (double.IsNaN(e)) continue;
            var best = -1;
            var bestGap = within;
            for (var i = LowerBound(onsets, e - within); i < onsets.Count && onsets[i] <= e + within; i++)
            {
                var gap = Math.Abs(onsets[i] - e);
                if (!taken[i] && gap <= bestGap)
                {
                    best = i;
                    bestGap = gap;
                }
            }
            if (best < 0) continue;
            taken[best] = true;
            errors[n] = onsets[best] - e;
        }
        return errors;
    }

    private static int LowerBound(IReadOnlyList<int> sorted, double value)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The tone runs that belong to each sector [from, to) (in samples): a run goes to the sector it overlaps most,
    /// else to the nearest one within <paramref name="reach"/>. Per sector: first start, last end, and how many runs
    /// (more than one is the tone dropping out inside it).
    /// </summary>
    public static (double Start, double End, int Runs)[] AssignRuns(IReadOnlyList<SampleSpan> runs, IReadOnlyList<(double From, double To)> sectors, double reach)
    {
        var result = new (double Start, double End, int Runs)[sectors.Count];
        for (var i = 0; i < result.Length; i++) result[i] = (double.NaN, double.NaN, 0);
        foreach (var r in runs)
        {
            var best = -1;
            var bestScore = double.NegativeInfinity;
            for (var i = 0; i < sectors.Count; i++)
            {
                var (f, t) = sectors[i];
                if (double.IsNaN(f) || double.IsNaN(t)) continue;
                var overlap = Math.Min(r.End, t) - Math.Max(r.Start, f);
                // Positive: overlap; negative: the distance to the sector.
                if (overlap > bestScore)
                {
                    best = i;
                    bestScore = overlap;
                }
            }
            if (best < 0 || bestScore < -reach) continue;
            var (s, e, n) = result[best];
            result[best] = (n == 0 ? r.Start : Math.Min(s, r.Start), n == 0 ? r.End : Math.Max(e, r.End), n + 1);
        }
        return result;
    }
}
