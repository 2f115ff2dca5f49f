namespace Beatline.Analysis.Analysis;

/// <summary>
/// The analysis's tuning. The defaults are the values tuned on the bench's tuning half of the corpus; the bench
/// overrides them to search, the game and the content tool never do.
/// </summary>
public sealed record AnalysisSettings
{
    public static AnalysisSettings Default { get; } = new();

    // Onsets: a log-compressed, banded magnitude spectrum; positive change against an earlier frame, widened in pitch.
    /// <summary>Compression of the band magnitudes: log10(1 + Compression × magnitude).</summary>
    public float Compression { get; init; } = 3000f;

    /// <summary>Bands per octave of the spectrum the onsets are read from.</summary>
    public int BandsPerOctave { get; init; } = 24;

    /// <summary>How many frames back the change is measured from (10 ms each).</summary>
    public int FluxLag { get; init; } = 2;

    /// <summary>
    /// Bands either side the earlier frame is widened by, so vibrato and glides do not read as new notes. Off: on the
    /// tuning corpus the widening hid more legato steps than the vibrato it kept out.
    /// </summary>
    public int VibratoWidth { get; init; } = 0;

    /// <summary>
    /// The same widening by pitch instead of by band: each band takes the earlier frame's largest level among the
    /// bands within this many cents, so vibrato is kept out where bands are fine and legato steps in the bass, where
    /// one band spans more than a semitone, still count. 0 for none.
    /// </summary>
    public double VibratoCents { get; init; } = 0;

    /// <summary>
    /// Weight of the change above the analysis rate's top (from input at twice the rate or more) in the detection
    /// function: hi-hats and shakers barely reach below it.
    /// </summary>
    public float HighWeight { get; init; } = 2f;

    /// <summary>A peak must stand this far above the detection function's local mean.</summary>
    public float Delta { get; init; } = 5f;

    /// <summary>... and reach this share of the largest peak within a second either side.</summary>
    public float RelativeFloor { get; init; } = 0f;

    /// <summary>Seconds of the local mean before and after a frame.</summary>
    public double MeanBefore { get; init; } = 0.10;
    public double MeanAfter { get; init; } = 0.07;

    /// <summary>... and above this share of the mean over a second either side (noise and busy mixes raise it).</summary>
    public float LongMeanWeight { get; init; } = 0f;

    /// <summary>Seconds a peak must be the largest before and after.</summary>
    public double MaxBefore { get; init; } = 0.03;
    public double MaxAfter { get; init; } = 0.03;

    /// <summary>Two onsets closer than this are one.</summary>
    public double MinGap { get; init; } = 0.03;

    /// <summary>Seconds added to every onset time: where the change peaks against where the note starts.</summary>
    public double OnsetShift { get; init; } = -0.01;

    /// <summary>No onset where the loudness just after is this many dB below where it stood 40 ms before (a note's end).</summary>
    public float FallDb { get; init; } = 12f;

    /// <summary>Frames quieter than this (dBFS) start no onset.</summary>
    public float SilenceDb { get; init; } = -65f;

    // Tempo and beats.
    /// <summary>The tempo a listener leans to when the music allows two (a log-normal prior's centre), in beats a minute.</summary>
    public double PreferredTempo { get; init; } = 140;

    /// <summary>Width of that prior in octaves.</summary>
    public double TempoSpread { get; init; } = 1.8;

    /// <summary>Fastest tempo the path may take.</summary>
    public double MaxTempo { get; init; } = 240;

    /// <summary>Seconds of the beat function each tempo window correlates.</summary>
    public double TempoWindow { get; init; } = 8;

    /// <summary>Longest lag the windows correlate, in seconds.</summary>
    public double TempoMaxLag { get; init; } = 4.2;

    /// <summary>
    /// Weights of the autocorrelation at half the period, two, three and four periods beside the period's own: how a
    /// candidate tempo is scored by the metre that would stand on it.
    /// </summary>
    public double TemplateHalf { get; init; } = 0;
    public double TemplateDouble { get; init; } = 0.5;
    public double TemplateTriple { get; init; } = 1 / 3.0;
    public double TemplateBar { get; init; } = 1;

    /// <summary>Whether a candidate may instead be scored as the beat of a triple metre (three and six periods).</summary>
    public bool TripleMetre { get; init; } = true;

    /// <summary>Cost of a tempo change between two one-second windows, per squared octave.</summary>
    public double TempoChangeCost { get; init; } = 40;

    /// <summary>How strongly a beat keeps to the local period (larger: stiffer).</summary>
    public double BeatTightness { get; init; } = 1500;

    /// <summary>Weight of the lowest bands' change in the beat tracker's input (kick and bass mark the beat).</summary>
    public float BassWeight { get; init; } = 2f;

    /// <summary>Weight of the change of harmony in the beat tracker's input (chords change on beats, not between them).</summary>
    public float ChordWeight { get; init; } = 3f;

    /// <summary>Seconds of sound either side the harmony is compared over.</summary>
    public double ChordWindow { get; init; } = 0.6;

    /// <summary>Below this periodicity (0 to 1) the song has no steady beat.</summary>
    public double SteadyBeatFloor { get; init; } = 0.255;

    // Sustains and sections.
    /// <summary>Shortest held sound, in seconds.</summary>
    public double MinSustain { get; init; } = 0.5;

    /// <summary>A held sound ends when its bands fall this many dB below where they stood after the attack.</summary>
    public float SustainDropDb { get; init; } = 15f;

    /// <summary>Shortest section, in seconds.</summary>
    public double MinSection { get; init; } = 8;
}
