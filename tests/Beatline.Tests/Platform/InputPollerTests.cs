using System.Numerics;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

/// <summary>The window's edge detection between polls, and the times its presses reach the engine with.</summary>
public class InputPollerTests
{
    private static readonly Key[] Keys = { Key.Space, Key.Z };

    private static string Edges(InputPoller p) => string.Join(" ", p.Edges.Select(e =>
        $"{(e.Key == Key.None ? "mouse" : e.Key.ToString())}{(e.Down ? "↓" : "↑")}@{e.Stamp}"));

    // Each sample: stamp, Space down, presses of Space since the previous sample.
    [Theory]
    [InlineData("1 1 1|2 1 0|3 0 0", "Space↓@1 Space↑@3")] // held across samples, then released
    [InlineData("1 0 1", "Space↓@1 Space↑@1")] // pressed and released between two polls: only the queue saw it
    [InlineData("1 0 2", "Space↓@1 Space↑@1 Space↓@1 Space↑@1")] // two taps between two polls
    [InlineData("1 1 2", "Space↓@1 Space↑@1 Space↓@1")] // a tap, then a press still held
    [InlineData("1 1 1|2 1 1", "Space↓@1 Space↑@2 Space↓@2")] // released and pressed again between polls
    [InlineData("1 1 1|2 0 1", "Space↓@1 Space↑@2 Space↓@2 Space↑@2")] // released, then tapped
    [InlineData("1 1 0", "Space↓@1")] // a press the queue lost (it is full) is still seen by its state
    public void Every_press_and_release_between_polls_is_seen_in_order(string samples, string expected)
    {
        var p = new InputPoller(Keys);
        foreach (var s in samples.Split('|'))
        {
            var v = s.Split(' ').Select(int.Parse).ToArray();
            p.Sample(v[0], new[] { v[1] == 1, false }, new[] { v[2], 0 }, false, Vector2.Zero);
        }
        Assert.Equal(expected, Edges(p));
    }

    [Fact]
    public void Keys_and_the_mouse_keep_their_own_states_and_the_mouse_its_positions()
    {
        var p = new InputPoller(Keys);
        p.Sample(1, new[] { false, true }, new[] { 0, 1 }, true, new Vector2(10, 20));
        p.Sample(2, new[] { false, true }, new[] { 0, 0 }, true, new Vector2(11, 21));
        p.Sample(3, new[] { false, false }, new[] { 0, 0 }, false, new Vector2(12, 22));
        Assert.Equal("Z↓@1 mouse↓@1 Z↑@3 mouse↑@3", Edges(p));
        Assert.Equal(new Vector2(12, 22), p.Edges[^1].Position);
    }

    [Fact]
    public void Button_events_with_their_own_stamps_are_not_seen_again_by_the_next_sample()
    {
        var p = new InputPoller(Keys);
        // A click whose press and release both came between two samples, then a press still held at the sample.
        p.MouseEdge(3, true, new Vector2(1, 1));
        p.MouseEdge(4, false, new Vector2(1, 1));
        p.MouseEdge(6, true, new Vector2(2, 2));
        p.MouseEdge(7, true, new Vector2(2, 2));
        p.Sample(8, new[] { false, false }, new[] { 0, 0 }, p.MouseDown, new Vector2(2, 2));
        p.MouseEdge(9, false, new Vector2(3, 3));
        Assert.Equal("mouse↓@3 mouse↑@4 mouse↓@6 mouse↑@9", Edges(p));
    }

    [Fact]
    public void Key_events_with_their_own_stamps_keep_them_and_a_repeated_press_is_no_new_press()
    {
        var p = new InputPoller(Keys);
        p.KeyEdge(2, 0, true);
        p.KeyEdge(3, 0, true); // a repeat while held
        p.KeyEdge(4, 1, true);
        p.Sample(5, new[] { p.IsKeyDown(0), p.IsKeyDown(1) }, new[] { 0, 0 }, false, Vector2.Zero);
        p.KeyEdge(6, 0, false);
        p.KeyEdge(6, 1, false);
        p.Sample(7, new[] { p.IsKeyDown(0), p.IsKeyDown(1) }, new[] { 0, 0 }, false, Vector2.Zero);
        Assert.Equal("Space↓@2 Z↓@4 Space↑@6 Z↑@6", Edges(p));
    }

    [Fact]
    public void Delivered_presses_carry_their_own_game_time_in_order_never_before_the_previous_frame()
    {
        var t = new TestEngine();
        var input = t.Engine.Input;
        t.Tick(0.02f);
        var p = new InputPoller(Keys);
        // The frame ticks at stamp 1000 (a stamp a millisecond): presses 15 ms and 4 ms before it, and one so old it
        // would fall before the previous frame.
        p.Sample(940, new[] { false, false }, new[] { 1, 0 }, false, Vector2.Zero);
        p.Sample(985, new[] { false, false }, new[] { 1, 0 }, false, Vector2.Zero);
        p.Sample(996, new[] { false, false }, new[] { 0, 0 }, true, new Vector2(5, 6));
        p.Deliver(input, 1000, 1000);
        Assert.Empty(p.Edges);
        t.Tick(0.02f);
        var now = t.Engine.Time.Time;
        var events = input.PointerEvents.Select(e => (e.Phase, e.Source, Math.Round((now - e.Time) * 1000, 3))).ToArray();
        Assert.Equal(new[]
        {
            (PointerPhase.Down, PointerSource.Key, 20.0), (PointerPhase.Up, PointerSource.Key, 20.0),
            (PointerPhase.Down, PointerSource.Key, 15.0), (PointerPhase.Up, PointerSource.Key, 15.0),
            (PointerPhase.Down, PointerSource.Mouse, 4.0),
        }, events);
        Assert.True(input.PointerPressed);
    }
}
