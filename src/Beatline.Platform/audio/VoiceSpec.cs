namespace Beatline.Platform.Audio;

/// <summary>A scheduled sound as the mixer takes it: frames on a track's clip line.</summary>
public struct VoiceSpec
{
    public PcmData Clip;
    public PcmData? Alternative;
    public SoundChoice Choice;
    public int Tag;
    public int Owner;

    /// <summary>-1: starts in the next block.</summary>
    public int TimeLine;

    public long At;

    /// <summary><see cref="long.MaxValue"/>: plays out.</summary>
    public long Until;

    public bool Loop;
    public float Volume;
    public int Gate;
}
