/*
 * Builds one synthetic stereo recording and checks how AvSyncSignals reads it. Record lays the
 * sounds out with At, which maps a clip time to a sample, and then runs the onset and silence
 * detection whose results the tests share through Heard. From these the tests place clip times on
 * the recording, match note onsets and find the hold tone's edges, comparing with the positions At
 * gives. The remaining tests use small hand-made inputs where the right answer can be worked out
 * by eye.
 */
using Beatline.Bench;

namespace Beatline.Tests.Bench;

/// <summary>
/// The av-sync bench's reading of a recording, on a small synthetic one laid out as the bench's: the music (a steady
/// tone with a click every 0.25 s) on the left only, the note clicks and the hold tone on both channels. The music
/// drops out for 5 ms at clip 0.6 s and pauses for 100 ms at 1.1 s; clip time goes on across both.
/// </summary>
public sealed class AvSyncSignalsTests
{
    private const int Rate = 44100;
    private const int Every = Rate / 4;
    /// <summary>
    /// Samples before clip time 0, so that a clip time and its recording position differ from the
    /// very start.
    /// </summary>
    private const int Lead = 1000;
    private const int DropAt = (int)(0.6 * Rate), DropLength = 220;
    private const int PauseAt = (int)(1.1 * Rate), PauseLength = 4410;
    /// <summary>
    /// 132 samples are about 3 ms.
    /// </summary>
    private const int Late = 132;
    private const double LateNote = 0.7, MissingNote = 1.5;
    private static readonly double[] Notes = [0.3, LateNote, 1.1, 1.15, MissingNote];
    private const double HoldFrom = LateNote, HoldTo = 1.0;
    private const int HoldStopOffset = 50;

    // The hold tone starts 1 ms into the late note's click: under it, not at its onset.
    private const int HoldStart = Late + 44;

    private static readonly short[] Click = Burst(3000, 132);

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below Notes
    /// and Click, which Record reads.
    /// </summary>
    private static readonly Recording Heard = Record();

    private sealed record Recording(int[] Music, int[] Sounds, List<int> NoteOnsets, List<(int K, int Sample)> Clicks, List<SampleSpan> Silences);

    /// <summary>The recording sample at which a clip time is heard.</summary>
    private static int At(double clip)
    {
        // Each gap already passed is added. For 0.7 s, j is 30870, past the dropout but not the
        // pause, giving 1000 + 30870 + 220 = 32090. A time exactly on a gap lands after it, so the
        // gap covers the samples just before At(0.6).
        var j = (int)Math.Round(clip * Rate);
        return Lead + j + (j >= DropAt ? DropLength : 0) + (j >= PauseAt ? PauseLength : 0);
    }

    /// <summary>
    /// The half-sample shift keeps the first sample away from zero: at 3000 Hz it is about 4250, so
    /// the burst is loud from its first sample and its onset is exact.
    /// </summary>
    private static short[] Burst(double hz, int length) =>
        Enumerable.Range(0, length).Select(i => (short)(Math.Sin(2 * Math.PI * hz * (i + 0.5) / Rate) * 20000)).ToArray();

    private static Recording Record()
    {
        var n = At(2.0) + Rate / 10;
        var left = new int[n];
        var right = new int[n];
        // Writing through At leaves the samples of both gaps untouched, so they stay exactly 0.
        // The music ends at 1.9 s, before the recording does.
        for (var j = 0; j < (int)(1.9 * Rate); j++)
        {
            var s = At(j / (double)Rate);
            left[s] = (int)Math.Round(Math.Sin(2 * Math.PI * 331 * (j + 0.5) / Rate) * 600);
            // Adds seven clicks, at 0 to 1.5 s, and leaves the tone alone at 1.75 s, so that the
            // time 1.8 s has no click after it.
            if (j % Every < Click.Length && j / Every < 7) left[s] += (int)(Math.Sin(2 * Math.PI * 2000 * (j % Every + 0.5) / Rate) * 20000);
        }
        // Adds to both channels alike, which lets the subtraction below cancel it.
        void Sound(int at, int value)
        {
            left[at] += value;
            right[at] += value;
        }
        for (int s = At(HoldFrom) + HoldStart, i = 0; s < At(HoldTo) + HoldStopOffset; s++, i++) Sound(s, (int)Math.Round(Math.Sin(2 * Math.PI * (i + 0.5) / 80) * 600));
        // The missing note gets no sound but stays in Notes, so it is still expected when onsets
        // are matched.
        foreach (var t in Notes.Where(t => t != MissingNote))
            for (var i = 0; i < Click.Length; i++) Sound(At(t) + (t == LateNote ? Late : 0) + i, Click[i]);

        // What is on both channels cancels, leaving the music alone. The right channel, which has
        // no music, serves as the other sounds.
        var music = left.Zip(right, (l, r) => l - r).ToArray();
        var onsets = AvSyncSignals.Onsets(music, 1000, Rate / 10);
        // An onset's index stands for its clip time, k * 0.25 s, so a click missed or found twice
        // would shift all that follow.
        var clicks = onsets.Select((s, k) => (k, s)).ToList();
        return new Recording(music, right, AvSyncSignals.Onsets(right, 1000, Rate * 15 / 1000), clicks, AvSyncSignals.Silences(music, onsets[0], n, 3, 4));
    }

