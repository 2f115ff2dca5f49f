using Beatline.Music;

namespace Beatline.Track;

/// <summary>
/// How bright the scene is at a music time: a pulse on each beat (strongest on a bar's first), a burst after each
/// hit and a dimming after a broken chain. Fed the music clock and the chain each frame; it never feeds back.
/// </summary>
public sealed class RunLight
{
    public const float BurstLength = 0.35f;
    public const float DimLength = 0.6f;
    public const float OffBeatStrength = 0.45f;

    private BeatGrid _beats = BeatGrid.Default;
    private float _burstAt = float.NegativeInfinity;
    private float _dimAt = float.NegativeInfinity;
    private float _lastTime = float.NegativeInfinity;
    private int _chain;

    public bool ReducedMotion { get; set; }

    /// <summary>0 to 1: the beat's flash, fading over the beat.</summary>
    public float Pulse { get; private set; }

    /// <summary>How far the latest hit's burst has run, 0 to 1, or −1 when none is running.</summary>
    public float Burst { get; private set; } = -1;

    /// <summary>0 to 1: how much the scene is dimmed after a broken chain.</summary>
    public float Dim { get; private set; }

    public void Begin(BeatGrid? beats)
    {
        _beats = beats ?? BeatGrid.Default;
        _burstAt = _dimAt = float.NegativeInfinity;
        _chain = 0;
        _lastTime = float.NegativeInfinity;
        Pulse = Dim = 0;
        Burst = -1;
    }

    public void Step(float musicTime, int chain)
    {
        // A restart sends the clock back: what was lit belongs to the run before.
        if (musicTime < _lastTime - 0.5f) Begin(_beats);
        _lastTime = musicTime;
        if (chain > _chain) _burstAt = musicTime;
        else if (chain < _chain) _dimAt = musicTime;
        _chain = chain;
        if (ReducedMotion)
        {
            Pulse = Dim = 0;
            Burst = -1;
            return;
        }
        var beat = _beats.At(musicTime);
        var fade = 1 - beat.Phase;
        Pulse = fade * fade * fade * (beat.IsBarStart ? 1f : OffBeatStrength);
        var burst = musicTime - _burstAt;
        Burst = burst >= 0 && burst < BurstLength ? burst / BurstLength : -1;
        var dim = musicTime - _dimAt;
        Dim = dim >= 0 && dim < DimLength ? 1 - dim / DimLength : 0;
    }
}
