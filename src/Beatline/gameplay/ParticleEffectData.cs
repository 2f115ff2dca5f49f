/*
 * Turns a particle effect described in content into settings on a ParticleEffect. ApplyTo is the
 * way in: it runs the named preset first, then writes the fields that are not null over it, so
 * swapping that order would let the preset undo the content's values. The private helpers check or
 * convert a value and hand it back, which lets a check sit inside the assignment that uses it.
 * Settings are written as they are checked, so after an exception the effect keeps those made
 * before the bad field.
 */
using System.Globalization;
using System.Numerics;
using Beatline.Platform;

namespace Beatline.Gameplay;

/// <summary>A burst as written in content.</summary>
public sealed class ParticleBurstData
{
    /// <summary>
    /// ApplyTo requires a finite time of 0 or more. Bursts may be listed in any order, since
    /// ApplyTo sorts them.
    /// </summary>
    public float Time { get; set; }
    /// <summary>
    /// Zero is accepted, a negative count is rejected.
    /// </summary>
    public int Count { get; set; }
}

/// <summary>
/// A particle effect as content describes it (JSON-friendly: numbers, arrays, hex colours, names).
/// A preset gives the starting values; every field that is set overrides it. <see cref="ApplyTo"/> checks each
/// value and names the file and field of the first bad one.
/// </summary>
public sealed class ParticleEffectData
{
    /// <summary>"trail", "hit", "near-miss", "failure" or "hold".</summary>
    public string? Preset { get; set; }

    /// <summary>Start colour, "#RRGGBB" or "#RRGGBBAA".</summary>
    public string? Color { get; set; }

    /// <summary>
    /// Null means the content did not set the field, which keeps it apart from a real 0 or false: a
    /// duration of 0 is applied, a missing one leaves the value that is there.
    /// </summary>
    public float? Duration { get; set; }
    public bool? Loop { get; set; }
    public bool? PlayOnStart { get; set; }
    public float? StartDelay { get; set; }
    public float? RateOverTime { get; set; }
    public float? RateOverDistance { get; set; }
    /// <summary>
    /// Null keeps the bursts already on the effect, while an empty list removes them.
    /// </summary>
    public List<ParticleBurstData>? Bursts { get; set; }
    public int? MaxParticles { get; set; }

    /// <summary>One value, or a minimum and a maximum.</summary>
    public float[]? Lifetime { get; set; }
    /// <summary>
    /// Takes one or two numbers like the lifetime, but 0 is allowed here.
    /// </summary>
    public float[]? Speed { get; set; }
    public float[]? Size { get; set; }

    /// <summary>Size multiplier at birth and at death.</summary>
    public float[]? SizeOverLifetime { get; set; }

    /// <summary>Colours spread evenly over the particle's life.</summary>
    public string[]? ColorOverLifetime { get; set; }

    /// <summary>Alphas spread evenly over the particle's life.</summary>
    public float[]? AlphaOverLifetime { get; set; }

    /// <summary>"sphere", "hemisphere" or "cone".</summary>
    public string? Shape { get; set; }
    public float? ShapeRadius { get; set; }
    /// <summary>
    /// In degrees, from 0 up to but not including 90.
    /// </summary>
    public float? ConeAngle { get; set; }

    /// <summary>Three numbers, world units per second squared.</summary>
    public float[]? Gravity { get; set; }
    public float? Drag { get; set; }

    /// <summary>"world" or "local".</summary>
    public string? Space { get; set; }

    /// <summary>"additive" or "alpha".</summary>
    public string? Blend { get; set; }

