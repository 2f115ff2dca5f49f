using Beatline.Analysis;

namespace Beatline.Music.Library;

/// <summary>
/// analysis.json of a song: what the analysis found, as the charts were made from it (onsets as [time, strength,
/// layer, length], beats as [time, place in the bar], held stretches and sections as [start, end, strength]), so the
/// levels can be made again without decoding the audio.
/// </summary>
public sealed class AnalysisFile
{
    public double Duration { get; set; }
    public double Tempo { get; set; }
    public double EnergyStep { get; set; }
    public List<double[]> Onsets { get; set; } = new();
    public List<double[]> Beats { get; set; } = new();
    public List<double[]> Sustains { get; set; } = new();
    public List<double[]> Sections { get; set; } = new();
    public List<float> Energy { get; set; } = new();

    public static AnalysisFile From(SongEvents song) => new()
    {
        Duration = song.Duration,
        Tempo = song.Tempo,
        EnergyStep = song.EnergyStep,
        Onsets = song.Events.Select(e => new[] { e.Time, e.Strength, e.Layer, e.Length }).ToList(),
        Beats = song.Beats.Select(b => new[] { b.Time, b.InBar }).ToList(),
        Sustains = song.Sustains.Select(s => new[] { s.Start, s.End, s.Strength }).ToList(),
        Sections = song.Sections.Select(s => new[] { s.Start, s.End, s.Energy }).ToList(),
        Energy = song.Energy.ToList(),
    };

    public SongEvents ToSongEvents() => new()
    {
        Duration = Duration,
        Tempo = Tempo,
        EnergyStep = EnergyStep,
        Events = Onsets.Where(o => o.Length >= 4).Select(o => new NoteEvent(o[0], (float)o[1], (int)o[2], -1, o[3])).ToList(),
        Beats = Beats.Where(b => b.Length >= 2).Select(b => new Beat(b[0], (int)b[1])).ToList(),
        Sustains = Sustains.Where(s => s.Length >= 3).Select(s => new Sustain(s[0], s[1], (float)s[2])).ToList(),
        Sections = Sections.Where(s => s.Length >= 3).Select(s => new Section(s[0], s[1], (float)s[2])).ToList(),
        Energy = Energy,
    };
}
