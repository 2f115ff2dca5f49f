using System.Diagnostics;
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Input;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// A gamepad's presses from the kernel's records (a fake pad: its records go through a pipe the reader polls on its
/// own thread, as it does a device) to the run core, judged at the stamp the record carries; pads pulled out and
/// plugged in while a run goes on.
/// </summary>
public class GamepadPressTests
{
    private const float Dt = 0.05f;
    private static readonly TimeSpan Rescan = TimeSpan.FromMilliseconds(10);

    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        while (!condition())
        {
            Assert.True(Stopwatch.GetTimestamp() < until, "timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>What the reader has read, once there are at least <paramref name="count"/> events.</summary>
    private static List<PadEvent> Drain(GamepadReader reader, int count)
    {
        var events = new List<PadEvent>();
        WaitFor(() =>
        {
            reader.Drain(events);
            return events.Count >= count;
        }, $"{count} pad events");
        return events;
    }

    /// <summary>Hands the events to the engine as the window does: through its poller, aged against the frame's stamp.</summary>
    private static void Deliver(GameHarness h, InputPoller poller, IEnumerable<PadEvent> events, long frameStamp)
    {
        foreach (var e in events)
        {
            if (e.Button == Key.None) poller.PadStick(e.Stick);
            else poller.PadEdge(e.Stamp, e.Button, e.Down);
        }
        poller.Deliver(h.Engine.Input, frameStamp, Stopwatch.Frequency);
    }

    // A note at 2.0 s; the frame that handles the press reads the clock at frameClock, made `age` s before it.
    [Theory]
    [InlineData(Key.PadA, 2.04f, 0.04f, "Perfect!", 0.0)]   // on the note, the frame late
    [InlineData(Key.PadRightShoulder, 2.17f, 0.03f, "Good!", -140.0)] // late inside the window, the frame past it
    [InlineData(Key.PadX, 1.86f, 0.02f, "Miss!", 160.0)]    // too early, though the frame is inside the window
    public void A_pad_press_read_on_the_input_thread_is_judged_at_its_own_stamp(Key button, float frameClock, float age, string message, double errorMs)
    {
        using var folder = new FakeEvdevDirectory();
        var pad = folder.Plug();
        var log = new MemoryLog();
        using var reader = new GamepadReader(folder, log, Rescan);
        WaitFor(() => reader.Connected == 1, "the pad");
        Assert.True(log.Contains("gamepad: Fake Pad connected"));

        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0)), dt: Dt);
        var poller = new InputPoller(Array.Empty<Key>());
        h.RunUntil(() => h.Clock > 1f);
        var pressed = Stopwatch.GetTimestamp();
        pad.Button(button, true, pressed);
        var events = Drain(reader, 1);
        var press = Assert.Single(events);
        Assert.Equal((button, true), (press.Button, press.Down));
        Assert.InRange(press.Stamp, pressed - Stopwatch.Frequency / 1_000_000, pressed);

        h.Music.MusicSource!.Time = frameClock - Dt;
        Deliver(h, poller, events, pressed + (long)(age * Stopwatch.Frequency));
        h.Tick();
        Assert.Equal(frameClock, h.Clock, 3);
        Assert.Equal(message, h.Message);
        Assert.Equal(errorMs, Assert.Single(h.Game.Stats.HitErrorsMs), 1);
    }

    [Fact]
    public void A_button_the_player_did_not_bind_does_not_tap()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0)), dt: Dt);
        h.Engine.Input.SetPadTaps(new[] { Key.PadA });
        h.RunUntil(() => h.Clock > 1.95f);
        h.Engine.Input.KeyDown(Key.PadB);
        h.Tick();
        Assert.False(h.Engine.Input.PointerPressed);
        h.Engine.Input.KeyDown(Key.PadA);
        h.Tick();
        Assert.True(h.Engine.Input.PointerPressed);
        Assert.Equal(1, h.Game.Stats.Hits);
    }

    [Fact]
    public void A_pad_pulled_out_mid_run_lets_go_of_its_hold_and_a_new_one_is_picked_up()
    {
        using var folder = new FakeEvdevDirectory();
        var first = folder.Plug("First Pad");
        var log = new MemoryLog();
        using var reader = new GamepadReader(folder, log, Rescan);
        WaitFor(() => reader.Connected == 1, "the first pad");

        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0), (4f, 0), (6f, 0)), dt: Dt);
        var poller = new InputPoller(Array.Empty<Key>());
        h.RunUntil(() => h.Clock > 1.9f);
        first.Button(Key.PadA, true, Stopwatch.GetTimestamp());
        first.Stick(new Vector2(0, 1), Stopwatch.GetTimestamp());
        Deliver(h, poller, Drain(reader, 2), Stopwatch.GetTimestamp());
        h.Tick();
        Assert.True(h.Engine.Input.PointerPressed);
        Assert.Equal(new Vector2(0, 1), h.Engine.Input.PadStick);

        // Pulled out while A is held: the reader lets go of it, the run goes on.
        first.Unplug();
        var gone = Drain(reader, 2);
        Assert.Contains(gone, e => e is { Button: Key.PadA, Down: false });
        WaitFor(() => reader.Connected == 0, "the pad to be gone");
        Assert.True(log.Contains("gamepad: First Pad disconnected"));
        Deliver(h, poller, gone, Stopwatch.GetTimestamp());
        h.Tick();
        Assert.False(h.Engine.Input.PointerPressed);
        Assert.Equal(Vector2.Zero, h.Engine.Input.PadStick);
        var frames = h.RunUntil(() => h.Clock > 3.5f);
        Assert.True(frames > 0);

        // Plugged in: found by the next scan, and its press taps.
        var second = folder.Plug("Second Pad");
        WaitFor(() => reader.Connected == 1, "the second pad");
        Assert.True(log.Contains("gamepad: Second Pad connected"));
        h.RunUntil(() => h.Clock > 3.95f);
        second.Button(Key.PadY, true, Stopwatch.GetTimestamp());
        Deliver(h, poller, Drain(reader, 1), Stopwatch.GetTimestamp());
        h.Tick();
        Assert.Equal(2, h.Game.Stats.Hits);
    }

    [Fact]
    public void Two_pads_holding_one_button_are_one_press_until_both_let_go()
    {
        using var folder = new FakeEvdevDirectory();
        var a = folder.Plug("A");
        var b = folder.Plug("B");
        using var reader = new GamepadReader(folder, new MemoryLog(), Rescan);
        WaitFor(() => reader.Connected == 2, "both pads");
        var t = Stopwatch.GetTimestamp();
        a.Button(Key.PadA, true, t);
        Drain(reader, 1);
        b.Button(Key.PadA, true, t + 1000);
        a.Button(Key.PadA, false, t + 2000);
        b.Button(Key.PadA, false, t + 3000);
        var events = Drain(reader, 1);
        var release = Assert.Single(events);
        Assert.Equal((Key.PadA, false), (release.Button, release.Down));
        Assert.InRange(release.Stamp, t + 3000 - Stopwatch.Frequency / 1_000_000, t + 3000);
    }

    [Fact]
    public void The_poller_puts_a_late_drained_pad_press_in_its_place_among_the_keys()
    {
        var poller = new InputPoller(new[] { Key.Z });
        poller.KeyEdge(100, 0, true);
        poller.KeyEdge(300, 0, false);
        poller.PadEdge(200, Key.PadA, true);
        Assert.Equal(new[] { (100L, Key.Z), (200L, Key.PadA), (300L, Key.Z) }, poller.Edges.Select(e => (e.Stamp, e.Key)));
    }
}
