namespace Beatline.Platform.Rendering;

/// <summary>What the effect does to its object when it has finished.</summary>
public enum ParticleStopAction
{
    None,
    Deactivate,
    Destroy,
}
