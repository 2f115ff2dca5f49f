/*
 * Checks that a practice rate scales the song clock and the engine's time scale while the judging
 * windows keep their length in song seconds, and that a run off 1× earns nothing. The first class
 * sets the rate straight on a GameHarness game or parses replay headers as text. The second passes
 * --rate to the whole host through ReplayTests.GameWithContent and reads back the printed outcome,
 * the saved replay and the preferences. That helper swaps the process's console, so the second
 * class has to sit in the ProcessWide collection and the first does not.
 */
using System.Globalization;
using System.Text.Json;
using Beatline.Platform;
using Beatline.Platform.Audio.Stretch;
using Beatline.Storage;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

/// <summary>A run at a practice rate: the clock goes at the rate, the windows stay in song time, and practice earns nothing.</summary>
public class PracticeRateTests
{
    /// <summary>
    /// Throws on text that is not a rate, so a mistyped case fails at once instead of running at
    /// some other rate.
    /// </summary>
    private static PlaybackRate Rate(string text) => PlaybackRate.TryParse(text, out var rate) ? rate : throw new ArgumentException(text);

    // The note at 2.0 s of the judging table: the same song times give the same judgements at every rate.
    [Theory]
    [InlineData("0.5")]
    [InlineData("0.75")]
    [InlineData("1")]
    [InlineData("1.25")]
    [InlineData("1.5")]
    public void The_song_clock_goes_at_the_rate_and_the_windows_stay_in_song_time(string text)
    {
        var rate = Rate(text);
        // The hit window is 0.15 s either side of the note, in song time. A tap at 2.1 played at
        // 0.5× is 0.2 s of real time late, and one at 2.18 played at 1.5× only 0.12 s, so windows
        // measured in real time would turn that Good into a Miss and that Miss into a Good.
        var expected = new[] { (1.9f, "Perfect!"), (2.1f, "Good!"), (2.18f, "Miss!") };
        foreach (var (tapAt, message) in expected)
        {
            using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0)));
            h.Game._rate = rate;
            h.RunUntil(() => h.Clock > 0.2f);
            var from = h.Clock;
            h.Frames(50); // half a second of play
            Assert.Equal(0.5 * rate.Value, h.Clock - from, 3);
            Assert.Equal(rate.Value, h.Engine.TimeScale, 6);

            var step = h.Dt * (float)rate.Value; // song seconds a frame
            // Stops one step short of tapAt, because the press is handled by the Tick after it,
            // which moves the clock on by a step. The 1e-4 keeps float rounding from costing an
            // extra frame.
            h.RunUntil(() => h.Clock >= tapAt - step - 1e-4f);
            h.Engine.Input.PointerDown(GameHarness.EmptySpot);
            h.Tick();
            Assert.Equal(message, h.Message);
        }
    }

    [Fact]
    public void A_paused_run_and_the_menus_go_at_one()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0)));
        h.Game._rate = Rate("0.5");
        h.RunUntil(() => h.Clock > 0.2f);
        Assert.Equal(0.5f, h.Engine.TimeScale);
        // StopGame alone must restore the scale: no frame is ticked before the check.
        h.Game.StopGame();
        Assert.Equal(1f, h.Engine.TimeScale);
    }

    // A header without a rate was recorded at 1× (or before rates); one off the steps is damage, not rounded.
    [Theory]
    [InlineData("{\"replay\":1,\"level\":0}\n", 100)]
    [InlineData("{\"replay\":1,\"level\":0,\"rate\":0.75}\n", 75)]
    [InlineData("{\"replay\":1,\"level\":0,\"rate\":1.5}\n", 150)]
    public void A_replay_header_carries_its_rate_and_reads_one_when_it_has_none(string text, int hundredths)
    {
        var replay = Beatline.Gameplay.Replay.Parse(text, "r");
        Assert.Equal(hundredths, replay.Rate.Hundredths);
        var again = Beatline.Gameplay.Replay.Parse(replay.ToText(), "r");
        Assert.Equal(hundredths, again.Rate.Hundredths);
        // ToText leaves the field out at 1×, so the text of such a run has no rate in its header
        // and is read back by the same default as the first case.
        Assert.Equal(hundredths != 100, replay.ToText().Contains("\"rate\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0.77")]
    [InlineData("2")]
    [InlineData("\"0.75\"")]
    public void A_replay_rate_off_the_steps_is_refused(string value)
    {
        // The value goes into the header as raw JSON, so the cases cover a number between two
        // steps, one past the range and a string in place of a number; the message repeats the
        // token as written.
        var e = Assert.Throws<Beatline.Gameplay.ReplayFormatException>(() => Beatline.Gameplay.Replay.Parse($"{{\"replay\":1,\"level\":0,\"rate\":{value}}}\n", "r"));
        Assert.Contains($"line 1: rate {value} is not one of the rates (0.5 to 1.5 by 0.05)", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.75", false)]
    [InlineData("0.5", false)]
    [InlineData("1.25", false)] // faster runs count only when chosen, and nothing chooses them yet
    [InlineData("1", true)]
    public void Only_a_run_at_one_earns(string text, bool earns)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0)));
        h.Game._rate = Rate(text);
        Assert.Equal(earns, h.Game.RunEarns);
    }
}

