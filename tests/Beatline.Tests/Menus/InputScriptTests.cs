/*
 * Tests scripted input at three levels: parsing a script's text, feeding its steps to an engine
 * frame by frame, and running the whole host with a script file. A script is parsed once, then
 * BeforeFrame is called ahead of each tick to inject that frame's input and hand back any
 * screenshots due. The host tests go through RunGame, which swaps the process-wide Console.Error
 * to read the messages, and they check the exit code and what was stored in the data folder.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Menus;

/// <summary>The host's scripted input: the file format, its errors, and whole unattended runs of the game.</summary>
[Collection(ProcessWide.Name)]
public class InputScriptTests
{
    /// <summary>
    /// Each row has one mistake and part of the message it must give. Comments and blank lines
    /// count towards the line number, so the third line is named after a comment and an empty line.
    /// A key must be given by name, so '5' is refused although a plain enum parse would take a
    /// number. After wait-text the frame is not known beforehand, which is why an absolute frame is
    /// refused there.
    /// </summary>
    [Theory]
    [InlineData("60 clik 1 2", "line 1: unknown action 'clik'")]
    [InlineData("# menu\n\n60 click 870", "line 3: click needs two numbers X Y in window pixels, got '870'")]
    [InlineData("60 click 1 2\n30 key Escape", "line 2: frame 30 comes before the previous step's frame 60")]
    [InlineData("0 key Escape", "line 1: the frame must be a number from 1 or +N, got '0'")]
    [InlineData("ten key Escape", "line 1: the frame must be a number from 1 or +N, got 'ten'")]
    [InlineData("10 key Esc", "line 1: unknown key 'Esc'; keys are Space, Z, X, Enter, Escape")]
    [InlineData("10 key 5", "line 1: unknown key '5'")]
    [InlineData("10 wait-text Play again\n400 key Enter", "line 2: after a wait, frames count from where it ended: write +N")]
    [InlineData("10 wait-text   ", "line 1: wait-text needs the text to wait for")]
    [InlineData("10 quit now", "line 1: quit takes no arguments")]
    [InlineData("10", "line 1: needs a frame and an action, got '10'")]
    [InlineData("10-4.5 click 1 2", "line 1: a time between frames is FRAME-Tms with T milliseconds up to 1000, got '10-4.5'")]
    [InlineData("10-x ms key Z", "line 1: a time between frames is FRAME-Tms")]
    [InlineData("10-3ms move 1 2", "line 1: only click, down, up and key take a time between frames, not move")]
    public void A_bad_line_is_named_with_what_is_wrong(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "menu.script"));
        Assert.StartsWith("input script menu.script ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_step_with_a_time_between_frames_is_delivered_with_its_frame_at_that_time()
    {
        var script = InputScript.Parse("""
            3-4.5ms down 100 50
            +1 up 100 50
            +1-12ms key Z
            """, "t.script");
        // Steps keep the number as written, so the two +1 steps hold 1 and not the frames 4 and 5
        // they end up on.
        Assert.Equal(new[] { (3L, 4.5), (1L, 0.0), (1L, 12.0) }, script.Steps.Select(s => (s.Frame, s.EarlierMs)));
        var t = new TestEngine();
        var times = new List<(long Frame, PointerPhase Phase, double EarlierMs)>();
        for (long frame = 1; frame <= 6; frame++)
        {
            script.BeforeFrame(t.Engine, frame);
            // Frames of 20 ms leave room for both offsets, 4.5 ms and 12 ms, inside a single
            // frame.
            t.Tick(0.02f);
            // The age is measured from the end of the frame: a step marked 12 ms must carry a time
            // 12 ms before the engine's clock after the tick.
            foreach (var e in t.Engine.Input.PointerEvents)
                times.Add((frame, e.Phase, Math.Round((t.Engine.Time.Time - e.Time) * 1000, 3)));
        }
        // The Z key arrives as a pointer press as well. Its release follows a frame later at the
        // frame's own time, without the 12 ms.
        Assert.Equal(new[]
        {
            (3L, PointerPhase.Down, 4.5), (4L, PointerPhase.Up, 0.0), (5L, PointerPhase.Down, 12.0), (6L, PointerPhase.Up, 0.0),
        }, times);
    }

    [Fact]
    public void Steps_inject_input_at_their_frames_and_releases_follow_a_frame_later()
    {
        // A +N counts from the previous step's frame and not from its delayed release: the click
        // is on 2 and lifts on 3, yet +2 means frame 4. With +0 the move shares that frame. The
        // key name is accepted in lower case.
        var script = InputScript.Parse("""
            # comments and blank lines are fine
            2 click 100 50    # down now, up next frame
            +2 key escape
            +0 move 5 6
            6 screenshot a.png
            """, "t");
        var t = new TestEngine();
        var seen = new List<string>();
        var shots = new List<string>();
        for (long f = 1; f <= 7; f++)
        {
            // Screenshots are not taken by the script. BeforeFrame returns their file names for
            // the caller to act on.
            shots.AddRange(script.BeforeFrame(t.Engine, f).Select(s => $"{f} {s}"));
            t.Tick();
            var input = t.Engine.Input;
            foreach (var e in input.PointerEvents) seen.Add($"{f} {e.Phase} {e.Position.X},{e.Position.Y}");
            if (input.WasKeyPressed(Key.Escape)) seen.Add($"{f} Esc down");
            if (input.WasKeyReleased(Key.Escape)) seen.Add($"{f} Esc up");
        }
        Assert.Equal(new[] { "2 Down 100,50", "3 Up 100,50", "4 Esc down", "5 Esc up" }, seen);
        // The move adds no press or release to the list, so it is checked by where the pointer was
        // left.
        Assert.Equal(new Vector2(5, 6), t.Engine.Input.PointerPosition);
        Assert.Equal(new[] { "6 a.png" }, shots);
        Assert.True(script.Finished);
    }

    /// <summary>
    /// Runs the host inside the test process and returns its exit code with all it wrote to the
    /// error stream.
    /// </summary>
    private static (int Code, string Err) RunGame(params string[] args)
    {
        var oldErr = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // The tuple is evaluated from left to right, so the error text is read only after the
            // host has returned.
            return (BootedGame.RunHost(args), err.ToString());
        }
        finally
        {
            // Restored even if the host throws, or later tests would write into this buffer.
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void A_headless_run_clicks_the_first_track_waits_for_the_results_and_quits_with_the_run_stored()
    {
        using var data = new TempDir();
        File.WriteAllText(data.File("play.script"), """
            60 click 870 156        # the first track of the menu
            +1 wait-text Play again
            +30 quit
            """);
        // The frame count is only an upper limit. The script should quit well before it, once the
        // results text has appeared and 30 more frames have passed.
        var (code, err) = RunGame("--headless", "--bot", "--frames", "20000", "--data-dir", data.File("d"),
            "--input-script", data.File("play.script"));
        // The captured error text is the failure message, so a bad exit code comes with its
        // reason.
        Assert.True(code == 0, err);
        // The store is opened after the host has ended, so it shows what the run left on disk.
        using var prefs = SqlitePreferences.Open(data.File("d"), new MemoryLog());
        Assert.True(prefs.GetInt("best_score_0") > 0);
        Assert.Equal(5, prefs.GetInt("stars_0"));
    }

    /// <summary>
    /// Both scripts outlast the 100 frames: one is stuck in a wait begun at frame 10, the other is
    /// not due until frame 500. The message must tell the two apart by naming the awaited text only
    /// in the first case.
    /// </summary>
    [Theory]
    [InlineData("10 wait-text No such words\n+1 quit", "the run ended at frame 100 before line 1, still waiting for 'No such words'")]
    [InlineData("500 key Escape", "the run ended at frame 100 before line 1")]
    public void A_run_that_ends_before_its_script_says_where_the_script_stood_and_exits_3(string text, string expected)
    {
        using var data = new TempDir();
        File.WriteAllText(data.File("s.script"), text);
        var (code, err) = RunGame("--headless", "--frames", "100", "--data-dir", data.File("d"), "--input-script", data.File("s.script"));
        Assert.Equal(GameHost.ExitScriptUnfinished, code);
        Assert.Contains(expected, err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("bad", "line 1: unknown action 'jump'")]
    public void A_script_that_cannot_be_used_stops_the_game_before_it_starts(string which, string expected)
    {
        // Only the file 'bad' is written, so the row 'missing' points to a path that does not
        // exist.
        using var data = new TempDir();
        File.WriteAllText(data.File("bad"), "5 jump");
        var (code, err) = RunGame("--headless", "--frames", "10", "--data-dir", data.File("d"), "--input-script", data.File(which));
        Assert.Equal(2, code);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        // The data folder is created by a run, so its absence shows that the script was read
        // before the game touched the disk.
        Assert.False(Directory.Exists(data.File("d")), "nothing ran");
    }
}
