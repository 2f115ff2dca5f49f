using Beatline.Gameplay.Run;

namespace Beatline.Gameplay.Story;

/// <summary>
/// The story of one run, for the results to draw: every judged press and missed note on the song's time line, the
/// spread of the errors, and how each passage went. Errors are in song milliseconds (at a practice rate a song
/// millisecond is longer or shorter than a heard one), in the game's sense: note time less press time, positive early.
/// <para>The mean, the spread and the histogram take every press judged against a note, near misses with them: a
/// player whose offset is far out misses many notes narrowly, and those are the taps that say so.</para>
/// </summary>
public sealed class RunStory
{
    /// <summary>Histogram bins are this wide unless asked otherwise.</summary>
    public const float DefaultBinMs = 5;

    private RunStory(IReadOnlyList<StoryPoint> points, IReadOnlyList<SectionAccuracy> sections, float hitWindowMs, float nearWindowMs)
    {
        Points = points;
        Sections = sections;
        HitWindowMs = hitWindowMs;
        NearWindowMs = nearWindowMs;
        var errors = points.Where(p => p.HasError).Select(p => (double)p.ErrorMs).ToArray();
        Taps = errors.Length;
        if (Taps == 0)
        {
            MeanMs = StandardDeviationMs = double.NaN;
            return;
        }
        MeanMs = errors.Average();
        var mean = MeanMs;
        // Of the run itself, not an estimate of a larger whole: what players compare is this run's spread.
        StandardDeviationMs = Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / Taps);
    }

    /// <summary>In the order judged: the timeline.</summary>
    public IReadOnlyList<StoryPoint> Points { get; }

    /// <summary>Each passage in order, the song's start to its end.</summary>
    public IReadOnlyList<SectionAccuracy> Sections { get; }

    /// <summary>The hit window either side of a note: a tap on or before the note within it is Perfect, after it Good.</summary>
    public float HitWindowMs { get; }

    /// <summary>Past the hit window and within this a tap is a near miss.</summary>
    public float NearWindowMs { get; }

    /// <summary>Presses judged against a note: what the figures below are made of.</summary>
    public int Taps { get; }

    /// <summary>Mean error, positive early; NaN without taps.</summary>
    public double MeanMs { get; }

    public double StandardDeviationMs { get; }

    /// <summary>Ten times the standard deviation in ms, as players know it; NaN without taps.</summary>
    public double UnstableRate => StandardDeviationMs * 10;

    /// <summary>The passage with the lowest accuracy (the first of equals), or -1 when nothing was judged anywhere.</summary>
    public int WeakestSection
    {
        get
        {
            var weakest = -1;
            for (var i = 0; i < Sections.Count; i++)
                if (!double.IsNaN(Sections[i].Accuracy) && (weakest < 0 || Sections[i].Accuracy < Sections[weakest].Accuracy)) weakest = i;
            return weakest;
        }
    }

    /// <summary>
    /// The story of a run from its judgements in order, the level's rules and where its passages start (song
    /// seconds; see <see cref="RunSections"/>); <paramref name="songEnd"/> closes the last passage.
    /// </summary>
    public static RunStory From(IEnumerable<Judgement> judgements, RunRules rules, IReadOnlyList<double> sectionStarts, double songEnd)
    {
        ArgumentNullException.ThrowIfNull(judgements);
        ArgumentNullException.ThrowIfNull(sectionStarts);
        var starts = sectionStarts.Count > 0 ? sectionStarts : new[] { 0.0 };
        var hits = new int[starts.Count];
        var misses = new int[starts.Count];
        var points = new List<StoryPoint>();
        foreach (var j in judgements)
        {
            StoryMark? mark = j.Kind switch
            {
                JudgementKind.Perfect => StoryMark.Perfect,
                JudgementKind.Good => StoryMark.Good,
                JudgementKind.NearMiss => StoryMark.NearMiss,
                JudgementKind.NoteMissed => StoryMark.Missed,
                JudgementKind.FailedHit => StoryMark.Stray,
                _ => null,
            };
            if (mark is { } m)
            {
                var withError = m is StoryMark.Perfect or StoryMark.Good or StoryMark.NearMiss && float.IsFinite(j.Error);
                points.Add(new StoryPoint(j.Time, withError ? j.Error * 1000f : float.NaN, m));
            }
            // A hold held counts for its passage as a hit; a hold completed is the same hold again.
            if (j.Kind == JudgementKind.HoldCompleted) continue;
            var s = SectionOf(starts, j.Time);
            if (j.IsHit || j.Kind == JudgementKind.HoldSuccess) hits[s]++;
            else if (j.IsMiss) misses[s]++;
        }
        var sections = new SectionAccuracy[starts.Count];
        for (var i = 0; i < starts.Count; i++)
            sections[i] = new SectionAccuracy(starts[i], i + 1 < starts.Count ? starts[i + 1] : Math.Max(songEnd, starts[i]), hits[i], misses[i]);
        return new RunStory(points, sections, rules.NoteTimeTolerance * 1000f, rules.AlmostSuccessTolerance * 1000f);
    }

    // The last passage that has started by then; before the first, the first.
    private static int SectionOf(IReadOnlyList<double> starts, double time)
    {
        var lo = 0;
        var hi = starts.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (starts[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The errors in bins of <paramref name="binMs"/>, symmetric about 0, spanning the near-miss window (bins at the
    /// window's edge include it); an error beyond falls in the outermost bin, so every tap is counted.
    /// </summary>
    public IReadOnlyList<HistogramBin> Histogram(float binMs = DefaultBinMs)
    {
        if (!(binMs > 0) || !float.IsFinite(binMs)) throw new ArgumentOutOfRangeException(nameof(binMs), binMs, "a bin has a width");
        var half = Math.Max(1, (int)Math.Ceiling(Math.Max(NearWindowMs, HitWindowMs) / binMs - 1e-4));
        var counts = new int[half * 2];
        foreach (var p in Points)
        {
            if (!p.HasError) continue;
            var b = (int)Math.Floor(p.ErrorMs / binMs) + half;
            counts[Math.Clamp(b, 0, counts.Length - 1)]++;
        }
        var bins = new HistogramBin[counts.Length];
        for (var i = 0; i < counts.Length; i++) bins[i] = new HistogramBin((i - half) * binMs, (i - half + 1) * binMs, counts[i]);
        return bins;
    }
}
