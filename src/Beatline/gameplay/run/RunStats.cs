namespace Beatline.Gameplay.Run;

/// <summary>What happened in a run, counted as it is judged.</summary>
public sealed class RunStats
{
    public int Hits { get; set; }

    /// <summary>The hits judged Perfect; the rest of <see cref="Hits"/> were Good.</summary>
    public int Perfects { get; set; }
    public int Misses { get; set; }
    public int HoldSuccesses { get; set; }
    public int HoldFailures { get; set; }

    /// <summary>For every tap judged against a note, in order: note time less the music time of the press, in ms (positive = early).</summary>
    public List<double> HitErrorsMs { get; } = new();
}
