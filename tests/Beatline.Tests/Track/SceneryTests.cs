/*
 * Checks the scenery around the path in three stages. SceneryChoice picks a theme and colours from
 * a name, the song or its notes; SceneryLayout places parts along a SceneryPath using the beats;
 * SceneryView fills mesh batches for one SceneryMoment at a time. Winding and Layout supply a
 * fixed path and its parts, and World joins them to a view in a test engine. The music tests fill
 * the view twice with a single input changed and compare the lights, so everything else in the
 * moment has to stay equal.
 */
using System.Numerics;
using Beatline.Analysis;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.Track.Scenery;

namespace Beatline.Tests.Track;

/// <summary>The world round the path: which one a level gets, where its parts stand and how it answers the music.</summary>
public class SceneryTests
{
    // ---- which world ----

    public static TheoryData<float, float, string> Drives => new()
    {
        { 0.3f, 70, "Nebula" },
        { 0.6f, 90, "Marble" },
        { 0.6f, 110, "Harbour" },
        { 0.6f, 125, "Boulevard" },
        { 0.6f, 140, "Cavern" },
        { 0.6f, 175, "Neon" },
        { 0.85f, 120, "Cavern" },
        { float.NaN, 0, "Harbour" },
    };

    /// <summary>
    /// Energy is considered along with tempo: at 0.85 a song of 120 beats gets Cavern, while at 0.6
    /// one of 125 gets Boulevard. NaN in the table stands for a song without an energy curve,
    /// tested with IsNaN because NaN never equals itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drives))]
    public void A_song_without_a_named_world_gets_one_from_its_loudness_and_tempo(float meanEnergy, float bpm, string theme)
    {
        var song = new SongEvents
        {
            Duration = 60,
            Events = Array.Empty<NoteEvent>(),
            Beats = Array.Empty<Beat>(),
            Energy = float.IsNaN(meanEnergy) ? Array.Empty<float>() : Enumerable.Repeat(meanEnergy, 100).ToArray(),
            Tempo = bpm,
        };
        Assert.Equal(theme, SceneryChoice.For(song).Name);
        // A name the catalogue gives wins; one that is no theme is passed over.
        Assert.Equal("Marble", SceneryChoice.For(song, "Marble").Name);
        Assert.Equal(theme, SceneryChoice.For(song, "Moon").Name);
    }

    /// <summary>
    /// The order is the level's own scenery, then the track's theme name, then the notes. An
    /// unknown name is treated like a missing one, so the last case falls through to the notes.
    /// </summary>
    [Fact]
    public void A_level_takes_its_own_world_else_its_tracks_else_one_its_notes_choose()
    {
        var own = new SceneryContent { Theme = "Cavern", Accents = new List<Color> { Color.White } };
        Assert.Equal(("Cavern", Color.White), Pick(SceneryChoice.ForLevel(own, "Marble", 3, null, BeatGrid.Default)));
        Assert.Equal("Marble", SceneryChoice.ForLevel(null, "Marble", 3, null, BeatGrid.Default).Theme.Name);
        // Sparse notes at 120 beats a minute: calm; busy ones on a fast grid: driving.
        var sparse = Enumerable.Range(0, 20).Select(i => new GameNoteData { TimeAppear = i * 2f }).ToList();
        var busy = Enumerable.Range(0, 400).Select(i => new GameNoteData { TimeAppear = i * 0.2f }).ToList();
        // A tempo entry pairs a start tick with microseconds per beat, so 60,000,000 / 175 gives
        // 175 beats a minute. The busy notes come five a second, the sparse ones one every two
        // seconds.
        var fast = new BeatGrid(480, new[] { (0L, 60_000_000 / 175) }, Array.Empty<(long, int, int)>());
        Assert.Equal("Nebula", SceneryChoice.ForLevel(null, null, 0, sparse, BeatGrid.Default).Theme.Name);
        Assert.Equal("Neon", SceneryChoice.ForLevel(null, "not a theme", 0, busy, fast).Theme.Name);

        static (string, Color) Pick((SceneryTheme Theme, SceneryColors Colors) c) => (c.Theme.Name, c.Colors.Accent(0));
    }

