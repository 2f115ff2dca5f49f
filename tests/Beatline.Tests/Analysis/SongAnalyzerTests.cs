/*
 * Checks the song analyser on signals built in memory, where the time of each click, tone and
 * chord is known, and checks the Fourier transform against a directly computed sum. Clicks,
 * AddTone, Noise and Tone make the samples and Grid the times. Most tests pass a whole buffer to
 * SongAnalyzer.Analyze, then score the onsets or beats through EventMatching with a tolerance in
 * seconds. The streaming tests instead call Feed repeatedly and then Finish, with a new analyser
 * for each run. Random generators have fixed seeds, so the signals repeat from run to run.
 */
using Beatline.Analysis;
using Beatline.Analysis.Analysis;
using Beatline.Analysis.Analysis.Evaluation;

namespace Beatline.Tests.Analysis;

/// <summary>The analyser fed synthetic songs whose onsets, beats and holds are known exactly.</summary>
public class SongAnalyzerTests
{
    private const int Rate = SongAnalyzer.SampleRate;

    /// <summary>A short decaying noise burst (a click or a drum) at each time.</summary>
    private static float[] Clicks(double seconds, IEnumerable<double> times, float level = 0.5f, int seed = 1)
    {
        // One generator serves the whole call, so each burst has different noise, yet the same
        // seed gives the same signal again.
        var s = new float[(int)(seconds * Rate)];
        var random = new Random(seed);
        foreach (var t in times)
        {
            var at = (int)Math.Round(t * Rate);
            // A burst lasts 50 ms and is cut off at the end of the buffer. Samples are added, not
            // assigned, so overlapping bursts mix.
            for (var i = 0; i < Rate / 20 && at + i < s.Length; i++)
                s[at + i] += level * (float)((random.NextDouble() * 2 - 1) * Math.Exp(-i / (0.008 * Rate)));
        }
        return s;
    }

