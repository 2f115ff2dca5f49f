namespace Beatline.Analysis;

/// <summary>
/// What a song offers a chart, whatever it came from (a notes file or an analysed recording): the moments something
/// starts, the beat grid, what is held, and the song's shape. Times are seconds on the audio's time line.
/// </summary>
public sealed class SongEvents
{
    /// <summary>Length of the audio, in seconds.</summary>
    public required double Duration { get; init; }

    /// <summary>Every onset a note could sit on, in time order.</summary>
    public required IReadOnlyList<NoteEvent> Events { get; init; }

    /// <summary>The beat grid, in time order; empty for a song with no steady beat.</summary>
    public required IReadOnlyList<Beat> Beats { get; init; }

    /// <summary>Held sounds (long notes, held chords), in order of their start.</summary>
    public IReadOnlyList<Sustain> Sustains { get; init; } = Array.Empty<Sustain>();

    /// <summary>Stretches of one character, covering the song in order.</summary>
    public IReadOnlyList<Section> Sections { get; init; } = Array.Empty<Section>();

    /// <summary>Loudness envelope, 0 to 1, one value every <see cref="EnergyStep"/> seconds from time 0.</summary>
    public IReadOnlyList<float> Energy { get; init; } = Array.Empty<float>();

    public double EnergyStep { get; init; } = 0.1;

    /// <summary>Tempo in beats a minute where one holds, else 0.</summary>
    public double Tempo { get; init; }

    /// <summary>What each layer is (a part's name), by layer number, where known; for reports of what a chart drew on.</summary>
    public IReadOnlyList<string> LayerNames { get; init; } = Array.Empty<string>();
}

/// <param name="Time">When it starts, in seconds.</param>
/// <param name="Strength">How strongly it is heard, 0 to 1: accents and loud chords high.</param>
/// <param name="Layer">0 for the lead part (the melody, or the strongest onsets of a recording); 1, 2, ... for the
/// other parts a denser chart may draw on (inner voices, bass, drums).</param>
/// <param name="Pitch">MIDI pitch (top note of a chord), or -1 where none is known.</param>
/// <param name="Length">How long it sounds, in seconds (0 where unknown).</param>
public readonly record struct NoteEvent(double Time, float Strength, int Layer = 0, int Pitch = -1, double Length = 0);

/// <param name="Time">The beat's time, in seconds.</param>
/// <param name="InBar">Its place in the bar: 0 on the downbeat, -1 where the bar is not known.</param>
public readonly record struct Beat(double Time, int InBar = -1);

/// <summary>A sound held from <paramref name="Start"/> to <paramref name="End"/>: where a hold sector belongs.</summary>
public readonly record struct Sustain(double Start, double End, float Strength = 1);

/// <param name="Energy">How loud and busy the stretch is, 0 to 1, against the rest of the song.</param>
public readonly record struct Section(double Start, double End, float Energy);