/// <summary>--rate through the real host on a shipped level. They take the console, so they run alone.</summary>
[Collection(ProcessWide.Name)]
public class PracticeRateLaunchTests
{
    [Fact]
    public void A_bot_run_at_three_quarters_reaches_the_maximum_says_its_rate_and_stores_no_best_or_experience()
    {
        using var data = new TempDir();
        var run = ReplayTests.GameWithContent(data.Path, RepoPaths.Content, "--level", "2", "--bot", "--rate", "0.75");
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains("{\"level\":2,\"rate\":0.75,\"score\":", run.Out, StringComparison.Ordinal);
        var line = JsonDocument.Parse(run.Out).RootElement;
        Assert.Equal(line.GetProperty("maxScore").GetInt32(), line.GetProperty("score").GetInt32());
        Assert.Equal(0, line.GetProperty("misses").GetInt32());

        using var prefs = SqlitePreferences.Open(data.Path, new MemoryLog());
        // The data folder was new, so anything but 0 here would have been stored by this run.
        Assert.Equal((0, 0, 0), (prefs.GetInt("best_score_2"), prefs.GetInt("stars_2"), prefs.GetInt("xp")));
    }

    [Fact]
    public void A_run_at_one_says_no_rate_and_stores_its_best()
    {
        using var data = new TempDir();
        var run = ReplayTests.GameWithContent(data.Path, RepoPaths.Content, "--level", "2", "--bot", "--rate", "1");
        Assert.True(run.Code == 0, run.Err);
        Assert.DoesNotContain("rate", run.Out, StringComparison.Ordinal);
        var score = JsonDocument.Parse(run.Out).RootElement.GetProperty("score").GetInt32();
        using var prefs = SqlitePreferences.Open(data.Path, new MemoryLog());
        Assert.Equal(score, prefs.GetInt("best_score_2"));
    }

    [Fact]
    public void A_run_at_three_quarters_replays_at_that_rate_to_its_own_outcome()
    {
        using var data = new TempDir();
        var run = ReplayTests.GameWithContent(data.File("played"), RepoPaths.Content, "--level", "2", "--bot", "--rate", "0.75");
        Assert.True(run.Code == 0, run.Err);
        var recorded = ReplayStore.Read(run.Replay!);
        Assert.Equal(75, recorded.Rate.Hundredths);

        // Given no --rate, so the 0.75 can come only from the replay's header.
        var replay = ReplayTests.GameWithContent(data.File("replayed"), RepoPaths.Content, "--replay", run.Replay!);
        Assert.True(replay.Code == 0, replay.Err);
        Assert.Equal(run.Out, replay.Out);

        // At 1× the replay would be over a quarter of the run early; at its rate it is not over by its last press.
        var frames = recorded.Events[^1].Frame.ToString(CultureInfo.InvariantCulture);
        // Capped at the frame of the last recorded event, where the results have not been printed
        // yet, so the output is empty.
        var within = ReplayTests.GameWithContent(data.File("within"), RepoPaths.Content, "--replay", run.Replay!, "--frames", frames);
        Assert.Equal("", within.Out);
        var faster = ReplayTests.GameWithContent(data.File("double"), RepoPaths.Content, "--replay", run.Replay!, "--replay-speed", "2", "--frames", frames);
        Assert.Equal(run.Out, faster.Out); // at 2× watching speed (1.5× the song) it is
    }

    [Theory]
    [InlineData("--rate 0.77", "--rate needs 0.5 to 1.5 in steps of 0.05, got '0.77'")]
    [InlineData("--rate 2", "--rate needs 0.5 to 1.5 in steps of 0.05, got '2'")]
    [InlineData("--rate slow", "--rate needs 0.5 to 1.5 in steps of 0.05, got 'slow'")]
    [InlineData("--rate 0.75 --replay R", "--rate does not go with --replay: a replay plays at the rate it was played at")]
    public void A_rate_between_the_steps_or_beside_a_replay_is_refused_in_one_line(string args, string expected)
    {
        using var data = new TempDir();
        var file = data.File("any.replay");
        File.WriteAllText(file, "{\"replay\":1,\"level\":0}\n");
        // Only the capital R of the last case is replaced, since the match is ordinal and
        // case-sensitive. The split on spaces needs a temp path that has none.
        var given = args.Replace("R", file, StringComparison.Ordinal).Split(' ');
        var run = ReplayTests.GameWithContent(data.File("d"), RepoPaths.Content, given.Concat(new[] { "--level", "0" }).ToArray());
        Assert.Equal(GameHost.ExitBadInput, run.Code);
        Assert.Contains(expected, Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }
}