    [Fact]
    public void Songs_of_one_family_share_a_world_in_colours_of_their_own()
    {
        var theme = SceneryThemes.Marble;
        var a = SceneryChoice.ColorsFor(theme, 0);
        Assert.Equal(a, SceneryChoice.ColorsFor(theme, 0), new ColorsAlike());
        Assert.NotEqual(a.Horizon, SceneryChoice.ColorsFor(theme, 1).Horizon);
        // A turn of the wheel keeps a colour's lightness: the family stays recognisable.
        foreach (var seed in Enumerable.Range(0, 20))
        {
            // The largest of the three channels is what a turn of hue leaves unchanged, so it is
            // compared with the theme's own for twenty seeds, to three decimals to allow for
            // rounding.
            var c = SceneryChoice.ColorsFor(theme, seed);
            Assert.Equal(MathF.Max(theme.Colors.Horizon.R, MathF.Max(theme.Colors.Horizon.G, theme.Colors.Horizon.B)),
                MathF.Max(c.Horizon.R, MathF.Max(c.Horizon.G, c.Horizon.B)), 3);
        }
        Assert.Equal(6, SceneryThemes.All.Select(t => t.Name).Distinct().Count());
    }

    /// <summary>
    /// Compares two palettes by content. The accents are checked one by one, so separately built
    /// lists with the same colours count as equal.
    /// </summary>
    private sealed class ColorsAlike : IEqualityComparer<SceneryColors>
    {
        public bool Equals(SceneryColors? x, SceneryColors? y) =>
            x is not null && y is not null && x.Zenith == y.Zenith && x.Horizon == y.Horizon && x.Accents.SequenceEqual(y.Accents);

        /// <summary>
        /// Equal palettes share a zenith colour, so hashing that alone keeps equality and hash code
        /// consistent.
        /// </summary>
        public int GetHashCode(SceneryColors obj) => obj.Zenith.GetHashCode();
    }

    // ---- the song's shape ----

    [Fact]
    public void The_songs_shape_is_read_between_its_values_and_sections_change_colour_gradually()
    {
        // The energy values are 0.5 s apart, so 0.25 s lies midway between 0 and 1 and gives 0.5,
        // and 0.75 s lies midway between 1 and 0.5. Past the end the last value holds. A section
        // begins exactly at its start time, and times before the first count as section 0.
        var music = new SceneryMusic(new[] { 0f, 1f, 0.5f }, 0.5f, new[] { (0f, 0.2f), (10f, 0.9f), (20f, 0.4f) });
        Assert.Equal(0.5f, music.Energy(0.25f), 3);
        Assert.Equal(0.75f, music.Energy(0.75f), 3);
        Assert.Equal(0.5f, music.Energy(99f), 3);
        Assert.Equal(new[] { 0, 0, 1, 1, 2 }, new[] { -5f, 9.99f, 10f, 19.9f, 30f }.Select(music.Section));
        Assert.Equal(0f, music.SectionBlend(10f), 3);
        Assert.Equal(0.5f, music.SectionBlend(10f + SceneryMusic.ColorFade / 2), 3);
        Assert.Equal(1f, music.SectionBlend(10f + SceneryMusic.ColorFade), 3);
        // Without an envelope, the section's energy stands for it.
        var sections = new SceneryMusic(Array.Empty<float>(), 0.5f, new[] { (5f, 0.8f) });
        Assert.Equal(new[] { 0.8f, 0.8f }, new[] { 1f, 6f }.Select(sections.Energy));
    }

