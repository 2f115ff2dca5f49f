namespace Beatline.Analysis.Analysis;

/// <summary>The tempo at a moment of the song, in beats a minute.</summary>
public readonly record struct TempoPoint(double Time, double Bpm);

/// <summary>
/// Everything the analysis found in a recording. <see cref="ToSongEvents"/> is what charting reads; the rest is
/// for the content tool and the bench.
/// </summary>
public sealed class SongAnalysis
{
    public required double Duration { get; init; }

    /// <summary>Every onset, in time order, with its strength and layer (0 the strongest around it).</summary>
    public required IReadOnlyList<NoteEvent> Onsets { get; init; }

    /// <summary>The beats the tracker found, whether or not the beat is steady enough to chart by.</summary>
    public required IReadOnlyList<Beat> Beats { get; init; }

    /// <summary>Tempo once a second (window centres).</summary>
    public required IReadOnlyList<TempoPoint> TempoCurve { get; init; }

    /// <summary>The tempo the beats hold for most of the song (their median over time), in beats a minute.</summary>
    public required double Tempo { get; init; }

    /// <summary>How periodic the onsets are, 0 to 1; below the floor the song has no steady beat.</summary>
    public required double Periodicity { get; init; }

    public required bool HasSteadyBeat { get; init; }

    /// <summary>Beats in a bar where the bars were found, else 0.</summary>
    public required int BeatsPerBar { get; init; }

    public required IReadOnlyList<Sustain> Sustains { get; init; }
    public required IReadOnlyList<Section> Sections { get; init; }
    public required IReadOnlyList<float> Energy { get; init; }
    public double EnergyStep { get; init; } = SectionFinder.EnergyStep;

    /// <summary>
    /// The events a chart is made from. A song with no steady beat has no beats and tempo 0: its chart follows the
    /// onsets alone. An onset that starts a held sound carries the hold's length.
    /// </summary>
    public SongEvents ToSongEvents()
    {
        var holds = Sustains.GroupBy(s => s.Start).ToDictionary(g => g.Key, g => g.Max(s => s.End - s.Start));
        var events = Onsets.Select(o => holds.TryGetValue(o.Time, out var length) ? o with { Length = length } : o).ToList();
        return new SongEvents
        {
            Duration = Duration,
            Events = events,
            Beats = HasSteadyBeat ? Beats : Array.Empty<Beat>(),
            Sustains = Sustains,
            Sections = Sections,
            Energy = Energy,
            EnergyStep = EnergyStep,
            Tempo = HasSteadyBeat ? Tempo : 0,
        };
    }

    internal static SongAnalysis From(FrameFeatures f, double duration, AnalysisSettings s, CancellationToken cancel, Action<double>? progress)
    {
        var onsets = OnsetPicker.Pick(f, s);
        progress?.Invoke(0.2);
        cancel.ThrowIfCancellationRequested();
        var beats = BeatTracker.Track(f, s, onsets);
        progress?.Invoke(0.6);
        cancel.ThrowIfCancellationRequested();
        var sustains = SustainFinder.Find(f, onsets, s);
        var energy = SectionFinder.Energy(f, duration);
        progress?.Invoke(0.8);
        cancel.ThrowIfCancellationRequested();
        var sections = SectionFinder.Find(f, duration, energy, onsets, beats.Steady ? beats.Beats : Array.Empty<Beat>(), s);
        return new SongAnalysis
        {
            Duration = duration,
            Onsets = onsets,
            Beats = beats.Beats,
            TempoCurve = beats.TempoCurve,
            Tempo = beats.Tempo,
            Periodicity = beats.Periodicity,
            HasSteadyBeat = beats.Steady,
            BeatsPerBar = beats.BeatsPerBar,
            Sustains = sustains,
            Sections = sections,
            Energy = energy,
        };
    }
}
