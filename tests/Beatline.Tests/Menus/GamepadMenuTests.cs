/*
 * Covers gamepad control at two levels. The two stick and repeat tests drive PadNavigation
 * directly with an InputState and a fixed frame time, so the frame of each step can be predicted.
 * The others press pad keys in a full MenuHarness and look at the focus, the shown panel or the
 * run's statistics. The d-pad cases are derived from the keyboard's own table, so the two ways of
 * moving the focus are held to the same moves.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The menus from a sofa: the d-pad and the left stick move the focus, A presses, B goes back, Start pauses.</summary>
public class GamepadMenuTests
{
    /// <summary>
    /// Anything but up, down or left becomes right, so only arrow keys should be passed in.
    /// </summary>
    private static Key PadOf(Key arrow) => arrow switch
    {
        Key.Up => Key.PadUp,
        Key.Down => Key.PadDown,
        Key.Left => Key.PadLeft,
        _ => Key.PadRight,
    };

    public static TheoryData<string, Key, string> DpadMoves
    {
        // Reuses the rows of TrackSelectTests.ColumnMoves and swaps only the key: a move added
        // there is tested here as well. The casts rely on its order of start, arrow, target.
        get
        {
            var moves = new TheoryData<string, Key, string>();
            foreach (var row in TrackSelectTests.ColumnMoves)
                moves.Add((string)row[0], PadOf((Key)row[1]), (string)row[2]);
            return moves;
        }
    }

    [Theory]
    [MemberData(nameof(DpadMoves))]
    public void The_dpad_moves_the_focus_as_the_arrows_do(string from, Key button, string to)
    {
        using var m = MenuHarness.Start(tracks: 6);
        m.WaitShown<UIPanelSelectTrack>();
        var panel = m.Panel<UIPanelSelectTrack>();
        var skinsY = m.Ui.ScreenCenterOf(panel._skinButton!).Y;
        // The track row level with the Skins button, found by the smallest vertical distance,
        // stands for "TrackButton" as a starting point.
        var row = panel.TrackButtons.Select(b => b._button!).MinBy(b => MathF.Abs(m.Ui.ScreenCenterOf(b).Y - skinsY))!;
        // Any name not listed falls through to the track row, so a mistyped name would not fail
        // here.
        UISelectable Named(string name) => name switch
        {
            "Skins" => panel._skinButton!,
            "Music" => panel._musicToggle!,
            "Sound" => panel._soundToggle!,
            "Replays" => panel._replaysButton!,
            "Settings" => panel._settingsButton!,
            _ => row,
        };
        m.Ui.Focus(Named(from));
        m.Press(button);
        var focused = m.Ui.FocusedControl!;
        // Moving into the list may land on any of its rows, while the other targets must be the
        // exact control.
        if (to == "TrackButton") Assert.Contains(focused, panel.TrackButtons.Select(b => (UISelectable)b._button!));
        else Assert.Same(Named(to), focused);
    }

    /// <summary>What is held (d-pad down, or the stick at x,y), for how long; the steps taken, as frame indices.</summary>
    public static TheoryData<string, Key, float, float, float, int[]> Holds => new()
    {
        // 30 ms frames: a step at once, the next after 0.4 s (frame 14), then every 0.12 s (4 frames).
        { "d-pad held a second", Key.PadDown, 0, 0, 1f, new[] { 0, 14, 18, 22, 26, 30 } },
        { "d-pad tapped", Key.PadDown, 0, 0, 0.1f, new[] { 0 } },
        { "stick inside the dead zone", Key.None, 0.2f, 0.45f, 1f, Array.Empty<int>() },
        { "stick down, a little off straight", Key.None, 0.3f, 0.8f, 0.5f, new[] { 0, 14 } },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_direction_steps_once_then_repeats_after_a_delay(string name, Key button, float x, float y, float seconds, int[] steps)
    {
        var input = new InputState();
        var nav = new PadNavigation();
        const float dt = 0.03f;
        // Pressed once and not released, so the direction counts as held for the whole loop.
        if (button != Key.None) input.KeyDown(button);
        else input.InjectStick(new Vector2(x, y));
        var taken = new List<int>();
        // One second at 0.03 s gives frames 0 to 33, so the repeat at 30 is the last to fit. The
        // first repeat comes at frame 14 because 13 frames are 0.39 s, just short of 0.4, and 14
        // are 0.42 s.
        for (var f = 0; f * dt < seconds; f++)
        {
            input.BeginFrame();
            if (nav.Step(input, dt) is { } dir)
            {
                taken.Add(f);
                // Down is positive y, for the stick as well as for the step.
                Assert.Equal(new Vector2(0, 1), dir);
            }
        }
        Assert.True(steps.SequenceEqual(taken), $"{name}: {string.Join(",", taken)}");
    }

    [Fact]
    public void The_stick_steps_along_its_larger_axis_and_again_once_let_back_and_pushed()
    {
        var input = new InputState();
        var nav = new PadNavigation();
        // Sets the stick, starts a frame and asks for a step, in that order, so the navigation
        // sees the new position.
        Vector2? StepWith(Vector2 stick)
        {
            input.InjectStick(stick);
            input.BeginFrame();
            return nav.Step(input, 1 / 60f);
        }
        // 0.9 across outweighs 0.6 up, so the step is purely to the right. Still pushed right one
        // frame later it gives nothing, being far from the repeat delay; back near the centre it
        // gives nothing either, but the next push then steps at once.
        Assert.Equal(new Vector2(1, 0), StepWith(new Vector2(0.9f, -0.6f)));
        Assert.Null(StepWith(new Vector2(0.8f, 0.1f)));
        Assert.Null(StepWith(new Vector2(0.1f, 0.1f)));
        Assert.Equal(new Vector2(1, 0), StepWith(new Vector2(0.7f, 0)));
        // A new direction steps at once, without passing through the centre first.
        Assert.Equal(new Vector2(0, -1), StepWith(new Vector2(0, -0.7f)));
    }

    [Fact]
    public void A_presses_the_focused_control_and_b_goes_back()
    {
        using var m = MenuHarness.Start();
        m.WaitShown<UIPanelSelectTrack>();
        var select = m.Panel<UIPanelSelectTrack>();
        // A known starting point, so that one press down reaches the settings button.
        m.Ui.Focus(select._musicToggle);
        m.Press(Key.PadDown);
        Assert.Same(select._settingsButton, m.Ui.FocusedControl);
        m.Press(Key.PadA);
        m.WaitShown<UIPanelSettings>();
        m.Press(Key.PadB);
        m.WaitShown<UIPanelSelectTrack>();
        Assert.False(m.IsShown<UIPanelSettings>());
    }

    [Fact]
    public void Start_pauses_a_run_and_b_resumes_it_without_tapping()
    {
        using var m = MenuHarness.Start(level: MenuHarness.TenNotes());
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[0]._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.WaitShown<UIPanelHud>();
        m.Press(Key.PadStart);
        m.WaitShown<UIPanelPause>();
        Assert.False(m.Game.IsGameStarted);
        m.Press(Key.PadB);
        m.RunUntil(() => m.Game.IsGameStarted);
        // B can also be a tap key, so the press that resumed the run must not count as a hit or a
        // miss.
        Assert.Equal((0, 0), (m.Game.Stats.Hits, m.Game.Stats.Misses));
        // Tapping works again after the pause.
        m.H.PressAt(m.Game.Notes![0].TimeAppear);
        Assert.Equal(1, m.Game.Stats.Hits);
    }

    [Fact]
    public void A_gamepad_slot_takes_the_next_button_and_start_cancels()
    {
        using var m = MenuHarness.Start();
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>()._settingsButton!);
        m.WaitShown<UIPanelSettings>();
        var panel = m.Panel<UIPanelSettings>();
        // Keyboard slots come first in the list, so the gamepad's slots start at this index.
        var slot = Beatline.Platform.Input.InputState.MaxTapKeys; // the gamepad's first
        Assert.Equal("A", panel._keySlotTexts[slot].Text);
        m.Click(panel._keySlots[slot]);
        m.Press(Key.PadStart);
        // Start ends the capture (-1 means no slot is waiting) and leaves the binding alone. It
        // must not also close the settings, which it does when nothing is being captured.
        Assert.Equal((-1, "A"), (panel.CapturingSlot, panel._keySlotTexts[slot].Text));
        Assert.True(m.IsShown<UIPanelSettings>());

        m.Click(panel._keySlots[slot]);
        m.Press(Key.PadLeftTrigger);
        Assert.Equal(("LT", ""), (panel._keySlotTexts[slot].Text, panel._messageText!.Text));
        // Bindings are numbered within the gamepad's own slots, so the slot at MaxTapKeys is
        // binding 0, both in the input state and in the stored key.
        Assert.Equal(Key.PadLeftTrigger, m.Engine.Input.PadTapBindings[0]);
        Assert.Equal((int)Key.PadLeftTrigger, m.Prefs.GetInt(Beatline.Storage.PlayerSettings.PadTapPrefix + "0"));

        m.Click(panel._keySlots[0]);
        // A pad button offered to a keyboard slot is refused: the slot keeps Space and the message
        // says why.
        m.Press(Key.PadY);
        Assert.Equal(("Space", "Y is a gamepad button: it goes in a gamepad slot"), (panel._keySlotTexts[0].Text, panel._messageText!.Text));
    }
}
