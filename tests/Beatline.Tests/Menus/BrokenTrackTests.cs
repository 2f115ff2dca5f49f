/*
 * Boots the game on small generated content folders in which a track or a level is damaged, and
 * checks that the player ends up in a working menu with the cause logged. Session does the
 * booting, records ended runs and tracks whether the menu is up; the tests wait on it, click track
 * buttons by screen position and read the error log. Most then start the second, healthy level to
 * show that the failure did not spread. BootContent supplies the folders, and the exact error
 * texts are part of what is checked.
 */
using System.Numerics;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Scenes;
using Beatline.Tests.Music;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The game booted from its first scene on content where a track or a level is broken, played by the bot.</summary>
public class BrokenTrackTests
{
    /// <summary>One boot of the whole game on a content folder, up to the main scene's first frame.</summary>
    private sealed class Session : IDisposable
    {
        /// <summary>
        /// Handed over by the test: the session disposes the folder along with itself.
        /// </summary>
        private readonly TempDir _content;
        /// <summary>
        /// True from the end of the menu's show until its hide begins, so a menu that is still
        /// appearing does not count as shown.
        /// </summary>
        private bool _menuShown;

        /// <summary>
        /// The options must be registered before the first scene loads, since they decide how the
        /// boot goes. The event handlers can only be attached once the main scene has created the
        /// Game and the menu, so the constructor steps the engine until then.
        /// </summary>
        public Session(TempDir content, int? startLevel = null, bool exitAfterResults = false)
        {
            _content = content;
            T = new TestEngine(content.Path);
            Engine.SetService(new MainSceneOptions { Bot = true, StartLevel = startLevel, ExitAfterResults = exitAfterResults });
            BeatlineGame.RegisterScenes(Engine);
            Assert.Null(Engine.Scenes.LoadNow(BeatlineGame.FirstScene));
            T.RunUntil(() => Engine.FindFirst<Game>() is not null, 1000);
            Game = Engine.FindFirst<Game>()!;
            Menu = Engine.FindAll<UIPanelSelectTrack>(includeInactive: true).Single();
            Menu.ShowCompleted += () => _menuShown = true;
            Menu.HideStarted += () => _menuShown = false;
            Game.RunEnded += (score, level) => Runs.Add((score, level));
        }

        public TestEngine T { get; }
        public Engine Engine => T.Engine;
        public Game Game { get; }
        public UIPanelSelectTrack Menu { get; }
        public List<(int Score, int Level)> Runs { get; } = new();
        /// <summary>
        /// A snapshot made anew on each read; a list kept in a variable does not grow with later
        /// errors.
        /// </summary>
        public IReadOnlyList<string> Errors => T.Log.Lines(LogLevel.Error).ToList();
        private UISystem Ui => Engine.System<UISystem>();

        /// <summary>
        /// Waits for the state, not for a new event, so a menu that is already up satisfies it. To
        /// wait for the menu's return, its hide must have begun first.
        /// </summary>
        public void WaitForMenu() => T.RunUntil(() => _menuShown, 2000);

        public bool MenuListening => _menuShown;

        public Vector2 CentreOf(UITrackButton button) => Ui.ScreenCenterOf(button._button!);

        /// <summary>What a press at the button's centre would press, if anything.</summary>
        public UISelectable? PressableAt(UITrackButton button) => Ui.ControlAt(CentreOf(button));

        /// <summary>
        /// Press and release get a frame each, so the UI sees the button down before it sees it up.
        /// </summary>
        public void ClickAt(Vector2 at)
        {
            Engine.Input.MovePointer(at);
            Engine.Input.PointerDown(at);
            T.Tick();
            Engine.Input.PointerUp(at);
            T.Tick();
        }

        public void Dispose()
        {
            // The engine is finished first because it runs on the content in the folder.
            BootedGame.Finish(Engine);
            _content.Dispose();
        }
    }

    private static void AssertUnavailable(UITrackButton button)
    {
        Assert.False(button.IsAvailable);
        Assert.False(button._button!.Interactable);
        // Active in the hierarchy means that the parents are active too, so this passes only while
        // the menu around the label is active; the stars need only their own flag switched off.
        Assert.True(button._unavailableText!.GameObject.ActiveInHierarchy);
        Assert.Equal("Unavailable", button._unavailableText.Text);
        Assert.False(button._starsControl!.GameObject.ActiveSelf);
    }