    /// <summary>A harmonic tone with a slow attack (<paramref name="attack"/> seconds) and a gentle decay.</summary>
    private static void AddTone(float[] s, double start, double length, double hz, double attack, float level = 0.2f, double decay = 1.5, double release = 0.02)
    {
        var a = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && a + i < s.Length; i++)
        {
            var t = i / (double)Rate;
            // Three factors multiplied: a linear rise over the attack, an exponential decay, and a
            // linear fall to zero over the last release seconds. With a 0.01 s attack the tone is
            // at half its rise after 5 ms.
            var env = Math.Min(1, t / attack) * Math.Exp(-t / decay) * Math.Min(1, (length - t) / release);
            double v = 0;
            // Four harmonics, each at 1/h of the fundamental's amplitude, make the tone richer
            // than a pure sine.
            for (var h = 1; h <= 4; h++) v += Math.Sin(2 * Math.PI * hz * h * t) / h;
            s[a + i] += (float)(level * env * v);
        }
    }

    /// <summary>
    /// The end is exclusive: 60 bpm from 0.5 to 9.5 gives nine times, the last at 8.5.
    /// </summary>
    private static IEnumerable<double> Grid(double bpm, double from, double to)
    {
        for (var t = from; t < to; t += 60 / bpm) yield return t;
    }

    /// <summary>
    /// F-measure of the found events against the known times: it reaches 1 only when nothing is
    /// missed and nothing extra is reported.
    /// </summary>
    private static double F(IEnumerable<double> reference, IEnumerable<NoteEvent> found, double tolerance = 0.05) =>
        EventMatching.Score(reference.ToArray(), found.Select(e => e.Time).ToArray(), tolerance).FMeasure;

    [Theory]
    [InlineData(90)]
    [InlineData(120)]
    [InlineData(150)]
    [InlineData(176)]
    public void Clicks_at_a_steady_tempo_give_every_onset_the_tempo_and_a_beat_on_each_click(double bpm)
    {
        // The last click falls before 30 s in a 31 s buffer, so no burst is cut short.
        var clicks = Grid(bpm, 0.5, 30).ToList();
        var a = SongAnalyzer.Analyze(Clicks(31, clicks));
        Assert.Equal(1.0, F(clicks, a.Onsets, 0.03));
        Assert.True(a.HasSteadyBeat);
        Assert.InRange(a.Tempo, bpm * 0.98, bpm * 1.02);
        var events = a.ToSongEvents();
        Assert.True(EventMatching.Score(clicks, events.Beats.Select(b => b.Time).ToArray(), 0.07).FMeasure >= 0.95);
    }

    [Fact]
    public void A_beat_that_speeds_up_is_followed()
    {
        // 100 to 140 bpm over 40 s.
        var times = new List<double>();
        // The step uses the old tempo, then the tempo is recomputed from the new time as 100 + t.
        // That puts it at 105 bpm at 5 s and 135 at 35 s, the values the two ranges below
        // surround.
        for (double t = 0.5, bpm = 100; t < 40; t += 60 / bpm, bpm = 100 + 40 * t / 40) times.Add(t);
        var a = SongAnalyzer.Analyze(Clicks(41, times));
        var beats = a.ToSongEvents().Beats.Select(b => b.Time).ToArray();
        Assert.True(EventMatching.Score(times, beats, 0.07).FMeasure >= 0.9, $"beats F {EventMatching.Score(times, beats, 0.07).FMeasure:0.000}");
        Assert.InRange(BeatTracker.BpmAt(a.TempoCurve, 35), 130, 145);
        Assert.InRange(BeatTracker.BpmAt(a.TempoCurve, 5), 95, 110);
    }

    [Fact]
    public void A_waltz_is_counted_in_its_beats_not_in_dotted_halves()
    {
        // 3/4 at 140: a loud bar line and two soft beats, a bass note on each bar. The dotted half (93 bpm) lands on
        // every bar at two periods and every other bar at four, which a metre of twos and fours alone rewards.
        const double bpm = 140;
        var beats = Grid(bpm, 0.5, 40).ToList();
        var s = new float[41 * Rate];
        for (var i = 0; i < beats.Count; i++)
        {
            // The 60 ms buffer holds the whole 50 ms burst. Seeding with the beat number gives
            // each beat its own noise, so beats differ in more than loudness.
            var click = Clicks(0.06, new[] { 0.0 }, i % 3 == 0 ? 0.6f : 0.15f, seed: i);
            var at = (int)(beats[i] * Rate);
            for (var k = 0; k < click.Length && at + k < s.Length; k++) s[at + k] += click[k];
            // The bass note lasts three beats, about 1.29 s, so it fills its bar.
            if (i % 3 == 0) AddTone(s, beats[i], 3 * 60 / bpm, 98, 0.005, 0.25f, decay: 0.5);
        }
        var a = SongAnalyzer.Analyze(s);
        Assert.InRange(a.Tempo, bpm * 0.98, bpm * 1.02);
        var found = a.ToSongEvents().Beats.Select(b => b.Time).ToArray();
        Assert.True(EventMatching.Score(beats, found, 0.07).FMeasure >= 0.9, $"beats F {EventMatching.Score(beats, found, 0.07).FMeasure:0.000}");
    }

    [Fact]
    public void The_tempo_is_the_one_held_longest_and_is_not_tied_to_the_frame_grid()
    {
        // 12 s at 150 then 16 s at 75: more gaps at 150, more of the song at 75.
        var beats = Grid(150, 0.5, 12.5).ToList();
        beats.AddRange(Grid(75, beats[^1] + 0.8, 28.5));
        // About 29 gaps of 0.4 s cover under 12 s, while 20 gaps of 0.8 s cover 16 s. A plain
        // median of the gaps would say 150; the expected 75 needs each gap to count by its length.
        Assert.InRange(BeatTracker.MedianTempo(beats), 74.5, 75.5);
        // 152 bpm is a beat every 39.47 frames: beats on whole frames alone would say 150.3 or 153.8.
        var clicks = Grid(152, 0.5, 30).ToList();
        var a = SongAnalyzer.Analyze(Clicks(31, clicks));
        Assert.InRange(a.Tempo, 151.5, 152.5);
    }

    public static TheoryData<double> Attacks => new() { 0.005, 0.03, 0.08 };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void Tones_with_soft_attacks_and_legato_pitch_changes_each_give_an_onset(double attack)
    {
        // Fifteen notes of at most 0.75 s from 0.4 s on end by 11.7 s, so the melody always fits
        // in the buffer.
        var s = new float[Rate * 12];
        // Neighbouring notes always differ in pitch, so each boundary is a real change even when
        // the loudness barely moves.
        var pitches = new[] { 220.0, 247, 262, 294, 330, 349, 392, 440, 392, 349, 330, 294, 262, 247, 220 };
        var times = new List<double>();
        var t = 0.4;
        var random = new Random(3);
        foreach (var hz in pitches)
        {
            var length = 0.45 + random.NextDouble() * 0.3;
            // Legato: each note runs into the next.
            AddTone(s, t, length + 0.05, hz, attack, 0.15f + (float)random.NextDouble() * 0.1f);
            times.Add(t);
            t += length;
        }
        // With a 50 ms overlap and a 20 ms release, the old note only starts to fade 30 ms after
        // the new one begins, so no silence marks the boundary.
        var a = SongAnalyzer.Analyze(s);
        Assert.True(F(times, a.Onsets) >= 0.9, $"F {F(times, a.Onsets):0.000} with {a.Onsets.Count} onsets for {times.Count} notes");
    }

    [Fact]
    public void A_held_chord_is_one_onset_and_one_hold_over_its_length()
    {
        var s = new float[Rate * 6];
        // Three tones starting together must merge into one onset. They end at 4.0 s and fade from
        // 3.7 s, so the end of the hold is given a wide range.
        foreach (var hz in new[] { 262.0, 330, 392 }) AddTone(s, 1.0, 3.0, hz, 0.01, 0.12f, decay: 6, release: 0.3);
        var a = SongAnalyzer.Analyze(s);
        Assert.Single(a.Onsets);
        Assert.InRange(a.Onsets[0].Time, 0.97, 1.05);
        var hold = Assert.Single(a.Sustains);
        Assert.InRange(hold.Start, 0.97, 1.05);
        Assert.InRange(hold.End, 3.4, 4.1);
        // The hold must also reach the song events, as the length of the event that starts it.
        Assert.Equal(hold.End - hold.Start, a.ToSongEvents().Events[0].Length, 6);
    }

    [Fact]
    public void Drum_hits_are_not_holds()
    {
        // One hit a second leaves long gaps after each 50 ms burst, with nothing sounding that
        // could be held.
        var a = SongAnalyzer.Analyze(Clicks(10, Grid(60, 0.5, 9.5)));
        Assert.Empty(a.Sustains);
    }

    // Loud steady noise still trips a few onsets from its own flicker (about one in two seconds): no beat, though.
    // The sounds are made by name: as theory data, xunit would write every sample out as text to find the cases.
    public static TheoryData<string, int> Featureless => new()
    {
        { "silence", 0 },
        { "steady noise", 15 },
        { "a steady tone", 1 },
    };

    /// <summary>
    /// The last arm takes any other name, so a new row in Featureless needs its own arm here or it
    /// would silently test the steady tone.
    /// </summary>
    private static float[] FeaturelessSound(string what) => what switch
    {
        "silence" => new float[Rate * 30],
        "steady noise" => Noise(30, 0.1f),
        _ => Tone(30, 440, 0.2f),
    };

    private static float[] Noise(double seconds, float level)
    {
        var random = new Random(5);
        return Enumerable.Range(0, (int)(seconds * Rate)).Select(_ => level * (float)(random.NextDouble() * 2 - 1)).ToArray();
    }

    private static float[] Tone(double seconds, double hz, float level)
    {
        var s = new float[(int)(seconds * Rate)];
        // So long a decay keeps the exponential at practically 1, leaving a constant level between
        // the short attack and release.
        AddTone(s, 0, seconds, hz, 0.01, level, decay: 1e9);
        return s;
    }

    [Theory]
    [MemberData(nameof(Featureless))]
    public void Sound_without_events_gives_no_beat_and_at_most_its_start(string what, int atMost)
    {
        var a = SongAnalyzer.Analyze(FeaturelessSound(what));
        var events = a.ToSongEvents();
        Assert.True(events.Events.Count <= atMost, $"{what}: {events.Events.Count} onsets");
        // Without a steady beat the events carry no beats and a tempo of exactly 0, but the
        // sections must still cover the full 30 s.
        Assert.Empty(events.Beats);
        Assert.Equal(0, events.Tempo);
        Assert.False(a.HasSteadyBeat);
        Assert.Equal((0.0, 30.0), (events.Sections[0].Start, events.Sections[^1].End));
        // Noise flickers; nothing else here changes character.
        if (atMost <= 1) Assert.Single(events.Sections);
        Assert.All(events.Sections, x => Assert.InRange(x.Energy, 0.25f, 0.75f));
    }

    [Fact]
    public void Silence_has_no_loudness()
    {
        var events = SongAnalyzer.Analyze(new float[Rate * 10]).ToSongEvents();
        // Ten energy values a second, silent or not: 10 s gives 100.
        Assert.Equal(100, events.Energy.Count);
        Assert.All(events.Energy, e => Assert.Equal(0, e));
    }

    [Fact]
    public void Notes_at_random_times_have_no_steady_beat_and_are_still_found()
    {
        var random = new Random(11);
        var times = new List<double>();
        // Gaps run from 0.15 s to just under 1.95 s. Multiplying two random numbers favours short
        // ones, with a mean of about 0.6 s, so no period repeats.
        for (var t = 0.5; t < 60; t += 0.15 + random.NextDouble() * random.NextDouble() * 1.8) times.Add(t);
        var a = SongAnalyzer.Analyze(Clicks(61, times));
        Assert.False(a.HasSteadyBeat);
        var events = a.ToSongEvents();
        Assert.Empty(events.Beats);
        Assert.True(F(times, events.Events) >= 0.95);
    }

    [Fact]
    public void The_events_keep_their_contract()
    {
        // A louder second half with a held chord in it.
        var s = Clicks(40, Grid(120, 0.5, 39.5), 0.2f);
        // From 20 s on, louder clicks at twice the rate are mixed over the soft ones, giving the
        // song a change of character halfway.
        var loud = Clicks(40, Grid(240, 20, 39.5), 0.5f, seed: 2);
        for (var i = 0; i < s.Length; i++) s[i] += loud[i];
        foreach (var hz in new[] { 220.0, 277, 330 }) AddTone(s, 24, 4, hz, 0.01, 0.1f, decay: 8);
        var events = SongAnalyzer.Analyze(s).ToSongEvents();

        Assert.Equal(40, events.Duration, 2);
        // Strictly increasing times: two events at the same moment would fail.
        Assert.True(events.Events.Zip(events.Events.Skip(1)).All(p => p.First.Time < p.Second.Time));
        Assert.All(events.Events, e => Assert.InRange(e.Strength, 0f, 1f));
        Assert.Contains(events.Events, e => e.Layer == 0);
        Assert.True(events.Beats.Zip(events.Beats.Skip(1)).All(p => p.First.Time < p.Second.Time));
        Assert.Equal(0, events.Sections[0].Start);
        Assert.Equal(events.Duration, events.Sections[^1].End, 6);
        // Sections must meet exactly, with no gap or overlap; the comparison has no tolerance, so
        // an end and the next start must be the same value.
        Assert.True(events.Sections.Zip(events.Sections.Skip(1)).All(p => p.First.End == p.Second.Start));
        Assert.All(events.Sections, x => Assert.InRange(x.Energy, 0f, 1f));
        Assert.Equal(400, events.Energy.Count);
        // At ten values a second this compares the part after 25 s with the first 15 s, leaving
        // out the stretch around the change at 20 s.
        Assert.True(events.Energy.Skip(250).Average() > events.Energy.Take(150).Average());
    }

    [Fact]
    public void Chunk_sizes_do_not_change_the_result()
    {
        var s = Clicks(12, Grid(128, 0.3, 11));
        AddTone(s, 3, 2, 330, 0.02);
        // An analyser gathers state as it is fed, so each chunk size gets a new one. Times are
        // compared as text to a tenth of a millisecond.
        string Summary(int chunk)
        {
            var a = new SongAnalyzer();
            for (var at = 0; at < s.Length; at += chunk) a.Feed(s.AsSpan(at, Math.Min(chunk, s.Length - at)));
            var r = a.Finish();
            return string.Join(" ", r.Onsets.Select(o => o.Time.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)))
                + " | " + string.Join(" ", r.Beats.Select(b => b.Time.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)));
        }
        var whole = Summary(s.Length);
        // One sample at a time is the extreme case; 333 and 65536 then split the signal at quite
        // different places.
        Assert.Equal(whole, Summary(1));
        Assert.Equal(whole, Summary(333));
        Assert.Equal(whole, Summary(65536));
    }

    [Fact]
    public void Interleaved_input_at_the_mixer_rate_is_brought_to_the_analysis_rate()
    {
        // Stereo at 44.1 kHz, the click on the left only.
        var mono = Clicks(10, Grid(120, 0.5, 9.5));
        // Each mono sample becomes two stereo frames, four floats, which doubles the rate to 44.1
        // kHz. The right channel stays zero, so the mix of both is half the click's level; the
        // direct analysis below halves its samples to match.
        var stereo = new float[mono.Length * 4];
        for (var i = 0; i < mono.Length * 2; i++) stereo[i * 2] = mono[i / 2];
        var a = new SongAnalyzer();
        // In the loop that feeds it, k rises only as the step is taken, so slice and step agree:
        // 1001 frames, then 1002, then 1001, with no sample skipped or repeated.
        var input = new AnalysisInput(a, 44100, 2);
        // Chunks of odd frame counts as well as even ones.
        for (int at = 0, k = 0; at < stereo.Length; at += 2 * (1001 + k++ % 2))
            input.Feed(stereo.AsSpan(at, Math.Min(2 * (1001 + k % 2), stereo.Length - at)));
        // Flush comes after the last chunk and before Finish, so that whatever the input still
        // holds reaches the analyser first.
        input.Flush();
        var r = a.Finish();
        Assert.Equal(10, r.Duration, 2);
        // The same onsets as from the mono samples themselves, give or take the high band the full rate adds.
        var direct = SongAnalyzer.Analyze(mono.Select(x => x / 2).ToArray());
        // Equal counts are needed before the Zip below, which would ignore surplus onsets on
        // either side.
        Assert.Equal(direct.Onsets.Count, r.Onsets.Count);
        Assert.All(direct.Onsets.Zip(r.Onsets), p => Assert.InRange(p.Second.Time - p.First.Time, -0.002, 0.002));
        Assert.Equal(1.0, F(Grid(120, 0.5, 9.5), r.Onsets, 0.03));
    }

    [Fact]
    public void Progress_rises_to_one_and_cancelling_stops_the_analysis()
    {
        var s = Clicks(20, Grid(100, 0.5, 19));
        var seen = new List<double>();
        // The expected length equals the signal's 20 s, which gives the progress its scale.
        var a = new SongAnalyzer(expectedSeconds: 20, progress: seen.Add);
        for (var at = 0; at < s.Length; at += 4096) a.Feed(s.AsSpan(at, Math.Min(4096, s.Length - at)));
        a.Finish();
        Assert.True(seen.Count >= 10);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(1.0, seen[^1]);

        using var cancel = new CancellationTokenSource();
        var b = new SongAnalyzer(cancel: cancel.Token);
        // One second goes through before the token is cancelled, so the exception below can only
        // come from the cancellation being noticed in the next Feed.
        b.Feed(s.AsSpan(0, Rate));
        cancel.Cancel();
        Assert.Throws<OperationCanceledException>(() => b.Feed(s.AsSpan(Rate, Rate)));
    }
}

/// <summary>The transform every frame goes through, against the plain sum it stands for.</summary>
public class RealFftTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(64)]
    [InlineData(1024)]
    public void The_power_spectrum_matches_the_discrete_transform(int n)
    {
        var random = new Random(n);
        var x = Enumerable.Range(0, n).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray();
        // Real input needs only the bins from 0 to n/2, as the rest mirror them: 5 values for n =
        // 8.
        var power = new float[n / 2 + 1];
        new RealFft(n).Power(x, power);
        for (var k = 0; k <= n / 2; k++)
        {
            // The sum is computed straight from the definition, in n steps a bin; slow, but
            // independent of the fast algorithm under test.
            double re = 0, im = 0;
            for (var i = 0; i < n; i++)
            {
                re += x[i] * Math.Cos(2 * Math.PI * k * i / n);
                im -= x[i] * Math.Sin(2 * Math.PI * k * i / n);
            }
            // The tolerance is relative for strong bins and has a floor for weak ones: a power of
            // 300 may be off by 0.03, while anything below 10 gets 0.001, as single-precision
            // rounding would break a purely relative limit near zero.
            Assert.Equal(re * re + im * im, power[k], Math.Max(1e-3, (re * re + im * im) * 1e-4));
        }
    }
}
