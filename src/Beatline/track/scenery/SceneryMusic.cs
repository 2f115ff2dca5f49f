using Beatline.Gameplay;
using Beatline.Track.Generation;

namespace Beatline.Track.Scenery;

/// <summary>
/// The song's shape as the world follows it: its loudness at a music time and the section it is in, with how far a
/// section's change of colour has come. Built once per level, asked every frame; it keeps nothing from frame to
/// frame, so a restart or a seek needs no reset.
/// </summary>
public sealed class SceneryMusic
{
    /// <summary>How long a section's change of colour takes, in seconds.</summary>
    public const float ColorFade = 1.5f;

    private readonly float[] _energy;
    private readonly float _step;
    private readonly float[] _sectionStarts;
    private readonly float[] _sectionEnergy;

    public SceneryMusic(IReadOnlyList<float> energy, float energyStep, IReadOnlyList<(float Start, float Energy)> sections)
    {
        _energy = energy.ToArray();
        _step = energyStep > 0 ? energyStep : 0.5f;
        var ordered = sections.Where(s => float.IsFinite(s.Start)).OrderBy(s => s.Start).ToList();
        if (ordered.Count == 0 || ordered[0].Start > 0) ordered.Insert(0, (0, ordered.Count > 0 ? ordered[0].Energy : 0.5f));
        _sectionStarts = ordered.Select(s => s.Start).ToArray();
        _sectionEnergy = ordered.Select(s => Math.Clamp(s.Energy, 0f, 1f)).ToArray();
    }

    /// <summary>A steady middle loudness and one section: what a song that says nothing of its shape gets.</summary>
    public static SceneryMusic Steady { get; } = new(Array.Empty<float>(), 0.5f, Array.Empty<(float, float)>());

    public int SectionCount => _sectionStarts.Length;

    /// <summary>The loudness at a music time, 0 to 1: the envelope where there is one, else the section's.</summary>
    public float Energy(float time)
    {
        if (_energy.Length == 0) return _sectionEnergy[Section(time)];
        var x = Math.Clamp(time / _step, 0, _energy.Length - 1);
        var i = (int)x;
        var j = Math.Min(i + 1, _energy.Length - 1);
        return _energy[i] + (_energy[j] - _energy[i]) * (x - i);
    }

    /// <summary>The section a music time falls in (0 before the first).</summary>
    public int Section(float time)
    {
        var lo = 0;
        var hi = _sectionStarts.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_sectionStarts[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>How far the change into the current section's colours has come, 0 at its start to 1 after <see cref="ColorFade"/>.</summary>
    public float SectionBlend(float time, float fade = ColorFade)
    {
        var k = Section(time);
        if (k == 0) return 1;
        var u = Math.Clamp((time - _sectionStarts[k]) / MathF.Max(0.01f, fade), 0, 1);
        return u * u * (3 - 2 * u);
    }

    public float SectionEnergy(int section) => _sectionEnergy[Math.Clamp(section, 0, _sectionEnergy.Length - 1)];

    /// <summary>The shape a level's file gives, else one read from its notes: loudness as their density.</summary>
    public static SceneryMusic For(LevelFile level)
    {
        if (level.Scenery is { } s && (s.Energy is { Count: > 0 } || s.Sections is { Count: > 0 }))
            return new SceneryMusic(s.Energy ?? new List<float>(), s.EnergyStep,
                (s.Sections ?? new List<ScenerySectionContent?>()).Where(x => x is not null).Select(x => (x!.Start, x.Energy)).ToList());
        return FromNotes(level.TrackData?.NoteDatas ?? new List<GameNoteData>(), level.Scenery?.Tempo is > 0 ? level.Scenery.Tempo : 120f);
    }

    /// <summary>Loudness as the notes' density over the four seconds around each moment, the sections where it changes.</summary>
    public static SceneryMusic FromNotes(IReadOnlyList<GameNoteData> notes, float bpm)
    {
        if (notes.Count == 0) return Steady;
        const float step = 0.5f;
        var end = notes[^1].TimeAppear + notes[^1].Duration + 2;
        var count = Math.Max(1, (int)MathF.Ceiling(end / step));
        var raw = new float[count];
        foreach (var n in notes) raw[Math.Clamp((int)(n.TimeAppear / step), 0, count - 1)] += 1 + (n.Duration > 0 ? 1 : 0);
        var smooth = new float[count];
        for (var i = 0; i < count; i++)
        {
            var sum = 0f;
            for (var k = -4; k <= 4; k++) sum += raw[Math.Clamp(i + k, 0, count - 1)];
            smooth[i] = sum;
        }
        var max = MathF.Max(1e-3f, smooth.Max());
        for (var i = 0; i < count; i++) smooth[i] /= max;
        var sections = LevelGenerator.Sections(notes.ToList(), end, 60f / Math.Clamp(bpm, 40, 260)).Select(s => (s.Start, s.Intensity)).ToList();
        return new SceneryMusic(smooth, step, sections);
    }
}