    [Fact]
    public void A_level_file_without_a_shape_reads_its_loudness_from_its_notes()
    {
        // Quiet for sixteen seconds, then busy: the envelope climbs where the notes crowd.
        var notes = Enumerable.Range(0, 8).Select(i => new GameNoteData { TimeAppear = i * 2f })
            .Concat(Enumerable.Range(0, 64).Select(i => new GameNoteData { TimeAppear = 16 + i * 0.25f })).ToList();
        // Both probes lie well inside their stretch, 6 s in the quiet one and 24 s in the busy
        // one, so smoothing around the change at 16 s does not matter much.
        var music = SceneryMusic.FromNotes(notes, 120);
        Assert.True(music.Energy(24) > 0.9f, $"busy {music.Energy(24)}");
        Assert.True(music.Energy(6) < 0.3f, $"quiet {music.Energy(6)}");
        Assert.True(music.SectionCount >= 2);
        // With no notes to measure, the shared Steady instance comes back instead of a new object.
        Assert.Same(SceneryMusic.Steady, SceneryMusic.FromNotes(Array.Empty<GameNoteData>(), 120));
    }

    [Fact]
    public void Beats_are_found_where_the_tempo_map_puts_them()
    {
        // 120 beats a minute for two bars of 4/4, then 60.
        var grid = new BeatGrid(480, new[] { (0L, 500_000), (3840L, 1_000_000) }, Array.Empty<(long, int, int)>());
        // The range reaches slightly past 0 and 6, so rounding cannot drop the beats that lie on
        // its ends.
        var beats = grid.BeatsBetween(-0.01, 6.01);
        Assert.Equal(new[] { 0, 0.5, 1, 1.5, 2, 2.5, 3, 3.5, 4, 5, 6 }, beats.Select(b => Math.Round(b.Time, 4)));
        Assert.Equal(new[] { true, false, false, false, true, false, false, false, true, false, false }, beats.Select(b => b.BarStart));
        Assert.Equal(0.5, grid.SecondsPerBeat(1), 6);
        Assert.Equal(1.0, grid.SecondsPerBeat(5), 6);
    }

    // ---- where the parts stand ----

    private static SceneryPath Winding(float length = 1200) =>
        new(s => new Vector3(30 * MathF.Sin(s / 60f), 6 * MathF.Sin(s / 90f), s), length, 7f);

    /// <summary>
    /// Places beats at 10 units a second, the speed the moments in World assume too. Passing the
    /// same seed by default makes failures repeatable.
    /// </summary>
    private static List<SceneryPart> Layout(SceneryTheme theme, SceneryPath path, int seed = 5) =>
        SceneryLayout.Build(theme, path, BeatGrid.Default.BeatsBetween(0, path.Length / 10), t => (float)(t * 10), seed);

    [Theory]
    [InlineData("Marble")]
    [InlineData("Boulevard")]
    [InlineData("Harbour")]
    [InlineData("Neon")]
    [InlineData("Cavern")]
    [InlineData("Nebula")]
    public void No_part_stands_on_the_path_and_rings_leave_room_for_the_camera(string name)
    {
        var theme = SceneryThemes.Named(name)!;
        var path = Winding();
        var parts = Layout(theme, path);
        Assert.NotEmpty(parts);
        // Parts have to come out sorted by their distance along the path; the comparison with a
        // sorted copy fails on the first one out of order.
        Assert.Equal(parts.OrderBy(p => p.Along).Select(p => p.Along), parts.Select(p => p.Along));
        foreach (var p in parts)
        {
            // Rings and arches stand round the path at their own place; everything clears the rest of it.
            var aroundThePath = p.Kind is PartKind.Ring or PartKind.Arch;
            // A ring must surround the path at its own place, so the stretch within RingRadius + 4
            // of it is left out of the measurement. The rest of the path still counts, because a
            // bend could lead back through the ring.
            var clearance = aroundThePath ? path.Clearance(p.Position, p.Along, theme.RingRadius + 4) : path.Clearance(p.Position);
            Assert.True(clearance >= SceneryLayout.Clearance, $"{name}: {p.Kind} at {p.Along:0} is {clearance:0.0} from the path");
        }
        // The camera rides 4 above and 8 behind the ball: inside every ring.
        foreach (var ring in parts.Where(p => p.Kind == PartKind.Ring))
        {
            var (point, _, _) = path.At(ring.Along);
            // The ring's centre is lifted above the path by RingLift, so the room inside is
            // measured from there and not from the ball's line.
            var fromCentre = Vector3.Distance(ring.Position, point + Vector3.UnitY * SceneryLayout.RingLift);
            Assert.True(fromCentre > 5.5f, $"{name}: ring segment {fromCentre:0.0} from the centre");
        }
    }

