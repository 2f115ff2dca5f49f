namespace Beatline.Platform;

public enum ParticleBlend
{
    Alpha,
    Additive,
}