    private static void AssertAvailable(UITrackButton button)
    {
        Assert.True(button.IsAvailable);
        Assert.True(button._button!.Interactable);
        Assert.False(button._unavailableText!.GameObject.ActiveSelf);
        Assert.True(button._starsControl!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows come from BootContent: a label for failure messages, the notes and audio paths of
    /// the first track, and the one error expected. The second track stays whole, so it shows that
    /// the damage is confined to the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(BootContent.BrokenFirstTrack), MemberType = typeof(BootContent))]
    public void A_broken_first_track_leaves_its_level_unavailable_and_the_second_level_plays(string why, string notes, string audio, string line)
    {
        using var s = new Session(BootContent.WithBrokenFirst(notes, audio, levels: new[] { 0, 1 }));
        s.WaitForMenu();
        var root = s.Engine.Content.Root;
        // The folder is a temporary one, so its path is filled into the expected text only now.
        Assert.Equal(line.Replace("{root}", root, StringComparison.Ordinal), Assert.Single(s.Errors));

        var buttons = s.Menu.TrackButtons;
        Assert.Equal(new[] { "One", "Two" }, buttons.Select(b => b._trackName!.Text));
        AssertUnavailable(buttons[0]);
        AssertAvailable(buttons[1]);

        // A press on it lands on nothing that can be pressed, and nothing starts.
        Assert.Null(s.PressableAt(buttons[0]));
        s.ClickAt(s.CentreOf(buttons[0]));
        // Gives a start that was merely delayed the time to show itself.
        s.T.Seconds(1f);
        Assert.True(s.MenuListening, why);
        Assert.False(s.Engine.Scenes.IsLoadedScene("Level0"));
        Assert.False(s.Game.IsGameStarted);

        Assert.Same(buttons[1]._button, s.PressableAt(buttons[1]));
        s.ClickAt(s.CentreOf(buttons[1]));
        s.T.RunUntil(() => s.Runs.Count == 1, 5000);
        Assert.Equal(1, s.Runs[0].Level);
        Assert.Equal(s.Game.ScoreController.CalculateMaxScore(), s.Runs[0].Score);
        // Still the single error from the boot: neither the click on the dead button nor the good
        // run may add another.
        Assert.Single(s.Errors);
    }

    [Fact]
    public void The_keyboard_cannot_reach_an_unavailable_track()
    {
        // A MIDI file stands where the audio should be, which is enough to break the first track.
        using var s = new Session(BootContent.WithBrokenFirst("tracks/good.mid", "tracks/good.mid", levels: new[] { 0, 1 }));
        s.WaitForMenu();
        var ui = s.Engine.System<UISystem>();
        // Tab steps through every control the keyboard can reach, round and round.
        var reached = new HashSet<UISelectable>();
        for (var i = 0; i < 12; i++)
        {
            s.Engine.Input.KeyDown(Key.Tab);
            s.T.Tick();
            s.Engine.Input.KeyUp(Key.Tab);
            s.T.Tick();
            reached.Add(ui.FocusedControl!);
        }
        // These two checks show that the walk really went round the menu; without them, a Tab key
        // that did nothing would pass the last one.
        Assert.Contains(s.Menu._skinButton!, reached);
        Assert.Contains(s.Menu.TrackButtons[1]._button!, reached);
        Assert.DoesNotContain(s.Menu.TrackButtons[0]._button!, reached);
    }

    [Fact]
    public void Starting_the_level_of_a_broken_track_from_the_command_line_opens_the_menu_instead()
    {
        using var s = new Session(BootContent.WithBrokenFirst("tracks/good.mid", "tracks/good.mid", levels: new[] { 0, 1 }), startLevel: 0);
        s.WaitForMenu();
        var reason = "tracks/tracks.json: track 0 (\"one\"): field \"AudioFile\": tracks/good.mid: not an Ogg Vorbis or WAV file";
        // The track's fault is logged once for itself and once more inside the refusal of the
        // level, so the second line alone tells why the level did not start.
        Assert.Equal(new[] { reason, $"level 0 (\"Level0\") not started: its track cannot be played: {reason}" }, s.Errors);
        Assert.False(s.Game.IsGameStarted);
        Assert.Null(s.Game.CurrentLevel);
        s.T.Tick();
        Assert.False(s.Engine.Scenes.IsLoadedScene("Level0"));
        AssertUnavailable(s.Menu.TrackButtons[0]);

        s.ClickAt(s.CentreOf(s.Menu.TrackButtons[1]));
        s.T.RunUntil(() => s.Runs.Count == 1, 5000);
        Assert.Equal(1, s.Runs[0].Level);
    }

    [Fact]
    public void A_scripted_run_of_the_level_of_a_broken_track_exits_2_instead_of_waiting_in_the_menu()
    {
        using var s = new Session(BootContent.WithBrokenFirst("tracks/good.mid", "tracks/good.mid", levels: new[] { 0, 1 }), startLevel: 0, exitAfterResults: true);
        // Nobody would be there to use the menu in a scripted run, so the engine must ask to quit
        // by itself; the frame limit keeps a hang from lasting.
        s.T.RunUntil(() => s.Engine.QuitRequested, 2000);
        Assert.Equal(2, s.Engine.ExitCode);
        Assert.Contains(s.Errors, e => e.StartsWith("level 0 (\"Level0\") not started", StringComparison.Ordinal));
        Assert.Empty(s.Runs);
    }

    [Fact]
    public void A_level_whose_notes_belong_to_a_broken_track_does_not_start_and_the_menu_comes_back()
    {
        // Level 1 sits under the whole track 1 in the menu, but its notes name track 0, which is broken.
        using var s = new Session(BootContent.WithBrokenFirst("tracks/good.mid", "tracks/missing.wav", levels: new[] { 0, 0 }));
        s.WaitForMenu();
        var loading = s.Engine.FindAll<UIPanelLoading>(includeInactive: true).Single();
        // The menu judges the button by its own track, which is whole, so the refusal can only
        // come after the click.
        AssertAvailable(s.Menu.TrackButtons[1]);
        s.ClickAt(s.CentreOf(s.Menu.TrackButtons[1]));
        s.WaitForMenu();
        // The menu can be back while the loading panel is still closing, so the test waits for
        // that as well.
        s.T.RunUntil(() => !loading.GameObject.ActiveSelf, 2000);

        var errors = s.Errors;
        Assert.Equal(2, errors.Count);
        Assert.Equal($"level 1 (\"Level1\") not started: its track cannot be played: {errors[0]}", errors[1]);
        Assert.EndsWith("tracks/missing.wav", errors[0], StringComparison.Ordinal);
        Assert.False(s.Game.IsGameStarted);
        Assert.Empty(s.Runs);
        Assert.False(s.Engine.Scenes.IsLoadedScene("Level1"));
        // Coming back must not add a second set of buttons.
        Assert.Equal(2, s.Menu.TrackButtons.Count);
    }

    /// <summary>
    /// Each row holds a label, the track index written into level 0, the length of the first
    /// track's audio in seconds, and the expected error. In the first row 4 s of audio is long
    /// enough, so only the index is wrong; in the second the index is good and only the length
    /// fails.
    /// </summary>
    public static TheoryData<string, int, float, string> UnplayableLevels => new()
    {
        { "a track beyond the catalogue", 5, 4f, "level 0 (\"Level0\") not started: TrackData.MusicTrackIndex 5 is not a track of the catalogue (0 to 1)" },
        // The notes run to 2.5 s: a clip cut before that would leave the run on silence.
        { "audio cut short", 0, 1.2f, "level 0 (\"Level0\") not started: tracks/short.wav: cut short: the audio is 1.2 s long, the level's last note ends at 2.5 s" },
    };

    [Theory]
    [MemberData(nameof(UnplayableLevels))]
    public void A_level_its_track_cannot_carry_is_refused_with_one_error_and_the_next_level_plays(string why, int musicTrackIndex, float audioSeconds, string line)
    {
        // Both tracks are valid as files, so the catalogue itself gives no error; only the first
        // one uses the clip whose length varies.
        var catalogue = TrackCatalogue.Serialize(new[]
        {
            new CatalogueEntry("one", false, "One", "Test", "tracks/good.mid", "tracks/short.wav"),
            new CatalogueEntry("two", false, "Two", "Test", "tracks/good.mid", BootContent.Audio),
        });
        // The levels array gives the music track index of each level in turn: the tested one for
        // level 0, and track 1 for the level that must still play.
        var content = BootContent.Folder(catalogue, new[] { ("tracks/good.mid", BootContent.GoodMidi), ("tracks/short.wav", BootContent.Wav(audioSeconds)) },
            levels: new[] { musicTrackIndex, 1 });
        using var s = new Session(content, startLevel: 0);
        s.WaitForMenu();
        Assert.Equal(line, Assert.Single(s.Errors));
        Assert.False(s.Game.IsGameStarted, why);
        s.T.Tick();
        Assert.False(s.Engine.Scenes.IsLoadedScene("Level0"));

        s.ClickAt(s.CentreOf(s.Menu.TrackButtons[1]));
        s.T.RunUntil(() => s.Runs.Count == 1, 5000);
        Assert.Equal(1, s.Runs[0].Level);
        Assert.Single(s.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_that_fails_to_build_brings_the_menu_back_instead_of_an_empty_screen(bool fromCommandLine)
    {
        var content = BootContent.Folder(BootContent.Catalogue(("one", "tracks/good.mid"), ("two", "tracks/good.mid")),
            new[] { ("tracks/good.mid", BootContent.GoodMidi) }, levels: new[] { 0, 1 });
        // Overwritten with JSON that breaks off, before the session boots. Both tracks are
        // healthy, so the failure comes from building the scene and not from the track checks.
        File.WriteAllText(content.File("levels/Level0.json"), "{ \"broken\": ");
        using var s = new Session(content, startLevel: fromCommandLine ? 0 : null);
        if (!fromCommandLine)
        {
            s.WaitForMenu();
            s.ClickAt(s.CentreOf(s.Menu.TrackButtons[0]));
        }
        // The error is awaited first: after a click the menu may still count as shown, and waiting
        // for it alone could return before the load had failed.
        s.T.RunUntil(() => s.Errors.Count > 0, 2000);
        s.WaitForMenu();
        var error = Assert.Single(s.Errors);
        // Only the start is compared, since the rest is detail about the broken JSON.
        Assert.StartsWith("scene 'Level0' failed to build: levels/Level0.json: ", error, StringComparison.Ordinal);
        Assert.False(s.Game.IsGameStarted);

        s.ClickAt(s.CentreOf(s.Menu.TrackButtons[1]));
        s.T.RunUntil(() => s.Runs.Count == 1, 5000);
        Assert.Equal(1, s.Runs[0].Level);
    }
}
