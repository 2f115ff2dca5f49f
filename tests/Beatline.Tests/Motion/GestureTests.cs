/*
 * Checks tap and long-press recognition frame by frame, by feeding touches to a test engine and
 * reading the states the recognisers report. Rig puts both on one host and logs each reported
 * state with its frame number, so tests can compare whole sequences and exact frames. Down and Up
 * only hand over input, and recognition happens in the next tick, so the ticks placed between them
 * are the timing under test. A default tick is 1/60 s.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Gestures;
using Beatline.Tests.Support;

namespace Beatline.Tests.Motion;

public class GestureTests
{
    /// <summary>A host with the pair the game's input source uses, recording (frame, who, state).</summary>
    private sealed class Rig
    {
        public Rig(bool simultaneous = true)
        {
            Host = new GameObject(T.Engine, "gestures").AddComponent<GestureHost>();
            Tap = new TapGesture { RequiredTaps = 1, ReportBeganAtTouchDown = true, SimultaneousWithAll = simultaneous };
            Press = new LongPressGesture { MinimumDuration = 0.05f, SimultaneousWithAll = simultaneous };
            // Both handlers are attached before the gestures join the host, so the log misses no
            // state.
            Tap.StateUpdated += g => Log.Add((T.Engine.Time.FrameCount, "tap", g.State));
            Press.StateUpdated += g => Log.Add((T.Engine.Time.FrameCount, "press", g.State));
            Host.Add(Tap);
            Host.Add(Press);
            T.Frames(2);
        }

        /// <summary>
        /// The initialisers of T and Log run before the constructor body, which already uses T.
        /// </summary>
        public TestEngine T { get; } = new();
        public GestureHost Host { get; }
        public TapGesture Tap { get; }
        public LongPressGesture Press { get; }
        public List<(long Frame, string Who, GestureState State)> Log { get; } = new();

        public long Frame => T.Engine.Time.FrameCount;

        public void Down() => T.Engine.Input.PointerDown(new Vector2(100, 200), PointerSource.Touch);

        public void Up() => T.Engine.Input.PointerUp(new Vector2(100, 200), PointerSource.Touch);

        public GestureState[] States(string who) => Log.Where(e => e.Who == who).Select(e => e.State).ToArray();

        /// <summary>
        /// Gives the first match only and throws if the state was never reported.
        /// </summary>
        public long FrameOf(string who, GestureState state) => Log.First(e => e.Who == who && e.State == state).Frame;
    }

    [Fact]
    public void A_short_tap_begins_at_touch_down_and_is_no_long_press()
    {
        var rig = new Rig();
        rig.Down();
        rig.T.Tick();
        // Read after the tick, so this is the frame in which the touch was handled.
        var downFrame = rig.Frame;
        rig.T.Tick();
        rig.Up();
        rig.T.Frames(10);

        // Possible comes after the end because the recogniser returns to it, ready for the next
        // touch.
        Assert.Equal(new[] { GestureState.Began, GestureState.Ended, GestureState.Possible }, rig.States("tap"));
        Assert.Equal(downFrame, rig.FrameOf("tap", GestureState.Began));
        // Held for two frames (1/30 s), short of 0.05 s.
        Assert.Equal(new[] { GestureState.Failed, GestureState.Possible }, rig.States("press"));
    }

    [Fact]
    public void A_long_press_begins_after_its_minimum_executes_while_held_and_ends_at_release()
    {
        var rig = new Rig();
        rig.Down();
        rig.T.Tick();
        var downFrame = rig.Frame;
        rig.T.Frames(11);
        rig.Up();
        rig.T.Tick();
        var upFrame = rig.Frame;
        rig.T.Frames(5);

        // Executing appears once although the press was held for many frames, so the log shows
        // changes of state rather than one entry per frame.
        Assert.Equal(new[] { GestureState.Began, GestureState.Executing, GestureState.Ended, GestureState.Possible }, rig.States("press"));
        Assert.Equal(downFrame + 3, rig.FrameOf("press", GestureState.Began)); // 3 frames of 1/60 s = 0.05 s
        Assert.Equal(downFrame + 4, rig.FrameOf("press", GestureState.Executing));
        Assert.Equal(upFrame, rig.FrameOf("press", GestureState.Ended));
        // The same touch is also the tap, reported when it landed.
        Assert.Equal(downFrame, rig.FrameOf("tap", GestureState.Began));
        Assert.Equal(upFrame, rig.FrameOf("tap", GestureState.Ended));
    }

    [Fact]
    public void A_press_released_in_the_frame_its_minimum_is_reached_still_counts()
    {
        var rig = new Rig();
        rig.Down();
        // The touch lands on the first of these frames, so only 2/60 s have passed after the
        // third. The tick with the release brings it to 3/60 = 0.05 s, and the press begins and
        // ends there without executing.
        rig.T.Frames(3);
        rig.Up();
        rig.T.Tick();
        Assert.Equal(new[] { GestureState.Began, GestureState.Ended, GestureState.Possible }, rig.States("press"));
    }

    [Fact]
    public void Without_simultaneous_recognition_the_tap_at_touch_down_excludes_the_long_press()
    {
        var rig = new Rig(simultaneous: false);
        rig.Down();
        // Twenty frames are far beyond the 0.05 s minimum, so only the tap can be what holds the
        // press back.
        rig.T.Frames(20);
        rig.Up();
        rig.T.Tick();

        Assert.Equal(new[] { GestureState.Began, GestureState.Ended, GestureState.Possible }, rig.States("tap"));
        Assert.DoesNotContain(GestureState.Began, rig.States("press"));
    }

    [Fact]
    public void Down_and_up_within_one_frame_is_one_tap()
    {
        var rig = new Rig();
        rig.Down();
        rig.Up();
        // This tick separates the two pairs: each is handled in a frame of its own and counts as
        // its own tap.
        rig.T.Tick();
        rig.Down();
        rig.Up();
        rig.T.Frames(3);
        Assert.Equal(2, rig.States("tap").Count(s => s == GestureState.Began));
        Assert.DoesNotContain(GestureState.Began, rig.States("press"));
    }

    /// <summary>Marks pointer events consumed, as the UI does for those on its controls.</summary>
    private sealed class ConsumePhase : EngineSystem
    {
        /// <summary>
        /// The phase to consume; a test sets it before sending any input.
        /// </summary>
        public PointerPhase Phase;

        public override int Order => -50;

        protected internal override void EarlyTick()
        {
            // Events stay in the list and are only marked, so the host still sees them and has to
            // respect the mark.
            foreach (var e in Engine.Input.PointerEvents)
                if (e.Phase == Phase) e.Consumed = true;
        }
    }

    [Fact]
    public void Presses_consumed_by_the_ui_are_ignored_with_their_release()
    {
        var rig = new Rig();
        // Only the press is consumed. The release reaches the host unmarked and must still cause
        // no state, as it belongs to no touch being followed.
        rig.T.Engine.System<ConsumePhase>().Phase = PointerPhase.Down;
        rig.Down();
        rig.T.Frames(10);
        rig.Up();
        rig.T.Frames(3);
        Assert.Empty(rig.Log);
    }

    [Fact]
    public void A_press_whose_release_the_ui_took_ends_when_the_pointer_is_no_longer_down()
    {
        var rig = new Rig();
        // Here the press is followed as usual and only its release is withheld, so the end has to
        // come from the pointer no longer being down.
        rig.T.Engine.System<ConsumePhase>().Phase = PointerPhase.Up;
        rig.Down();
        rig.T.Frames(10);
        rig.Up();
        rig.T.Tick();
        Assert.Equal(new[] { GestureState.Began, GestureState.Executing, GestureState.Ended, GestureState.Possible }, rig.States("press"));
        Assert.Equal(rig.Frame, rig.FrameOf("press", GestureState.Ended));
    }

    [Fact]
    public void A_removed_recogniser_fails_what_it_followed_and_hears_nothing_more()
    {
        var rig = new Rig();
        rig.Down();
        // The touch lands on the first frame, the press begins three frames later and executes on
        // the next, so it is executing by the sixth.
        rig.T.Frames(6);
        Assert.Equal(GestureState.Executing, rig.Press.State);
        Assert.True(rig.Host.Remove(rig.Press));
        // Failed and Possible are reported by the removal itself, with no tick in between.
        Assert.Equal(new[] { GestureState.Began, GestureState.Executing, GestureState.Failed, GestureState.Possible }, rig.States("press"));
        rig.Log.Clear();
        rig.Up();
        rig.Down();
        rig.T.Frames(10);
        Assert.DoesNotContain(rig.Log, e => e.Who == "press");
        // The held tap ends with the release and a new one begins with the second touch. Its first
        // Began is missing because the log was cleared.
        Assert.Equal(new[] { GestureState.Ended, GestureState.Possible, GestureState.Began }, rig.States("tap"));
        Assert.False(rig.Host.Remove(rig.Press));
        Assert.Single(rig.Host.Gestures);
    }

    [Fact]
    public void A_double_tap_needs_its_second_press_in_time()
    {
        var rig = new Rig();
        // This tap does not ask to report at touch down, so it says nothing until it has succeeded
        // or failed.
        var dbl = new TapGesture { RequiredTaps = 2, MaxTapInterval = 0.25f, SimultaneousWithAll = true };
        var states = new List<GestureState>();
        dbl.StateUpdated += g => states.Add(g.State);
        rig.Host.Add(dbl);

        // Quick: second press 0.1 s after the first release.
        rig.Down(); rig.T.Tick(); rig.Up(); rig.T.Frames(6);
        // One tap and a wait of 0.1 s are inside the 0.25 s interval, so the outcome is still
        // open.
        Assert.Empty(states);
        rig.Down(); rig.T.Tick(); rig.Up(); rig.T.Tick();
        Assert.Equal(new[] { GestureState.Ended, GestureState.Possible }, states);

        // Slow: the first tap times out.
        states.Clear();
        rig.Down(); rig.T.Tick(); rig.Up(); rig.T.Frames(30);
        // Thirty frames are 0.5 s, twice the allowed interval, so the lone tap fails with no
        // further input.
        Assert.Equal(new[] { GestureState.Failed, GestureState.Possible }, states);
    }
}