    /// <summary>Configures an effect; throws InvalidDataException naming where and the field on a bad value.</summary>
    public void ApplyTo(ParticleEffect e, string where)
    {
        ArgumentNullException.ThrowIfNull(e);
        // Parsed before the preset runs because the presets take the colour as an argument; white
        // stands in when none is given. The type's full name is needed since Color alone means the
        // string property here.
        var color = Color is null ? Beatline.Platform.Color.White : ParseColor(Color, where, "color");
        if (Preset is not null)
        {
            switch (Preset.ToLowerInvariant())
            {
                case "trail": ParticlePresets.Trail(e, color); break;
                case "hit": ParticlePresets.HitBurst(e, color); break;
                case "near-miss": ParticlePresets.NearMiss(e, color); break;
                // Passes null, not the white default, when content gives no colour, so that
                // FailurePuff falls back to its own muted tint.
                case "failure": ParticlePresets.FailurePuff(e, Color is null ? null : color); break;
                case "hold": ParticlePresets.HoldSparks(e, color); break;
                default: throw Bad(where, "preset", $"'{Preset}' is not one of trail, hit, near-miss, failure, hold");
            }
        }
        else if (Color is not null)
        {
            // Without a preset the colour is set only when given; otherwise the effect's present
            // start colour stays.
            e.StartColor = color;
        }
        if (Duration is float d) e.Duration = NonNegative(d, where, "duration");
        if (Loop is bool loop) e.Loop = loop;
        if (PlayOnStart is bool pos) e.PlayOnStart = pos;
        if (StartDelay is float delay) e.StartDelay = NonNegative(delay, where, "startDelay");
        if (RateOverTime is float rate) e.RateOverTime = NonNegative(rate, where, "rateOverTime");
        if (RateOverDistance is float rd) e.RateOverDistance = NonNegative(rd, where, "rateOverDistance");
        if (MaxParticles is int max)
        {
            if (max < 1 || max > 100_000) throw Bad(where, "maxParticles", $"{max} is outside 1 to 100000");
            e.MaxParticles = max;
        }
        if (Bursts is not null)
        {
            // The content's list replaces the preset's bursts instead of adding to them: "hit"
            // with one burst of 10 emits 10, not 24 and 10.
            e.Bursts.Clear();
            for (var i = 0; i < Bursts.Count; i++)
            {
                // A JSON list can hold null, which would otherwise fail on the next line without
                // naming the entry.
                var b = Bursts[i] ?? throw Bad(where, $"bursts[{i}]", "is empty");
                // Called for its check alone; the returned value is not needed.
                NonNegative(b.Time, where, $"bursts[{i}].time");
                if (b.Count < 0) throw Bad(where, $"bursts[{i}].count", $"{b.Count} is negative");
                e.Bursts.Add(new ParticleBurst(b.Time, b.Count));
            }
            // Puts the bursts in time order whatever order content used. The sort is not stable,
            // so bursts with equal times may change places.
            e.Bursts.Sort((x, y) => x.Time.CompareTo(y.Time));
        }
        // Only the lifetime must be above 0; speed and size may start at 0.
        if (Lifetime is not null) e.Lifetime = Range(Lifetime, where, "lifetime", positive: true);
        if (Speed is not null) e.Speed = Range(Speed, where, "speed", positive: false);
        if (Size is not null) e.Size = Range(Size, where, "size", positive: false);
        if (SizeOverLifetime is not null)
        {
            // Both numbers are required, and death may be below birth, as in 1 then 0.1, so Range
            // with its ordered minimum and maximum does not fit.
            if (SizeOverLifetime.Length != 2) throw Bad(where, "sizeOverLifetime", "needs two numbers (birth, death)");
            e.SizeOverLifetime = new Vector2(NonNegative(SizeOverLifetime[0], where, "sizeOverLifetime"), NonNegative(SizeOverLifetime[1], where, "sizeOverLifetime"));
        }
        // Either list alone builds a whole new gradient. Giving only colours therefore also drops
        // the preset's alpha fade, and leaves the new gradient without alpha keys.
        if (ColorOverLifetime is not null || AlphaOverLifetime is not null)
        {
            var g = new Gradient();
            var colors = ColorOverLifetime ?? Array.Empty<string>();
            // Alpha in these colours is overwritten with 1, so "#FF000080" counts as opaque red;
            // transparency over life comes from the alpha list.
            for (var i = 0; i < colors.Length; i++)
                g.ColorKeys.Add((Spread(i, colors.Length), ParseColor(colors[i], where, $"colorOverLifetime[{i}]") with { A = 1 }));
            var alphas = AlphaOverLifetime ?? Array.Empty<float>();
            for (var i = 0; i < alphas.Length; i++)
            {
                var a = alphas[i];
                // Written as a negated range so that NaN, which fails both comparisons, is
                // rejected too.
                if (!(a >= 0 && a <= 1)) throw Bad(where, $"alphaOverLifetime[{i}]", $"{Num(a)} is outside 0 to 1");
                g.AlphaKeys.Add((Spread(i, alphas.Length), a));
            }
            e.ColorOverLifetime = g;
        }
        if (Shape is not null)
        {
            // Names match in any letter case, while the message quotes the text as content wrote
            // it.
            e.Shape = Shape.ToLowerInvariant() switch
            {
                "sphere" => ParticleShape.Sphere,
                "hemisphere" => ParticleShape.Hemisphere,
                "cone" => ParticleShape.Cone,
                _ => throw Bad(where, "shape", $"'{Shape}' is not one of sphere, hemisphere, cone"),
            };
        }
        if (ShapeRadius is float sr) e.ShapeRadius = NonNegative(sr, where, "shapeRadius");
        if (ConeAngle is float ca)
        {
            // The negated form also catches NaN. 0 passes and 90 does not.
            if (!(ca >= 0 && ca < 90)) throw Bad(where, "coneAngle", $"{Num(ca)} is outside 0 to 90 degrees");
            e.ConeAngle = ca;
        }
        if (Gravity is not null)
        {
            // Components may be negative, as a downward pull needs, so only the count and
            // finiteness are checked.
            if (Gravity.Length != 3 || !Gravity.All(float.IsFinite)) throw Bad(where, "gravity", "needs three numbers (x, y, z)");
            e.Gravity = new Vector3(Gravity[0], Gravity[1], Gravity[2]);
        }
        if (Drag is float drag) e.Drag = NonNegative(drag, where, "drag");
        if (Space is not null)
        {
            e.Space = Space.ToLowerInvariant() switch
            {
                "world" => ParticleSpace.World,
                "local" => ParticleSpace.Local,
                _ => throw Bad(where, "space", $"'{Space}' is not world or local"),
            };
        }
        if (Blend is not null)
        {
            e.Blend = Blend.ToLowerInvariant() switch
            {
                "additive" => ParticleBlend.Additive,
                "alpha" => ParticleBlend.Alpha,
                _ => throw Bad(where, "blend", $"'{Blend}' is not additive or alpha"),
            };
        }
    }

