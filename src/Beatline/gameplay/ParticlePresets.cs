/*
 * Writes ready-made looks onto a ParticleEffect that the caller supplies. A preset assigns only
 * the properties it names and leaves the rest as they were, so an effect that had another preset
 * before can keep, for instance, its shape or emission rates. ParticleEffectData.ApplyTo calls
 * these methods before applying its own fields, and NearMiss builds on HitBurst. The looks share
 * the fade made by FadeOut, as a new gradient per call.
 */
using System.Numerics;
using Beatline.Platform;

namespace Beatline.Gameplay;

/// <summary>Starting points for the avatar's effects, tuned to read well at gameplay scale.</summary>
public static class ParticlePresets
{
    /// <summary>A continuous ribbon of fading sparks left behind a moving object.</summary>
    public static void Trail(ParticleEffect e, Color color)
    {
        e.Loop = true;
        e.Duration = 1;
        e.RateOverDistance = 6;
        // The rate over time keeps sparks coming while the object stands still, when the rate over
        // distance yields none.
        e.RateOverTime = 10;
        e.Lifetime = new Vector2(0.5f, 0.8f);
        e.Speed = new Vector2(0.05f, 0.3f);
        e.Size = new Vector2(0.25f, 0.4f);
        e.SizeOverLifetime = new Vector2(1f, 0.1f);
        e.StartColor = color;
        e.ColorOverLifetime = FadeOut();
        // World space leaves emitted sparks where they are as the emitter moves on, which is what
        // forms the ribbon.
        e.Space = ParticleSpace.World;
        e.Blend = ParticleBlend.Additive;
        e.MaxParticles = 200;
    }

    /// <summary>A quick ring of sparks on a hit.</summary>
    public static void HitBurst(ParticleEffect e, Color color, int count = 24)
    {
        e.Loop = false;
        e.Duration = 0.1f;
        // Without this, applying the preset twice would leave two bursts, 48 sparks instead of 24.
        e.Bursts.Clear();
        e.Bursts.Add(new ParticleBurst(0, count));
        e.Lifetime = new Vector2(0.3f, 0.55f);
        e.Speed = new Vector2(2.5f, 5f);
        e.Size = new Vector2(0.12f, 0.25f);
        e.SizeOverLifetime = new Vector2(1f, 0f);
        e.Drag = 3f;
        e.StartColor = color;
        e.ColorOverLifetime = FadeOut();
        e.Space = ParticleSpace.World;
        e.Blend = ParticleBlend.Additive;
        // Leaves room for four bursts alive at once: 96 for the default count, 48 for the 12 of
        // NearMiss.
        e.MaxParticles = count * 4;
    }

    /// <summary>A smaller, slower burst for a near miss.</summary>
    public static void NearMiss(ParticleEffect e, Color color)
    {
        // Must come first, since it sets the speed and size that the next lines replace; drag,
        // lifetime and fade stay those of the hit.
        HitBurst(e, color, 12);
        e.Speed = new Vector2(1.2f, 2.5f);
        e.Size = new Vector2(0.1f, 0.18f);
    }

    /// <summary>A dull puff that sinks: the failure of a tap or a hold.</summary>
    public static void FailurePuff(ParticleEffect e, Color? color = null)
    {
        e.Loop = false;
        e.Duration = 0.1f;
        e.Bursts.Clear();
        e.Bursts.Add(new ParticleBurst(0, 18));
        e.Shape = ParticleShape.Sphere;
        e.ShapeRadius = 0.2f;
        e.Lifetime = new Vector2(0.5f, 0.8f);
        e.Speed = new Vector2(0.4f, 1.2f);
        e.Size = new Vector2(0.3f, 0.5f);
        // The puff swells as it fades: a particle of size 0.5 is born at 0.3 and ends at 0.8.
        e.SizeOverLifetime = new Vector2(0.6f, 1.6f);
        e.Gravity = new Vector3(0, -1.5f, 0);
        e.Drag = 1.5f;
        e.StartColor = color ?? new Color(0.55f, 0.5f, 0.55f, 0.8f);
        e.ColorOverLifetime = FadeOut();
        e.Space = ParticleSpace.World;
        // Additive blending could only brighten what is behind, so a dull puff needs alpha
        // blending.
        e.Blend = ParticleBlend.Alpha;
        e.MaxParticles = 72;
    }

    /// <summary>Sparks rising around the avatar while a hold is kept.</summary>
    public static void HoldSparks(ParticleEffect e, Color color)
    {
        e.Loop = true;
        e.Duration = 1;
        // With lives of at most 0.6 s, 40 a second keeps about 24 sparks alive, well under the cap
        // of 64.
        e.RateOverTime = 40;
        e.Shape = ParticleShape.Hemisphere;
        e.ShapeRadius = 0.35f;
        e.Lifetime = new Vector2(0.35f, 0.6f);
        e.Speed = new Vector2(1f, 2.2f);
        e.Size = new Vector2(0.1f, 0.18f);
        e.SizeOverLifetime = new Vector2(1f, 0.2f);
        e.StartColor = color;
        e.ColorOverLifetime = FadeOut();
        // Local space carries the sparks along with the avatar, unlike the trail.
        e.Space = ParticleSpace.Local;
        e.Blend = ParticleBlend.Additive;
        e.MaxParticles = 64;
    }

    /// <summary>
    /// Both colour keys are white, so only alpha changes: it falls slowly to 0.7 at 60% of the
    /// life, then quickly to 0.
    /// </summary>
    private static Gradient FadeOut()
    {
        var g = new Gradient();
        g.ColorKeys.Add((0f, Color.White));
        g.ColorKeys.Add((1f, Color.White));
        g.AlphaKeys.Add((0f, 1f));
        g.AlphaKeys.Add((0.6f, 0.7f));
        g.AlphaKeys.Add((1f, 0f));
        return g;
    }
}