    [Fact]
    public void Finds_the_dropout_and_the_pause_and_no_silence_at_the_tones_zero_crossings()
    {
        // The clicks are numbered by position, so their count is checked before anything that
        // depends on them.
        Assert.Equal(7, Heard.Clicks.Count);
        var found = Heard.Silences;
        Assert.Equal(2, found.Count);
        // The gap ends where At(0.6) begins, so it starts DropLength earlier. One sample of tone
        // next to it may be quiet enough to be counted in.
        Assert.InRange(found[0].Start, At(0.6) - DropLength - 1, At(0.6) - DropLength);
        Assert.InRange(found[0].Length, DropLength, DropLength + 2);
        Assert.InRange(found[1].Length, PauseLength, PauseLength + 2);
    }

    public static TheoryData<double, int, string> NoteTimes => new()
    {
        { 0.3, At(0.3), nameof(HeardPlacement.Continuous) },
        // Clicks 0.5 and 0.75 s lie 5 ms more apart than their clip times: the dropout between them.
        { LateNote, At(LateNote), nameof(HeardPlacement.AcrossSilence) },
        // A time the pause fell on is heard where the music goes on.
        { 1.1, At(1.1), nameof(HeardPlacement.AcrossSilence) },
        { 1.15, At(1.15), nameof(HeardPlacement.AcrossSilence) },
        // After the last click, on from it.
        { 1.8, At(1.8), nameof(HeardPlacement.AcrossSilence) },
    };

    [Theory]
    [MemberData(nameof(NoteTimes))]
    public void Places_a_clip_time_on_the_heard_music_across_dropouts_and_pauses(double clip, int sample, string how)
    {
        var (at, placed) = AvSyncSignals.ClipToSample(Heard.Clicks, Heard.Silences, 0.25, Rate, clip);
        Assert.Equal(how, placed.ToString());
        // Two samples are under 0.05 ms, far less than the 220 samples by which ignoring the
        // dropout would miss.
        Assert.InRange(at, sample - 2, sample + 2);
    }

    [Fact]
    public void Matches_every_note_with_the_late_one_late_and_the_unsounded_one_missing()
    {
        var expected = Notes.Select(t => AvSyncSignals.ClipToSample(Heard.Clicks, Heard.Silences, 0.25, Rate, t).Sample).ToList();
        // The window is 150 ms, wider than the 50 ms between the notes at 1.1 and 1.15 s, so
        // closeness alone does not tell which onset belongs to which.
        var errors = AvSyncSignals.MatchOnsets(Heard.NoteOnsets, expected, 0.15 * Rate);
        for (var i = 0; i < Notes.Length; i++)
        {
            // NaN marks a note without an onset. The others hold onset minus expected position, so
            // a late note is positive.
            if (Notes[i] == MissingNote) Assert.True(double.IsNaN(errors[i]));
            else Assert.InRange(errors[i], (Notes[i] == LateNote ? Late : 0) - 2, (Notes[i] == LateNote ? Late : 0) + 2);
        }
    }

    [Fact]
    public void An_onset_is_matched_to_one_note_only()
    {
        // The earlier note takes the onset with an error of 10, although the second is nearer at
        // 5, and the second is left with NaN.
        var errors = AvSyncSignals.MatchOnsets([1000], [990, 1005], 50);
        Assert.Equal([10.0, double.NaN], errors);
    }

