using Beatline.Analysis;
using Beatline.Analysis.Charting;

namespace Beatline.Tests.Charting;

/// <summary>The rules every song's three charts keep, checked on charts and on the levels made of them alike.</summary>
internal static class ChartAssert
{
    /// <summary>One difficulty as a player meets it: note times and hold lengths, the judging windows.</summary>
    public sealed record Played(string Name, ChartDifficulty Difficulty, IReadOnlyList<(double Time, double Hold)> Notes, JudgingWindows Windows)
    {
        public static Played Of(string name, Chart chart) => new(name, chart.Difficulty, chart.Notes.Select(n => (n.Time, n.Hold)).ToList(), chart.Windows);

        public double Rating => DifficultyRating.Rate(ChartMeasures.Of(Notes.Select(n => n.Time).ToArray(), Notes.Select(n => n.Hold).ToArray(), Windows));
    }

    /// <summary>Each chart playable on its own, every easier one inside the next, and each clearly more than the one below.</summary>
    public static void Ladder(Played easy, Played normal, Played hard)
    {
        foreach (var p in new[] { easy, normal, hard }) Playable(p);
        Nested(easy, normal);
        Nested(normal, hard);
        ClearlyMore(easy, normal);
        ClearlyMore(normal, hard);
    }

    /// <summary>The difficulty's gap kept, taps never judged against the neighbouring note, holds clear of every other note.</summary>
    public static void Playable(Played p)
    {
        var rule = ChartRules.For(p.Difficulty);
        Assert.True(p.Windows.NoteTime <= p.Windows.AlmostSuccess, $"{p.Name}: hit window {p.Windows.NoteTime} beyond the near-miss window {p.Windows.AlmostSuccess}");
        for (var i = 1; i < p.Notes.Count; i++)
        {
            var gap = p.Notes[i].Time - p.Notes[i - 1].Time;
            Assert.True(gap >= rule.MinGap - 1e-4, $"{p.Name}: notes at {p.Notes[i - 1].Time:0.###} and {p.Notes[i].Time:0.###} s, closer than {rule.MinGap} s");
            Assert.True(gap >= p.Windows.AlmostSuccess - 1e-4, $"{p.Name}: notes {gap:0.###} s apart inside the {p.Windows.AlmostSuccess} s window");
        }
        foreach (var (time, hold) in p.Notes.Where(n => n.Hold > 0))
        {
            Assert.True(hold >= rule.MinHold - 1e-4, $"{p.Name}: a hold of {hold:0.###} s at {time:0.###} s");
            var near = p.Notes.Where(n => n.Time != time && n.Time > time - ChartRules.HoldClearance + 1e-4 && n.Time < time + hold + ChartRules.HoldClearance - 1e-4);
            Assert.True(!near.Any(), $"{p.Name}: the note at {near.FirstOrDefault().Time:0.###} s is within {ChartRules.HoldClearance} s of the hold from {time:0.###} to {time + hold:0.###} s");
        }
    }

    /// <summary>Every note of the easier chart at the same time (within 1 ms) in the harder; a hold there is at least a note.</summary>
    public static void Nested(Played easier, Played harder)
    {
        var times = harder.Notes.Select(n => n.Time).ToArray();
        foreach (var (time, _) in easier.Notes)
        {
            var i = Array.BinarySearch(times, time - 0.001);
            i = i >= 0 ? i : ~i;
            Assert.True(i < times.Length && Math.Abs(times[i] - time) <= 0.001, $"{easier.Name}'s note at {time:0.###} s is not in {harder.Name}");
        }
    }

    /// <summary>At least a fifth more notes, and a higher rating.</summary>
    public static void ClearlyMore(Played easier, Played harder)
    {
        Assert.True(harder.Notes.Count >= Math.Ceiling(Charter.ClearlyMore * easier.Notes.Count),
            $"{harder.Name} has {harder.Notes.Count} notes, {easier.Name} {easier.Notes.Count}");
        Assert.True(harder.Rating > easier.Rating, $"{harder.Name} rates {harder.Rating}, {easier.Name} {easier.Rating}");
    }

    /// <summary>Every note on an event of the song, every hold on a sustain and no longer than it.</summary>
    public static void OnTheMusic(SongEvents song, Chart chart)
    {
        var times = song.Events.Select(e => e.Time).OrderBy(t => t).ToArray();
        foreach (var n in chart.Notes)
        {
            var i = Array.BinarySearch(times, n.Time);
            Assert.True(i >= 0, $"{chart.Difficulty}: the note at {n.Time:0.###} s is on no event");
            if (!n.IsHold) continue;
            Assert.Contains(song.Sustains, s => Math.Abs(s.Start - n.Time) <= ChartRules.SameMoment && n.End <= s.End + 1e-6);
        }
    }

    /// <summary>The most notes a second any two seconds of the song offer a chart with Hard's gap: every part's onsets together.</summary>
    public static double MusicPeak(SongEvents song)
    {
        var kept = new List<double>();
        foreach (var t in song.Events.Select(e => e.Time).Distinct().OrderBy(t => t))
            if (kept.Count == 0 || t - kept[^1] >= ChartRules.Hard.MinGap - 1e-9) kept.Add(t);
        return Peak(kept);
    }

    /// <summary>The most notes any two seconds hold, a second.</summary>
    public static double Peak(IEnumerable<double> times) => ChartMeasures.Of(times.ToArray(), times.Select(_ => 0.0).ToArray(), new JudgingWindows(0.15, 0.2)).PeakPerSecond;
}
