using Beatline.Storage;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Tests.Gameplay;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>
/// Checks how RunLight turns the song clock and the chain count into three values: Pulse follows
/// the beat, Burst follows a growing chain and Dim a broken one. Begin sets the grid, with null
/// giving the default, and Step is then called with time and chain in order, since burst and dim
/// depend on earlier steps. The last test reads the same light inside a played run, with the
/// reduced motion preference coming from storage.
/// </summary>
public class RunLightTests
{
    // The default grid: 120 beats a minute in 4/4, a beat every 0.5 s, a bar every 2 s.
    public static TheoryData<string, (float Time, int Chain)[], bool, float, float, float> Cases => new()
    {
        { "a bar's first beat", new[] { (2.0f, 0) }, false, 1f, -1f, 0f },
        { "another beat is weaker", new[] { (2.5f, 0) }, false, RunLight.OffBeatStrength, -1f, 0f },
        { "halfway through a bar's first beat", new[] { (2.25f, 0) }, false, 0.125f, -1f, 0f },
        { "just before the next beat", new[] { (2.499f, 0) }, false, 0f, -1f, 0f },
        { "a hit starts a burst", new[] { (0.1f, 0), (1.1f, 1) }, false, 0.8f * 0.8f * 0.8f * RunLight.OffBeatStrength, 0f, 0f },
        { "the burst halfway", new[] { (1.1f, 1), (1.275f, 1) }, false, 0.45f * 0.45f * 0.45f * RunLight.OffBeatStrength, 0.5f, 0f },
        { "the burst over", new[] { (1.1f, 1), (1.5f, 1) }, false, RunLight.OffBeatStrength, -1f, 0f },
        { "a longer chain bursts again", new[] { (1.1f, 1), (1.4f, 2), (1.575f, 2) }, false, 0.85f * 0.85f * 0.85f * RunLight.OffBeatStrength, 0.5f, 0f },
        { "a broken chain dims", new[] { (0.5f, 3), (1.2f, 0) }, false, 0.6f * 0.6f * 0.6f * RunLight.OffBeatStrength, -1f, 1f },
        { "the dim halfway", new[] { (0.5f, 3), (1.2f, 0), (1.5f, 0) }, false, RunLight.OffBeatStrength, -1f, 0.5f },
        { "the dim over", new[] { (0.5f, 3), (1.2f, 0), (1.8f, 0) }, false, 0.4f * 0.4f * 0.4f * RunLight.OffBeatStrength, -1f, 0f },
        { "a restart clears the burst", new[] { (5.0f, 0), (5.1f, 1), (0.1f, 0) }, false, 0.8f * 0.8f * 0.8f, -1f, 0f },
        { "reduced motion: no pulse", new[] { (2.0f, 0) }, true, 0f, -1f, 0f },
        { "reduced motion: no burst", new[] { (1.9f, 0), (2.0f, 1) }, true, 0f, -1f, 0f },
        { "reduced motion: no dim", new[] { (1.9f, 4), (2.0f, 0) }, true, 0f, -1f, 0f },
    };

    /// <summary>
    /// Pulse is the cube of the beat's remaining fraction, times OffBeatStrength except on a bar's
    /// first beat: at 1.1 s a fifth of the beat has passed, giving 0.8 cubed. Burst rises from 0
    /// and is -1 when idle, reaching 0.5 after 0.175 s; a longer chain restarts it. Dim falls from
    /// 1 to 0 over 0.6 s. When time jumps back, the drop in chain from 1 to 0 does not count as a
    /// break.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scene_lights_on_the_beat_and_on_the_chain(string name, (float Time, int Chain)[] steps, bool reduced, float pulse, float burst, float dim)
    {
        var light = new RunLight { ReducedMotion = reduced };
        light.Begin(null);
        foreach (var (time, chain) in steps) light.Step(time, chain);
        // The tolerance also absorbs the tiny pulse left at 2.499 s, and the message names the
        // failing row.
        Assert.True(MathF.Abs(pulse - light.Pulse) < 1e-3f, $"{name}: pulse {light.Pulse}, not {pulse}");
        Assert.True(MathF.Abs(burst - light.Burst) < 1e-3f, $"{name}: burst {light.Burst}, not {burst}");
        Assert.True(MathF.Abs(dim - light.Dim) < 1e-3f, $"{name}: dim {light.Dim}, not {dim}");
    }

    [Fact]
    public void A_grid_in_three_accents_every_third_beat()
    {
        var light = new RunLight();
        light.Begin(new BeatGrid(480, new[] { (0L, 500_000) }, new[] { (0L, 3, 4) }));
        // Steps fall exactly on beats, so an accented beat gives exactly 1 and the others
        // OffBeatStrength. Accents at indices 0, 3 and 6 are bars starting at 0, 1.5 and 3 s.
        var accents = Enumerable.Range(0, 7).Select(i => { light.Step(i * 0.5f, 0); return light.Pulse == 1f; });
        Assert.Equal(new[] { true, false, false, true, false, false, true }, accents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_run_the_stored_reduced_motion_preference_decides_whether_the_scene_moves(bool reduced)
    {
        var prefs = new MemoryPreferences();
        // Stored before the harness starts, with the same preferences object handed to it, so the
        // run can pick the value up.
        new StorageController(prefs, new MemoryLog()).SetReducedMotion(reduced);
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, 0), (3f, 0)), bot: true, preferences: prefs);
        var light = h.Engine.FindFirst<RunLook>()!.Light;
        var seen = (Pulse: 0f, Burst: false);
        h.RunUntil(() =>
        {
            // Keeps the brightest pulse and whether a burst was ever seen, because both fade
            // between frames and would be missed by one look at the end.
            seen = (MathF.Max(seen.Pulse, light.Pulse), seen.Burst || light.Burst >= 0);
            return h.Clock >= 3.2f;
        });
        // Three hits prove that the chain did grow, so a missing burst under reduced motion is not
        // for want of hits.
        Assert.Equal(3, h.Game.Stats.Hits);
        // A frame lands within a hundredth of a second of a bar's first beat, so its flash is near full.
        Assert.Equal(reduced ? (true, false) : (false, true), (seen.Pulse == 0, seen.Burst));
        if (!reduced) Assert.True(seen.Pulse > 0.9f, $"the brightest pulse was {seen.Pulse}");
    }
}