    [Fact]
    public void Rings_stand_on_bars_so_a_faster_song_passes_them_sooner()
    {
        var path = Winding(2000);
        var theme = SceneryThemes.Neon;
        var slow = SceneryLayout.Build(theme, path, new BeatGrid(480, new[] { (0L, 1_000_000) }, Array.Empty<(long, int, int)>()).BeatsBetween(0, 200), t => (float)(t * 10), 1);
        var fast = SceneryLayout.Build(theme, path, new BeatGrid(480, new[] { (0L, 400_000) }, Array.Empty<(long, int, int)>()).BeatsBetween(0, 200), t => (float)(t * 10), 1);
        // Averages the spacing of the rings. A ring is made of many segments at one distance, so
        // Distinct is needed to count each ring once.
        float Gap(List<SceneryPart> parts)
        {
            var rings = parts.Where(p => p.Kind == PartKind.Ring).Select(p => p.Along).Distinct().ToList();
            return (rings[^1] - rings[0]) / (rings.Count - 1);
        }
        // A bar of four beats at 10 units a second: 40 units at 60 beats a minute, 16 at 150.
        Assert.Equal(40f, Gap(slow), 0);
        Assert.Equal(16f, Gap(fast), 0);
    }

    /// <summary>
    /// The seed is the only source of variety: equal seeds must give equal lists, part by part, and
    /// a different seed a different world.
    /// </summary>
    [Fact]
    public void The_same_level_lays_out_the_same_world()
    {
        var a = Layout(SceneryThemes.Cavern, Winding(), 42);
        var b = Layout(SceneryThemes.Cavern, Winding(), 42);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Layout(SceneryThemes.Cavern, Winding(), 43));
    }

    [Fact]
    public void The_floor_lies_under_every_point_of_the_path()
    {
        var path = Winding(1500);
        // Probes every unit of the path. The floor may lie deeper than 7 units below it, but not
        // higher; the small margin absorbs float rounding.
        for (var s = 0f; s <= path.Length; s += 1)
            Assert.True(path.FloorAt(s) <= path.At(s).Point.Y - 7f + 1e-3f, $"floor over the path at {s}");
    }

    // ---- how it answers the music ----

    private sealed class World
    {
        public World(SceneryTheme theme)
        {
            Engine = new TestEngine().Engine;
            Path = Winding();
            View = new SceneryView(new GameObject(Engine, "Holder"), theme, theme.Colors);
            // The layout needs the path, so Path has to be set before this call.
            View.SetParts(Layout(theme, Path), Path);
        }

        public Engine Engine { get; }
        public SceneryPath Path { get; }
        public SceneryView View { get; }

        /// <summary>
        /// Single fails if a batch is missing or if two share a name, so a renamed batch shows up
        /// here at once.
        /// </summary>
        public MeshBatch Batch(string name) => Engine.FindAll<MeshBatch>().Single(b => b.GameObject.Name == name);

        /// <summary>
        /// The defaults describe a quiet moment: no pulse, a burst of -1 for no hit, no dimming,
        /// and a section whose colours have fully blended in. A burst of 0 is a hit at this
        /// instant. The eye follows 8 units behind the ball and 4 above it.
        /// </summary>
        public SceneryMoment At(float along, float pulse = 0, float phase = 0.5f, float burst = -1, float dim = 0, int section = 0, bool reduced = false) => new()
        {
            Time = along / 10,
            Along = along,
            Ball = Path.At(along).Point,
            Eye = Path.At(along - 8).Point + new Vector3(0, 4, 0),
            Pulse = pulse,
            Beat = 9,
            BeatPhase = phase,
            Burst = burst,
            Dim = dim,
            Energy = 0.5f,
            Section = section,
            SectionBlend = 1,
            ReducedMotion = reduced,
        };

        /// <summary>
        /// Returns a copy, so lights kept from one fill can be compared with those of the next,
        /// which writes to the same batch.
        /// </summary>
        public float[] Lights(string batch) => Batch(batch).Looks.ToArray().Select(l => l.X).ToArray();
    }

    [Fact]
    public void Only_the_stretch_near_the_ball_is_handed_to_the_renderer()
    {
        var w = new World(SceneryThemes.Neon);
        w.View.Fill(w.At(400));
        var near = w.Batch("Trim").Transforms.ToArray();
        Assert.NotEmpty(near);
        // Parts stand to the side of the path and the path bends, so the straight distance is
        // allowed 150 units beyond Ahead.
        Assert.All(near, m => Assert.True(Vector3.Distance(m.Translation, w.Path.At(400).Point) < SceneryView.Ahead + 150));
        // The floor's lines are not parts: only the structures and shapes are set against the whole world.
        var handed = new[] { "Bodies", "Trim", "Bands", "Floaters" }.Sum(b => w.Batch(b).Count);
        Assert.True(handed < w.View.PartCount, $"{handed} of {w.View.PartCount} parts handed over");
        // Back to the start, as a restart does: the stretch is found again.
        w.View.Fill(w.At(20));
        Assert.All(w.Batch("Trim").Transforms.ToArray(), m => Assert.True(m.Translation.Z < 20 + SceneryView.Ahead + 150));
    }

    [Fact]
    public void The_world_pulses_on_the_beat_flashes_on_a_hit_and_dims_on_a_broken_chain()
    {
        var w = new World(SceneryThemes.Neon);
        w.View.Fill(w.At(400, pulse: 0));
        // The baseline for the whole test. Every later fill uses the same place, so entry i is the
        // same part each time and can be compared directly.
        var still = w.Lights("Trim");
        w.View.Fill(w.At(400, pulse: 1));
        var pulsed = w.Lights("Trim");
        Assert.True(pulsed.Sum() > still.Sum() * 1.2f);

        w.View.Fill(w.At(400, burst: 0));
        var hit = w.Lights("Trim");
        var positions = w.Batch("Trim").Transforms.ToArray().Select(m => m.Translation).ToArray();
        var ball = w.Path.At(400).Point;
        // What lies near the ball flashes; what lies far does not.
        for (var i = 0; i < hit.Length; i++)
        {
            var d = Vector3.Distance(positions[i], ball);
            // Within 8 units the flash must be plain and beyond 80 there must be none. The fade
            // between the two is left open, so its curve can be tuned without touching the test.
            if (d < 8) Assert.True(hit[i] > still[i] + 0.5f, $"part {d:0} from the ball: {hit[i]} against {still[i]}");
            if (d > 80) Assert.Equal(still[i], hit[i], 4);
        }

        w.View.Fill(w.At(400, dim: 1));
        Assert.True(w.Lights("Trim").Sum() < still.Sum() * 0.5f);
        Assert.True(w.Batch("Bodies").Material.Color.R < SceneryThemes.Neon.Colors.Body.R * 0.5f);
    }

    /// <summary>
    /// Only the beat phase differs between the two fills, so any change in the lights comes from
    /// movement that follows the beat: none is allowed with reduced motion, and some is required
    /// without it.
    /// </summary>
    [Fact]
    public void Reduced_motion_calms_the_world_the_beat_no_longer_moves_it()
    {
        var w = new World(SceneryThemes.Neon);
        // The run's light gives no pulse with reduced motion; the world adds none of its own either.
        w.View.Fill(w.At(400, phase: 0.05f, reduced: true));
        var early = (w.Lights("Trim"), w.Lights("Grid"));
        w.View.Fill(w.At(400, phase: 0.6f, reduced: true));
        Assert.Equal(early.Item1, w.Lights("Trim"));
        Assert.Equal(early.Item2, w.Lights("Grid"));
        // Without it, the lights on the pillars and the floor run with the beat.
        w.View.Fill(w.At(400, phase: 0.05f));
        var moving = w.Lights("Grid");
        w.View.Fill(w.At(400, phase: 0.6f));
        Assert.NotEqual(moving, w.Lights("Grid"));
    }

    /// <summary>
    /// The moment's SectionBlend is 1, so the colour fade is over and the accent must match the
    /// section's own, in the view as well as in the material.
    /// </summary>
    [Fact]
    public void A_new_section_brings_the_next_accent()
    {
        var w = new World(SceneryThemes.Boulevard);
        w.View.Fill(w.At(300, section: 0));
        Near(SceneryThemes.Boulevard.Colors.Accent(0), w.View.Accent);
        w.View.Fill(w.At(300, section: 1));
        Near(SceneryThemes.Boulevard.Colors.Accent(1), w.View.Accent);
        Near(SceneryThemes.Boulevard.Colors.Accent(1), w.Batch("Trim").Material.Color);

        // Adds up the differences of the three channels, because blending may leave tiny float
        // errors that exact equality would reject.
        static void Near(Color expected, Color actual) =>
            Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 1e-4f, $"{actual} is not {expected}");
    }

    [Fact]
    public void A_steady_frame_of_the_world_allocates_nothing()
    {
        var w = new World(SceneryThemes.Neon);
        // Fifty fills with pulses, hits and a section change come first, so that buffers have
        // grown and the code is compiled before the measurement starts.
        for (var i = 0; i < 50; i++) w.View.Fill(w.At(100 + i, pulse: i % 2, burst: i % 7 == 0 ? 0 : -1, section: i / 20));
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The moment built on each pass is measured too, so SceneryMoment has to remain a value
        // type. Pulse, phase, burst, dim and section all vary, to reach the branches a real run
        // would take.
        for (var i = 0; i < 500; i++) w.View.Fill(w.At(150 + i * 0.5f, pulse: (i % 30) / 30f, phase: (i % 30) / 30f, burst: i % 11 == 0 ? 0.2f : -1, dim: i % 13 == 0 ? 0.5f : 0, section: i / 200));
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<double, float, float, bool, float> Views => new()
    {
        { 110, 0, 0, false, 62 },
        { 172, 0, 0, false, 62 + 3.72f },
        { 250, 0, 0, false, 67 },
        { 60, 0, 0, false, 59 },
        { 120, 1, 0, false, 62 + 0.6f + 1.5f },
        { 120, 0, 1, false, 62 + 0.6f + 1.6f },
        { 120, 0, 1, true, 62 + 0.6f },
    };

    /// <summary>
    /// From a base of 62 the view gains 0.06 for each beat a minute above 110: 172 gives 62 * 0.06
    /// = 3.72. At 250 the 8.4 is capped at 5, and at 60 the view narrows by 3. Full energy adds 1.5
    /// and a full pulse 1.6, but reduced motion drops the pulse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void The_camera_widens_with_the_tempo_swells_with_the_music_and_kicks_on_the_beat(double bpm, float energy, float pulse, bool reduced, float fov)
    {
        Assert.Equal(fov, LevelScenery.FieldOfView(62, bpm, energy, pulse, reduced), 3);
    }
}