    [Fact]
    public void Finds_the_hold_tones_edges_under_the_note_click_it_starts_in()
    {
        // The click has to be taken out first, because the hold begins 44 samples after the
        // click's onset and is hidden beneath it.
        var hold = AvSyncSignals.Without(Heard.Sounds, Heard.NoteOnsets, Click);
        var runs = AvSyncSignals.Sounding(hold, 8, 6, Rate / 100);
        var run = Assert.Single(runs);
        Assert.Equal(At(HoldFrom) + HoldStart, run.Start);
        Assert.InRange(run.End, At(HoldTo) + HoldStopOffset - 1, At(HoldTo) + HoldStopOffset);

        var sector = AvSyncSignals.AssignRuns(runs, [(At(HoldFrom), At(HoldTo))], 0.2 * Rate);
        Assert.Equal((At(HoldFrom) + HoldStart, 1), (sector[0].Start, sector[0].Runs));
    }

    [Fact]
    public void Without_the_click_taken_out_the_hold_would_read_as_starting_with_it()
    {
        var runs = AvSyncSignals.Sounding(Heard.Sounds, 8, 6, Rate / 100);
        // The run now begins at the click's onset, 44 samples before the hold. Being the single
        // run, it also shows that the other note clicks are not taken for tones.
        Assert.Equal(At(HoldFrom) + Late, Assert.Single(runs).Start);
    }

    // Tone runs as (start, length).
    public static TheoryData<string, (int, int)[], (double From, double To)[], int[]> Runs => new()
    {
        { "a tone breaking off inside its sector", [(1010, 2000), (3100, 1900)], [(1000, 5000)], [2] },
        { "a tone over two sectors goes to the one it overlaps most", [(1000, 4500), (5200, 3800)], [(1000, 5000), (5200, 9000)], [1, 1] },
        { "a tone just before its sector is its", [(500, 400)], [(1000, 5000)], [1] },
        { "a tone near no sector is nobody's", [(1000, 4000)], [(20000, 21000)], [0] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Gives_each_tone_run_to_its_sector(string why, (int, int)[] runs, (double From, double To)[] sectors, int[] runsPerSector)
    {
        // The last argument lets a run miss its sector by up to 1000. A run from 500 to 900 still
        // goes to the sector at 1000, while one ending at 5000 is too far from 20000. A run from
        // 1000 to 5500 overlaps the first sector by 4000 and the next by 300, so the first gets
        // it.
        var assigned = AvSyncSignals.AssignRuns(runs.Select(r => new SampleSpan(r.Item1, r.Item2)).ToList(), sectors, 1000);
        Assert.True(runsPerSector.SequenceEqual(assigned.Select(a => a.Runs)), why);
    }

    [Fact]
    public void A_clip_jump_across_a_silence_is_placed_from_the_click_on_its_side_else_not_by_the_clicks()
    {
        // 0.1 s of clip time skipped in a 50 ms silence between the clicks at 0 and 0.25 s.
        List<(int K, int Sample)> clicks = [(0, 2000), (1, 2000 + Every - 4410 + 2205)];
        List<SampleSpan> silence = [new SampleSpan(5000, 2205)];
        // 0.05 s is 2205 samples, so counting on from the click at 2000 gives 4205, still before
        // the silence at 5000.
        Assert.Equal((2000 + 2205.0, HeardPlacement.Forward), AvSyncSignals.ClipToSample(clicks, silence, 0.25, Rate, 0.05));
        // Counting back 2205 from the second click, at 10820, gives 8615, after the silence ends
        // at 7205.
        Assert.Equal((clicks[1].Sample - 2205.0, HeardPlacement.Backward), AvSyncSignals.ClipToSample(clicks, silence, 0.25, Rate, 0.2));
        // Counting on gives 6410, inside the silence, and counting back gives 4205, on its far
        // side, so neither click can place it.
        Assert.Equal(HeardPlacement.Unknown, AvSyncSignals.ClipToSample(clicks, silence, 0.25, Rate, 0.1).How);
        // With no silence to explain why the clicks are too close together, even a time near a
        // click is not placed.
        Assert.Equal(HeardPlacement.Unknown, AvSyncSignals.ClipToSample(clicks, [], 0.25, Rate, 0.05).How);
    }

    [Fact]
    public void A_silence_at_either_end_of_the_range_is_not_a_gap()
    {
        // All three runs of zeros are five long, so what rules out the outer two is their position
        // and not their length.
        int[] x = [0, 0, 0, 0, 0, 9, 9, 0, 0, 0, 0, 0, 9, 0, 0, 0, 0, 0];
        Assert.Equal([new SampleSpan(7, 5)], AvSyncSignals.Silences(x, 0, x.Length, 3, 4));
    }
}
