using Beatline.Gameplay;
using Beatline.Gameplay.Run;
using Beatline.Track;

namespace Beatline.Tests.Gameplay.Run;

/// <summary>The judge fed timelines of presses, releases and frames, without a scene.</summary>
public class RunCoreTests
{
    private const float Tolerance = 0.15f;
    private const float NearMiss = 0.2f;

    /// <summary>A run of these notes (time, hold length); every hold note makes a sector, as levels do.</summary>
    private static (RunCore Core, List<Judgement> Judged) Make(params (float Time, float Hold)[] notes)
    {
        var list = notes.Select(n => new GameNoteData { TimeAppear = n.Time, Duration = n.Hold }).ToList();
        var holds = notes.Where(n => n.Hold > 0).ToArray();
        var sectors = new HoldSectorIndex();
        sectors.Rebuild(holds.Length, k => (holds[k].Time, holds[k].Time + holds[k].Hold));
        var score = new ScoreController();
        score.Setup(notes.Length, 10);
        var core = new RunCore(list, sectors, new RunRules(Tolerance, NearMiss), score);
        var judged = new List<Judgement>();
        core.Judged += judged.Add;
        return (core, judged);
    }

    // Steps of a timeline: 'P' press, 'R' release, 'F' frame at that music time.
    private static void Play(RunCore core, string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var t = float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 'P': core.Press(t); break;
                case 'R': core.Release(t); break;
                case 'F': core.Advance(t); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    private static string Kinds(IEnumerable<Judgement> judged) => string.Join(" ", judged.Select(j => $"{j.Kind}{j.Index}"));

    // A note at 2.0 s and one at 4.0 s, frames every 0.05 s up to the press.
    //   1.8   1.85  2.0  2.15  2.18  2.3
    //   -(~~~)[=====|=====](~~~)-----
    [Theory]
    [InlineData(1.82f, "NearMiss0")]
    [InlineData(1.86f, "Perfect0")]
    [InlineData(2.0f, "Perfect0")]
    [InlineData(2.14f, "Good0")]
    // Past the window the note has passed by the time the press lands: its miss, then a press on nothing near.
    [InlineData(2.18f, "NoteMissed0 FailedHit1")]
    public void A_press_is_judged_by_its_distance_from_the_note(float at, string expected)
    {
        var (core, judged) = Make((2f, 0), (4f, 0));
        for (var t = 1.5f; t < at; t += 0.05f) core.Advance(t);
        core.Press(at);
        Assert.Equal(expected, Kinds(judged));
        var press = judged[^1];
        Assert.Equal(at, press.Time);
        if (press.Index == 0) Assert.Equal(2f - at, press.Error, 5);
    }

    [Theory]
    // Three hits in a row: 10 + 40 + 90 banked as one chain of 3.
    [InlineData("P1 R1 F1.5 P2 R2 F2.5 P3 R3 F3.5", 90, 3, 0)]
    // A miss between banks 1 and starts again: 10 + 40.
    [InlineData("P1 R1 F2.5 P3 R3 P4 R4 F4.5", 50, 3, 1)]
    // Two presses on one note: a hit, then a miss of nothing.
    [InlineData("P1 R1 P1.05 R1.05 F1.5", 10, 1, 1)]
    public void The_score_is_the_sum_of_each_chain_squared(string steps, int score, int hits, int misses)
    {
        var (core, _) = Make((1f, 0), (2f, 0), (3f, 0), (4f, 0));
        Play(core, steps);
        core.Score.ResetChain();
        Assert.Equal(score, core.Score.Score);
        Assert.Equal((hits, misses), (core.Stats.Hits, core.Stats.Misses));
    }

    [Fact]
    public void A_second_press_on_a_chord_is_the_miss_of_its_second_note_not_an_extra_one()
    {
        var (core, judged) = Make((1f, 0), (1f, 0), (3f, 0));
        Play(core, "F0.99 P1.01 R1.01 P1.01 R1.01 F1.5 F2 F2.5");
        Assert.Equal("Good0 FailedHit1", Kinds(judged));
        Assert.Equal((1, 1), (core.Stats.Hits, core.Stats.Misses));
    }

    [Theory]
    // A stray press after a hit is one miss, and the next note is still there to hit: early, late, or after its
    // own window opened while the hit note's was still open.
    [InlineData("P1 R1 F1.02 P1.05 R1.05 F1.16 P1.2 R1.2 F1.5", "Perfect1")]
    [InlineData("P1 R1 F1.02 P1.05 R1.05 F1.16 P1.25 R1.25 F1.5", "Good1")]
    [InlineData("P1 R1 F1.02 P1.08 R1.08 F1.12 F1.16 P1.18 R1.18 F1.5", "Perfect1")]
    public void A_stray_press_after_a_hit_is_one_miss_and_leaves_the_next_note_hittable(string steps, string lastHit)
    {
        var (core, judged) = Make((1f, 0), (1.2f, 0), (3f, 0));
        Play(core, steps);
        Assert.Equal(lastHit, Kinds(judged.Where(j => j.IsHit).Skip(1)));
        Assert.Equal((2, 1), (core.Stats.Hits, core.Stats.Misses));
    }

    // Replays recorded before the stray press was fixed are judged as they were, so they play to the outcome they stored.
    [Theory]
    [InlineData(false, 2, 1)]
    [InlineData(true, 1, 2)]
    public void Under_the_first_judging_rules_a_stray_press_after_a_hit_still_takes_the_next_notes_hit(bool firstRules, int hits, int misses)
    {
        var list = new[] { 1f, 1.2f, 3f }.Select(t => new GameNoteData { TimeAppear = t }).ToList();
        var score = new ScoreController();
        score.Setup(list.Count, 10);
        var core = new RunCore(list, new HoldSectorIndex(), new RunRules(Tolerance, NearMiss, StrayPressCostsNextNote: firstRules), score);
        // The stray press at 1.08 falls inside the next note's window and is counted against it.
        Play(core, "P1 R1 F1.02 P1.08 R1.08 F1.12 F1.16 P1.18 R1.18 F1.5");
        Assert.Equal((hits, misses), (core.Stats.Hits, core.Stats.Misses));
        Assert.Equal(!firstRules, core.IsCollected(1));
    }

    [Fact]
    public void An_unpressed_note_is_missed_once_when_its_window_passes_and_the_last_note_never_is()
    {
        var (core, judged) = Make((1f, 0), (2f, 0), (3f, 0));
        Play(core, "F1 F2 F2.2 F3 F5 F9");
        Assert.Equal("NoteMissed0 NoteMissed1", Kinds(judged));
        Assert.Equal(2, core.CurrentNote);
    }

    // A hold from 2.0 to 3.0 s.
    [Theory]
    // Held through on ordinary frames.
    [InlineData("P1.9 F1.95 F2 F2.05 F3 F3.1 R3.2", "HoldSuccess0")]
    // One long frame over the whole sector with the finger down: the sector was held.
    [InlineData("P1.9 F4", "HoldSuccess0")]
    // Down, then lifted halfway: the step counts, then the lift fails it where it lifted.
    [InlineData("P1.95 F2.1 R2.5 F2.6", "HoldSuccess0 HoldFail0")]
    // Up on a frame inside the sector: failed; a press later cannot mend it.
    [InlineData("F1.9 F2.2 P2.3 F2.4", "HoldFail0")]
    // Landing inside the sector holds it from there (the finger was not judged up before).
    [InlineData("F1.98 P2.005 F2.05", "HoldSuccess0")]
    public void A_sector_is_held_while_the_finger_is_down_over_it(string steps, string expected)
    {
        var (core, judged) = Make((2f, 1f), (5f, 0));
        Play(core, steps);
        Assert.Equal(expected, Kinds(judged));
        var fail = judged.FirstOrDefault(j => j.Kind == JudgementKind.HoldFail);
        if (steps.Contains("R2.5")) Assert.Equal(2.5f, fail.Time);
    }

    // A hold from 2.0 to 3.0 s held from 1.9 on frames of 1/60 s; the lift that ends it is judged like a tap on the
    // sector's end: from the tap window (0.15 s) before the end onwards it completes the hold, and no later frame of
    // the sector fails it.
    [Theory]
    [InlineData(2.5f, "HoldSuccess0 HoldFail0")]
    [InlineData(2.84f, "HoldSuccess0 HoldFail0")]
    [InlineData(2.86f, "HoldSuccess0 HoldCompleted0")]
    [InlineData(2.92f, "HoldSuccess0 HoldCompleted0")] // the last point drawn one curve step before the end, at 12 steps
    [InlineData(2.997f, "HoldSuccess0 HoldCompleted0")]
    [InlineData(3.0f, "HoldSuccess0 HoldCompleted0")]
    [InlineData(3.005f, "HoldSuccess0 HoldCompleted0")]
    [InlineData(3.05f, "HoldSuccess0")] // lifted past the sector: nothing left to judge
    public void The_lift_that_ends_a_hold_is_judged_by_the_tap_window_of_its_end(float liftAt, string expected)
    {
        var (core, judged) = Make((2f, 1f), (5f, 0));
        core.Press(1.9f);
        var t = 1.9f;
        for (; t + 1 / 60f < liftAt; t += 1 / 60f) core.Advance(t);
        core.Release(liftAt);
        for (t = liftAt; t < 3.3f; t += 1 / 60f) core.Advance(t);
        Assert.Equal(expected, Kinds(judged));
        var failed = expected.EndsWith("HoldFail0", StringComparison.Ordinal);
        Assert.Equal(failed ? TrackHoldSectorState.Fail : TrackHoldSectorState.Success, core.SectorState(0));
        Assert.Equal(failed ? 1 : 0, core.Stats.HoldFailures);
        // The chain goes on through a completed hold into the next note: 10 + 10 when it broke, 2 × 2 × 10 when not.
        Play(core, "F4.9 P5 R5.01");
        core.Score.ResetChain();
        Assert.Equal(failed ? 20 : 40, core.Score.Score);
    }

    [Fact]
    public void A_completed_hold_pressed_again_and_lifted_again_stays_completed()
    {
        var (core, judged) = Make((2f, 1f), (5f, 0));
        Play(core, "P1.9 F2 F2.5 R2.9 F2.92 P2.95 F2.96 R2.98 F3 F3.01 F3.02");
        Assert.Equal("HoldSuccess0 HoldCompleted0", Kinds(judged));
        Assert.Equal(TrackHoldSectorState.Success, core.SectorState(0));
    }

    [Fact]
    public void A_press_in_a_sector_widened_by_the_tap_window_is_no_tap()
    {
        var (core, judged) = Make((2f, 1f), (5f, 0));
        Play(core, "F1.8 P1.86 R1.87 F3.1 P3.14 R3.14");
        Assert.DoesNotContain(judged, j => j.Kind is JudgementKind.FailedHit or JudgementKind.NearMiss);
        Assert.Equal(0, core.Stats.Misses);
    }

    [Fact]
    public void A_reset_forgets_the_run()
    {
        var (core, _) = Make((1f, 0), (2f, 1f), (4f, 0));
        Play(core, "P1 R1 F2.5 F4");
        core.Reset(false);
        Assert.Equal((0, 0, 0, 0), (core.Stats.Hits, core.Stats.Misses, core.Score.Score, core.CurrentNote));
        Assert.False(core.IsCollected(0));
        Assert.Equal(TrackHoldSectorState.Default, core.SectorState(0));
    }
}
