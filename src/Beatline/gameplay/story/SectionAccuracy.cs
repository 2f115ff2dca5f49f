namespace Beatline.Gameplay.Story;

/// <summary>
/// How one passage went: from <see cref="Start"/> to <see cref="End"/> (song seconds), its hits (notes hit and holds
/// held) and misses (notes missed or nearly hit, stray presses, holds let go).
/// </summary>
public readonly record struct SectionAccuracy(double Start, double End, int Hits, int Misses)
{
    public int Judged => Hits + Misses;

    /// <summary>0 to 1; NaN for a passage where nothing was judged (a quiet bridge), which is neither good nor bad.</summary>
    public double Accuracy => Judged == 0 ? double.NaN : Hits / (double)Judged;
}
