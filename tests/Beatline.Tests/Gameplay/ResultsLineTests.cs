/*
 * Checks the outcome text that ResultsLine writes to its Output once a run is over. The first test
 * boots the whole game with the bot and follows the end of a run through to the stored rewards and
 * the exit code. The other two attach a ResultsLine to a harness game by hand, steer the finger in
 * music time, wait until some text appears and parse it as JSON. In each case a StringWriter takes
 * the place of the normal output, so it has to be attached before the run ends.
 */
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

public class ResultsLineTests
{
    [Fact]
    public void Quitting_after_results_waits_until_the_earned_skin_is_stored()
    {
        using var data = new TempDir();
        var prefs = new MemoryPreferences();
        prefs.SetInt("xp", 4); // one star short of the first reward
        var t = new TestEngine(preferences: prefs, dataDir: data.Path);
        try
        {
            t.Engine.SetService(new MainSceneOptions { StartLevel = 0, Bot = true, ExitAfterResults = true });
            BeatlineGame.RegisterScenes(t.Engine);
            Assert.Null(t.Engine.Scenes.LoadNow(PreloadScene.Name));
            ResultsLine? line = null;
            // The component only appears once the booted scenes have created it, so the test polls
            // for it and swaps the writer in while the run is still going.
            t.RunUntil(() => (line = t.Engine.FindFirst<ResultsLine>()) is not null, maxFrames: 100);
            var output = new StringWriter();
            line!.Output = output;

            t.RunUntil(() => t.Engine.QuitRequested, maxFrames: 60 * 60 * 5);

            // Dropping empty entries keeps a closing newline from counting as a second line.
            Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The bot's five stars go on top of the 4 stored above: 4 + 5 = 9, which passes the
            // first reward and unlocks one skin.
            Assert.Equal(9, prefs.GetInt("xp"));
            Assert.Equal(1, prefs.GetInt("skin_1"));
            Assert.Equal(0, t.Engine.ExitCode);
        }
        finally
        {
            // Runs before the TempDir is disposed at the end of the method, and also when an
            // assertion has thrown.
            BootedGame.Finish(t.Engine);
        }
    }
    // One sector from 2 s to 3 s, then a note at 4 s; the finger's press and lift in music time (none: never down).
    [Theory]
    [InlineData(2.0f, 2.02f, 0, 1)] // a one-frame tap at the start: successful, then failed
    [InlineData(1.95f, 3.3f, 1, 0)]
    [InlineData(-1f, -1f, 0, 1)]
    public void The_outcome_counts_each_hold_sector_once_by_its_final_state(float press, float lift, int successes, int failures)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 1f), (4f, 0)));
        var output = new StringWriter();
        new GameObject(h.Engine, "Outcome").AddComponent<ResultsLine>(r =>
        {
            r._game = h.Game;
            r.Output = output;
        });
        // A negative press time means the finger stays up for the whole run.
        if (press >= 0)
        {
            h.PressAt(press);
            h.RunToJustBefore(lift);
            h.Release();
        }
        h.RunUntil(() => output.ToString().Length > 0);

        using var outcome = System.Text.Json.JsonDocument.Parse(output.ToString());
        var root = outcome.RootElement;
        // In the first case the sector is held at 2.0 s and lost at the 2.02 s lift; counting both
        // judgements would give (1, 1) instead of (0, 1).
        Assert.Equal((successes, failures), (root.GetProperty("holdSuccesses").GetInt32(), root.GetProperty("holdFailures").GetInt32()));
    }

    [Fact]
    public void The_outcome_lists_every_judged_taps_timing_in_order()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, 0), (3f, 0)));
        var output = new StringWriter();
        new GameObject(h.Engine, "Outcome").AddComponent<ResultsLine>(r =>
        {
            r._game = h.Game;
            r.Output = output;
        });
        h.PressAt(0.95f);
        h.Release();
        h.PressAt(2.04f);
        h.Release();
        h.RunUntil(() => output.ToString().Length > 0);

        using var outcome = System.Text.Json.JsonDocument.Parse(output.ToString());
        var errors = outcome.RootElement.GetProperty("hitErrorsMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(2, errors.Length);
        // Errors are note time minus press time, so early is positive: 1 - 0.95 gives about 50 ms
        // and 2 - 2.04 about -40 ms. The third note is not pressed and adds no entry.
        Assert.InRange(errors[0], 40, 60);
        Assert.InRange(errors[1], -50, -30);
    }
}
