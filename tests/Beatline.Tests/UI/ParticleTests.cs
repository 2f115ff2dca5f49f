/*
 * Checks how a particle effect emits, ages, pauses, stops and clears, by stepping a test engine
 * and reading the effect back. Each test builds its scene through Effect, calls Play, advances
 * time with Tick, Frames or Seconds, then compares counts, flags or particle data. Emission
 * happens during a frame, so a count is read only after time has been stepped. Long lifetimes are
 * set where particles must not die, which makes the live count equal the number emitted.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.UI;

public class ParticleTests
{
    /// <summary>
    /// Builds a fresh engine with one object carrying the configured effect. The effect stays idle
    /// until the test calls Play, and the engine is returned as well because the test has to step
    /// it.
    /// </summary>
    private static (TestEngine T, ParticleEffect Fx) Effect(Action<ParticleEffect> configure)
    {
        var t = new TestEngine();
        var fx = new GameObject(t.Engine, "Fx").AddComponent(configure);
        return (t, fx);
    }

    /// <summary>
    /// The burst lands in the first tick, and the later steps add up to 1.05 s, just past the 1 s
    /// lifetime. Emission is already over at 0.5 s because Duration is 0.2 s, while all 25
    /// particles still live; IsPlaying must be false once the last has died.
    /// </summary>
    [Fact]
    public void A_burst_emits_its_count_on_the_first_frame_and_the_effect_ends_when_they_die()
    {
        var (t, fx) = Effect(e =>
        {
            e.Bursts.Add(new ParticleBurst(0, 25));
            e.Duration = 0.2f;
            e.Lifetime = new Vector2(1f, 1f);
        });
        Assert.False(fx.IsPlaying);
        fx.Play();
        t.Tick();
        Assert.Equal(25, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        t.Seconds(0.5f);
        Assert.Equal(25, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
        t.Seconds(0.55f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// The expected count is rate times seconds. At 12.5 per second and 0.1 s frames, each frame
    /// owes 1.25 particles, so the fraction must carry over: 20 frames give 25, where dropping it
    /// would give 20.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 1f / 60, 30)]
    [InlineData(30f, 2f, 1f / 60, 60)]
    [InlineData(100f, 1f, 1f / 144, 100)]
    [InlineData(12.5f, 2f, 0.1f, 25)]
    public void Continuous_emission_follows_the_rate_whatever_the_frame_time(float rate, float seconds, float dt, int expected)
    {
        var (t, fx) = Effect(e =>
        {
            e.RateOverTime = rate;
            e.Loop = true;
            // Neither death nor the limit may touch the count, or it would no longer measure
            // emission alone.
            e.Lifetime = new Vector2(100, 100);
            e.MaxParticles = 10_000;
        });
        fx.Play();
        t.Seconds(seconds, dt);
        Assert.Equal(expected, fx.ParticleCount);
    }

    /// <summary>
    /// With 0.5 s cycles, the bursts at 0 fire at 0, 0.5 and 1.0 s, giving 15, and those at 0.25
    /// fire at 0.25 and 0.75 s, giving 2. The total of 17 holds only because nothing dies in that
    /// time.
    /// </summary>
    [Fact]
    public void Bursts_repeat_every_cycle_of_a_looping_effect()
    {
        var (t, fx) = Effect(e =>
        {
            e.Loop = true;
            e.Duration = 0.5f;
            e.Bursts.Add(new ParticleBurst(0, 5));
            e.Bursts.Add(new ParticleBurst(0.25f, 1));
            e.Lifetime = new Vector2(100, 100);
        });
        fx.Play();
        t.Tick();
        Assert.Equal(5, fx.ParticleCount);
        t.Seconds(0.3f);
        Assert.Equal(6, fx.ParticleCount);
        t.Seconds(0.7f); // 1 s in: cycles started at 0, 0.5 and 1.0
        Assert.Equal(17, fx.ParticleCount);
    }

    /// <summary>
    /// One burst asks for 500 with room for 120, so the limit has to cut a burst short part way,
    /// not just refuse the next one.
    /// </summary>
    [Fact]
    public void Emission_never_exceeds_the_particle_limit()
    {
        var (t, fx) = Effect(e =>
        {
            e.Bursts.Add(new ParticleBurst(0, 500));
            e.MaxParticles = 120;
        });
        fx.Play();
        t.Tick();
        Assert.Equal(120, fx.ParticleCount);
    }

    /// <summary>
    /// Time spent paused must not be made up afterwards. The half second after resuming adds 30 at
    /// 60 per second; counting the paused second too would add 90.
    /// </summary>
    [Fact]
    public void Pause_freezes_particles_and_Play_resumes_them()
    {
        var (t, fx) = Effect(e =>
        {
            e.RateOverTime = 60;
            e.Loop = true;
            e.Lifetime = new Vector2(100, 100);
        });
        fx.Play();
        t.Seconds(0.5f);
        var count = fx.ParticleCount;
        // Index 0 can be compared across the pause because no particle dies within the test, so
        // nothing is removed from the set.
        var first = fx.Particles[0].Position;
        fx.Pause();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsPaused);
        t.Seconds(1f);
        Assert.Equal(count, fx.ParticleCount);
        Assert.Equal(first, fx.Particles[0].Position);
        fx.Play();
        Assert.True(fx.IsPlaying);
        t.Seconds(0.5f);
        Assert.Equal(count + 30, fx.ParticleCount);
    }

    /// <summary>
    /// Stop turns IsPlaying off at once, even with particles alive. The next tick must leave the
    /// count unchanged, since emission would add one per frame at this rate, and half a second
    /// later every particle has passed its 0.5 s life.
    /// </summary>
    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_fade_unless_cleared()
    {
        var (t, fx) = Effect(e =>
        {
            e.RateOverTime = 60;
            e.Loop = true;
            e.Lifetime = new Vector2(0.5f, 0.5f);
        });
        fx.Play();
        t.Seconds(0.25f);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        var left = fx.ParticleCount;
        Assert.True(left > 0);
        t.Tick();
        Assert.Equal(left, fx.ParticleCount);
        t.Seconds(0.5f);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        t.Seconds(0.25f);
        // No tick follows, so clearing has to take effect inside the call.
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    /// <summary>
    /// The same two Play calls give 20 particles for the one-shot and 10 for the loop. A restarted
    /// loop would fire its burst at time 0 again and also reach 20.
    /// </summary>
    [Fact]
    public void Playing_a_one_shot_again_bursts_again_and_a_playing_loop_is_left_alone()
    {
        var (t, hit) = Effect(e =>
        {
            e.Bursts.Add(new ParticleBurst(0, 10));
            e.Lifetime = new Vector2(5, 5);
        });
        hit.Play();
        t.Tick();
        hit.Play();
        t.Tick();
        Assert.Equal(20, hit.ParticleCount);

        var loop = new GameObject(t.Engine, "Loop").AddComponent<ParticleEffect>(e =>
        {
            e.Loop = true;
            // A cycle far longer than the two frames keeps the loop from repeating its burst by
            // itself.
            e.Duration = 10;
            e.Bursts.Add(new ParticleBurst(0, 10));
            e.Lifetime = new Vector2(5, 5);
        });
        loop.Play();
        t.Tick();
        loop.Play();
        t.Tick();
        Assert.Equal(10, loop.ParticleCount);
    }

    /// <summary>
    /// The object moves 5 units after the burst. Zero speed leaves the space setting as the only
    /// thing that can change a particle's world X: it stays at 0 in world space and becomes 5 in
    /// local space.
    /// </summary>
    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 5f)]
    public void World_particles_stay_behind_and_local_ones_follow_the_object(ParticleSpace space, float expectedX)
    {
        var (t, fx) = Effect(e =>
        {
            e.Space = space;
            e.Speed = Vector2.Zero;
            e.Bursts.Add(new ParticleBurst(0, 3));
            e.Lifetime = new Vector2(5, 5);
        });
        fx.Play();
        t.Tick();
        fx.Transform.Position = new Vector3(5, 0, 0);
        t.Tick();
        foreach (var p in fx.Particles.ToArray())
            Assert.Equal(expectedX, fx.WorldPositionOf(p).X, 4);
    }

    /// <summary>
    /// Travel from z = 1 to z = 10 at two particles per unit gives 18, spaced 0.5 apart. They must
    /// be spread along each frame's movement: the first lies at 1.5, whereas emitting only at the
    /// object's current place would put it at 2.
    /// </summary>
    [Fact]
    public void A_trail_emits_by_distance_along_the_path_it_travelled()
    {
        var (t, fx) = Effect(e =>
        {
            e.Loop = true;
            e.RateOverDistance = 2;
            e.Speed = Vector2.Zero;
            e.Lifetime = new Vector2(100, 100);
        });
        fx.Play();
        for (var i = 1; i <= 10; i++)
        {
            fx.Transform.Position = new Vector3(0, 0, i);
            t.Tick();
        }
        // The first frame only marks where the trail starts: nine units travelled since.
        Assert.Equal(18, fx.ParticleCount);
        // Sorted by position, so the check does not depend on the order in which the effect stores
        // its particles.
        var zs = fx.Particles.ToArray().Select(p => p.Position.Z).OrderBy(z => z).ToArray();
        Assert.Equal(1.5f, zs[0], 3);
        Assert.Equal(10f, zs[^1], 3);
    }

    /// <summary>
    /// At half of a 1 s life the size is 2 times 0.5, or 1. The start colour is multiplied by the
    /// gradient, which keeps red and green and halves the alpha.
    /// </summary>
    [Fact]
    public void Colour_and_size_change_over_each_particles_life()
    {
        var (t, fx) = Effect(e =>
        {
            e.Bursts.Add(new ParticleBurst(0, 1));
            e.Lifetime = new Vector2(1, 1);
            e.Size = new Vector2(2, 2);
            e.SizeOverLifetime = new Vector2(1, 0);
            e.StartColor = new Color(1, 0.5f, 0, 1);
            e.ColorOverLifetime = new Gradient(Color.White, Color.White with { A = 0 });
        });
        fx.Play();
        t.Tick();
        // Thirty frames of 1/60 s make the age 0.5; the tick before them emits the particle at age
        // 0.
        t.Frames(30);
        var p = fx.Particles[0];
        Assert.Equal(0.5f, p.Age, 3);
        Assert.Equal(1f, fx.SizeOf(p), 3);
        // Only alpha depends on the summed age, so it alone is rounded before the exact
        // comparison.
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), fx.ColorOf(p) with { A = MathF.Round(fx.ColorOf(p).A, 3) });
    }

    /// <summary>
    /// Clearing must happen within SetActive, as no tick comes between. After reactivation a new
    /// Play gives 10 particles, not 20, which shows that none of the old ones came back.
    /// </summary>
    [Fact]
    public void Deactivating_the_object_clears_its_particles()
    {
        var (t, fx) = Effect(e =>
        {
            e.Bursts.Add(new ParticleBurst(0, 10));
            e.Lifetime = new Vector2(5, 5);
        });
        fx.Play();
        t.Tick();
        fx.GameObject.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        fx.GameObject.SetActive(true);
        fx.Play();
        t.Tick();
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each call builds its own engine, so the two runs share only the seed and settings. The
        // positions are compared exactly, element by element, after three frames of movement.
        Vector3[] Run()
        {
            var (t, fx) = Effect(e =>
            {
                e.Seed = 42;
                e.Bursts.Add(new ParticleBurst(0, 8));
            });
            fx.Play();
            t.Frames(3);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
