/*
 * Checks the figures RunStory derives from a run's judgements: mean and spread, timeline,
 * histogram and passages, and how RunSections places the passages' starts. Run turns a compact
 * line of text into judgements, and Story feeds them to RunStory.From with the shared rules and a
 * song length of 30 s. Judgements carry errors in seconds, while the story reports them in
 * milliseconds.
 */
using System.Globalization;
using Beatline.Analysis;
using Beatline.Gameplay.Run;
using Beatline.Gameplay.Story;

namespace Beatline.Tests.Gameplay.Story;

/// <summary>A run's story from judgements written as a line: kind, song time, and for presses the error in ms (positive early).</summary>
public class RunStoryTests
{
    /// <summary>
    /// A hit window of 150 ms and a near-miss window of 200 ms; the timeline and histogram
    /// expectations below depend on both.
    /// </summary>
    private static readonly RunRules Rules = new(0.15f, 0.2f);

    // P Perfect, G Good, N near miss, M note missed, S stray press, H hold held, F hold let go, C hold completed.
    internal static List<Judgement> Run(string line)
    {
        var list = new List<Judgement>();
        foreach (var step in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "G2:-40" splits into time 2 and error -40 ms, stored as -0.04 s. A step without a
            // colon gets an error of 0.
            var parts = step[1..].Split(':');
            var time = float.Parse(parts[0], CultureInfo.InvariantCulture);
            var error = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) / 1000f : 0f;
            var kind = step[0] switch
            {
                'P' => JudgementKind.Perfect,
                'G' => JudgementKind.Good,
                'N' => JudgementKind.NearMiss,
                'M' => JudgementKind.NoteMissed,
                'S' => JudgementKind.FailedHit,
                'H' => JudgementKind.HoldSuccess,
                'F' => JudgementKind.HoldFail,
                'C' => JudgementKind.HoldCompleted,
                _ => throw new ArgumentException(step),
            };
            // A missed note had no press, so its error is NaN and not 0, which would read as a
            // perfectly timed tap.
            list.Add(new Judgement(kind, list.Count, time, kind == JudgementKind.NoteMissed ? float.NaN : error));
        }
        return list;
    }

    private static RunStory Story(string line, params double[] starts) => RunStory.From(Run(line), Rules, starts, 30);

    /// <summary>
    /// The spread divides by the number of taps: errors of 20 and 40 ms have mean 30 and deviations
    /// of 10 either way, so it is 10 and the unstable rate 100.
    /// </summary>
    [Theory]
    [InlineData("P1:10 P2:10 G3:-10 G4:-10", 4, 0, 10)]
    [InlineData("P1:20 P2:40", 2, 30, 10)]
    [InlineData("P1:10 M2 S3:90 H4 F5 C6 G7:-10", 2, 0, 10)]  // only presses judged against a note
    [InlineData("N1:180 P2:20", 2, 100, 80)]                   // near misses are taps too
    [InlineData("G1:-30", 1, -30, 0)]
    public void Mean_spread_and_unstable_rate_come_from_the_taps_on_notes(string line, int taps, double mean, double sd)
    {
        var story = Story(line, 0);
        Assert.Equal(taps, story.Taps);
        Assert.Equal(mean, story.MeanMs, 3);
        Assert.Equal(sd, story.StandardDeviationMs, 3);
        Assert.Equal(sd * 10, story.UnstableRate, 2);
    }

    [Fact]
    public void A_run_without_taps_has_no_figures_rather_than_zeros()
    {
        var story = Story("M1 M2 H3", 0);
        Assert.Equal(0, story.Taps);
        Assert.True(double.IsNaN(story.MeanMs));
        Assert.True(double.IsNaN(story.UnstableRate));
        Assert.All(story.Histogram(), b => Assert.Equal(0, b.Count));
    }

    [Fact]
    public void The_timeline_has_every_press_and_missed_note_in_order_and_no_hold_and_the_bands_of_the_level()
    {
        var story = Story("P1:12 H1.5 G2:-40 N3:-170 M4 S5:300 F6 C7", 0);
        // NaN matches NaN here because tuples compare floats with Equals. The stray press was
        // given 300 ms, yet its point has no error, as there is no note to measure it against.
        Assert.Equal(
            new[] { (1f, 12f, StoryMark.Perfect), (2f, -40f, StoryMark.Good), (3f, -170f, StoryMark.NearMiss), (4f, float.NaN, StoryMark.Missed), (5f, float.NaN, StoryMark.Stray) },
            story.Points.Select(p => (p.Time, MathF.Round(p.ErrorMs, 3), p.Mark)).ToArray());
        Assert.Equal(new[] { false, false, true, true, true }, story.Points.Select(p => p.IsMiss).ToArray());
        Assert.Equal((150f, 200f), (story.HitWindowMs, story.NearWindowMs), (a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3);
    }

    [Theory]
    [InlineData(0f, 0f)]          // exactly on the note: the first early bin
    [InlineData(-0.1f, -5f)]      // a touch late: the last late bin
    [InlineData(4.99f, 0f)]
    [InlineData(5f, 5f)]
    [InlineData(199f, 195f)]
    [InlineData(250f, 195f)]      // beyond the near-miss window: the outermost bin
    [InlineData(-320f, -200f)]
    public void Each_tap_falls_in_one_bin_of_a_histogram_spanning_the_near_miss_window(float errorMs, float binFrom)
    {
        // The kind is a near miss in all the cases, even at 0 ms, so only the error picks the bin.
        // Bins include their lower edge: 5 falls in the one from 5, and -0.1 in the one from -5.
        var story = RunStory.From(new[] { new Judgement(JudgementKind.NearMiss, 0, 1, errorMs / 1000f) }, Rules, new[] { 0.0 }, 10);
        var bins = story.Histogram(5);
        // From -200 to 200 ms in steps of 5 makes 80 bins.
        Assert.Equal(80, bins.Count);
        Assert.Equal((-200f, 200f), (bins[0].FromMs, bins[^1].ToMs));
        Assert.Equal(binFrom, Assert.Single(bins, b => b.Count > 0).FromMs, 3);
    }

    [Fact]
    public void Each_passage_counts_its_own_hits_and_misses_and_the_weakest_shows()
    {
        // 0-10: 3 hits of 4; 10-20: nothing; 20-: 1 of 3.
        var story = Story("P1:5 G2:-5 H3 M4 C5 F21 P22:0 S23", 0, 10, 20);
        // A hold that is held counts as a hit and one let go as a miss, but its completion at 5 s
        // adds nothing. The last passage ends at the song's length, 30 s.
        Assert.Equal(
            new[] { (0.0, 10.0, 3, 1), (10.0, 20.0, 0, 0), (20.0, 30.0, 1, 2) },
            story.Sections.Select(s => (s.Start, s.End, s.Hits, s.Misses)).ToArray());
        Assert.Equal(0.75, story.Sections[0].Accuracy);
        Assert.True(double.IsNaN(story.Sections[1].Accuracy));
        // The middle passage has no judgements and so no accuracy, and is passed over; 1 of 3 is
        // weaker than 3 of 4. With nothing judged at all the answer is -1.
        Assert.Equal(2, story.WeakestSection);
        Assert.Equal(-1, Story("", 0, 10).WeakestSection);
    }

    [Fact]
    public void A_judgement_before_the_first_passage_or_on_a_boundary_goes_to_the_passage_it_starts()
    {
        var story = Story("P-0.5:0 P10:0 M19.99", 0, 10, 20);
        // The press at -0.5 s goes to the first passage; the one at exactly 10 s joins the miss at
        // 19.99 s in the second.
        Assert.Equal(new[] { 1, 2, 0 }, story.Sections.Select(s => s.Judged).ToArray());
    }

    /// <summary>
    /// Beats are numbered within their bar from 0; a negative beatsPerBar marks them all -1,
    /// meaning the bars are unknown.
    /// </summary>
    private static List<Beat> Beats(int count, double secondsPerBeat, int beatsPerBar, double first = 0) =>
        Enumerable.Range(0, count).Select(i => new Beat(first + i * secondsPerBeat, beatsPerBar < 0 ? -1 : i % beatsPerBar)).ToList();

    /// <summary>
    /// Eight bars of four beats at 0.5 s last 16 s. With 64 beats the last is at 31.5 s, so no
    /// passage starts at 32 s; the 65th beat adds it. With no beats a single passage still starts
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(64, 0.5, 4, 8, new[] { 0.0, 16.0 })]          // 16 bars of 4/4 at 120 bpm
    [InlineData(65, 0.5, 4, 8, new[] { 0.0, 16.0, 32.0 })]    // the 17th bar starts a passage
    [InlineData(48, 0.5, 3, 4, new[] { 0.0, 6.0, 12.0, 18.0 })] // 3/4, every 4 bars
    [InlineData(40, 0.5, -1, 8, new[] { 0.0, 16.0 })]          // bars unknown: every fourth beat
    [InlineData(0, 0.5, 4, 8, new[] { 0.0 })]
    public void Passages_start_every_few_bars_of_the_songs_beats(int beats, double spb, int perBar, int bars, double[] expected)
    {
        Assert.Equal(expected, RunSections.EveryBars(Beats(beats, spb, perBar), bars));
    }

    [Fact]
    public void Given_passage_times_are_sorted_and_start_at_zero()
    {
        // The negative time and the NaN are dropped and the repeated 5 is kept once.
        Assert.Equal(new[] { 0.0, 5, 12 }, RunSections.Given(new[] { 12, 5, 5, -3, double.NaN, 0 }));
    }
}
