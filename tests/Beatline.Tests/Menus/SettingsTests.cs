/*
 * Drives the settings panel through clicks, key presses and touches, and checks what reaches the
 * engine, the audio voices, the store and the panel's own texts. The panel tests start a
 * MenuHarness, go from the track selection to the panel with OpenFromMenu, act, and read the
 * result back. Tests about a run write their preferences first and then start a GameHarness, so
 * the run begins with those values. The second class leaves the interface out: it calls
 * PlayerSettings.Bind over an in-memory store and builds another PlayerSettings on that store to
 * see what was kept. Its last test works on the engine's input state alone.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.UI;
using Beatline.Storage;
using Beatline.Tests.Gameplay;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The settings panel driven like a player: each change applies at once and outlives a restart of the store.</summary>
public class SettingsTests
{
    /// <summary>
    /// Expects the track selection to be on screen or on its way there. It waits for the menu
    /// before clicking and for the settings before returning, so a caller gets a panel that is
    /// ready for presses.
    /// </summary>
    private static UIPanelSettings OpenFromMenu(MenuHarness m)
    {
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>()._settingsButton!);
        m.WaitShown<UIPanelSettings>();
        return m.Panel<UIPanelSettings>();
    }

    /// <summary>A press on the slider at this share of its width.</summary>
    private static void ClickSlider(MenuHarness m, UISlider slider, float share)
    {
        // The share runs from the left edge: on a slider that starts at x 100 and is 200 wide,
        // 0.25 presses at x 150, halfway up its height.
        var rect = slider.GetComponent<UIRect>()!.ScreenRect;
        m.ClickAt(new Vector2(rect.X + share * rect.Width, rect.Center.Y));
    }

    /// <summary>
    /// The row's buttons stand in the same order as _offsetSteps, so the index of the step is the
    /// index of its button. A step the panel does not offer gives -1, and the array access throws.
    /// </summary>
    private static UIButton Step(UIPanelSettings panel, UIButton[] row, int ms) => row[Array.IndexOf(panel._offsetSteps, ms)];

    /// <summary>
    /// Makes the changes in one session and checks their immediate effect, then opens the same
    /// database in a second session and checks the loaded settings, the engine and the panel's
    /// display.
    /// </summary>
    [Fact]
    public void Every_change_applies_at_once_and_survives_a_restart_of_the_store()
    {
        // Declared outside both sessions so that the folder lives until the method ends; the
        // second session needs the file the first one wrote.
        using var data = new TempDir();
        var log = new MemoryLog();
        // The harness is disposed first and the store after it, both before the second block opens
        // the same path. What that block finds can therefore come only from the file.
        using (var prefs = SqlitePreferences.Open(data.Path, log))
        using (var m = MenuHarness.Start(preferences: prefs))
        {
            var panel = OpenFromMenu(m);
            // The press positions become whole percentages: half the width is stored as 50 and a
            // quarter as 25, while the voices get 0.5 and 0.25.
            ClickSlider(m, panel._musicVolume!, 0.5f);
            ClickSlider(m, panel._effectsVolume!, 0.25f);
            // The music player's voices carry the volumes: what the mixer plays them at.
            Assert.Equal(0.5f, m.H.Music.MusicSource!.BackendVoice.Volume, 3);
            Assert.Equal(0.25f, m.H.Music.SoundAudioSource!.BackendVoice.Volume, 3);
            // Looped sounds follow the effects volume, not the music volume.
            Assert.Equal(0.25f, m.H.Music.LoopedAudioSource!.BackendVoice.Volume, 3);
            Assert.Equal("50%", panel._musicVolumeText!.Text);

            // Steps add to the current offset, not replace it: 10 + 10 - 1 = 19.
            m.Click(Step(panel, panel._audioOffsetSteps, 10));
            m.Click(Step(panel, panel._audioOffsetSteps, 10));
            m.Click(Step(panel, panel._audioOffsetSteps, -1));
            Assert.Equal(19f, m.Engine.System<AudioSystem>().OffsetMs);
            Assert.Equal("+19 ms", panel._audioOffsetText!.Text);
            m.Click(Step(panel, panel._visualOffsetSteps, -10));
            // The timing side holds seconds where the stored setting holds milliseconds, so one
            // step of -10 reads as -0.01 here and as -10 after the restart.
            Assert.Equal(-0.01f, m.Game.Settings.Timing.VisualOffsetSeconds, 5);

            // The lookup passes a new FrameLimit, so it depends on the type comparing by value;
            // with no match the index would be -1 and the click would throw.
            m.Click(panel._frameLimitButtons[Array.IndexOf(UIPanelSettings.FrameLimits, new FrameLimit(FrameLimitKind.Rate, 120))]);
            Assert.Equal(new FrameLimit(FrameLimitKind.Rate, 120), m.Engine.Screen.FrameLimit);
            m.Click(panel._fullscreen!);
            Assert.True(m.Engine.Screen.WantsFullscreen);
            // Nothing is checked on the spot for this toggle; the second session expects false,
            // which also shows that it began as on.
            m.Click(panel._hitErrorMeter!);
            // Stored for the next window; this one keeps the frame it opened with, and says so.
            m.Click(panel._antialiasingButtons[Array.IndexOf(UIPanelSettings.AntialiasingModes, AntialiasingMode.Off)]);
            // Resolve gets options parsed from an empty command line, so the answer here comes
            // from the stored choice.
            Assert.Equal(AntialiasingMode.Off, Antialiasing.Resolve(HostOptions.Parse(Array.Empty<string>()), prefs));
            Assert.Equal("now off; a change takes a restart", panel._antialiasingHint!.Text);

            // The click puts slot 0 into waiting and the next key press fills it. A replaces Space
            // there, and the other three slots keep Z, X and Enter.
            m.Click(panel._keySlots[0]);
            m.Press(Key.A);
            Assert.Equal("A", panel._keySlotTexts[0].Text);
            Assert.Equal(new[] { Key.A, Key.Z, Key.X, Key.Enter }, m.Engine.Input.TapKeyBindings);
        }

        using (var prefs = SqlitePreferences.Open(data.Path, log))
        using (var m = MenuHarness.Start(preferences: prefs))
        {
            // These settings belong to a new game, so the values were read from the store and not
            // carried over in memory.
            var s = m.Game.Settings;
            Assert.Equal((50, 25, 19f, -10f), (s.MusicVolume, s.EffectsVolume, s.AudioOffsetMs, s.VisualOffsetMs));
            Assert.Equal((true, false), (s.Fullscreen, s.HitErrorMeter));
            Assert.Equal(new FrameLimit(FrameLimitKind.Rate, 120), s.FrameLimit);
            Assert.Equal(AntialiasingMode.Off, s.Antialiasing);
            // Loading has to push the values into the audio and the input as well: these checks
            // run before the settings panel is opened, so opening it cannot be what applies them.
            Assert.Equal(19f, m.Engine.System<AudioSystem>().OffsetMs);
            Assert.Equal(0.5f, m.H.Music.MusicSource!.BackendVoice.Volume, 3);
            Assert.Equal(new[] { Key.A, Key.Z, Key.X, Key.Enter }, m.Engine.Input.TapKeyBindings);
            var panel = OpenFromMenu(m);
            var off = Array.IndexOf(UIPanelSettings.AntialiasingModes, AntialiasingMode.Off);
            // The stored choice is shown by colour alone: its button has the chosen colour and the
            // rest have the plain one, so exactly one option looks selected.
            Assert.Equal(panel._chosenColor, panel._antialiasingImages[off].Color);
            Assert.All(panel._antialiasingImages.Where((_, i) => i != off), image => Assert.Equal(panel._choiceColor, image.Color));
            Assert.Equal(("50%", "+19 ms", "-10 ms", "A"), (panel._musicVolumeText!.Text, panel._audioOffsetText!.Text, panel._visualOffsetText!.Text, panel._keySlotTexts[0].Text));
        }
    }

    /// <summary>
    /// Covers two other ways into the same controls: the arrow keys on a slider that has the focus,
    /// and a touch pointer on a button.
    /// </summary>
    [Fact]
    public void The_keyboard_steps_a_focused_volume_and_a_touch_presses_like_the_mouse()
    {
        using var m = MenuHarness.Start();
        var panel = OpenFromMenu(m);
        // The slider has to hold the focus before Left is pressed, as the key acts on the focused
        // control.
        TrackSelectTests.FocusByArrows(m, panel._effectsVolume!);
        var before = m.Game.Settings.EffectsVolume;
        m.Press(Key.Left);
        // One press of Left takes off five percentage points; from 80 the setting would go to 75
        // and the voice to 0.75. Reading the value first keeps the test independent of the
        // default.
        Assert.Equal(before - 5, m.Game.Settings.EffectsVolume);
        Assert.Equal((before - 5) / 100f, m.H.Music.SoundAudioSource!.BackendVoice.Volume, 3);

        var sixty = panel._frameLimitButtons[Array.IndexOf(UIPanelSettings.FrameLimits, new FrameLimit(FrameLimitKind.Rate, 60))];
        var at = m.Ui.ScreenCenterOf(sixty);
        // Down and up fall in separate frames at the same point, which makes a full press on the
        // button.
        m.Engine.Input.PointerDown(at, PointerSource.Touch);
        m.Tick();
        m.Engine.Input.PointerUp(at, PointerSource.Touch);
        m.Tick();
        Assert.Equal(new FrameLimit(FrameLimitKind.Rate, 60), m.Engine.Screen.FrameLimit);
        // A rate limit is stored as the plain number of frames, here 60.
        Assert.Equal(60, m.Prefs.GetInt(PlayerSettings.FrameLimitKey));
    }

    /// <summary>
    /// Presses the old key at the first note and the new key at the second, and tells them apart by
    /// what the run's statistics record.
    /// </summary>
    [Fact]
    public void A_rebound_key_taps_in_a_run_and_the_key_it_replaced_does_not()
    {
        var prefs = new MemoryPreferences();
        // Stored before the harness starts, so the run begins with J in slot 0, where Space is the
        // default.
        prefs.SetInt(PlayerSettings.TapKeyPrefix + "0", (int)Key.J);
        using var h = GameHarness.Start(MenuHarness.TenNotes(), preferences: prefs);
        var notes = h.Game.Notes!;

        h.RunToJustBefore(notes[0].TimeAppear);
        h.Engine.Input.KeyDown(Key.Space);
        h.Tick();
        h.Engine.Input.KeyUp(Key.Space);
        // An empty list means that the press of Space was not taken as a tap on the note.
        Assert.Empty(h.Game.Stats.HitErrorsMs);

        h.RunToJustBefore(notes[1].TimeAppear);
        h.Engine.Input.KeyDown(Key.J);
        h.Tick();
        h.Engine.Input.KeyUp(Key.J);
        h.Tick();
        // The first note went by without a hit, so the one hit counted here has to come from J.
        Assert.Equal(1, h.Game.Stats.Hits);
        Assert.Single(h.Game.Stats.HitErrorsMs);
    }

    /// <summary>Offset in ms, and the error (note less press, ms) of a press made when the unshifted clock is on the note.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 30)]
    [InlineData(-20, -20)]
    public void The_audio_offset_moves_the_clock_the_run_is_judged_on(int offsetMs, double errorMs)
    {
        var prefs = new MemoryPreferences();
        // The offset is in the store before the run starts, so the clock is shifted from the
        // beginning.
        prefs.SetInt(PlayerSettings.AudioOffsetKey, offsetMs);
        using var h = GameHarness.Start(MenuHarness.TenNotes(), preferences: prefs);
        var note = h.Game.Notes![2].TimeAppear;
        // The moment the clock would read the note's time without the offset, placed exactly between two frames.
        var shift = offsetMs / 1000f;
        // Adding the shift to the run's clock gives the unshifted time. The loop stops within one
        // frame before the note, so the note's moment falls between this frame and the next.
        h.RunUntil(() => h.Clock + shift >= note - h.Dt);
        // The age dates the press back from the next frame. With a note at 2.000, a frame of 0.010
        // and an unshifted clock at 1.994, the next frame is at 2.004 and the age is 0.004, which
        // puts the press at 2.000. With an offset of 30 the run's clock then reads 1.970, so the
        // error is 30 ms.
        var ageAtNextFrame = h.Clock + shift + h.Dt - note;
        h.Engine.Input.PointerDown(GameHarness.EmptySpot, age: ageAtNextFrame);
        h.Tick();
        // Single also requires that just one press was judged.
        Assert.Equal(errorMs, h.Game.Stats.HitErrorsMs.Single(), 1);
    }

    // Chosen before the first run in Settings, it is the pause panel's switch too, and from either it applies at once:
    // to the run under the pause as much as to the next.
    [Fact]
    public void Reduced_motion_is_in_the_settings_and_applies_at_once_to_a_paused_run()
    {
        var prefs = new MemoryPreferences();
        using var m = MenuHarness.Start(level: MenuHarness.TenNotes(), preferences: prefs);
        var panel = OpenFromMenu(m);
        Assert.False(panel._reducedMotion!.IsOn);
        m.Click(panel._reducedMotion);
        Assert.Equal(1, prefs.GetInt("reduced_motion"));
        m.Press(Key.Escape);
        m.WaitShown<UIPanelSelectTrack>();

        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[0]._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.Seconds(0.5f);
        // Searched among inactive objects too, since the message panel need not be on screen at
        // this point.
        var message = m.Engine.FindAll<UIPanelMessage>(includeInactive: true).Single();
        var look = m.Engine.FindFirst<Beatline.Track.RunLook>()!;
        Assert.True(message.ReducedMotion);
        Assert.True(look.Light.ReducedMotion);

        m.Game.PauseGame();
        m.WaitShown<UIPanelPause>();
        var pause = m.Panel<UIPanelPause>();
        Assert.True(pause.ReducedMotionToggle!.IsOn);
        // The pause panel opens the same settings panel instance as the menu did, so the variable
        // from the start of the test is still valid.
        m.Click(pause.SettingsButton!);
        m.WaitShown<UIPanelSettings>();
        Assert.True(panel._reducedMotion.IsOn);
        m.Click(panel._reducedMotion);
        // The message panel has changed by the time the click returns; the light is checked only
        // after the run has resumed and ticked.
        Assert.False(message.ReducedMotion);
        m.Press(Key.Escape);
        m.WaitShown<UIPanelPause>();
        Assert.False(pause.ReducedMotionToggle.IsOn);
        m.Click(pause.ResumeButton!);
        m.WaitShown<UIPanelHud>();
        m.Tick();
        Assert.False(look.Light.ReducedMotion);
        Assert.Equal(0, prefs.GetInt("reduced_motion"));
    }

    /// <summary>
    /// The settings panel is opened from two places in one session, so a return target left over
    /// from the menu would show up when it is closed over the pause.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_goes_back_where_it_came_from_by_button_or_esc(bool esc)
    {
        using var m = MenuHarness.Start(level: MenuHarness.TenNotes());
        var panel = OpenFromMenu(m);
        if (esc) m.Press(Key.Escape);
        else m.Click(panel._backButton!);
        m.WaitShown<UIPanelSelectTrack>();
        Assert.False(m.Panel<UIPanelSettings>().GameObject.ActiveSelf);

        // From a paused run: back to the pause panel, the run still paused.
        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[0]._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.Seconds(0.5f);
        m.Game.PauseGame();
        m.WaitShown<UIPanelPause>();
        m.Click(m.Panel<UIPanelPause>().SettingsButton!);
        m.WaitShown<UIPanelSettings>();
        if (esc) m.Press(Key.Escape);
        else m.Click(panel._backButton!);
        m.WaitShown<UIPanelPause>();
        // Closing the settings must not resume the run: it stays paused and the HUD stays hidden.
        Assert.True(m.Game.IsGamePaused);
        Assert.False(m.Panel<UIPanelHud>().GameObject.ActiveSelf);
    }

    /// <summary>
    /// CapturingSlot holds the index of the slot that waits for a key and is -1 when none does. A
    /// cancelled or refused attempt leaves the slot's key and the bindings as they were.
    /// </summary>
    [Fact]
    public void Rebinding_waits_for_a_key_esc_cancels_and_a_key_of_another_action_is_refused_with_a_message()
    {
        using var m = MenuHarness.Start();
        var panel = OpenFromMenu(m);
        m.Click(panel._keySlots[1]);
        Assert.Equal(1, panel.CapturingSlot);
        Assert.Equal("press a key", panel._keySlotTexts[1].Text);
        m.Press(Key.Escape);
        // Esc cancelled the rebinding only: the panel is still up and Z still taps.
        Assert.True(m.IsShown<UIPanelSettings>());
        Assert.Equal(-1, panel.CapturingSlot);
        Assert.Equal(("Z", ""), (panel._keySlotTexts[1].Text, panel._messageText!.Text));

        m.Click(panel._keySlots[1]);
        m.Press(Key.F11);
        Assert.Equal(("Z", "F11 is used to switch fullscreen"), (panel._keySlotTexts[1].Text, panel._messageText!.Text));
        m.Click(panel._keySlots[1]);
        m.Press(Key.Enter);
        // Messages count the keys from 1, so Enter in slot 3 is called key 4.
        Assert.Equal(("Z", "Enter already taps (key 4)"), (panel._keySlotTexts[1].Text, panel._messageText!.Text));
        Assert.Equal(InputState.TapKeys, m.Engine.Input.TapKeyBindings);

        // Enter pressed on a slot that waits is the key, not a press of the focused button.
        m.Click(panel._keySlots[3]);
        m.Press(Key.Enter);
        // Had Enter also pressed the focused button, the slot would be waiting again, with its
        // prompt in place of the key's name.
        Assert.Equal(("Enter", ""), (panel._keySlotTexts[3].Text, panel._messageText!.Text));
        Assert.Equal(-1, panel.CapturingSlot);
    }
}

/// <summary>Binding keys to the tap's four slots, straight on the settings.</summary>
public class TapKeyBindingTests
{
    /// <summary>Slot, key, what it came to, the message, the slots after.</summary>
    public static TheoryData<int, Key, BindOutcome, string, string> Cases => new()
    {
        { 0, Key.J, BindOutcome.Bound, "", "J Z X Enter" },
        { 2, Key.X, BindOutcome.Bound, "", "Space Z X Enter" },
        { 0, Key.Z, BindOutcome.Refused, "Z already taps (key 2)", "Space Z X Enter" },
        { 1, Key.Escape, BindOutcome.Refused, "Esc is used to pause and go back", "Space Z X Enter" },
        { 1, Key.Tab, BindOutcome.Refused, "Tab is used to move through the menus", "Space Z X Enter" },
        { 3, Key.D7, BindOutcome.Bound, "", "Space Z X 7" },
        { 3, Key.Backspace, BindOutcome.Bound, "", "Space Z X empty" },
    };

    /// <summary>
    /// Backspace empties a slot and a slot accepts the key it already holds, while a key held by
    /// another slot or used by another action is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_is_bound_or_refused_with_its_reason(int slot, Key key, BindOutcome outcome, string message, string after)
    {
        var prefs = new MemoryPreferences();
        var settings = new PlayerSettings(prefs);
        Assert.Equal(outcome, settings.Bind(slot, key, out var said));
        Assert.Equal(message, said);
        Assert.Equal(after, string.Join(" ", settings.TapKeySlots.Select(KeyNames.Name)));
        // A second PlayerSettings on the same store shows that a binding was written at once, and
        // that a refusal left the stored slots alone.
        Assert.Equal(after, string.Join(" ", new PlayerSettings(prefs).TapKeySlots.Select(KeyNames.Name)));
    }

    /// <summary>
    /// Keeps at least one key for the tap from both sides: Bind refuses to clear the last one, and
    /// loading restores the defaults when no stored slot is usable.
    /// </summary>
    [Fact]
    public void The_last_key_cannot_be_cleared_and_a_damaged_store_falls_back_to_the_defaults()
    {
        var prefs = new MemoryPreferences();
        var settings = new PlayerSettings(prefs);
        for (var i = 0; i < 3; i++) Assert.Equal(BindOutcome.Bound, settings.Bind(i, Key.Backspace, out _));
        Assert.Equal(BindOutcome.Refused, settings.Bind(3, Key.Backspace, out var said));
        Assert.Equal("the tap needs at least one key", said);
        Assert.Equal(new[] { Key.None, Key.None, Key.None, Key.Enter }, settings.TapKeySlots);

        // Values no key has, or a key kept for another action, read as empty slots; with none left, the defaults.
        prefs.SetInt(PlayerSettings.TapKeyPrefix + "3", 9999);
        // Slots 1 and 2 were cleared above, 9999 in slot 3 is no key and Escape in slot 0 is
        // reserved, so all four read as empty.
        prefs.SetInt(PlayerSettings.TapKeyPrefix + "0", (int)Key.Escape);
        Assert.Equal(InputState.TapKeys, new PlayerSettings(prefs).TapKeySlots);
    }

    /// <summary>Gamepad slot (after the keys' four), button, what it came to, the message, the gamepad's slots after.</summary>
    public static TheoryData<int, Key, BindOutcome, string, string> PadCases => new()
    {
        { 4, Key.PadLeftTrigger, BindOutcome.Bound, "", "LT B X Y LB RB" },
        { 9, Key.PadRightStick, BindOutcome.Bound, "", "A B X Y LB R3" },
        { 5, Key.PadA, BindOutcome.Refused, "A already taps (button 1)", "A B X Y LB RB" },
        { 4, Key.PadStart, BindOutcome.Refused, "Start is used to pause", "A B X Y LB RB" },
        { 4, Key.PadUp, BindOutcome.Refused, "D-pad up is used to move through the menus", "A B X Y LB RB" },
        { 4, Key.J, BindOutcome.Refused, "J is a key: press a gamepad button", "A B X Y LB RB" },
        { 5, Key.PadSelect, BindOutcome.Bound, "", "A empty X Y LB RB" },
        { 10, Key.PadA, BindOutcome.Refused, "no such key", "A B X Y LB RB" },
    };

    /// <summary>
    /// Slots 4 to 9 are the gamepad's six, so slot 9 is its last, and 10 is out of range and
    /// refused without throwing. Select empties a gamepad slot as Backspace does a key's.
    /// </summary>
    [Theory]
    [MemberData(nameof(PadCases))]
    public void A_gamepad_button_is_bound_or_refused_and_stored_beside_the_keys(int slot, Key button, BindOutcome outcome, string message, string after)
    {
        var prefs = new MemoryPreferences();
        var settings = new PlayerSettings(prefs);
        Assert.Equal(outcome, settings.Bind(slot, button, out var said));
        Assert.Equal(message, said);
        Assert.Equal(after, string.Join(" ", settings.PadTapSlots.Select(KeyNames.Name)));
        var again = new PlayerSettings(prefs);
        Assert.Equal(after, string.Join(" ", again.PadTapSlots.Select(KeyNames.Name)));
        Assert.Equal("Space Z X Enter", string.Join(" ", again.TapKeySlots.Select(KeyNames.Name)));
    }

    /// <summary>
    /// The two rows do not mix: Bind refuses the wrong kind of key, and a wrong kind already in the
    /// store is dropped on loading.
    /// </summary>
    [Fact]
    public void A_gamepad_button_is_refused_in_a_keys_slot_and_a_stored_one_there_reads_as_empty()
    {
        var prefs = new MemoryPreferences();
        var settings = new PlayerSettings(prefs);
        Assert.Equal(BindOutcome.Refused, settings.Bind(0, Key.PadA, out var said));
        Assert.Equal("A is a gamepad button: it goes in a gamepad slot", said);
        // Written straight to the store to get past the check in Bind.
        prefs.SetInt(PlayerSettings.TapKeyPrefix + "0", (int)Key.PadA);
        prefs.SetInt(PlayerSettings.TapKeyPrefix + "1", (int)Key.J);
        prefs.SetInt(PlayerSettings.PadTapPrefix + "0", (int)Key.Space);
        prefs.SetInt(PlayerSettings.PadTapPrefix + "1", (int)Key.PadY);
        var read = new PlayerSettings(prefs);
        // Slots 2 and 3 were not stored, yet they read as empty and not as their defaults: one
        // usable key, here J, is enough to keep the defaults out.
        Assert.Equal("empty J empty empty", string.Join(" ", read.TapKeySlots.Select(KeyNames.Name)));
        Assert.Equal("empty Y empty empty empty empty", string.Join(" ", read.PadTapSlots.Select(KeyNames.Name)));

        // The reset covers the keys and the gamepad together and is written to the store, since a
        // new PlayerSettings reads both default rows.
        read.ResetTapKeys();
        var reset = new PlayerSettings(prefs);
        Assert.Equal(InputState.TapKeys, reset.TapKeySlots);
        Assert.Equal(PadKeys.DefaultTaps, reset.PadTapSlots);
    }

    /// <summary>
    /// Changes the bindings in the middle of a press, once dropping the held key and once keeping
    /// it.
    /// </summary>
    [Fact]
    public void A_key_held_while_the_bindings_change_neither_sticks_nor_releases_the_pointer_early()
    {
        var t = new TestEngine();
        var input = t.Engine.Input;
        input.KeyDown(Key.Space);
        t.Tick();
        Assert.True(input.PointerPressed);
        input.SetTapKeys(new[] { Key.J });
        // Unbinding the held Space ends the press at once, without waiting for a tick; its later
        // key-up then belongs to a key that no longer taps.
        Assert.False(input.PointerPressed);
        input.KeyUp(Key.Space);
        input.KeyDown(Key.J);
        t.Tick();
        Assert.True(input.PointerPressed);
        // J is in the old and the new set, so its key-up must still end the press it began.
        input.SetTapKeys(new[] { Key.J, Key.K });
        input.KeyUp(Key.J);
        t.Tick();
        Assert.False(input.PointerPressed);
    }
}
