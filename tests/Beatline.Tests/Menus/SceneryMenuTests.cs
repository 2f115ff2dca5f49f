/*
 * The scenery choice is followed here from its three sources, the settings panel, the stored
 * number and the command line, to the backdrop that obeys it. Panel tests click real controls and
 * compare the label, the live setting and the stored value. Command line tests need no scene: they
 * parse arguments and hand the result to PlayerSettings. The backdrop tests check the layout seed,
 * then focus a song and switch the scenery off to see the world follow.
 */
using Beatline.Scenes;
using Beatline.Storage;
using Beatline.Track.Scenery;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The scenery in the menus: its choice in the settings, and the backdrop as the focused song's world.</summary>
public class SceneryMenuTests
{
    [Fact]
    public void The_scenery_row_steps_through_full_simple_and_off_and_keeps_the_choice()
    {
        using var m = MenuHarness.Start();
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>()._settingsButton!);
        m.WaitShown<UIPanelSettings>();
        var panel = m.Panel<UIPanelSettings>();
        Assert.Equal("Scenery: full", panel._sceneryText!.Text);
        // Each entry pairs the label with the live setting and the stored number, read straight
        // after the press, so a label that changes without being saved is caught.
        var seen = new List<(string, SceneryQuality, int)>();
        for (var i = 0; i < 3; i++)
        {
            m.Click(panel._scenery!);
            seen.Add((panel._sceneryText.Text, m.Game.Settings.Scenery, m.Prefs.GetInt(PlayerSettings.SceneryKey)));
        }
        // Three presses go once round the cycle and end at the starting choice. The stored numbers
        // 1, 2 and 0 must stay tied to these choices, or saved settings would change meaning.
        Assert.Equal(new[]
        {
            ("Scenery: simple", SceneryQuality.Simple, 1),
            ("Scenery: off", SceneryQuality.Off, 2),
            ("Scenery: full", SceneryQuality.Full, 0),
        }, seen);
    }

    [Fact]
    public void Reduced_motion_in_the_settings_is_the_stored_switch_the_run_reads()
    {
        using var m = MenuHarness.Start();
        // Set before the settings panel opens, since the toggle has to pick up its state from the
        // stored value.
        m.Game.Settings.ReducedMotion = true;
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>()._settingsButton!);
        m.WaitShown<UIPanelSettings>();
        var toggle = m.Panel<UIPanelSettings>()._reducedMotion!;
        // Shows what was stored, and a press stores the other at once.
        Assert.True(toggle.IsOn);
        m.Click(toggle);
        Assert.False(toggle.IsOn);
        // Read back through the storage controller rather than the toggle, which proves that the
        // press reached storage.
        Assert.False(m.Game.StorageController.GetReducedMotion());
        m.Click(toggle);
        Assert.True(m.Game.StorageController.GetReducedMotion());
    }

    [Theory]
    [InlineData(null, SceneryQuality.Full)]
    [InlineData("simple", SceneryQuality.Simple)]
    [InlineData("OFF", SceneryQuality.Off)]
    public void The_command_line_chooses_the_scenery_for_its_launch(string? given, SceneryQuality expected)
    {
        // With no argument the option comes back null and the fallback gives Full, while "OFF"
        // shows that letter case is ignored.
        var args = given is null ? Array.Empty<string>() : new[] { "--scenery", given };
        var options = HostOptions.Parse(args, Scenes.BeatlineGame.Definition.Switches, Scenes.BeatlineGame.Definition.ValuedOptions);
        Assert.Equal(expected, PlayerSettings.SceneryOption(options) ?? SceneryQuality.Full);
    }

    /// <summary>
    /// "1" is refused although it is the stored number for Simple: the command line takes names
    /// only.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("fancy")]
    public void A_scenery_that_is_no_choice_is_refused_with_the_choices(string given)
    {
        // Parsing stays outside the throwing check, so it must accept any value; the refusal has
        // to come from SceneryOption.
        var options = HostOptions.Parse(new[] { "--scenery", given }, Scenes.BeatlineGame.Definition.Switches, Scenes.BeatlineGame.Definition.ValuedOptions);
        var e = Assert.Throws<OptionException>(() => PlayerSettings.SceneryOption(options));
        Assert.Contains("full, simple or off", e.Message, StringComparison.Ordinal);
        // A stored value from elsewhere reads as full.
        Assert.Equal(SceneryQuality.Full, PlayerSettings.SceneryOf(17));
    }

    /// <summary>
    /// Changing the seed function would lay out every level's world anew, and the pinned number
    /// makes that visible.
    /// </summary>
    [Fact]
    public void The_backdrop_lays_a_levels_world_out_the_same_at_every_launch()
    {
        // A fixed number, not one this process made up: a string's own hash code differs from launch to launch.
        Assert.Equal(1747584370, BackdropWorld.Seed("Level01"));
        Assert.NotEqual(BackdropWorld.Seed("Level01"), BackdropWorld.Seed("Level02"));
    }

    [Fact]
    public void The_backdrop_is_the_focused_songs_world_and_the_cubes_with_the_scenery_off()
    {
        using var m = MenuHarness.Start(tracks: 3);
        // The backdrop reads the game's own catalogue: name its songs' levels after shipped ones so their worlds read.
        var levels = m.Engine.GetService<MainSceneOptions>()!.Levels!;
        // The index is shifted by one, so the third song, at index 2, becomes Level03, which the
        // focus check below expects.
        for (var i = 0; i < 3; i++) levels.Levels[i].SceneName = $"Level0{i + 1}";
        var world = m.Engine.FindAll<BackdropWorld>(includeInactive: true).Single();
        // Switched on before the first tick, so that the world gets built even though the test has
        // no display.
        world._evenHeadless = true;
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        m.Tick();
        // Before a song is focused: the first level's.
        Assert.Equal("Level01", world.Shown);
        Assert.NotNull(world.View);
        // Moving the pointer over the song is enough to focus it; no click is made. The world may
        // take up to 5 frames to follow.
        m.Engine.Input.MovePointer(m.Ui.ScreenCenterOf(panel.TrackButtons[2]._button!));
        m.RunUntil(() => world.Shown == "Level03", maxFrames: 5);
        Assert.Equal(SceneryQuality.Full, world.View!.Quality);
        Assert.True(world.View.Drawn > 0);

        // Changed on the live settings with no panel involved, and a single tick must carry it
        // over. The view stays in place with its quality at Off, and the cubes are active instead.
        m.Game.Settings.Scenery = SceneryQuality.Off;
        m.Tick();
        Assert.Equal(SceneryQuality.Off, world.View.Quality);
        Assert.True(world.GameObject.Transform.Children.Single(c => c.GameObject.Name == "Cubes").GameObject.ActiveSelf);
    }
}
