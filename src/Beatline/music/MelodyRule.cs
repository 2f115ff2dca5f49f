using System.Globalization;

namespace Beatline.Music;

/// <summary>One part of a notes file: the notes of one track on one channel (all of a track's melodic channels when it names one).</summary>
public sealed class MidiPart
{
    internal MidiPart(int track, string name, IReadOnlyList<MidiNote> notes, bool isDrums, MidiPart? source = null)
    {
        Track = track;
        Name = name;
        Notes = notes;
        IsDrums = isDrums;
        Source = source;
    }

    /// <summary>The track chunk it comes from (1 = first).</summary>
    public int Track { get; }

    /// <summary>The track's name, "track N" when it has none; a second channel of a track adds "(channel C)".</summary>
    public string Name { get; }

    public IReadOnlyList<MidiNote> Notes { get; }
    public bool IsDrums { get; }

    /// <summary>For the highest line of a part that plays chords or both hands (a melody found inside it), that part.</summary>
    public MidiPart? Source { get; }

    public bool IsTopVoice => Source is not null;
}

/// <summary>How one part measured as a melody, and its score.</summary>
/// <param name="SingleVoiced">Share of its moments that are one note, not a chord or notes held over each other.</param>
/// <param name="Height">Where its mean pitch lies among the parts: 0 the lowest, 1 the highest.</param>
/// <param name="Continuity">Share of the song's bars in which it plays.</param>
/// <param name="Stepwise">Share of moves to the next note of at most four semitones.</param>
/// <param name="Busyness">Its notes a second against the busiest part's: 1 the busiest.</param>
public sealed record MelodyMeasure(MidiPart Part, double SingleVoiced, double Height, double Continuity, double Stepwise, double Busyness)
{
    public double Score => MelodyRule.SingleVoicedWeight * SingleVoiced + MelodyRule.HeightWeight * Height
        + MelodyRule.ContinuityWeight * Continuity + MelodyRule.StepwiseWeight * Stepwise - MelodyRule.BusynessWeight * Busyness;

    /// <summary>What the part is, in a few words: why it was or was not taken.</summary>
    public string Character()
    {
        if (Part.IsDrums) return "drums";
        var words = new List<string>();
        words.Add(SingleVoiced >= MelodyRule.MostlySingle ? "mostly one voice" : Part.IsTopVoice ? "the top line of its chords" : "chords");
        words.Add(Height >= 0.67 ? "high" : Height <= 0.33 ? "low" : "middle");
        words.Add(string.Create(CultureInfo.InvariantCulture, $"in {Continuity * 100:0}% of bars"));
        if (Busyness >= 0.8) words.Add("busy");
        return string.Join(", ", words);
    }
}

/// <summary>
/// Which part of a notes file is the melody the charts follow. The rule, in order:
/// <list type="number">
/// <item>a track named with <c>--notes-track</c> (the player's word);</item>
/// <item>a track named "all notes" or "notes" (the file says which notes the game plays);</item>
/// <item>else every part outside the drum channel with at least <see cref="MinNotes"/> notes is scored:
/// 3 × single-voiced share + 2 × height + 1.5 × continuity + 1 × stepwise share − 1.5 × busyness, and the highest
/// score wins: a mostly single-voiced, higher part that plays through the song beats a busy accompaniment (chords,
/// arpeggios) and a bass line;</item>
/// <item>when no part is mostly single-voiced (a piano with both hands on one track), the top line of each
/// chord-playing part is scored too, so the right hand's melody is found inside it.</item>
/// </list>
/// </summary>
public static class MelodyRule
{
    public const double SingleVoicedWeight = 3;
    public const double HeightWeight = 2;
    public const double ContinuityWeight = 1.5;
    public const double StepwiseWeight = 1;
    public const double BusynessWeight = 1.5;

    /// <summary>A part with at least this share of single notes is "mostly single-voiced".</summary>
    public const double MostlySingle = 0.75;

    public const int MinNotes = 8;

    /// <summary>Every scored part, best first; the melody is the first.</summary>
    public static List<MelodyMeasure> Rank(IReadOnlyList<MidiPart> parts, MidiSong song)
    {
        var melodic = parts.Where(p => !p.IsDrums && p.Notes.Count >= MinNotes).ToList();
        if (melodic.Count == 0) melodic = parts.Where(p => !p.IsDrums && p.Notes.Count > 0).ToList();
        var measures = Measure(melodic, song);
        if (measures.Count > 0 && measures.Max(m => m.SingleVoiced) < MostlySingle)
        {
            var voices = melodic.Select(p => TopVoice(p, song)).OfType<MidiPart>().ToList();
            measures = Measure(melodic.Concat(voices).ToList(), song);
        }
        return measures.OrderByDescending(m => m.Score).ThenBy(m => m.Part.Track).ToList();
    }

