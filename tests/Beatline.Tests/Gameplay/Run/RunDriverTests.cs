using System.Globalization;
using Beatline.Gameplay.Run;
using Beatline.Track;

namespace Beatline.Tests.Gameplay.Run;

/// <summary>The run driver fed timelines of queued inputs from several sources and frames, without a scene.</summary>
public class RunDriverTests
{
    private const float Dt = 0.1f;

    /// <summary>A scripted source that plays by itself, as a replay does: music times, in its own order.</summary>
    private sealed class Scripted : IRunInputSource
    {
        public readonly List<(bool Press, float Music)> Next = new();

        public void Feed(RunDriver driver)
        {
            foreach (var (press, music) in Next)
                if (press) driver.PressAtMusic(InputSourceKind.Replay, music);
                else driver.ReleaseAtMusic(InputSourceKind.Replay, music);
            Next.Clear();
        }

        public void Restart() => Next.Clear();
    }

    private static (RunDriver Driver, RunRecorder Recorder) Make(params float[] notes)
    {
        var list = notes.Select(t => new GameNoteData { TimeAppear = t }).ToList();
        var score = new ScoreController();
        score.Setup(notes.Length, 10);
        var core = new RunCore(list, new HoldSectorIndex(), new RunRules(0.15f, 0.2f), score);
        var recorder = new RunRecorder();
        return (new RunDriver(core, recorder), recorder);
    }

    // Steps of a timeline, queued in the order written: 'P' a pointer landing and 'R' a lift at that game time (the
    // game clock stands at the music's at each frame), 'p' and 'r' a scripted source's at that music time, 'F' a frame
    // at that music time, which judges what was queued. Returns the notes passed in each frame.
    private static List<int> Play(RunDriver driver, string steps)
    {
        var script = new Scripted();
        driver.Add(script);
        var passed = new List<int>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var t = float.Parse(step[1..], CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 'P': driver.Press(InputSourceKind.PointerPresses, t); break;
                case 'R': driver.Release(InputSourceKind.PointerReleases, t); break;
                case 'p': script.Next.Add((true, t)); break;
                case 'r': script.Next.Add((false, t)); break;
                case 'F': passed.Add(driver.Step(t, t, Dt)); break;
                default: throw new ArgumentException(step);
            }
        }
        return passed;
    }

    private static string Fed(RunRecorder recorder) => string.Join(" ", recorder.Events.Select(e =>
        (e.Kind == ReplayEventKind.Press ? "P" : "R") + e.Time.ToString("0.###", CultureInfo.InvariantCulture)));

    [Theory]
    // A lift and a landing in one frame, the landing queued first (the gesture reports it before the frame's lifts
    // are read): judged in the order they happened, so the finger is down.
    [InlineData("F0.9 P0.996 R0.988 F1", "R0.988 P0.996", true)]
    // At the very same moment a lift goes first: a finger that lifts and lands stays down.
    [InlineData("F0.9 P0.99 R0.99 F1", "R0.99 P0.99", true)]
    // Sources merge by time: the scripted one's between the pointer's.
    [InlineData("F0.9 P0.95 R0.97 r0.93 F1", "R0.93 P0.95 R0.97", false)]
    // A source keeps its own order, even against time: a replay is fed as it was judged.
    [InlineData("F0.9 p0.996 r0.988 F1", "P0.996 R0.988", false)]
    // A press stamped before the previous frame is judged at that frame's reading, no earlier.
    [InlineData("F0.9 P0.5 F1", "P0.9", true)]
    // A lift stamped just after the tick is still this frame's, at its reading.
    [InlineData("F0.9 R1.02 F1", "R1", false)]
    public void The_frame_inputs_reach_the_judge_in_time_order(string steps, string fed, bool fingerDown)
    {
        var (driver, recorder) = Make(5f);
        Play(driver, steps);
        Assert.Equal(fed, Fed(recorder));
        Assert.Equal(fingerDown, driver.Core.FingerDown);
    }

    [Theory]
    // A press 5 ms before the frame on a 1/60 s frame: 5 ms back.
    [InlineData(10.0, 9.995, 1f / 60f, 1.995f)]
    // From before the previous frame: no further back than one frame.
    [InlineData(10.0, 9.0, 0.01f, 1.99f)]
    // From after the frame (a clock that ran on): the frame's own answer.
    [InlineData(10.0, 10.5, 0.01f, 2f)]
    public void A_past_moment_is_answered_within_the_frame(double gameNow, double gameTime, float dt, float expected)
    {
        var (driver, _) = Make(5f);
        driver.BeginFrame(2f, gameNow, dt);
        Assert.Equal(expected, driver.MusicAt(gameTime), 4);
    }

    [Fact]
    public void A_clock_that_moved_more_than_a_frame_reaches_back_to_the_previous_frames_reading()
    {
        // A device's clock stepped 0.3 s in one 0.1 s frame: a press from 0.25 s ago is placed 0.25 s back.
        var (driver, _) = Make(5f);
        driver.Step(1.7f, 9.9, Dt);
        driver.BeginFrame(2f, 10.0, Dt);
        Assert.Equal(1.75f, driver.MusicAt(9.75), 4);
    }

    [Fact]
    public void Inputs_are_recorded_with_the_frame_they_were_judged_in()
    {
        var (driver, recorder) = Make(5f);
        Play(driver, "F0.8 F0.9 P0.85 F1 R0.95 F1.1");
        Assert.Equal(new[] { 2, 3 }, recorder.Events.Select(e => e.Frame));
    }

    [Fact]
    public void A_note_passed_inside_a_press_counts_as_passed_in_its_frame()
    {
        // The first note's window closes at 1.15, between the frame at 1.1 and the press at 1.18.
        var (driver, _) = Make(1f, 1.2f);
        var passed = Play(driver, "F1 P1 R1 F1.1 P1.18 F1.2");
        Assert.Equal(new[] { 0, 0, 1 }, passed);
        Assert.Equal(2, driver.Core.Stats.Hits);
    }

    [Fact]
    public void Stopped_a_queued_lift_only_sets_the_finger()
    {
        var (driver, recorder) = Make(1f);
        Play(driver, "F0.5 P0.45 F0.6");
        Assert.True(driver.Core.FingerDown);
        driver.BeginFrame(float.MinValue, 0.7, Dt);
        driver.Release(InputSourceKind.PointerReleases, 0.7);
        driver.JudgeQueued();
        Assert.False(driver.Core.FingerDown);
        Assert.Equal(float.MinValue, recorder.Events[^1].Time);
    }
}