    /// <summary>
    /// Position of key i of n on a 0 to 1 scale: three keys land at 0, 0.5 and 1. A single key goes
    /// to 0, which also avoids dividing 0 by 0.
    /// </summary>
    private static float Spread(int i, int n) => n <= 1 ? 0 : i / (float)(n - 1);

    private static Color ParseColor(string text, string where, string field) =>
        Beatline.Platform.Color.TryParseHex(text, out var c) ? c : throw Bad(where, field, $"'{text}' is not a colour like #RRGGBB or #RRGGBBAA");

    /// <summary>
    /// Returns the value unchanged when it passes. The finite test is needed because positive
    /// infinity would satisfy the comparison with 0.
    /// </summary>
    private static float NonNegative(float v, string where, string field) =>
        float.IsFinite(v) && v >= 0 ? v : throw Bad(where, field, $"{Num(v)} must be a number of 0 or more");

    /// <summary>
    /// Gives the minimum in X and the maximum in Y. With one number, first and last are the same
    /// element, so [0.5] becomes (0.5, 0.5); [2, 1] is rejected.
    /// </summary>
    private static Vector2 Range(float[] values, string where, string field, bool positive)
    {
        if (values.Length is not (1 or 2)) throw Bad(where, field, "needs one number or two (minimum, maximum)");
        var lo = NonNegative(values[0], where, field);
        var hi = NonNegative(values[^1], where, field);
        if (hi < lo) throw Bad(where, field, $"maximum {Num(hi)} is below minimum {Num(lo)}");
        // Testing the minimum is enough, as the maximum is already known not to be below it.
        if (positive && lo <= 0) throw Bad(where, field, "must be above 0");
        return new Vector2(lo, hi);
    }

    /// <summary>
    /// Keeps the decimal point in messages the same on every machine, whatever its language
    /// settings.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in throw expressions inside
    /// ?? and switch arms.
    /// </summary>
    private static InvalidDataException Bad(string where, string field, string problem) => new($"{where}: {field} {problem}");
}