    private static List<MelodyMeasure> Measure(List<MidiPart> parts, MidiSong song)
    {
        if (parts.Count == 0) return new();
        var first = parts.Min(p => p.Notes.Min(n => n.OnTick));
        var last = parts.Max(p => p.Notes.Max(n => n.OffTick));
        var bar = Math.Max(1L, BarTicks(song));
        var bars = Math.Max(1, (int)((last - first + bar - 1) / bar));
        var stats = parts.Select(p => Stats(p, song, first, bar, bars)).ToList();
        var lowest = stats.Min(s => s.MeanPitch);
        var highest = stats.Max(s => s.MeanPitch);
        var busiest = Math.Max(1e-9, stats.Max(s => s.Rate));
        return parts.Select((p, i) => new MelodyMeasure(p, stats[i].SingleVoiced,
            highest - lowest < 1e-9 ? 1 : (stats[i].MeanPitch - lowest) / (highest - lowest),
            stats[i].Continuity, stats[i].Stepwise, stats[i].Rate / busiest)).ToList();
    }

    private readonly record struct PartStats(double SingleVoiced, double MeanPitch, double Continuity, double Stepwise, double Rate);

    private static PartStats Stats(MidiPart part, MidiSong song, long first, long bar, int bars)
    {
        var moments = Moments(part.Notes, song);
        var single = 0;
        long heldUntil = long.MinValue;
        foreach (var m in moments)
        {
            // One note, and nothing of the part still sounding (a held note under a moving one is two voices).
            if (m.Count == 1 && heldUntil <= m[0].OnTick + 1) single++;
            heldUntil = Math.Max(heldUntil, m.Max(n => n.OffTick));
        }
        var tops = moments.Select(m => m.Max(n => n.Pitch)).ToList();
        var steps = 0;
        for (var i = 1; i < tops.Count; i++)
            if (Math.Abs(tops[i] - tops[i - 1]) <= 4) steps++;
        var playing = new bool[bars];
        foreach (var n in part.Notes)
        {
            var from = (int)Math.Clamp((n.OnTick - first) / bar, 0, bars - 1);
            var to = (int)Math.Clamp((n.OffTick - 1 - first) / bar, from, bars - 1);
            for (var b = from; b <= to; b++) playing[b] = true;
        }
        var seconds = Math.Max(1e-3, song.Seconds(part.Notes.Max(n => n.OffTick)) - song.Seconds(part.Notes.Min(n => n.OnTick)));
        return new PartStats(
            moments.Count == 0 ? 0 : single / (double)moments.Count,
            tops.Count == 0 ? 0 : tops.Average(),
            playing.Count(b => b) / (double)bars,
            tops.Count < 2 ? 0 : steps / (double)(tops.Count - 1),
            moments.Count / seconds);
    }

    /// <summary>The part's notes grouped into moments: notes starting within the same-moment window sound as one.</summary>
    internal static List<List<MidiNote>> Moments(IReadOnlyList<MidiNote> notes, MidiSong song)
    {
        var moments = new List<List<MidiNote>>();
        double start = double.NegativeInfinity;
        foreach (var n in notes.OrderBy(n => n.OnTick).ThenByDescending(n => n.Pitch))
        {
            var t = song.Seconds(n.OnTick);
            if (moments.Count > 0 && t - start <= Beatline.Analysis.Charting.ChartRules.SameMoment)
            {
                if (!moments[^1].Any(m => m.Pitch == n.Pitch)) moments[^1].Add(n);
                continue;
            }
            moments.Add(new List<MidiNote> { n });
            start = t;
        }
        return moments;
    }

    /// <summary>
    /// The highest note of each moment among the part's upper notes (split from the lower ones where the pitches fall
    /// into two groups, as two hands do), or null for a part that has no chords to take a line from.
    /// </summary>
    internal static MidiPart? TopVoice(MidiPart part, MidiSong song)
    {
        var moments = Moments(part.Notes, song);
        if (moments.Count == 0 || moments.All(m => m.Count == 1)) return null;
        var split = Split(part.Notes.Select(n => n.Pitch).ToList());
        var line = new List<MidiNote>();
        foreach (var m in moments)
        {
            var top = m.MaxBy(n => n.Pitch);
            if (top.Pitch >= split) line.Add(top);
        }
        return line.Count < MinNotes ? null : new MidiPart(part.Track, $"{part.Name} (top line)", line, false, part);
    }

    /// <summary>The pitch that best parts the notes into a lower and an upper group (two means, in one dimension).</summary>
    internal static double Split(List<int> pitches)
    {
        if (pitches.Count == 0) return 0;
        double low = pitches.Min(), high = pitches.Max();
        for (var iteration = 0; iteration < 20 && high > low; iteration++)
        {
            var middle = (low + high) / 2;
            var lower = pitches.Where(p => p < middle).ToList();
            var upper = pitches.Where(p => p >= middle).ToList();
            if (lower.Count == 0 || upper.Count == 0) break;
            var (l, h) = (lower.Average(), upper.Average());
            if (Math.Abs(l - low) < 1e-6 && Math.Abs(h - high) < 1e-6) break;
            (low, high) = (l, h);
        }
        return (low + high) / 2;
    }

    private static long BarTicks(MidiSong song)
    {
        if (song.IsAbsoluteTime || song.TicksPerQuarter <= 0)
        {
            // A file in absolute time has no bar: two seconds stand in for one.
            return (long)Math.Max(1, Math.Round(2 / Math.Max(1e-9, song.Seconds(1) - song.Seconds(0))));
        }
        var meter = song.Meters.Count > 0 ? song.Meters[0] : (Tick: 0L, Numerator: 4, Denominator: 4);
        return (long)(song.TicksPerQuarter * 4.0 / meter.Denominator * meter.Numerator);
    }
}
