namespace Beatline.Analysis.Analysis;

/// <summary>
/// What the analysis keeps of a song while it streams past: a few numbers a frame (10 ms) and a small vector every
/// half second. About 140 bytes a frame, so a 20-minute song needs some 17 MB whatever its sample rate was.
/// </summary>
internal sealed class FrameFeatures
{
    public FrameFeatures(float[] bandCentres, double frameRate)
    {
        BandCentres = bandCentres;
        BandCount = bandCentres.Length;
        FrameRate = frameRate;
    }

    public int BandCount { get; }

    /// <summary>Each band's centre frequency in Hz.</summary>
    public float[] BandCentres { get; }

    /// <summary>Frames a second.</summary>
    public double FrameRate { get; }

    /// <summary>Onset detection function: positive change of the log band spectrum.</summary>
    public List<float> Flux { get; } = new();

    /// <summary>The same over the lowest bands only (kick, bass).</summary>
    public List<float> BassFlux { get; } = new();

    /// <summary>Loudness of each frame in dBFS.</summary>
    public List<float> Db { get; } = new();

    /// <summary>Each frame's band levels, <see cref="BandCount"/> bytes a frame, in half decibels above −100 dBFS.</summary>
    public List<byte> Bands { get; } = new();

    /// <summary>Pitch-class profile (12) and coarse spectral shape (<see cref="ShapeBands"/>) of each block.</summary>
    public List<float[]> Blocks { get; } = new();

    public const int BlockFrames = 50;
    public const int ShapeBands = 10;

    public int Count => Flux.Count;

    public double TimeOf(int frame) => frame / FrameRate;

    public float BandDb(int frame, int band) => Bands[frame * BandCount + band] * 0.5f - 100f;

    private static readonly float[] PowerOfLevel = Enumerable.Range(0, 256).Select(q => (float)Math.Pow(10, (q * 0.5 - 100) / 10)).ToArray();

    /// <summary>A band's level as power (linear).</summary>
    public float BandPower(int frame, int band) => PowerOfLevel[Bands[frame * BandCount + band]];

    public static byte QuantizeDb(float db) => (byte)Math.Clamp((int)MathF.Round((db + 100f) * 2f), 0, 255);
}
