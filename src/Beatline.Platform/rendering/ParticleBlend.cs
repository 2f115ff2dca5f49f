/*
 * Names the blend choices for ParticleEffect.Blend, which starts out as Additive.
 */
namespace Beatline.Platform.Rendering;

public enum ParticleBlend
{
    Alpha,
    Additive,
}
