/*
 * Tests the waits a component can start with After or StartRoutine, using an engine whose frames
 * are ticked by hand. Each test counts frames or records the frame number at which a step resumes,
 * so being one frame early or late is a failure. Together they cover waits in seconds, frame
 * waits, nested routines, scene loads, time scaling, and steps dropped along with their object.
 */
using System.Collections;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: After and StartRoutine are called on a component, and this one adds no
    /// behaviour of its own.
    /// </summary>
    private sealed class Host : Component { }

    private static Host NewHost(TestEngine t) => new GameObject(t.Engine, "host").AddComponent<Host>();

    [Theory]
    // A wait of s seconds at a fixed step dt resumes on the first frame whose game time reaches it.
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.33f, 1f / 60f, 20)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(1f, 0.25f, 4)]
    public void Seconds_wait_counts_game_time(float seconds, float dt, int framesUntilResumed)
    {
        var t = new TestEngine();
        var h = NewHost(t);
        var done = false;
        h.After(seconds, () => done = true);
        var frames = 0;
        while (!done)
        {
            t.Tick(dt);
            frames++;
            // Turns a wait that never ends into a failed test instead of an endless loop.
            Assert.True(frames <= 1000);
        }
        // At 1/60 s, 19 frames reach about 0.317 s and 20 reach 0.333 s, so a wait of 0.33 s ends
        // on frame 20. A wait of zero still takes one frame.
        Assert.Equal(framesUntilResumed, frames);
    }

    [Fact]
    public void At_a_time_scale_game_time_and_its_waits_run_that_much_faster_and_a_press_keeps_its_moment_in_it()
    {
        var t = new TestEngine();
        var h = NewHost(t);
        var done = false;
        h.After(1f, () => done = true);
        // Set after the wait began, and the wait still follows it: each 0.1 s tick counts as 0.2
        // s, so one second passes in 5 frames instead of 10.
        t.Engine.TimeScale = 2f;
        var frames = 0;
        while (!done && frames < 100)
        {
            t.Tick(0.1f);
            frames++;
        }
        Assert.Equal(5, frames);
        Assert.Equal(0.2f, t.Engine.Time.DeltaTime, 6);
        // Pressed 0.05 s of the host's time before the frame: 0.1 s of game time before it.
        t.Engine.Input.PointerDown(System.Numerics.Vector2.Zero, age: 0.05);
        t.Tick(0.1f);
        Assert.Equal(t.Engine.Time.Time - 0.1, Assert.Single(t.Engine.Input.PointerEvents).Time, 6);
        t.Engine.TimeScale = float.NaN;
        // An unusable scale reads back as 1, so NaN cannot spread into game time.
        Assert.Equal(1f, t.Engine.TimeScale);
    }

    [Fact]
    public void Frame_waits_chain_and_nested_steps_run_in_order()
    {
        var t = new TestEngine();
        var h = NewHost(t);
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner@{t.Engine.Time.FrameCount}");
            yield return Wait.Frame;
            log.Add($"inner-end@{t.Engine.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"start@{t.Engine.Time.FrameCount}");
            yield return null;
            yield return Inner();
            log.Add($"outer-end@{t.Engine.Time.FrameCount}");
        }
        h.StartRoutine(Outer());
        t.Frames(4);
        // The first step runs inside StartRoutine, at frame 0. Inner starts in the frame where
        // Outer resumes, and Outer continues in the frame where Inner ends, so nesting costs no
        // extra frame.
        Assert.Equal(new[] { "start@0", "inner@1", "inner-end@2", "outer-end@2" }, log);
    }

    [Fact]
    public void Steps_are_dropped_when_their_object_is_deactivated_or_destroyed()
    {
        var t = new TestEngine();
        var a = NewHost(t);
        var b = NewHost(t);
        var fired = new List<string>();
        a.After(0.1f, () => fired.Add("a"));
        b.After(0.1f, () => fired.Add("b"));
        a.GameObject.SetActive(false);
        // Destruction is deferred, so b goes away during the first of the frames below, while a
        // lost its step at the deactivation above.
        t.Engine.Destroy(b.GameObject);
        t.Frames(30);
        Assert.Null(a.After(0.1f, () => fired.Add("refused"))); // an inactive object starts no step
        a.GameObject.SetActive(true); // reactivating does not bring the step back
        t.Frames(30);
        Assert.Empty(fired);
    }

    [Fact]
    public void A_step_waits_for_a_scene_load_that_completes_on_a_later_frame()
    {
        var t = new TestEngine();
        t.Engine.Scenes.Register("Level", e => new GameObject(e, "inLevel"));
        var h = NewHost(t);
        // Starts at -1 so that a routine that never resumes cannot be mistaken for one that
        // resumed at frame 0.
        long loadedAt = -1;
        IEnumerator Load()
        {
            var op = t.Engine.Scenes.LoadAsync("Level", LoadSceneMode.Additive);
            Assert.False(op.IsDone);
            yield return op;
            loadedAt = t.Engine.Time.FrameCount;
        }
        h.StartRoutine(Load());
        t.Frames(3);
        // The routine starts at frame 0 with the load still pending and resumes on the first tick
        // after it.
        Assert.Equal(1, loadedAt);
    }
}
