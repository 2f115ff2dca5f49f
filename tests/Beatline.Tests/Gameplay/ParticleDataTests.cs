/*
 * Checks how particle settings written as JSON become a working effect. Each test builds a
 * ParticleEffectData, from JSON or directly, and hands it to ApplyTo with a label saying where it
 * came from; the results are then read off the effect, or off the exception when a value is bad.
 */
using System.Numerics;
using System.Text.Json;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

public class ParticleDataTests
{
    /// <summary>
    /// The JSON names start in lower case and the properties in upper case, so they match only with
    /// case ignored.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    private static ParticleEffect NewEffect() => new GameObject(new TestEngine().Engine, "Fx").AddComponent<ParticleEffect>();

    [Fact]
    public void A_preset_from_content_with_overrides_makes_a_playable_burst()
    {
        var data = JsonSerializer.Deserialize<ParticleEffectData>(
            """{ "preset": "hit", "color": "#FFCC33", "bursts": [ { "time": 0, "count": 12 } ], "speed": [1, 2], "space": "local" }""", Json)!;
        var t = new TestEngine();
        var fx = new GameObject(t.Engine, "Hit").AddComponent<ParticleEffect>(e => data.ApplyTo(e, "skins/skins.json: skin 0 hit"));
        // The hex pairs are divided by 255: FF gives 1, CC is 204 and gives 0.8, 33 is 51 and
        // gives 0.2.
        Assert.Equal(new Color(1, 0.8f, 0.2f), fx.StartColor);
        Assert.Equal(new Vector2(1, 2), fx.Speed);
        Assert.Equal(ParticleSpace.Local, fx.Space);
        Assert.False(fx.Loop); // from the preset
        fx.Play();
        t.Tick();
        // The burst at time 0 fires within the first tick, and the count is exact, so nothing else
        // may be emitted in that tick.
        Assert.Equal(12, fx.ParticleCount);
    }

    [Theory]
    [InlineData("""{ "preset": "sparkle" }""", "preset 'sparkle'")]
    [InlineData("""{ "color": "orange" }""", "color 'orange'")]
    [InlineData("""{ "lifetime": [2, 1] }""", "lifetime maximum 1 is below minimum 2")]
    [InlineData("""{ "lifetime": [0] }""", "lifetime must be above 0")]
    [InlineData("""{ "speed": [1, 2, 3] }""", "speed needs one number or two")]
    [InlineData("""{ "rateOverTime": -5 }""", "rateOverTime -5")]
    [InlineData("""{ "bursts": [ { "time": 0, "count": -1 } ] }""", "bursts[0].count -1 is negative")]
    [InlineData("""{ "colorOverLifetime": ["#FFFFFF", "#12"] }""", "colorOverLifetime[1] '#12'")]
    [InlineData("""{ "alphaOverLifetime": [1, 1.5] }""", "alphaOverLifetime[1] 1.5")]
    [InlineData("""{ "gravity": [0, -9.8] }""", "gravity needs three numbers")]
    [InlineData("""{ "space": "screen" }""", "space 'screen'")]
    [InlineData("""{ "maxParticles": 0 }""", "maxParticles 0")]
    public void Bad_values_name_the_file_and_the_field(string json, string expected)
    {
        // Parsing has to succeed even for the bad values; they are refused by ApplyTo, which knows
        // the label to put before the message.
        var data = JsonSerializer.Deserialize<ParticleEffectData>(json, Json)!;
        var e = Assert.Throws<InvalidDataException>(() => data.ApplyTo(NewEffect(), "skins/skins.json: skin 2 trail"));
        Assert.StartsWith("skins/skins.json: skin 2 trail: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Colour_and_alpha_stops_spread_evenly_over_life()
    {
        // Two colours stand at 0 and 1 of the life, three alphas at 0, 0.5 and 1. Halfway, red and
        // blue are mixed equally and alpha is on its middle stop; at 0.75 alpha lies midway
        // between 0.5 and 0, which is 0.25.
        var data = new ParticleEffectData { ColorOverLifetime = new[] { "#FF0000", "#0000FF" }, AlphaOverLifetime = new[] { 1f, 0.5f, 0f } };
        var fx = NewEffect();
        data.ApplyTo(fx, "x");
        var mid = fx.ColorOverLifetime!.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 3);
        Assert.Equal(0.5f, mid.B, 3);
        Assert.Equal(0.5f, mid.A, 3);
        Assert.Equal(0.25f, fx.ColorOverLifetime.Evaluate(0.75f).A, 3);
    }
}
