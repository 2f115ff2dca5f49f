/*
 * Runs host loops on a test engine and checks the order of the hooks around a tick, the number of
 * frames and the exit code. Recording is a loop that writes down each hook together with the
 * current Frame, while HeadlessLoop is exercised through its options.
 */
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class HostLoopTests
{
    // Records the hooks a host adds around each tick; stops after a frame when told to.
    private sealed class Recording : HostLoop
    {
        private readonly long _stopAfter;

        public Recording(Engine engine, HostOptions options, long stopAfter) : base(engine, options, null) => _stopAfter = stopAfter;

        public List<string> Calls { get; } = new();

        protected override void Starting() => Calls.Add("start");
        protected override bool KeepRunning() => true;
        protected override void BeforeTick() => Calls.Add($"before {Frame}");
        protected override float FrameTime()
        {
            // FrameTime stands for the tick in the recorded list, since the loop asks for the
            // frame's length between BeforeTick and AfterTick.
            Calls.Add($"tick {Frame}");
            return 0.25f;
        }
        protected override bool AfterTick(IReadOnlyList<string>? shots)
        {
            Calls.Add($"after {Frame}");
            // Returning true ends the loop. The frame that returns it is complete by then, and
            // Finishing still follows.
            return Frame >= _stopAfter;
        }
        protected override void Finishing() => Calls.Add("finish");
    }

    [Fact]
    public void A_host_adds_its_steps_around_each_tick_and_the_engine_is_shut_down_at_the_end()
    {
        var t = new TestEngine();
        var loop = new Recording(t.Engine, HostOptions.Parse(["--headless"]), stopAfter: 2);
        Assert.Equal(0, loop.Run());
        Assert.Equal(new[] { "start", "before 1", "tick 1", "after 1", "before 2", "tick 2", "after 2", "finish" }, loop.Calls);
        // Two ticks of 0.25 seconds each, which shows that the engine advanced by the values
        // FrameTime returned.
        Assert.Equal(0.5, t.Engine.Time.Time, 6);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void Headless_runs_exactly_the_frames_asked_for(long frames, long ticked)
    {
        var t = new TestEngine();
        var loop = new HeadlessLoop(t.Engine, HostOptions.Parse(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]), null);
        loop.Run();
        // Frame counts from 1 in the first tick, so after the run it equals the number of ticks,
        // and stays 0 when none were asked for.
        Assert.Equal(ticked, loop.Frame);
    }

    [Fact]
    public void A_quit_request_ends_the_loop_with_its_exit_code()
    {
        var t = new TestEngine();
        // Requested before Run, so the loop has to look for a quit before its first tick: the code
        // 4 comes back with no frame run.
        t.Engine.RequestQuit(4);
        var loop = new HeadlessLoop(t.Engine, HostOptions.Parse(["--headless"]), null);
        Assert.Equal(4, loop.Run());
        Assert.Equal(0, loop.Frame);
    }
}
