namespace Beatline.Platform.Audio;

/// <summary>Stream frame <see cref="Stream"/> carries clip frame <see cref="Clip"/>; on from there by <see cref="Rate"/> a frame while playing.</summary>
public struct TrackAnchor
{
    public int Gen;
    public long Stream;
    public long Clip;

    /// <summary>Clip frames a stream frame from here on (1 unless the track plays faster or slower).</summary>
    public double Rate;
    public bool Playing;
    public bool Ended;
    public bool Loop;
    public long Length;
    public AnchorKind Kind;
    public long PrevStream;
    public long PrevClip;
    public bool PrevPlaying;
    public double PrevRate;

    /// <summary>The clip frame heard when stream frame <paramref name="heard"/> is heard (fractional).</summary>
    public readonly double ClipAt(double heard)
    {
        double c;
        if (heard >= Stream || Kind == AnchorKind.Jump)
            c = Playing && heard > Stream ? Clip + (heard - Stream) * Rate : Clip;
        else
            c = Math.Min(Clip, PrevPlaying ? PrevClip + Math.Max(0, heard - PrevStream) * PrevRate : PrevClip);
        if (Length <= 0) return Math.Max(c, 0);
        if (Loop) return c % Length;
        return Math.Clamp(c, 0, Length);
    }
}
